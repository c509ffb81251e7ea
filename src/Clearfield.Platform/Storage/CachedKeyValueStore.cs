namespace Clearfield.Platform.Storage;

/// <summary>
/// Reads from an in-memory copy; writes update the copy and are handed to <see cref="Persist"/> hooks.
/// Keeps the batch bookkeeping (nesting, rollback of the copy) in one place for every store.
/// </summary>
public abstract class CachedKeyValueStore : IKeyValueStore
{
    protected readonly Dictionary<string, StoreValue> Cache = new(StringComparer.Ordinal);
    private Dictionary<string, StoreValue?>? _undo;
    private int _batchDepth;
    private bool _batchFailed;

    public int GetInt(string key, int defaultValue = 0) =>
        Cache.TryGetValue(key, out var v) && v.Kind == StoreKind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Cache.TryGetValue(key, out var v) && v.Kind == StoreKind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Cache.TryGetValue(key, out var v) && v.Kind == StoreKind.String ? v.String ?? "" : defaultValue;

    public byte[]? GetBlob(string key) =>
        Cache.TryGetValue(key, out var v) && v.Kind == StoreKind.Blob ? v.Blob : null;

    public bool HasKey(string key) => Cache.ContainsKey(key);

    public void SetInt(string key, int value) => Write(key, StoreValue.OfInt(value));
    public void SetFloat(string key, float value) => Write(key, StoreValue.OfFloat(value));
    public void SetString(string key, string value) => Write(key, StoreValue.OfString(value ?? ""));
    public void SetBlob(string key, ReadOnlySpan<byte> value) => Write(key, StoreValue.OfBlob(value.ToArray()));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Cache.TryGetValue(key, out var old)) return;
        Remember(key, old);
        Cache.Remove(key);
        Guard(() => PersistDelete(key), () => Cache[key] = old);
    }

    public void DeleteAll()
    {
        var before = new Dictionary<string, StoreValue>(Cache, StringComparer.Ordinal);
        foreach (var (k, v) in before) Remember(k, v);
        Cache.Clear();
        Guard(PersistDeleteAll, () => { foreach (var (k, v) in before) Cache[k] = v; });
    }

    public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot() =>
        Cache.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();

    public IStoreBatch BeginBatch()
    {
        if (_batchDepth == 0)
        {
            _undo = new Dictionary<string, StoreValue?>(StringComparer.Ordinal);
            _batchFailed = false;
            PersistBegin();
        }
        _batchDepth++;
        return new Batch(this);
    }

    public virtual void Flush() { }

    public abstract void Dispose();

    protected abstract void PersistSet(string key, in StoreValue value);
    protected abstract void PersistDelete(string key);
    protected abstract void PersistDeleteAll();
    protected abstract void PersistBegin();
    protected abstract void PersistCommit();
    protected abstract void PersistRollback();

    /// <summary>Loads a value into the copy without writing it back (used while opening).</summary>
    protected void Load(string key, StoreValue value) => Cache[key] = value;

    private void Write(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        StoreValue? old = Cache.TryGetValue(key, out var prev) ? prev : null;
        Remember(key, old);
        Cache[key] = value;
        Guard(() => PersistSet(key, value), () => Restore(key, old));
    }

    /// <summary>Runs a write to the file; if it fails, the copy must not claim it happened.</summary>
    private void Guard(Action persist, Action undoCopy)
    {
        try
        {
            persist();
        }
        catch
        {
            // Inside a batch the whole batch is rolled back when it ends; alone, undo just this write.
            if (_batchDepth > 0) _batchFailed = true;
            else undoCopy();
            throw;
        }
    }

    private void Remember(string key, StoreValue? old)
    {
        if (_undo != null && !_undo.ContainsKey(key)) _undo[key] = old;
    }

    private void Restore(string key, StoreValue? old)
    {
        if (old is { } v) Cache[key] = v;
        else Cache.Remove(key);
    }

    private void End(bool commit)
    {
        if (!commit) _batchFailed = true;
        if (--_batchDepth > 0) return;
        var undo = _undo!;
        _undo = null;
        if (!_batchFailed)
        {
            try
            {
                PersistCommit();
                return;
            }
            catch
            {
                RollbackCopy(undo);
                try { PersistRollback(); } catch { /* the commit error is the one worth reporting */ }
                throw;
            }
        }
        RollbackCopy(undo);
        PersistRollback();
    }

    private void RollbackCopy(Dictionary<string, StoreValue?> undo)
    {
        foreach (var (k, old) in undo) Restore(k, old);
    }

    private sealed class Batch(CachedKeyValueStore store) : IStoreBatch
    {
        private bool _done;

        public void Commit()
        {
            if (_done) return;
            _done = true;
            store.End(commit: true);
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            store.End(commit: false);
        }
    }
}

/// <summary>A store that lives only as long as the process: for tests and for runs that must not touch the disk.</summary>
public sealed class MemoryKeyValueStore : CachedKeyValueStore
{
    /// <summary>When set, a write to this key throws, as a failing disk would (for rollback tests).</summary>
    public string? FailOnKey { get; set; }

    public override void Dispose() { }
    protected override void PersistSet(string key, in StoreValue value)
    {
        if (key == FailOnKey) throw new IOException($"simulated write failure for '{key}'");
    }
    protected override void PersistDelete(string key) { }
    protected override void PersistDeleteAll() { }
    protected override void PersistBegin() { }
    protected override void PersistCommit() { }
    protected override void PersistRollback() { }
}
