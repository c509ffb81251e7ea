namespace Clearfield.Platform.Storage;

/// <summary>Kind of a stored value.</summary>
public enum StoreKind { Int = 1, Float = 2, String = 3, Blob = 4 }

/// <summary>One stored value with its kind.</summary>
public readonly record struct StoreValue(StoreKind Kind, long Int = 0, double Float = 0, string? String = null, byte[]? Blob = null)
{
    public static StoreValue OfInt(int v) => new(StoreKind.Int, Int: v);
    public static StoreValue OfFloat(float v) => new(StoreKind.Float, Float: v);
    public static StoreValue OfString(string v) => new(StoreKind.String, String: v);
    public static StoreValue OfBlob(byte[] v) => new(StoreKind.Blob, Blob: v);
}

/// <summary>
/// The saved game: typed values under string keys. An absent key, or a key read as another kind
/// than it was written, reads as 0, 0.0 or "". Every write is stored when the call returns; a batch
/// makes several writes all-or-nothing and durable together.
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
}

public interface IStoreBatch : IDisposable
{
    void Commit();
}

/// <summary>The saved game could not be opened. The message is one sentence for the player.</summary>
public class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The file is damaged, truncated or not a saved game; the caller moves it aside.</summary>
public sealed class StoreCorruptException(string message, Exception? inner = null) : StoreException(message, inner);

/// <summary>Another running game holds the file; it must be left as it is.</summary>
public sealed class StoreLockedException(string message, Exception? inner = null) : StoreException(message, inner);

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
