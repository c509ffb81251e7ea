using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Clearfield.Platform.Storage;

/// <summary>
/// The saved game in one SQLite file (WAL, synchronous=NORMAL). Reads come from a copy loaded at open.
/// Outside frame mode each write is an autocommit statement that survives a killed process the moment
/// it returns, and a batch is one transaction committed with synchronous=FULL; in frame mode each
/// frame is one transaction (a power cut can at worst lose the last frames, never corrupt the file).
/// Automatic checkpoints are off; a background connection checkpoints passively, so no write on the
/// game thread waits for one. A lock file next to the database keeps a second running game out.
/// <para>
/// Opening checks, before creating or moving anything, that the file, its folder and its side files
/// can be written, and then makes one real write, so a save that SQLite would silently open read-only,
/// or a full disk, stops the start with one sentence instead of failing in the middle of play.
/// </para>
/// </summary>
public sealed partial class SqliteKeyValueStore : CachedKeyValueStore
{
    // Written into the file header so that another program's SQLite database is not taken for a save.
    private const int ApplicationId = 0x43464C44; // "CFLD"
    private const int SchemaVersion = 1;
    private const int CheckpointEveryWrites = 256;
    // Below this a folder counts as full: a commit needs a WAL frame and the -shm index.
    private const long LowSpaceBytes = 64 * 1024;

    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _upsert, _delete, _deleteAll, _begin, _commit, _rollback, _syncFull, _syncNormal;
    private readonly SqliteParameter _pKey, _pKind, _pValue, _pDelKey;
    private readonly FileStream _lock;
    private readonly Checkpointer _checkpointer;
    private int _writesSinceCheckpoint;

    public string Path { get; }

    public static string LockPathFor(string path) => path + ".lock";

