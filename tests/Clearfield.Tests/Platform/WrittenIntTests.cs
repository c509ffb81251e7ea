/*
 * Checks a small write cache that remembers the last int it sent to a store and skips sending it
 * again. Skipping is only right while the store still holds the value, so the tests remove or
 * change it behind the cache's back and then set the same number once more. Reads often pass -1 as
 * the default, which tells a missing key from a stored value.
 */
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>
/// A value remembered as written is skipped only while the store still holds it: anything taken
/// back, a new value or another store sends it to the store again.
/// </summary>
public class WrittenIntTests
{
    [Theory]
    [InlineData("delete")]
    [InlineData("wipe")]
    [InlineData("failed batch")]
    public void A_value_the_store_lost_is_written_again(string how)
    {
        var store = new MemoryKeyValueStore();
        var written = new WrittenInt();
        written.Set(store, "k", 4);
        // Each case ends with the key gone while the cache still remembers 4. Were the next Set
        // skipped, the read would return -1.
        switch (how)
        {
            case "delete": store.DeleteKey("k"); break;
            case "wipe": store.DeleteAll(); break;
            case "failed batch":
                using (store.BeginBatch())
                {
                    store.SetInt("k", 9);
                    // Left without a commit: undone, back to 4, which still stands.
                }
                // The undone batch alone loses nothing, so the key is deleted as well; the cache
                // must notice that after a rollback too.
                store.DeleteKey("k");
                break;
        }
        written.Set(store, "k", 4);
        Assert.Equal(4, store.GetInt("k", -1));
    }

    [Fact]
    public void A_new_value_or_another_store_is_written()
    {
        var a = new MemoryKeyValueStore();
        var b = new MemoryKeyValueStore();
        var written = new WrittenInt();
        written.Set(a, "k", 1);
        written.Set(a, "k", 2);
        Assert.Equal(2, a.GetInt("k"));
        // The value equals the one last written, and only the store differs. A cache that compared
        // numbers alone would leave b empty.
        written.Set(b, "k", 2);
        Assert.Equal(2, b.GetInt("k", -1));
    }

    /// <summary>
    /// Zero is what a missing key reads as by default, so it is not stored while the key is absent.
    /// Once 3 has been stored, zero has to be written, or the old 3 would stay.
    /// </summary>
    [Fact]
    public void Untouched_zero_adds_no_key_until_it_is_not_zero()
    {
        var store = new MemoryKeyValueStore();
        var written = new WrittenInt();
        written.SetUnlessZeroAndAbsent(store, "k", 0);
        written.SetUnlessZeroAndAbsent(store, "k", 0);
        Assert.False(store.HasKey("k"));
        written.SetUnlessZeroAndAbsent(store, "k", 3);
        Assert.Equal(3, store.GetInt("k"));
        written.SetUnlessZeroAndAbsent(store, "k", 0);
        Assert.Equal(0, store.GetInt("k", -1));
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void A_store_that_does_not_count_is_always_written()
    {
        var inner = new MemoryKeyValueStore();
        IKeyValueStore uncounted = new Uncounted(inner);
        var written = new WrittenInt();
        written.Set(uncounted, "k", 5);
        // Changes the value directly in the inner store. The wrapper gives the cache no way to
        // notice, so the second Set must write 5 again even though it is the number remembered.
        inner.SetInt("k", 7);
        written.Set(uncounted, "k", 5);
        Assert.Equal(5, inner.GetInt("k"));
    }

    /// <summary>Passes everything on but, as a store may, keeps no count of values taken back.</summary>
    private sealed class Uncounted(MemoryKeyValueStore inner) : IKeyValueStore
    {
        /// <summary>
        /// Reads and writes go to the same inner store the test holds, so changes made on either
        /// side are visible on the other.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public byte[]? GetBlob(string key) => inner.GetBlob(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void SetBlob(string key, ReadOnlySpan<byte> value) => inner.SetBlob(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public string? Unreadable(string key, StoreKind wanted) => inner.Unreadable(key, wanted);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();
        public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot() => inner.Snapshot();
        public IStoreBatch BeginBatch() => inner.BeginBatch();
        public void Flush() => inner.Flush();
        public void EnterFrameMode() => inner.EnterFrameMode();
        public bool FrameMode => inner.FrameMode;
        public void EndFrame() => inner.EndFrame();
        public StoreHealth Health => inner.Health;
        /// <summary>
        /// Handlers are attached to the inner store itself; the wrapper keeps no list of its own.
        /// </summary>
        public event Action<string>? Notice { add => inner.Notice += value; remove => inner.Notice -= value; }
        public Action<string>? Log { get => inner.Log; set => inner.Log = value; }
        public void Dispose() => inner.Dispose();
    }
}
