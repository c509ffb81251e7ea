/*
 * Wraps another key-value store so that code written against the interface runs unchanged while
 * the cost of its frame commits can be read off. Calls are forwarded to the inner store, which
 * holds all the data. The measured time is overwritten by each EndFrame, so a caller that wants
 * every frame must read it before the next one.
 */
using System.Diagnostics;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>A store that passes everything on and times each frame's commit (<see cref="EndFrame"/>).</summary>
internal sealed class TimedStore(IKeyValueStore inner) : IKeyValueStore
{
    /// <summary>Ticks the last commit took.</summary>
    public long CommitTicks;

    public void EndFrame()
    {
        long t0 = Stopwatch.GetTimestamp();
        inner.EndFrame();
        // Stopwatch ticks, which Stats.Ms turns into milliseconds. If the inner commit throws,
        // this line is skipped and the previous frame's value stays.
        CommitTicks = Stopwatch.GetTimestamp() - t0;
    }

    public void SetBlob(string key, ReadOnlySpan<byte> value) => inner.SetBlob(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public byte[]? GetBlob(string key) => inner.GetBlob(key);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public bool HasKey(string key) => inner.HasKey(key);
    public long Retractions => inner.Retractions;
    public string? Unreadable(string key, StoreKind wanted) => inner.Unreadable(key, wanted);
    public void DeleteAll() => inner.DeleteAll();
    public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot() => inner.Snapshot();
    /// <summary>
    /// The batch comes from the inner store, so committing it leaves CommitTicks unchanged.
    /// </summary>
    public IStoreBatch BeginBatch() => inner.BeginBatch();
    public void Flush() => inner.Flush();
    public void EnterFrameMode() => inner.EnterFrameMode();
    public bool FrameMode => inner.FrameMode;
    public StoreHealth Health => inner.Health;

    /// <summary>
    /// Handlers are attached to the inner store's own event, so they also hear notices raised by
    /// direct use of that store.
    /// </summary>
    public event Action<string>? Notice
    {
        add => inner.Notice += value;
        remove => inner.Notice -= value;
    }

    public Action<string>? Log
    {
        get => inner.Log;
        set => inner.Log = value;
    }

    // The file belongs to whoever opened it, who closes it.
    public void Dispose() { }
}
