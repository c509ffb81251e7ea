using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Clearfield.Platform.Storage;

/// <summary>
/// The saved game in one SQLite file. Reads come from a copy loaded at open. Single writes are
/// autocommit statements in WAL mode with synchronous=NORMAL: each one survives a killed process the
/// moment it returns, and a power cut can at worst lose the last moments, never corrupt the file.
/// A batch is one transaction committed with synchronous=FULL. Automatic checkpoints are off; a
/// background connection checkpoints passively, so no write on the game thread waits for one.
/// A lock file next to the database keeps a second running game out.
/// </summary>
public sealed class SqliteKeyValueStore : CachedKeyValueStore
{
    // Written into the file header so that another program's SQLite database is not taken for a save.
    private const int ApplicationId = 0x43464C44; // "CFLD"
    private const int SchemaVersion = 1;
    private const int CheckpointEveryWrites = 256;

    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _upsert, _delete, _deleteAll, _begin, _commit, _rollback, _syncFull, _syncNormal;
    private readonly SqliteParameter _pKey, _pKind, _pValue, _pDelKey;
    private readonly FileStream _lock;
    private readonly Checkpointer _checkpointer;
    private int _writesSinceCheckpoint;
    private bool _disposed;

    public string Path { get; }

    public static string LockPathFor(string path) => path + ".lock";

    public SqliteKeyValueStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        _lock = TakeLock(Path);
        SqliteConnection? conn = null;
        try
        {
            conn = Open(Path);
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
            _checkpointer = new Checkpointer(Path);
        }
        catch (SqliteException ex)
        {
            conn?.Dispose();
            _lock.Dispose();
            throw Classify(ex, Path);
        }
        catch
        {
            conn?.Dispose();
            _lock.Dispose();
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

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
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
            // Another reader holds the log; it is checkpointed on the next open.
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
            // SQLite has no NaN: it is kept as text so that the value still reads back as written.
            case StoreKind.Float when double.IsNaN(value.Float): _pValue.SqliteType = SqliteType.Text; _pValue.Value = "NaN"; break;
            case StoreKind.Float: _pValue.SqliteType = SqliteType.Real; _pValue.Value = value.Float; break;
            case StoreKind.String: _pValue.SqliteType = SqliteType.Text; _pValue.Value = value.String ?? ""; break;
            default: _pValue.SqliteType = SqliteType.Blob; _pValue.Value = value.Blob ?? []; break;
        }
        _upsert.ExecuteNonQuery();
        Wrote();
    }

    protected override void PersistDelete(string key)
    {
        _pDelKey.Value = key;
        _delete.ExecuteNonQuery();
        Wrote();
    }

    protected override void PersistDeleteAll()
    {
        _deleteAll.ExecuteNonQuery();
        Wrote();
    }

    protected override void PersistBegin()
    {
        // The safety level can only change outside a transaction: a batch's commit is the one that syncs.
        _syncFull.ExecuteNonQuery();
        try
        {
            _begin.ExecuteNonQuery();
        }
        catch
        {
            _syncNormal.ExecuteNonQuery();
            throw;
        }
    }

    protected override void PersistCommit()
    {
        _commit.ExecuteNonQuery();
        _syncNormal.ExecuteNonQuery();
        _checkpointer.Request();
        _writesSinceCheckpoint = 0;
    }

    protected override void PersistRollback()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        finally
        {
            _syncNormal.ExecuteNonQuery();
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

    private void LoadAll()
    {
        using var cmd = _conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            var kind = (StoreKind)r.GetInt32(1);
            StoreValue v = kind switch
            {
                StoreKind.Int => new StoreValue(kind, Int: r.GetInt64(2)),
                StoreKind.Float => new StoreValue(kind, Float: r.IsDBNull(2) || r.GetFieldType(2) == typeof(string) ? double.NaN : r.GetDouble(2)),
                StoreKind.String => new StoreValue(kind, String: r.GetString(2)),
                StoreKind.Blob => new StoreValue(kind, Blob: r.IsDBNull(2) ? [] : (byte[])r.GetValue(2)),
                _ => throw new StoreCorruptException($"The saved game '{Path}' holds a value of unknown kind {(int)kind} under '{key}'."),
            };
            Load(key, v);
        }
    }

    private static FileStream TakeLock(string path)
    {
        try
        {
            // FileShare.None takes an advisory lock that a second game process cannot get.
            return new FileStream(LockPathFor(path), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException ex)
        {
            throw new StoreLockedException($"The saved game '{path}' is in use by another running Clearfield; close it and try again.", ex);
        }
    }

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

        Exec(conn, "PRAGMA journal_mode = WAL");
        Exec(conn, "PRAGMA synchronous = NORMAL");
        Exec(conn, "PRAGMA wal_autocheckpoint = 0");
        if (tables == 0)
        {
            Exec(conn, "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Exec(conn, $"PRAGMA application_id = {ApplicationId}");
            Exec(conn, $"PRAGMA user_version = {SchemaVersion}");
        }
        else
        {
            long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version") ?? 0L, CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new StoreException($"The saved game '{path}' was written by a newer Clearfield (format {version}); this one reads format {SchemaVersion}.");
        }
    }

    private static Exception Classify(SqliteException ex, string path) => ex.SqliteErrorCode switch
    {
        // SQLITE_BUSY / SQLITE_LOCKED: some other program holds the database.
        5 or 6 => new StoreLockedException($"The saved game '{path}' is locked by another program; close it and try again.", ex),
        // SQLITE_CORRUPT / SQLITE_NOTADB / SQLITE_FORMAT.
        11 or 26 or 24 => new StoreCorruptException($"The saved game '{path}' is damaged or not a saved game ({ex.Message.TrimEnd('.')}).", ex),
        // SQLITE_CANTOPEN / SQLITE_PERM / SQLITE_READONLY / SQLITE_IOERR.
        14 or 3 or 8 or 10 => new StoreException($"The saved game '{path}' cannot be opened for writing ({ex.Message.TrimEnd('.')}).", ex),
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
