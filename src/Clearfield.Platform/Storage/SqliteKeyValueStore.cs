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
    private const string DiskFull = "the disk is full";

    // The connection and what hangs on it are made again when the file is lost under the game.
    private SqliteConnection _conn = null!;
    private SqliteCommand _upsert = null!, _delete = null!, _deleteAll = null!, _begin = null!, _commit = null!, _rollback = null!, _syncFull = null!, _syncNormal = null!;
    private SqliteParameter _pKey = null!, _pKind = null!, _pValue = null!, _pDelKey = null!;
    private FileStream _lock;
    private Checkpointer _checkpointer = null!;
    private bool _attached;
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
            Attach(conn);
            LoadAll();
            _lock = lockFile;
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
        if (_attached && _writesSinceCheckpoint > 0) _checkpointer.Request();
        _writesSinceCheckpoint = 0;
    }

    protected override void Close()
    {
        if (_attached)
        {
            _checkpointer.Dispose();
            // Closing is the quiet moment to fold the log back into the database file.
            TruncateLog();
            Detach();
        }
        // The lock file stays: deleting it would race a second game that is just taking it.
        _lock.Dispose();
    }

    private void Attach(SqliteConnection conn)
    {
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
        _checkpointer = new Checkpointer(Path);
        _attached = true;
    }

    // SQLITE_FCNTL_PERSIST_WAL and SQLITE_FCNTL_HAS_MOVED.
    private const int FcntlPersistWal = 10, FcntlHasMoved = 20;

    [LibraryImport("e_sqlite3", EntryPoint = "sqlite3_file_control", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int sqlite3_file_control(IntPtr db, string name, int op, ref int arg);

    /// <summary>The file control's answer, or null where this SQLite cannot be asked.</summary>
    private int? FileControl(int op, int arg)
    {
        try
        {
            return sqlite3_file_control(_conn.Handle!.DangerousGetHandle(), "main", op, ref arg) == 0 ? arg : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// True when the file the game has open is no longer the one at its path: deleted, moved away or
    /// replaced (a cleaner, a sync tool, a player). SQLite compares the path's file with the open one,
    /// a stat call; where it cannot say, a deleted file is still seen.
    /// </summary>
    private bool FileLost() => FileControl(FcntlHasMoved, 0) is int moved ? moved != 0 : !File.Exists(Path);

    /// <summary>
    /// The time in the name of a file kept aside while the game runs (the host's clock: the store keeps
    /// none of its own). Without one the names are only numbered.
    /// </summary>
    public Func<DateTime>? UtcClock { get; set; }

    /// <summary>Where a file found at the path in place of the save was kept, for the sentence.</summary>
    private string? _keptForeign;

    protected override string? CheckFile(out bool tell)
    {
        tell = false;
        if (!_attached) return null;
        if (!FileLost())
        {
            // The file is ours but its log went (deleted with it by a cleaner racing our write-back, say):
            // what we write now lands in a log nobody else can see. Folding it in keeps all of it; a new
            // connection starts a log at the path again.
            if (File.Exists(Path + "-wal")) return null;
            _checkpointer.Dispose();
            TruncateLog();
            FileControl(FcntlPersistWal, 1);
            Detach();
            try
            {
                foreach (var side in new[] { Path + "-wal", Path + "-shm" })
                    if (File.Exists(side)) File.Delete(side);
                var conn = Open(Path, create: false);
                try
                {
                    // The connection's own settings (the log's sync level, no automatic checkpoints) come with it.
                    CheckAndPrepare(conn, Path);
                }
                catch
                {
                    conn.Dispose();
                    throw;
                }
                Attach(conn);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or StoreException)
            {
                // Not attached: the next commit makes the file again or says why it cannot.
            }
            return $"The log beside the saved game '{Path}' was deleted while the game ran; the game is written there whole again.";
        }
        tell = true;
        bool replaced = File.Exists(Path);
        // The open file is not the save any more. Fold our log into it and empty it, so that a log left
        // at the path holds nothing of ours; and closing must delete nothing by name, for the names may
        // be another file's now.
        _checkpointer.Dispose();
        bool emptied = TruncateLog();
        FileControl(FcntlPersistWal, 1);
        Detach();
        _ourLogEmptied = emptied;
        _keptForeign = null;
        try
        {
            WriteBack();
        }
        catch (Exception ex) when (ex is StoreException)
        {
            // The commit that follows tries again and tells the player why it cannot.
            return replaced
                ? $"The saved game '{Path}' was replaced by another file while the game ran."
                : $"The saved game '{Path}' was deleted or moved away while the game ran.";
        }
        return _keptForeign != null
            ? $"The saved game '{Path}' was replaced by another file while the game ran; your game goes on and is saved there again, and the other file is kept as '{_keptForeign}'."
            : $"The saved game '{Path}' was deleted or moved away while the game ran; all of your game is saved there again.";
    }

    private bool _ourLogEmptied = true;

    /// <summary>
    /// A commit that failed for lack of space: our own log may be what fills the disk (it grows while
    /// checkpoints lag, and a disk that filled up keeps it from being reused). Folded into the database
    /// and emptied, its space comes back; the caller then tries the commit again at once.
    /// </summary>
    protected override bool MakeRoom(Exception fault)
    {
        if (!_attached || fault is not StoreUnwritableException { Reason: DiskFull }) return false;
        // The failed commit's transaction must be gone before the log can be emptied.
        if (raw.sqlite3_get_autocommit(_conn.Handle) == 0)
        {
            try { _rollback.ExecuteNonQuery(); } catch (SqliteException) { /* nothing left to undo */ }
        }
        long before = LogBytes();
        if (!TruncateLog()) return false;
        // Once is news; on a disk that stays nearly full it happens every time the log has grown back.
        if (!_roomMadeTold)
        {
            _roomMadeTold = true;
            WriteLog(string.Create(CultureInfo.InvariantCulture, $"The disk is full; the save's log ({before / 1024} KB) was folded into '{Path}' and emptied to make room (and will be whenever the disk fills again)."));
        }
        return before > 0;
    }

    private bool _roomMadeTold;

    private long LogBytes()
    {
        try
        {
            var f = new FileInfo(Path + "-wal");
            return f.Exists ? f.Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Makes a new save at the path for the whole game to be written into (the caller marks it all
    /// unsaved): a file another hand put there is kept beside it first, never written into.
    /// </summary>
    private void WriteBack()
    {
        try
        {
            if (File.Exists(Path)) _keptForeign = KeepForeign();
            // What is left beside the path is ours: the log of the lost file (emptied) and its index.
            foreach (var side in new[] { Path + "-wal", Path + "-shm" })
                if (File.Exists(side)) File.Delete(side);
            new Made().Folders(System.IO.Path.GetDirectoryName(Path));
            if (!File.Exists(LockPathFor(Path)))
            {
                // The lock went with the folder: take one again, or a second game could start on this save.
                var again = TakeLock(Path, new Made());
                _lock.Dispose();
                _lock = again;
            }
            var conn = Open(Path);
            try
            {
                CheckAndPrepare(conn, Path);
            }
            catch
            {
                conn.Dispose();
                throw;
            }
            Attach(conn);
        }
        catch (SqliteException ex)
        {
            throw new StoreUnwritableException(Path, WriteFaultReason(Path, ex), ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnwritableException(Path, Reason(ex), ex);
        }
    }

    /// <summary>Moves a file another hand put at the path aside as <c>NAME.replaced-&lt;stamp&gt;</c>, with its own log; returns where.</summary>
    private string KeepForeign()
    {
        string stamp = UtcClock is { } clock ? clock().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) : "1";
        string target = Path + ".replaced-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = Path + ".replaced-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        File.Move(Path, target);
        // Ours was emptied before we let go of it, so a log with something in it came with the new file.
        // When ours could not be emptied there is no telling them apart, and ours must not be joined to
        // a file it does not belong to: the log stays out of the copy.
        string wal = Path + "-wal";
        if (_ourLogEmptied && File.Exists(wal) && new FileInfo(wal).Length > 0) File.Move(wal, target + "-wal");
        return target;
    }

    private void Detach()
    {
        _attached = false;
        foreach (var c in new[] { _upsert, _delete, _deleteAll, _begin, _commit, _rollback, _syncFull, _syncNormal }) c.Dispose();
        _conn.Dispose();
    }

    /// <summary>Folds the log into the database file and empties it; false when it could not (a reader holds it, the disk is full).</summary>
    private bool TruncateLog()
    {
        try
        {
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using var r = cmd.ExecuteReader();
            // One row: busy (1 when a reader kept the checkpoint from finishing), frames in the log, frames folded.
            return r.Read() && r.GetInt64(0) == 0;
        }
        catch (SqliteException)
        {
            return false;
        }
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
        // The file was lost and could not be made again last time: every try starts there.
        if (!_attached) WriteBack();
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
    private void LoadAll() => ReadRows(_conn, Path, WriteLog, Load, LoadUnreadable);

    private static void ReadRows(SqliteConnection conn, string path, Action<string> log, Action<string, StoreValue> found,
        Action<string, string>? unreadable = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value, typeof(key), typeof(kind), typeof(value) FROM kv";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetString(3) != "text")
            {
                log($"The saved game '{path}' holds a row whose key is {r.GetString(3)}, not text; it is ignored.");
                continue;
            }
            string key = r.GetString(0);
            string? problem = Decode(r, out var value);
            if (problem == null) found(key, value);
            else
            {
                log($"The saved value '{key}' {problem}; it reads as absent.");
                unreadable?.Invoke(key, problem);
            }
        }
    }

    /// <summary>
    /// Every readable entry of the save at <paramref name="path"/>, in key order, read without writing a
    /// byte anywhere beside it: no lock file, no log, no checkpoint. So a save on a read-only disk, in a
    /// read-only folder, on a full disk or in use by a running game can still be looked at and rescued.
    /// A save with no log beside it is opened as immutable (SQLite then needs no -shm index either). A
    /// save with a -wal needs that index to read it; where it cannot be made beside the save, the file
    /// and its log are copied to a temporary folder and read there (no game starts on a save in a folder
    /// it cannot write, so the copy is the save as it stands).
    /// </summary>
    /// <exception cref="StoreCorruptException">The file is damaged or not a saved game.</exception>
    /// <exception cref="StoreException">The file cannot be read, said in one sentence.</exception>
    public static IReadOnlyList<KeyValuePair<string, StoreValue>> ReadOnlySnapshot(string path, Action<string>? log = null)
    {
        string full = FullPath(path);
        if (Directory.Exists(full)) throw new StoreException($"The saved game '{full}' is a folder, not a file.");
        if (!File.Exists(full)) throw new StoreException($"There is no saved game at '{full}'.");
        log ??= _ => { };
        string wal = full + "-wal";
        try
        {
            // Only with no log at all: a running game always has one, even an empty one, and a file
            // another connection may still write into must be read with SQLite's locks.
            if (!File.Exists(wal)) return ReadFile(full, full, immutable: true, log);
            try
            {
                return ReadFile(full, full, immutable: false, log);
            }
            catch (SqliteException ex) when (ex.SqliteErrorCode is 8 or 10 or 13 or 14)
            {
                // READONLY, IOERR, FULL, CANTOPEN: the -shm index could not be made beside the save.
                return ReadCopy(full, log, ex);
            }
        }
        catch (SqliteException ex)
        {
            throw new StoreException($"The saved game '{full}' cannot be read ({ex.Message.Trim().TrimEnd('.')}).", ex);
        }
    }

    private static IReadOnlyList<KeyValuePair<string, StoreValue>> ReadCopy(string full, Action<string> log, SqliteException why)
    {
        DirectoryInfo? temp = null;
        try
        {
            temp = Directory.CreateTempSubdirectory("clearfield-export-");
            string copy = System.IO.Path.Combine(temp.FullName, "save.db");
            File.Copy(full, copy);
            File.Copy(full + "-wal", copy + "-wal");
            // The copy's messages name the player's file, not the temporary one.
            return ReadFile(copy, full, immutable: false, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
        {
            throw new StoreException(
                $"The saved game '{full}' has changes in its log '{full}-wal' that can only be read with an index file beside it, " +
                $"which cannot be made there ({why.Message.Trim().TrimEnd('.')}), and a copy to read elsewhere could not be made either ({Reason(ex)}).", ex);
        }
        finally
        {
            try { temp?.Delete(recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a temporary folder; the system tidies it */ }
        }
    }

    private static IReadOnlyList<KeyValuePair<string, StoreValue>> ReadFile(string file, string shownPath, bool immutable, Action<string> log)
    {
        var rows = new List<KeyValuePair<string, StoreValue>>();
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                // As a URI, so that immutable can be asked for; every byte of the path is escaped, so no
                // character in a file name can add a parameter of its own.
                DataSource = FileUri(file) + (immutable ? "?immutable=1" : ""),
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString();
            using var conn = new SqliteConnection(cs);
            conn.Open();
            if (CheckHeader(conn, shownPath)) ReadRows(conn, shownPath, log, (k, v) => rows.Add(new(k, v)));
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is 11 or 26 or 24 or 1)
        {
            // CORRUPT, NOTADB, FORMAT, or an error in our own query: a file with our mark but not our table.
            throw new StoreCorruptException($"The saved game '{shownPath}' is damaged or not a saved game ({ex.Message.TrimEnd('.')}).", ex);
        }
        rows.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return rows;
    }

    /// <summary>A <c>file:</c> URI naming exactly <paramref name="path"/>: every byte but letters, digits and <c>/._-~</c> percent-escaped.</summary>
    internal static string FileUri(string path)
    {
        var sb = new System.Text.StringBuilder("file:");
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(path))
        {
            char c = (char)b;
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '/' or '.' or '_' or '-' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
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
        if (ex.SqliteErrorCode == 13) return DiskFull;
        if (ReadOnlyReason(path) is string ro) return ro;
        // SQLite reports a full disk as a plain I/O error when it is the -shm index that cannot grow.
        if (FreeBytes(path) is long free && free < LowSpaceBytes) return DiskFull;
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
        IOException { HResult: 28 } => DiskFull, // ENOSPC
        IOException { HResult: Erofs } => "the disk is read-only",
        _ => ex.Message.Trim().TrimEnd('.'),
    };

    private static SqliteConnection Open(string path, bool create = true)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = create ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
        var conn = new SqliteConnection(cs);
        conn.Open();
        return conn;
    }

    /// <summary>What a reader checks before it trusts the file: sound pages, our header mark, a format it knows. Reads only; false for an empty file (a save with nothing in it yet).</summary>
    private static bool CheckHeader(SqliteConnection conn, string path)
    {
        if (CheckMark(conn, path) == 0) return false;
        long version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version") ?? 0L, CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
            throw new StoreException($"The saved game '{path}' was written by a newer Clearfield (format {version}); this one reads format {SchemaVersion}.");
        return true;
    }

    /// <summary>Fails for a damaged file or another program's database; gives the number of tables (0 for a new file).</summary>
    private static long CheckMark(SqliteConnection conn, string path)
    {
        string check = Scalar(conn, "PRAGMA quick_check")?.ToString() ?? "";
        if (!string.Equals(check, "ok", StringComparison.OrdinalIgnoreCase))
            throw new StoreCorruptException($"The saved game '{path}' is damaged ({FirstLine(check)}).");

        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id") ?? 0L, CultureInfo.InvariantCulture);
        long tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master") ?? 0L, CultureInfo.InvariantCulture);
        if (appId != ApplicationId && tables > 0)
            throw new StoreCorruptException($"The file '{path}' is a database but not a Clearfield saved game.");
        return tables;
    }

    private static void CheckAndPrepare(SqliteConnection conn, string path)
    {
        long tables = CheckMark(conn, path);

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
                        // Never creates: a save deleted under the game must not come back as an empty file.
                        conn ??= Open(_path, create: false);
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
