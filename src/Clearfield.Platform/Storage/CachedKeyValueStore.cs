using System.Data.Common;
using System.Globalization;

namespace Clearfield.Platform.Storage;

/// <summary>
/// Reads from an in-memory copy; writes update the copy and are handed to the Persist hooks, one by
/// one or (in frame mode) gathered and committed once a frame. Keeps the batch bookkeeping, the frame
/// commit, its retries and the player notices in one place for every store.
/// </summary>
public abstract class CachedKeyValueStore : IKeyValueStore
{
    /// <summary>While commits fail, one in this many <see cref="EndFrame"/> calls tries again: about a second of play.</summary>
    public const int RetryEveryFrames = 60;

    /// <summary>
    /// Frames the save must keep being written before the player is told it is saved again. A full
    /// disk often takes a few commits into space the log already has and then refuses the next: told
    /// every turn, the player would see the two notices flicker; told once it holds, they see one pair.
    /// </summary>
    public const int RecoveryQuietFrames = 300;

    /// <summary>
    /// While frames run, one in this many <see cref="EndFrame"/> calls asks whether the file is still the
    /// one at its path (half a second of play): a save deleted, moved or replaced under the running game
    /// is written back whole before the player can lose more than that.
    /// </summary>
    public const int WatchEveryFrames = 30;

    private bool _recoveryUntold;
    private long _recoveredAtFrame;

    // Lines found while opening wait for the host's sink; a bound keeps a badly damaged file from filling memory.
    private const int MaxUnsentLogLines = 100;

    protected readonly Dictionary<string, StoreValue> Cache = new(StringComparer.Ordinal);

    // Frame mode: what the file still lacks. A null value is a deleted key; _pendingClear is a
    // DeleteAll that runs before the rest.
    private Dictionary<string, StoreValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;
    private bool _frameMode;
    private long _framesEnded;
    private long _failedAtFrame;
    private bool _failing;
    private string? _firstError;

    private Dictionary<string, StoreValue?>? _undo;
    private Dictionary<string, StoreValue?>? _pendingAtBatch;
    private bool _pendingClearAtBatch;
    private int _batchDepth;
    private bool _batchFailed;

    private Action<string>? _log;
    private List<string>? _unsentLog;
    private HashSet<string>? _wrongKindLogged;
    private HashSet<string>? _refusedLogged;
    private bool _disposed;

    public event Action<string>? Notice;

    public StoreHealth Health => new(_firstError, _pending.Count + (_pendingClear ? 1 : 0), _failing);

    public bool FrameMode => _frameMode;

