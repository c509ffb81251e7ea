namespace Clearfield.Platform.Storage;

/// <summary>
/// The saved game: typed values under string keys. Reads always come from the in-memory copy, so they
/// see every write at once. An absent key reads as 0, 0.0, "" or null; so does a key read as another
/// kind than it was written (logged once per key). A non-finite float is never stored: the write is
/// refused, logged, and the old value kept.
/// <para>
/// Two ways of writing. Outside a game loop (tools, tests, <c>save import</c>) every write is on disk
/// when the call returns and a failure throws; a batch makes several writes all-or-nothing. Once
/// <see cref="EnterFrameMode"/> has been called (a game loop does it when it is made) writes wait in
/// memory and <see cref="EndFrame"/>, the last step of every frame, commits all of them as one
/// transaction: a killed process loses at most the frame in progress, and money lands together with
/// what it bought. A batch inside a frame still rolls back as a whole. A failing commit never throws:
/// the game plays on from memory, the writes stay pending, <see cref="Notice"/> tells the player once,
/// and the commit is retried every <see cref="CachedKeyValueStore.RetryEveryFrames"/> frames.
/// Disposing commits whatever is pending.
/// </para>
/// <para>
/// In frame mode a file store also watches its file (every <see cref="CachedKeyValueStore.WatchEveryFrames"/>
/// frames and when it closes): a save deleted, moved away or replaced under the running game is written
/// back whole at its path, a file another hand put there kept beside it, and <see cref="Notice"/> says so.
/// A commit refused by a full disk first gets back the room the store's own log takes, then is tried again.
/// </para>
/// </summary>
public interface IKeyValueStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    /// <summary>Stored bytes under <paramref name="key"/>, or null.</summary>
    byte[]? GetBlob(string key);

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetBlob(string key, ReadOnlySpan<byte> value);

    bool HasKey(string key);

    /// <summary>
    /// Moves whenever a value leaves the store's copy, or goes back to an earlier one, other than by a
    /// set (see <see cref="CachedKeyValueStore.Retractions"/>); -1 for a store that does not count, of
    /// which a caller must assume anything may have been taken back.
    /// </summary>
    long Retractions => -1;

    /// <summary>
    /// What is wrong with the value under <paramref name="key"/> when the file holds one that cannot be
    /// read as <paramref name="wanted"/> (a damaged row, which reads as absent, or a value of another
    /// kind, which reads as the default), else null: a caller can then rebuild the value instead of
    /// taking the default for it.
    /// </summary>
    string? Unreadable(string key, StoreKind wanted);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every key with its value, in key order.</summary>
    IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot();

    /// <summary>
    /// Starts a batch: writes until <see cref="IStoreBatch.Commit"/> are kept only together. Disposing the
    /// batch without committing (an exception, say) rolls every one of them back. Batches nest: only the
    /// outermost commit stores, and a rolled-back inner batch rolls back the whole.
    /// </summary>
    IStoreBatch BeginBatch();

    /// <summary>A quiet moment (a save point): the store may tidy its files.</summary>
    void Flush();

    /// <summary>From now on writes wait for <see cref="EndFrame"/> instead of going to disk one by one. Cannot be undone.</summary>
    void EnterFrameMode();

    /// <summary>True once <see cref="EnterFrameMode"/> has been called.</summary>
    bool FrameMode { get; }

    /// <summary>
    /// Commits the writes of the frame that ends as one transaction (nothing to do costs nothing). A batch
    /// still open keeps them back until a later frame. While writes fail, only every
    /// <see cref="CachedKeyValueStore.RetryEveryFrames"/>th call tries again. Never throws for a failing disk.
    /// </summary>
    void EndFrame();

    StoreHealth Health { get; }

    /// <summary>Raised (on the calling thread, from EndFrame or a write) once when writes start failing, with one sentence for the player, and once when they succeed again.</summary>
    event Action<string>? Notice;

    /// <summary>
    /// Where the store writes what it found wrong (a damaged value, a read of the wrong kind, a refused
    /// write). Lines from before a sink is set (the open itself) are kept and handed to the first one.
    /// </summary>
    Action<string>? Log { get; set; }
}

public static class KeyValueStoreExtensions
{
    /// <summary>Runs <paramref name="writes"/> as one batch, committed if it returns normally.</summary>
    public static void Batch(this IKeyValueStore store, Action writes)
    {
        using var b = store.BeginBatch();
        writes();
        b.Commit();
    }

    /// <summary>Replaces the whole content with <paramref name="entries"/> in one batch.</summary>
    public static void ReplaceAll(this IKeyValueStore store, IEnumerable<KeyValuePair<string, StoreValue>> entries)
    {
        store.Batch(() =>
        {
            store.DeleteAll();
            foreach (var (key, v) in entries) store.Set(key, v);
        });
    }

    public static void Set(this IKeyValueStore store, string key, StoreValue v)
    {
        switch (v.Kind)
        {
            case StoreKind.Int: store.SetInt(key, checked((int)v.Int)); break;
            case StoreKind.Float: store.SetFloat(key, (float)v.Float); break;
            case StoreKind.String: store.SetString(key, v.String ?? ""); break;
            case StoreKind.Blob: store.SetBlob(key, v.Blob ?? []); break;
            default: throw new ArgumentOutOfRangeException(nameof(v), v.Kind, "unknown value kind");
        }
    }
}