    /// <param name="log">Sink for what the open finds wrong in the file (it can also be set later through <see cref="CachedKeyValueStore.Log"/>).</param>
    /// <exception cref="StoreUnwritableException">The file, its folder or the disk cannot be written; nothing was created or moved.</exception>
    /// <exception cref="StoreLockedException">Another running game holds the save.</exception>
    /// <exception cref="StoreCorruptException">The file is damaged or not a saved game.</exception>
    public SqliteKeyValueStore(string path, Action<string>? log = null)
    {
        Log = log;
        Path = FullPath(path);
        CheckWritable(Path);

        var made = new Made();
        FileStream? lockFile = null;
        SqliteConnection? conn = null;
        try
        {
            made.Folders(System.IO.Path.GetDirectoryName(Path));
            lockFile = TakeLock(Path, made);
            // Only under the lock: before it, another game starting at the same moment could be making them.
            made.SideFiles(Path);
            conn = Open(Path);
            if (raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new StoreUnwritableException(Path, ReadOnlyReason(Path) ?? "the file is read-only");
            CheckAndPrepare(conn, Path);
            _conn = conn;
            _upsert = Prepare("INSERT INTO kv(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
            _pKind = _upsert.Parameters.Add("$t", SqliteType.Integer);
            _pValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
            _delete = Prepare("DELETE FROM kv WHERE key = $k");
            _pDelKey = _delete.Parameters.Add("$k", SqliteType.Text);
            _deleteAll = Prepare("DELETE FROM kv");
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
            _syncFull = Prepare("PRAGMA synchronous = FULL");
            _syncNormal = Prepare("PRAGMA synchronous = NORMAL");
            foreach (var c in new[] { _upsert, _delete }) c.Prepare();
            LoadAll();
            _lock = lockFile;
            _checkpointer = new Checkpointer(Path);
        }
        catch (Exception ex)
        {
            conn?.Dispose();
            made.Undo();
            lockFile?.Dispose();
            if (ex is SqliteException sx) throw Classify(sx, Path);
            if (ex is IOException or UnauthorizedAccessException)
                throw new StoreException($"The saved game '{Path}' cannot be opened: {Reason(ex)}.", ex);
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged save and its -wal and -shm files aside together, as
    /// <c>NAME.corrupt-&lt;stamp&gt;</c>, so a fresh game can start without losing the old file.
    /// Returns the new path of the database.
    /// </summary>
    public static string MoveAside(string path, DateTime utcStamp)
    {
        string stamp = utcStamp.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + ".corrupt-" + stamp;
        int n = 1;
        while (File.Exists(target)) target = path + ".corrupt-" + stamp + "-" + n++;
        File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }

    public override void Flush()
    {
        if (_writesSinceCheckpoint > 0) _checkpointer.Request();
        _writesSinceCheckpoint = 0;
    }

    protected override void Close()
    {
        _checkpointer.Dispose();
        try
        {
            using var cmd = _conn.CreateCommand();
            // Closing is the quiet moment to fold the log back into the database file.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Another reader holds the log, or the disk is full: it is checkpointed on the next open.
        }
        foreach (var c in new[] { _upsert, _delete, _deleteAll, _begin, _commit, _rollback, _syncFull, _syncNormal }) c.Dispose();
        _conn.Dispose();
        // The lock file stays: deleting it would race a second game that is just taking it.
        _lock.Dispose();
    }

    protected override void PersistSet(string key, in StoreValue value)
    {
        _pKey.Value = key;
        _pKind.Value = (int)value.Kind;
        switch (value.Kind)
        {
            case StoreKind.Int: _pValue.SqliteType = SqliteType.Integer; _pValue.Value = value.Int; break;
            case StoreKind.Float: _pValue.SqliteType = SqliteType.Real; _pValue.Value = value.Float; break;
            case StoreKind.String: _pValue.SqliteType = SqliteType.Text; _pValue.Value = value.String ?? ""; break;
            default: _pValue.SqliteType = SqliteType.Blob; _pValue.Value = value.Blob ?? []; break;
        }
        Run(_upsert);
        Wrote();
    }

    protected override void PersistDelete(string key)
    {
        _pDelKey.Value = key;
        Run(_delete);
        Wrote();
    }

    protected override void PersistDeleteAll()
    {
        Run(_deleteAll);
        Wrote();
    }

    protected override void PersistBegin(bool durable)
    {
        // A commit that failed may have left its transaction open; the retry starts clean.
        if (raw.sqlite3_get_autocommit(_conn.Handle) == 0)
        {
            try { _rollback.ExecuteNonQuery(); } catch (SqliteException) { /* nothing left to undo */ }
        }
        // The safety level can only change outside a transaction: an explicit batch's commit is the one that syncs.
        if (durable) Run(_syncFull);
        try
        {
            Run(_begin);
        }
        catch
        {
            if (durable) Run(_syncNormal);
            throw;
        }
    }

    protected override void PersistCommit(bool durable)
    {
        Run(_commit);
        if (!durable) return;
        Run(_syncNormal);
        _checkpointer.Request();
        _writesSinceCheckpoint = 0;
    }

    protected override void PersistRollback(bool durable)
    {
        try
        {
            Run(_rollback);
        }
        finally
        {
            if (durable) Run(_syncNormal);
        }
    }

    private void Run(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            throw new StoreUnwritableException(Path, WriteFaultReason(Path, ex), ex);
        }
    }

    private void Wrote()
    {
        if (++_writesSinceCheckpoint < CheckpointEveryWrites) return;
        _writesSinceCheckpoint = 0;
        _checkpointer.Request();
    }

    private SqliteCommand Prepare(string sql)
    {
        var c = _conn.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    /// <summary>
    /// Loads every row into the copy. A row that does not make sense (NULL, a kind we do not know,
    /// bytes that are not a value of its kind, a NaN an older build stored) is logged and read as
    /// absent; it stays in the file until the game writes that key again.
    /// </summary>
    private void LoadAll()
    {
        using var cmd = _conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(key), typeof(kind), typeof(value) FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetString(3) != "text")
            {
                WriteLog($"The saved game '{Path}' holds a row whose key is {r.GetString(3)}, not text; it is ignored.");
                continue;
            }
            string key = r.GetString(0);
            string? problem = Decode(r, out var value);
            if (problem == null) Load(key, value);
            else
            {
                WriteLog($"The saved value '{key}' {problem}; it reads as absent.");
                LoadUnreadable(key, problem);
            }
        }
    }

    /// <summary>Null and the value, or what is wrong with the row.</summary>
    private static string? Decode(SqliteDataReader r, out StoreValue value)
    {
        value = default;
        string kindType = r.GetString(4), type = r.GetString(5);
        if (kindType != "integer") return $"has a kind that is {kindType}, not a number";
        long kindNumber = r.GetInt64(1);
        if (kindNumber is < (long)StoreKind.Int or > (long)StoreKind.Blob)
            return string.Create(CultureInfo.InvariantCulture, $"has unknown kind {kindNumber}");
        var kind = (StoreKind)kindNumber;
        if (type == "null") return $"is empty (NULL) where {Name(kind)} was expected";
        switch (kind)
        {
            case StoreKind.Int:
                if (type != "integer") return $"is {type} where an int was expected";
                long i = r.GetInt64(2);
                if (i is < int.MinValue or > int.MaxValue)
                    return string.Create(CultureInfo.InvariantCulture, $"is {i}, out of the range of an int");
                value = new StoreValue(kind, Int: i);
                return null;
            case StoreKind.Float:
                if (type == "text") return $"is the text '{Clip(r.GetString(2))}' where a float was expected";
                if (type != "integer" && type != "real") return $"is {type} where a float was expected";
                double d = r.GetDouble(2);
                if (!float.IsFinite((float)d))
                    return string.Create(CultureInfo.InvariantCulture, $"is {d}, not a finite float");
                value = new StoreValue(kind, Float: (float)d);
                return null;
            case StoreKind.String:
                if (type != "text") return $"is {type} where a string was expected";
                value = new StoreValue(kind, String: r.GetString(2));
                return null;
            default:
                if (type != "blob") return $"is {type} where a blob was expected";
                value = new StoreValue(kind, Blob: (byte[])r.GetValue(2));
                return null;
        }
    }

    private static string Clip(string s) => s.Length <= 20 ? s : s[..20] + "…";

    private static string FullPath(string path)
    {
        try
        {
            return System.IO.Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StoreException($"The saved game path '{path}' is not a usable file path.", ex);
        }
    }

    /// <summary>
    /// Everything that would make the save unwritable and can be seen without touching the disk:
    /// a folder path through a regular file, a read-only folder, file or side file.
    /// </summary>
    private static void CheckWritable(string path)
    {
        if (Directory.Exists(path)) throw new StoreException($"The saved game '{path}' is a folder, not a file.");
        string dir = System.IO.Path.GetDirectoryName(path) ?? path;
        string? existing = dir;
        while (existing != null && !Directory.Exists(existing))
        {
            if (File.Exists(existing)) throw new StoreUnwritableException(path, $"'{existing}' is a file, not a folder");
            existing = System.IO.Path.GetDirectoryName(existing);
        }
        if (existing == null) throw new StoreUnwritableException(path, "its folder does not exist and cannot be made");
        if (NotWritable(existing, folder: true) is int folderErr)
        {
            throw new StoreUnwritableException(path, existing == dir
                ? (folderErr == Erofs ? "its folder is on a read-only disk" : "its folder is read-only")
                : $"its folder cannot be made because '{existing}' is {(folderErr == Erofs ? "on a read-only disk" : "read-only")}");
        }
        if (ReadOnlyReason(path) is string reason) throw new StoreUnwritableException(path, reason);
        string lockPath = LockPathFor(path);
        if (Directory.Exists(lockPath))
            throw new StoreException($"The lock file '{lockPath}' of the saved game is a folder; remove it and try again.");
        if (File.Exists(lockPath) && NotWritable(lockPath, folder: false) != null)
            throw new StoreUnwritableException(path, $"its lock file '{lockPath}' is read-only");
    }

    /// <summary>Why the existing file or its -wal/-shm cannot be written, or null.</summary>
    private static string? ReadOnlyReason(string path)
    {
        if (File.Exists(path) && NotWritable(path, folder: false) is int err)
            return err == Erofs ? "the file is on a read-only disk" : "the file is read-only";
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            string side = path + suffix;
            if (File.Exists(side) && NotWritable(side, folder: false) != null) return $"its side file '{side}' is read-only";
        }
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (dir != null && Directory.Exists(dir) && NotWritable(dir, folder: true) is int derr)
            return derr == Erofs ? "its folder is on a read-only disk" : "its folder is read-only";
        return null;
    }

    /// <summary>Why a write failed, as a clause for "cannot be written: …".</summary>
    private static string WriteFaultReason(string path, SqliteException ex)
    {
        if (ex.SqliteErrorCode == 13) return "the disk is full";
        if (ReadOnlyReason(path) is string ro) return ro;
        // SQLite reports a full disk as a plain I/O error when it is the -shm index that cannot grow.
        if (FreeBytes(path) is long free && free < LowSpaceBytes) return "the disk is full";
        return ex.SqliteErrorCode switch
        {
            8 => "the file is read-only",
            5 or 6 => "another program is using it",
            _ => $"the disk reported an error ({ex.Message.Trim().TrimEnd('.')})",
        };
    }

    private static long? FreeBytes(string path)
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(path) ?? path).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private const int Erofs = 30; // EROFS on Linux and macOS