    public Action<string>? Log
    {
        get => _log;
        set
        {
            _log = value;
            if (value == null || _unsentLog == null) return;
            var lines = _unsentLog;
            _unsentLog = null;
            foreach (var line in lines) value(line);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Cache.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == StoreKind.Int) return (int)v.Int;
        WrongKind(key, v.Kind, StoreKind.Int);
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Cache.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == StoreKind.Float) return (float)v.Float;
        WrongKind(key, v.Kind, StoreKind.Float);
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!Cache.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == StoreKind.String) return v.String ?? "";
        WrongKind(key, v.Kind, StoreKind.String);
        return defaultValue;
    }

    public byte[]? GetBlob(string key)
    {
        if (!Cache.TryGetValue(key, out var v)) return null;
        if (v.Kind == StoreKind.Blob) return v.Blob;
        WrongKind(key, v.Kind, StoreKind.Blob);
        return null;
    }

    public bool HasKey(string key) => Cache.ContainsKey(key);

    /// <summary>
    /// Moves whenever a value leaves the copy, or goes back to an earlier one, other than by a set:
    /// a delete, a wipe, a failed write or batch undone, a load. A caller that skips writing a value
    /// it wrote before (to spare the lookup every frame) may skip only while this stands still.
    /// </summary>
    public long Retractions => _retractions;

    private long _retractions;

    public string? Unreadable(string key, StoreKind wanted)
    {
        if (Cache.TryGetValue(key, out var v)) return v.Kind == wanted ? null : "is stored as " + Name(v.Kind);
        return _unreadable != null && _unreadable.TryGetValue(key, out var problem) ? problem : null;
    }

    // Rows the open could not read, by key, with what was wrong; they read as absent until written.
    private Dictionary<string, string>? _unreadable;

    public void SetInt(string key, int value) => Write(key, StoreValue.OfInt(value));

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (float.IsFinite(value))
        {
            Write(key, StoreValue.OfFloat(value));
            return;
        }
        // SQLite cannot hold NaN, and an infinite balance would break every price test the game makes.
        if ((_refusedLogged ??= new(StringComparer.Ordinal)).Add(key))
            WriteLog(string.Create(CultureInfo.InvariantCulture, $"Refused to save {value} under '{key}' (not a finite number); it keeps its old value."));
    }

    public void SetString(string key, string value) => Write(key, StoreValue.OfString(value ?? ""));
    public void SetBlob(string key, ReadOnlySpan<byte> value) => Write(key, StoreValue.OfBlob(value.ToArray()));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Cache.TryGetValue(key, out var old)) return;
        Remember(key, old);
        Cache.Remove(key);
        _retractions++;
        if (_frameMode)
        {
            _pending[key] = null;
            return;
        }
        DeleteThrough(key, old);
    }

    private void DeleteThrough(string key, StoreValue old) => Guard(() => PersistDelete(key), () => { Cache[key] = old; _retractions++; });

    public void DeleteAll()
    {
        _unreadable = null;
        _retractions++;
        foreach (var (k, v) in Cache) Remember(k, v);
        if (_frameMode)
        {
            Cache.Clear();
            _pending.Clear();
            // Set even when the copy is empty: rows that were read as absent go too.
            _pendingClear = true;
            return;
        }
        var before = new Dictionary<string, StoreValue>(Cache, StringComparer.Ordinal);
        Cache.Clear();
        Guard(PersistDeleteAll, () =>
        {
            foreach (var (k, v) in before) Cache[k] = v;
            _retractions++;
        });
    }

    public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot() =>
        Cache.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();

    public IStoreBatch BeginBatch()
    {
        if (_batchDepth == 0)
        {
            _undo = new Dictionary<string, StoreValue?>(StringComparer.Ordinal);
            _batchFailed = false;
            if (_frameMode)
            {
                // A frame holds a handful of keys; copying them is cheaper than undo records per write.
                _pendingAtBatch = new Dictionary<string, StoreValue?>(_pending, StringComparer.Ordinal);
                _pendingClearAtBatch = _pendingClear;
            }
            else
            {
                PersistBegin(durable: true);
            }
        }
        _batchDepth++;
        return new Batch(this);
    }

    public virtual void Flush() { }

    public void EnterFrameMode()
    {
        if (_batchDepth > 0) throw new InvalidOperationException("A store cannot switch to frame commits inside a batch.");
        _frameMode = true;
    }

    public void EndFrame()
    {
        _framesEnded++;
        if (_framesEnded % WatchEveryFrames == 0 && _batchDepth == 0 && !_disposed) Watch();
        if (_recoveryUntold && _framesEnded - _recoveredAtFrame >= RecoveryQuietFrames)
        {
            _recoveryUntold = false;
            Notice?.Invoke("Your progress is being saved again; nothing was lost.");
        }
        if (_pending.Count == 0 && !_pendingClear) return;
        // Half a batch must not reach the file; it goes with the first frame after the batch ends.
        if (_batchDepth > 0 || _disposed) return;
        if (_failing && (_framesEnded - _failedAtFrame) % RetryEveryFrames != 0) return;
        CommitPending();
    }

    /// <summary>Commits what is pending and closes the file; a failure is kept in <see cref="Health"/>, not thrown.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // A batch left open has not been committed: it does not reach the file.
        while (_batchDepth > 0)
        {
            try { End(commit: false); }
            catch (Exception ex) when (IsWriteFault(ex)) { /* closing the file rolls it back anyway */ }
        }
        // The last frames' deletion of the file is caught too: the game's final state must land somewhere.
        if (_frameMode) Watch();
        if (_pending.Count > 0 || _pendingClear) CommitPending();
        _disposed = true;
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Whether the file is still the save at its path. When it has been lost (deleted, moved, replaced),
    /// the store makes a new one there if it can and gives one sentence for the player; everything the
    /// copy holds is then committed again. Null while all is well.
    /// </summary>
    /// <param name="tell">False when nothing was lost and the sentence is for the log alone.</param>
    protected virtual string? CheckFile(out bool tell)
    {
        tell = false;
        return null;
    }

    private void Watch()
    {
        if (CheckFile(out bool tell) is not string lost) return;
        // Nothing of the game is in the file at the path now: all of it is what the file still lacks.
        _pending = new Dictionary<string, StoreValue?>(StringComparer.Ordinal);
        foreach (var (k, v) in Snapshot()) _pending[k] = v;
        _pendingClear = true;
        if (tell) Notice?.Invoke(lost);
        else WriteLog(lost);
    }

    /// <summary>Releases the file (after the last commit).</summary>
    protected abstract void Close();

    /// <param name="durable">True for an explicit batch outside frame mode: its commit waits for the disk.</param>
    protected abstract void PersistBegin(bool durable);
    protected abstract void PersistSet(string key, in StoreValue value);
    protected abstract void PersistDelete(string key);
    protected abstract void PersistDeleteAll();
    protected abstract void PersistCommit(bool durable);
    protected abstract void PersistRollback(bool durable);

    /// <summary>One sentence naming the file and what went wrong, and the reason alone for the player's notice.</summary>
    protected virtual (string Sentence, string Reason) DescribeFault(Exception ex)
    {
        if (ex is StoreUnwritableException u) return (u.Message, u.Reason);
        string reason = ex.Message.Trim().TrimEnd('.');
        return ($"The saved game cannot be written: {reason}.", reason);
    }

    /// <summary>Loads a value into the copy without writing it back (used while opening).</summary>
    protected void Load(string key, StoreValue value)
    {
        Cache[key] = value;
        _retractions++;
    }

    /// <summary>Notes a row that could not be read while opening: it reads as absent, and <see cref="Unreadable"/> tells what it held.</summary>
    protected void LoadUnreadable(string key, string problem) => (_unreadable ??= new(StringComparer.Ordinal))[key] = problem;

    /// <summary>Hands a line to the host's sink, or keeps it until one is set.</summary>
    protected void WriteLog(string line)
    {
        if (_log != null)
        {
            _log(line);
            return;
        }
        _unsentLog ??= new List<string>();
        if (_unsentLog.Count < MaxUnsentLogLines) _unsentLog.Add(line);
    }

    private static bool IsWriteFault(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or StoreException or DbException;

    private void WrongKind(string key, StoreKind stored, StoreKind asked)
    {
        if ((_wrongKindLogged ??= new(StringComparer.Ordinal)).Add(key))
            WriteLog($"'{key}' is stored as {Name(stored)} but was read as {Name(asked)}; it reads as the default.");
    }

    internal static string Name(StoreKind kind) => kind switch
    {
        StoreKind.Int => "an int",
        StoreKind.Float => "a float",
        StoreKind.String => "a string",
        StoreKind.Blob => "a blob",
        _ => "kind " + ((int)kind).ToString(CultureInfo.InvariantCulture),
    };

    private void Write(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = Cache.TryGetValue(key, out var prev);
        // The game writes some keys every frame with the value they already hold; those cost nothing.
        // Blobs are always written: a caller may have changed the array GetBlob handed out.
        if (had && value.Kind != StoreKind.Blob && Same(prev, value)) return;
        StoreValue? old = had ? prev : null;
        Remember(key, old);
        Cache[key] = value;
        if (_frameMode)
        {
            _pending[key] = value;
            return;
        }
        WriteThrough(key, value, old);
    }

    // Apart from Write: the lambdas' captured state is allocated on entry to the method that holds
    // them, and the game writes every frame, mostly values the store already has.
    private void WriteThrough(string key, StoreValue value, StoreValue? old) =>
        Guard(() => PersistSet(key, value), () => Restore(key, old));

    private static bool Same(in StoreValue a, in StoreValue b) =>
        a.Kind == b.Kind && a.Int == b.Int
        && BitConverter.DoubleToInt64Bits(a.Float) == BitConverter.DoubleToInt64Bits(b.Float)
        && string.Equals(a.String, b.String, StringComparison.Ordinal);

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

    private void CommitPending()
    {
        var fault = TryCommitPending();
        // A full disk may be full of our own log: given back, the same commit fits at once.
        if (fault != null && MakeRoom(fault)) fault = TryCommitPending();
        if (fault != null)
        {
            Failed(fault);
            return;
        }
        int saved = _pending.Count + (_pendingClear ? 1 : 0);
        _pending.Clear();
        _pendingClear = false;
        if (!_failing) return;
        _failing = false;
        WriteLog(string.Create(CultureInfo.InvariantCulture, $"The saved game is written again; {saved} waiting changes were saved."));
        _recoveryUntold = true;
        _recoveredAtFrame = _framesEnded;
    }

    /// <summary>
    /// After a commit failed with <paramref name="fault"/>: gives back disk space the store itself holds
    /// (a log grown while the disk filled) when the fault is a full disk. True when something was given
    /// back and the commit is worth trying again at once.
    /// </summary>
    protected virtual bool MakeRoom(Exception fault) => false;

    /// <summary>One try at committing what is pending; the write fault, or null when it is in the file.</summary>
    private Exception? TryCommitPending()
    {
        try
        {
            PersistBegin(durable: false);
            try
            {
                if (_pendingClear) PersistDeleteAll();
                foreach (var (key, v) in _pending)
                {
                    if (v is { } value) PersistSet(key, value);
                    else PersistDelete(key);
                }
                PersistCommit(durable: false);
            }
            catch
            {
                try { PersistRollback(durable: false); } catch { /* the first failure is the one worth reporting */ }
                throw;
            }
        }
        catch (Exception ex) when (IsWriteFault(ex))
        {
            return ex;
        }
        return null;
    }

    private void Failed(Exception ex)
    {
        var (sentence, reason) = DescribeFault(ex);
        _firstError ??= sentence;
        if (_failing) return;
        _failing = true;
        _failedAtFrame = _framesEnded;
        WriteLog(string.Create(CultureInfo.InvariantCulture, $"{sentence.TrimEnd('.')}; the changes wait in memory and are retried every {RetryEveryFrames} frames."));
        // Failing again before the player heard it was saved again: what they were told still holds.
        if (_recoveryUntold) _recoveryUntold = false;
        else Notice?.Invoke($"Your progress cannot be saved right now ({reason}); the game plays on and keeps trying.");
    }

    private void Remember(string key, StoreValue? old)
    {
        if (_undo != null && !_undo.ContainsKey(key)) _undo[key] = old;
    }

    private void Restore(string key, StoreValue? old)
    {
        if (old is { } v) Cache[key] = v;
        else Cache.Remove(key);
        _retractions++;
    }

    private void End(bool commit)
    {
        if (!commit) _batchFailed = true;
        if (--_batchDepth > 0) return;
        var undo = _undo!;
        _undo = null;
        if (_frameMode)
        {
            var before = _pendingAtBatch!;
            _pendingAtBatch = null;
            if (!_batchFailed) return;
            RollbackCopy(undo);
            _pending = before;
            _pendingClear = _pendingClearAtBatch;
            return;
        }
        if (!_batchFailed)
        {
            try
            {
                PersistCommit(durable: true);
                return;
            }
            catch
            {
                RollbackCopy(undo);
                try { PersistRollback(durable: true); } catch { /* the commit error is the one worth reporting */ }
                throw;
            }
        }
        RollbackCopy(undo);
        PersistRollback(durable: true);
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

/// <summary>
/// A store that lives only as long as the process: for tests and for runs that must not touch the disk.
/// <see cref="Disk"/> is what a file would hold, so tests can see what a commit did; the Fail switches
/// make it fail as a broken disk would.
/// </summary>
public sealed class MemoryKeyValueStore : CachedKeyValueStore
{
    private readonly Dictionary<string, StoreValue> _disk = new(StringComparer.Ordinal);
    private Dictionary<string, StoreValue?>? _tx;
    private bool _txClear;

    /// <summary>When set, a write to this key throws, as a failing disk would (for rollback tests).</summary>
    public string? FailOnKey { get; set; }

    /// <summary>When set, every write and commit throws, as a full disk would.</summary>
    public bool FailAllWrites { get; set; }

    /// <summary>
    /// When set, writes and commits throw as a full disk would until the store gives back the room it
    /// holds itself (as a file store's log fills a small disk and a checkpoint empties it).
    /// </summary>
    public bool FullOfOwnLog { get; set; }

    /// <summary>Times the store was asked to give back room after a failed commit.</summary>
    public int RoomMade { get; private set; }

    protected override bool MakeRoom(Exception fault)
    {
        RoomMade++;
        if (!FullOfOwnLog) return false;
        FullOfOwnLog = false;
        return true;
    }

    /// <summary>What has been committed, as a file would hold it.</summary>
    public IReadOnlyDictionary<string, StoreValue> Disk => _disk;

    /// <summary>Transactions committed so far (explicit batches and frames).</summary>
    public int Commits { get; private set; }

    /// <summary>Transactions begun so far, failed ones included.</summary>
    public int Attempts { get; private set; }

    protected override void Close() { }

    /// <summary>Plays a row a damaged file would hold under <paramref name="key"/>: absent to every read, described by <see cref="CachedKeyValueStore.Unreadable"/>.</summary>
    public void LoadDamaged(string key, string problem) => LoadUnreadable(key, problem);

    protected override void PersistBegin(bool durable)
    {
        Attempts++;
        Fail();
        _tx = new Dictionary<string, StoreValue?>(StringComparer.Ordinal);
        _txClear = false;
    }

    protected override void PersistSet(string key, in StoreValue value)
    {
        Fail();
        if (key == FailOnKey) throw new IOException($"simulated write failure for '{key}'");
        if (_tx != null) _tx[key] = value;
        else _disk[key] = value;
    }

    protected override void PersistDelete(string key)
    {
        Fail();
        if (_tx != null) _tx[key] = null;
        else _disk.Remove(key);
    }

    protected override void PersistDeleteAll()
    {
        Fail();
        if (_tx != null)
        {
            _tx.Clear();
            _txClear = true;
        }
        else
        {
            _disk.Clear();
        }
    }

    protected override void PersistCommit(bool durable)
    {
        Fail();
        if (_txClear) _disk.Clear();
        foreach (var (k, v) in _tx!)
        {
            if (v is { } value) _disk[k] = value;
            else _disk.Remove(k);
        }
        _tx = null;
        Commits++;
    }

    protected override void PersistRollback(bool durable) => _tx = null;

    private void Fail()
    {
        if (FailAllWrites || FullOfOwnLog) throw new IOException("simulated full disk");
    }
}
