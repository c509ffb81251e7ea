/*
 * Puts the key-value stores through faults of the disk, the file and the stored values. Unwritable
 * and WriteRow prepare the damage on a real save, with ReadOnlyPaths holding files or folders
 * read-only, while MemoryKeyValueStore simulates failing writes through switches. The tests then
 * check what the player or caller is told, what stays readable and, by comparing Tree snapshots,
 * that a refused open leaves the folder as it was. A store on disk holds a lock while open, so a
 * test must dispose one before it opens the same path again.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using Clearfield.Desktop;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Desktop;
using Microsoft.Data.Sqlite;

namespace Clearfield.Tests.Platform;

/// <summary>
/// Makes files or folders read-only until disposed. Root ignores permission bits, so for root this is
/// the immutable attribute (which also stops writes through files already open); otherwise chmod.
/// </summary>
internal sealed class ReadOnlyPaths : IDisposable
{
    /// <summary>
    /// Holds only paths that were really changed, each with its mode from before, so that Dispose
    /// undoes exactly those.
    /// </summary>
    private readonly List<(string Path, UnixFileMode Mode)> _done = new();
    private readonly bool _attribute;

    private ReadOnlyPaths(bool attribute) => _attribute = attribute;

    /// <summary>Null when this machine cannot do it (Windows, or a file system without the attribute).</summary>
    public static ReadOnlyPaths? Make(params string[] paths)
    {
        if (OperatingSystem.IsWindows()) return null;
        var ro = new ReadOnlyPaths(Environment.IsPrivilegedProcess);
        foreach (var p in paths)
        {
            var mode = File.GetUnixFileMode(p);
            if (ro._attribute)
            {
                if (Chattr("+i", p) != 0)
                {
                    // Paths handled earlier in the loop are already immutable and have to be
                    // released here, because the caller gets null and has nothing to dispose.
                    ro.Dispose();
                    return null;
                }
            }
            else
            {
                // Takes the write bit from owner, group and others and leaves the rest: 0644
                // becomes 0444.
                File.SetUnixFileMode(p, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
            }
            ro._done.Add((p, mode));
        }
        return ro;
    }

    /// <summary>True when writes through an already open file stop too (only the attribute does that).</summary>
    public bool StopsOpenFiles => _attribute;

    public void Dispose()
    {
        foreach (var (p, mode) in _done)
        {
            // The attribute branch never altered the mode, so removing the flag is enough; the
            // other branch puts the recorded mode back.
            if (_attribute) Chattr("-i", p);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(p, mode);
        }
        _done.Clear();
    }

    /// <summary>
    /// Gives the exit code of chattr, or -1 when the program cannot be started. Make treats
    /// anything but 0 as "cannot be done here".
    /// </summary>
    private static int Chattr(string flag, string path)
    {
        try
        {
            var psi = new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            // Reading the error stream to its end before waiting keeps the child from blocking on
            // a full pipe.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1; // no chattr on this machine
        }
    }
}

/// <summary>Faults of the disk and of the file: each must leave the game playing or stop it with one sentence, never crash it.</summary>
public class StoreFaultTests
{
    /// <summary>
    /// Lists folders with a trailing slash and files with the hash of their contents, in ordinal
    /// order, so two snapshots differ as soon as an entry is added, removed, renamed or rewritten.
    /// Permission bits are not part of it.
    /// </summary>
    private static string[] Tree(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => Directory.Exists(p) ? p + "/" : p + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>Writes one row into the save behind the store's back, as damage or another program would.</summary>
    private static void WriteRow(string path, string values)
    {
        // Without pooling the file is really closed on dispose; a pooled connection would keep it
        // open while the store under test uses it.
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The values are pasted in as SQL text on purpose, so that a test can write literals such
        // as 9e999 or x'00ff' that a typed parameter would not carry.
        cmd.CommandText = $"INSERT OR REPLACE INTO kv(key, kind, value) VALUES({values})";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Leaves a closed save with dayIndex 4, the sound value that later checks expect to survive
    /// beside a damaged one.
    /// </summary>
    private static void MakeSave(string path)
    {
        using var s = new SqliteKeyValueStore(path);
        s.SetInt("dayIndex", 4);
    }

    /// <summary>Sets up one way of being unwritable; returns the save path and what holds it read-only.</summary>
    private static (string Path, ReadOnlyPaths? Ro) Unwritable(TempDir dir, string situation)
    {
        string game = dir.File("game");
        Directory.CreateDirectory(game);
        string save = Path.Combine(game, "save.db");
        switch (situation)
        {
            case "parent is a file":
                File.WriteAllText(dir.File("notafolder"), "x");
                return (Path.Combine(dir.File("notafolder"), "save.db"), null);
            case "grandparent is a file":
                File.WriteAllText(dir.File("notafolder"), "x");
                return (Path.Combine(dir.File("notafolder"), "sub", "save.db"), null);
            case "read-only save":
                MakeSave(save);
                return (save, ReadOnlyPaths.Make(save));
            case "read-only folder with a save":
                MakeSave(save);
                return (save, ReadOnlyPaths.Make(game));
            case "read-only folder, new save":
                return (save, ReadOnlyPaths.Make(game));
            case "read-only folder above a missing one":
                return (Path.Combine(game, "sub", "save.db"), ReadOnlyPaths.Make(game));
            case "read-only side file":
                MakeSave(save);
                File.WriteAllBytes(save + "-wal", []);
                return (save, ReadOnlyPaths.Make(save + "-wal"));
            case "read-only lock file":
                MakeSave(save);
                // This relies on the lock file staying behind after MakeSave closes the store,
                // since reading the mode of a missing file throws.
                return (save, ReadOnlyPaths.Make(SqliteKeyValueStore.LockPathFor(save)));
            default:
                throw new ArgumentOutOfRangeException(nameof(situation));
        }
    }

    /// <summary>
    /// Tells apart the two meanings of a null Ro: for the "is a file" situations it is expected,
    /// while for the read-only ones it means this machine cannot do it and the test is skipped.
    /// </summary>
    private static bool NeedsReadOnly(string situation) => situation.StartsWith("read-only", StringComparison.Ordinal);

    [SkippableTheory]
    [InlineData("parent is a file", "is a file, not a folder")]
    [InlineData("grandparent is a file", "is a file, not a folder")]
    [InlineData("read-only save", "the file is read-only")]
    [InlineData("read-only folder with a save", "its folder is read-only")]
    [InlineData("read-only folder, new save", "its folder is read-only")]
    [InlineData("read-only folder above a missing one", "its folder cannot be made")]
    [InlineData("read-only side file", "save.db-wal' is read-only")]
    [InlineData("read-only lock file", "save.db.lock' is read-only")]
    public void A_save_that_cannot_be_written_stops_the_open_with_one_sentence_and_touches_nothing(string situation, string reason)
    {
        using var dir = new TempDir();
        var (path, ro) = Unwritable(dir, situation);
        // Declared after dir and so disposed before it: the paths become writable again before the
        // temporary folder is cleaned up.
        using var _ = ro;
        Skip.If(NeedsReadOnly(situation) && ro == null, "this machine cannot make a file read-only");
        // Taken after the situation is set up, so only what the failed open does can make a
        // difference.
        var before = Tree(dir.Path);

        var ex = Assert.Throws<StoreUnwritableException>(() => new SqliteKeyValueStore(path));

        Assert.StartsWith($"The saved game '{path}' cannot be written: ", ex.Message);
        Assert.Contains(reason, ex.Message);
        Assert.EndsWith(".", ex.Message);
        Assert.DoesNotContain("\n", ex.Message);
        Assert.Equal(before, Tree(dir.Path));
    }

    [SkippableTheory]
    [InlineData("parent is a file")]
    [InlineData("read-only save")]
    [InlineData("read-only folder with a save")]
    public void The_game_exits_2_with_one_sentence_and_moves_nothing_aside_when_its_save_cannot_be_written(string situation)
    {
        using var dir = new TempDir();
        var (path, ro) = Unwritable(dir, situation);
        using var _ = ro;
        Skip.If(NeedsReadOnly(situation) && ro == null, "this machine cannot make a file read-only");
        var before = Tree(dir.Path);

        var r = ProcessRunner.Clearfield("--headless", "--frames", "1", "--store", path);

        Assert.Equal(2, r.ExitCode);
        // Exactly one line may appear on the error stream, so a stack trace or a second message
        // fails the test.
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.StartsWith($"clearfield: The saved game '{path}' cannot be written: ", line);
        Assert.Equal(before, Tree(dir.Path));
    }

    [Theory]
    [InlineData("held by a running game")]
    [InlineData("lock file is a folder")]
    public void Only_a_real_lock_conflict_says_another_game_is_running(string situation)
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var lockPath = SqliteKeyValueStore.LockPathFor(path);
        MakeSave(path);
        IKeyValueStore? first = null;
        try
        {
            // The first store stays open across the second open, so its lock is in force; in the
            // other situation nobody holds a lock, and the open fails because a folder stands
            // where the lock file belongs.
            if (situation == "held by a running game") first = new SqliteKeyValueStore(path);
            else
            {
                File.Delete(lockPath);
                Directory.CreateDirectory(lockPath);
            }
            var ex = Assert.ThrowsAny<StoreException>(() => new SqliteKeyValueStore(path));
            if (first != null)
            {
                Assert.IsType<StoreLockedException>(ex);
                Assert.Contains("in use by another running Clearfield", ex.Message);
            }
            else
            {
                Assert.IsNotType<StoreLockedException>(ex);
                Assert.DoesNotContain("another running", ex.Message);
                // With no other game to blame, the message has to name the path that is in the
                // way.
                Assert.Contains(lockPath, ex.Message);
            }
        }
        finally
        {
            first?.Dispose();
        }
        // An access error must not be taken for a lock held by another process, or the player
        // would be told to look for a game that is not running.
        Assert.False(SqliteKeyValueStore.IsSharingViolation(new IOException("Permission denied", 13)));
    }

    /// <summary>
    /// Each row is written past the store, then read through it. The value 4294967296 is 2 to the
    /// power 32, one more than 32 bits can hold, and '12' is text under a kind that other rows use
    /// with numbers.
    /// </summary>
    [Theory]
    [InlineData("Speed", "1", "NULL", false)]
    [InlineData("Money", "2", "'NaN'", false)] // how an older build kept NaN
    [InlineData("Money", "2", "9e999", false)] // infinity
    [InlineData("Money", "2", "1e300", false)] // beyond a float
    [InlineData("Money", "2", "3", true)] // a whole number where a float is kept still makes sense
    [InlineData("big", "1", "4294967296", false)]
    [InlineData("count", "1", "'12'", false)]
    [InlineData("name", "3", "x'00ff'", false)]
    [InlineData("mask", "4", "NULL", false)]
    [InlineData("odd", "7", "1", false)]
    [InlineData("odd", "'int'", "1", false)]
    public void A_stored_value_that_makes_no_sense_is_logged_with_its_key_and_reads_as_absent(string key, string sqlKind, string sqlValue, bool makesSense)
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        MakeSave(path);
        WriteRow(path, $"'{key}', {sqlKind}, {sqlValue}");

        var log = new List<string>();
        using (var s = new SqliteKeyValueStore(path))
        {
            s.Log = log.Add; // lines of the open wait for the sink
            // One bad row must not cost the others: the sound value still reads.
            Assert.Equal(4, s.GetInt("dayIndex"));
            Assert.Equal(makesSense, s.HasKey(key));
            if (makesSense) Assert.Empty(log);
            else Assert.Contains($"'{key}'", Assert.Single(log));
            var json = JsonDocument.Parse(SaveJson.Export(s)).RootElement;
            // The export has to agree with HasKey, leaving the key out exactly when the store
            // calls it absent.
            Assert.Equal(makesSense, json.TryGetProperty(key, out _));
        }
        // Left as it was: the game's next write of the key replaces it.
        using var raw = new SqliteConnection($"Data Source={path};Pooling=False");
        // Asks the database directly, because the store would report the key as absent whether or
        // not the row is still there.
        raw.Open();
        using var count = raw.CreateCommand();
        count.CommandText = $"SELECT count(*) FROM kv WHERE key = '{key}'";
        Assert.Equal(1L, count.ExecuteScalar());
    }

    [Fact]
    public void Save_export_of_a_damaged_value_prints_the_rest_and_names_what_it_left_out()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        MakeSave(path);
        WriteRow(path, "'Speed', 1, NULL");
        var r = ProcessRunner.Clearfield("save", "export", "--store", path);
        // A damaged value does not make the export fail. The JSON goes to standard output and the
        // remark to standard error, so the output still parses.
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(4, JsonDocument.Parse(r.Stdout).RootElement.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.StartsWith("clearfield: The saved value 'Speed'", r.Stderr.Trim());
    }

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    /// <summary>
    /// The SQLite kind always uses the same path within dir, which lets a test reopen it and see
    /// what reached the file; the memory kind ignores dir.
    /// </summary>
    private static IKeyValueStore Open(string kind, TempDir dir) =>
        kind == "memory" ? new MemoryKeyValueStore() : new SqliteKeyValueStore(dir.File("save.db"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_read_of_the_wrong_kind_gives_the_default_and_is_logged_once_per_key(string kind)
    {
        using var dir = new TempDir();
        using var s = Open(kind, dir);
        var log = new List<string>();
        s.Log = log.Add;
        s.SetString("name", "x");
        s.SetFloat("Money", 2f);
        Assert.Equal(0, s.GetInt("name"));
        Assert.Equal(5, s.GetInt("name", 5));
        Assert.Equal(0f, s.GetFloat("name"));
        Assert.Null(s.GetBlob("Money"));
        Assert.Equal("", s.GetString("Money"));
        // Five reads of the wrong kind, three of 'name' and two of 'Money', give two lines: the
        // log is limited per key, not per read or per kind asked for.
        Assert.Equal(2, log.Count);
        Assert.Contains("'name' is stored as a string but was read as an int", log[0]);
        Assert.Contains("'Money'", log[1]);
    }

    public static TheoryData<string, float> NonFinite => new()
    {
        { "memory", float.NaN }, { "memory", float.PositiveInfinity }, { "memory", float.NegativeInfinity },
        { "sqlite", float.NaN }, { "sqlite", float.PositiveInfinity }, { "sqlite", float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_float_is_refused_logged_and_never_reaches_the_file(string kind, float bad)
    {
        using var dir = new TempDir();
        var log = new List<string>();
        using (var s = Open(kind, dir))
        {
            s.Log = log.Add;
            s.SetFloat("Money", 5f);
            s.SetFloat("Money", bad);
            s.SetFloat("Money", bad);
            s.SetFloat("fresh", bad);
            s.Set("viaValue", new StoreValue(StoreKind.Float, Float: double.MaxValue)); // too big for a float
            // A refused write leaves the earlier value standing, and a key that had none stays
            // absent.
            Assert.Equal(5f, s.GetFloat("Money"));
            Assert.False(s.HasKey("fresh"));
            Assert.False(s.HasKey("viaValue"));
            // Frame mode is off here, so the write of 5 has reached the disk without an EndFrame.
            if (s is MemoryKeyValueStore m) Assert.Equal(5f, m.Disk["Money"].Float);
        }
        // Four refusals give three lines, since the second bad write to 'Money' is not logged
        // again.
        Assert.Equal(3, log.Count);
        Assert.Contains("'Money'", log[0]);
        Assert.Contains("'fresh'", log[1]);
        if (kind != "sqlite") return;
        var again = new List<string>();
        // The sink is passed to the constructor so that complaints made during the open are caught
        // as well; an empty log shows that nothing senseless was stored.
        using var reopened = new SqliteKeyValueStore(dir.File("save.db"), again.Add);
        Assert.Equal(5f, reopened.GetFloat("Money"));
        Assert.Empty(again);
    }

    [Fact]
    public void A_failing_disk_in_play_keeps_the_game_on_its_copy_tells_once_retries_every_60_frames_and_tells_when_saved()
    {
        var s = new MemoryKeyValueStore();
        s.EnterFrameMode();
        var notices = new List<string>();
        s.Notice += notices.Add;
        s.SetFloat("Money", 10f);
        s.EndFrame();

        s.FailAllWrites = true;
        s.SetFloat("Money", 4f);
        s.SetInt("bought", 1);
        s.EndFrame();
        var failing = s.Health;
        Assert.True(failing.Failing);
        // Two keys changed in the failed frame, and both count as unsaved.
        Assert.Equal(2, failing.UnsavedWrites);
        Assert.Contains("simulated full disk", failing.FirstError);
        Assert.Equal("Your progress cannot be saved right now (simulated full disk); the game plays on and keeps trying.", Assert.Single(notices));
        // Reads come from the copy in memory, which has the new value, while the disk still holds
        // the last one that was committed.
        Assert.Equal(4f, s.GetFloat("Money"));
        Assert.Equal(10f, s.Disk["Money"].Float);
        int attempts = s.Attempts;

        // Another kind of failure later does not replace the first error, and nobody is told twice.
        s.FailAllWrites = false;
        s.FailOnKey = "bought";
        // Runs one frame fewer than the retry interval. Money changes in each of them, and even so
        // no attempt is made before the interval is over.
        for (int f = 1; f < CachedKeyValueStore.RetryEveryFrames; f++)
        {
            s.SetFloat("Money", 4f - f * 0.01f);
            s.EndFrame();
        }
        Assert.Equal(attempts, s.Attempts);
        s.EndFrame();
        // The interval ends with this frame and one attempt is made. It fails on 'bought', but the
        // error reported remains the first one.
        Assert.Equal(attempts + 1, s.Attempts);
        Assert.Equal(failing.FirstError, s.Health.FirstError);
        Assert.Single(notices);

        s.FailOnKey = null;
        for (int f = 0; f < CachedKeyValueStore.RetryEveryFrames; f++) s.EndFrame();
        // After recovery nothing is unsaved and Failing is false, yet the first error is kept in
        // Health.
        Assert.Equal(new StoreHealth(failing.FirstError, 0, false), s.Health);
        // The player hears of it once it has held for a while.
        Assert.Single(notices);
        for (int f = 0; f < CachedKeyValueStore.RecoveryQuietFrames; f++) s.EndFrame();
        Assert.Equal(2, notices.Count);
        Assert.Contains("saved again", notices[1]);
        // What gets saved is the latest value from the frames played meanwhile, not the one that
        // failed first.
        Assert.Equal(s.GetFloat("Money"), s.Disk["Money"].Float);
        Assert.Equal(1, s.Disk["bought"].Int);
    }

    [Fact]
    public void A_disk_that_takes_a_commit_and_refuses_the_next_gives_one_pair_of_notices()
    {
        var s = new MemoryKeyValueStore();
        s.EnterFrameMode();
        var notices = new List<string>();
        s.Notice += notices.Add;
        // Every turn fails once and then recovers by a retry. The next failure comes before the
        // quiet time has passed, so the player is not told of the recovery, nor of the new
        // failure. This needs RecoveryQuietFrames to be longer than the good stretch within a
        // turn.
        for (int turn = 0; turn < 5; turn++)
        {
            s.FailAllWrites = true;
            s.SetInt("n", turn);
            s.EndFrame();
            s.FailAllWrites = false;
            for (int f = 0; f < CachedKeyValueStore.RetryEveryFrames; f++) s.EndFrame();
            Assert.False(s.Health.Failing);
        }
        Assert.Single(notices);
        for (int f = 0; f < CachedKeyValueStore.RecoveryQuietFrames; f++) s.EndFrame();
        Assert.Equal(2, notices.Count);
        Assert.Contains("saved again", notices[1]);
        // The last turn wrote 4, and it reached the disk although the notices skipped the turns
        // between.
        Assert.Equal(4, s.Disk["n"].Int);
    }

    [SkippableFact]
    public void A_save_made_read_only_during_play_keeps_the_game_going_and_is_written_once_it_can_be_again()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var notices = new List<string>();
        using (var s = new SqliteKeyValueStore(path))
        {
            s.EnterFrameMode();
            s.Notice += notices.Add;
            s.SetInt("dayIndex", 1);
            s.EndFrame();
            // The side file is frozen together with the save, since SQLite in write-ahead mode
            // puts new commits there first.
            using (var ro = ReadOnlyPaths.Make(path, path + "-wal"))
            {
                // The pattern also catches null, so the test is skipped both where nothing can be
                // made read-only and where only permission bits can.
                Skip.If(ro is not { StopsOpenFiles: true }, "only the immutable attribute stops writes to a file already open");
                s.SetInt("dayIndex", 2);
                s.SetFloat("Money", 3f);
                s.EndFrame();
                Assert.Equal(new StoreHealth($"The saved game '{path}' cannot be written: the file is read-only.", 2, true), s.Health);
                Assert.Single(notices);
                Assert.Equal(2, s.GetInt("dayIndex"));
                // A whole interval with the files still frozen makes a retry fail too, and the
                // store must stay in the failing state.
                for (int f = 0; f < CachedKeyValueStore.RetryEveryFrames; f++) s.EndFrame();
                Assert.True(s.Health.Failing);
            }
            // The attribute is gone by now, so one more interval is enough for a retry to succeed.
            for (int f = 0; f < CachedKeyValueStore.RetryEveryFrames; f++) s.EndFrame();
            Assert.False(s.Health.Failing);
            for (int f = 0; f < CachedKeyValueStore.RecoveryQuietFrames; f++) s.EndFrame();
            Assert.Equal(2, notices.Count);
        }
        // Reopened after the first store is disposed, so these values come from the file and not
        // from the copy in memory.
        using var again = new SqliteKeyValueStore(path);
        Assert.Equal(2, again.GetInt("dayIndex"));
        Assert.Equal(3f, again.GetFloat("Money"));
    }

    [Fact]
    public void Export_leaves_out_what_json_cannot_carry_names_it_and_prints_what_import_reads_back()
    {
        var s = new MemoryKeyValueStore();
        s.SetInt("dayIndex", 4);
        s.SetString("ok", "çöğ ✓");
        // Half of a surrogate pair on its own is not valid Unicode text and has no UTF-8 form.
        // Here it stands in a value, on the next line in a key; both entries must be left out.
        s.SetString("lone", "a\udc00b");
        s.SetString("key\ud800", "x");
        s.SetBlob("mask", [1, 2]);
        var left = new List<string>();
        var json = SaveJson.Export(s, left.Add);
        var names = JsonDocument.Parse(json).RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "dayIndex", "mask", "ok" }, names);
        Assert.Equal(2, left.Count);
        Assert.Contains(left, l => l.StartsWith("'lone' is left out", StringComparison.Ordinal));
        // Of five entries two are left out, and the import reads back the other three.
        Assert.Equal(3, SaveJson.Parse(json, "the export").Count);
    }
}