    /// <summary>Null when this process may write <paramref name="path"/> (create files in it, for a folder), else the error number.</summary>
    private static int? NotWritable(string path, bool folder)
    {
        if (OperatingSystem.IsWindows())
        {
            if (folder) return null;
            try { return (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0 ? 13 : null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 13; }
        }
        try
        {
            // access() sees what the permission bits alone do not: immutable files and read-only mounts.
            return access(path, folder ? WOk | XOk : WOk) == 0 ? null : Marshal.GetLastPInvokeError();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // the read-only check after opening still catches a read-only file
        }
    }

    private const int WOk = 2, XOk = 1;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int access(string path, int mode);

    private static FileStream TakeLock(string path, Made made)
    {
        string lockPath = LockPathFor(path);
        bool existed = File.Exists(lockPath);
        try
        {
            // FileShare.None takes an advisory lock that a second game process cannot get; the kernel
            // drops it when a game is killed, so a lock file left behind never blocks a start.
            var lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            if (!existed) made.File(lockPath);
            return lockFile;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            throw new StoreLockedException($"The saved game '{path}' is in use by another running Clearfield; close it and try again.", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The lock file '{lockPath}' of the saved game cannot be opened: {Reason(ex)}.", ex);
        }
    }

    /// <summary>True only when another process holds the lock, not for any other failure to open the lock file.</summary>
    internal static bool IsSharingViolation(IOException ex)
    {
        int hr = ex.HResult;
        if (OperatingSystem.IsWindows()) return (hr & 0xFFFF) is 32 or 33; // ERROR_SHARING_VIOLATION, ERROR_LOCK_VIOLATION
        // On Unix .NET puts the errno of the failed flock() in HResult: EWOULDBLOCK.
        return hr == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    private static string Reason(Exception ex) => ex switch
    {
        UnauthorizedAccessException => "access is denied",
        IOException { HResult: 28 } => "the disk is full", // ENOSPC
        IOException { HResult: Erofs } => "the disk is read-only",
        _ => ex.Message.Trim().TrimEnd('.'),
    };

    private static SqliteConnection Open(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        conn.Open();
        return conn;
    }

    private static void CheckAndPrepare(SqliteConnection conn, string path)
    {
        string check = Scalar(conn, "PRAGMA quick_check")?.ToString() ?? "";
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new StoreCorruptException($"The saved game '{path}' is damaged ({FirstLine(check)}).");

        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id") ?? 0L, CultureInfo.InvariantCulture);
        long tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master") ?? 0L, CultureInfo.InvariantCulture);
        if (appId != ApplicationId && tables > 0)
            throw new StoreCorruptException($"The file '{path}' is a database but not a Clearfield saved game.");

        string mode = Scalar(conn, "PRAGMA journal_mode = WAL")?.ToString() ?? "";
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new StoreUnwritableException(path, ReadOnlyReason(path) ?? $"its journal cannot be switched to WAL (it stays '{mode}')");
        Exec(conn, "PRAGMA synchronous = NORMAL");
        Exec(conn, "PRAGMA wal_autocheckpoint = 0");
        if (tables == 0)
        {
            // One transaction, so that a game killed here never leaves a table without our header mark.
            Exec(conn, "BEGIN IMMEDIATE");
            Exec(conn, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Exec(conn, $"PRAGMA application_id = {ApplicationId}");
            Exec(conn, $"PRAGMA user_version = {SchemaVersion}");
            Exec(conn, "COMMIT");
        }
        else
        {
            long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version") ?? 0L, CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new StoreException($"The saved game '{path}' was written by a newer Clearfield (format {version}); this one reads format {SchemaVersion}.");
            // One real write now, with the value the header already holds: a disk that cannot take
            // it stops the start here rather than the first save in play.
            Exec(conn, string.Create(CultureInfo.InvariantCulture, $"PRAGMA user_version = {version}"));
        }
    }

    private static StoreException Classify(SqliteException ex, string path) => ex.SqliteErrorCode switch
    {
        // SQLITE_BUSY / SQLITE_LOCKED: some other program holds the database.
        5 or 6 => new StoreLockedException($"The saved game '{path}' is locked by another program; close it and try again.", ex),
        // SQLITE_CORRUPT / SQLITE_NOTADB / SQLITE_FORMAT.
        11 or 26 or 24 => new StoreCorruptException($"The saved game '{path}' is damaged or not a saved game ({ex.Message.TrimEnd('.')}).", ex),
        // SQLITE_FULL / SQLITE_READONLY / SQLITE_IOERR / SQLITE_CANTOPEN / SQLITE_PERM: the disk, not the file, is the problem.
        13 or 8 or 10 or 14 or 3 => new StoreUnwritableException(path, WriteFaultReason(path, ex), ex),
        _ => new StoreCorruptException($"The saved game '{path}' cannot be read ({ex.Message.TrimEnd('.')}).", ex),
    };

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return (i < 0 ? s : s[..i]).Trim();
    }

    /// <summary>
    /// What an open created, so that a failed one can take it away again: the player's disk looks
    /// as it did before. Only what did not exist before is ever removed.
    /// </summary>
    private sealed class Made
    {
        private readonly List<string> _files = new();
        private readonly List<string> _folders = new();

        /// <summary>SQLite makes the database and its -wal and -shm itself; notes which ones are new.</summary>
        public void SideFiles(string db)
        {
            foreach (var p in new[] { db, db + "-wal", db + "-shm" })
                if (!System.IO.File.Exists(p)) _files.Add(p);
        }

        public void File(string path) => _files.Add(path);

        public void Folders(string? dir)
        {
            var missing = new List<string>();
            for (var d = dir; d != null && !Directory.Exists(d); d = System.IO.Path.GetDirectoryName(d)) missing.Add(d);
            for (int i = missing.Count - 1; i >= 0; i--)
            {
                Directory.CreateDirectory(missing[i]);
                _folders.Add(missing[i]);
            }
        }

        public void Undo()
        {
            foreach (var f in _files)
            {
                try { System.IO.File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            for (int i = _folders.Count - 1; i >= 0; i--)
            {
                try { Directory.Delete(_folders[i]); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Runs passive checkpoints on its own connection and thread when asked.</summary>
    private sealed class Checkpointer : IDisposable
    {
        private readonly string _path;
        private readonly Thread _thread;
        private readonly AutoResetEvent _signal = new(false);
        private volatile bool _stop;

        public Checkpointer(string path)
        {
            _path = path;
            _thread = new Thread(Run) { IsBackground = true, Name = "save checkpoint", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }

        public int Completed;

        public void Request() => _signal.Set();

        public void Dispose()
        {
            _stop = true;
            _signal.Set();
            _thread.Join();
            _signal.Dispose();
        }

        private void Run()
        {
            SqliteConnection? conn = null;
            try
            {
                while (true)
                {
                    _signal.WaitOne();
                    if (_stop) return;
                    try
                    {
                        conn ??= Open(_path);
                        Exec(conn, "PRAGMA wal_checkpoint(PASSIVE)");
                        Interlocked.Increment(ref Completed);
                    }
                    catch (SqliteException)
                    {
                        // A checkpoint is housekeeping: a busy moment just means the next request does it.
                    }
                }
            }
            finally
            {
                conn?.Dispose();
            }
        }
    }
}
