/*
 * Pins down what a key-value store promises, then what the SQLite one adds by living in a file.
 * Tests fed by Kinds run the same steps on the in-memory and the SQLite store, so both must behave
 * alike; most others reopen, kill, damage, move or lock a real file. A test with a TempDir
 * declares it before its store, because using disposes in reverse order and the folder should go
 * only once the store is closed. Closing a store also frees its path for the next one.
 */
using System.Diagnostics;
using Clearfield.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Clearfield.Tests.Platform;

/// <summary>A temporary folder for store files, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => System.IO.Directory.CreateDirectory(Path);
    /// <summary>
    /// A fresh GUID gives each instance its own folder, so tests running side by side do not share
    /// a save. The initializer runs before the constructor body, which creates the folder.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "clearfield-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // Pooled connections can keep a database file open after they are closed, which on Windows
        // stops the folder from being deleted.
        SqliteConnection.ClearAllPools();
        // A folder that is still in use is left behind rather than failing a test that has passed;
        // other kinds of exception still come through.
        try { System.IO.Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class StoreTests
{
    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private static IKeyValueStore Open(string kind, TempDir dir) =>
        kind == "memory" ? new MemoryKeyValueStore() : new SqliteKeyValueStore(dir.File("save.db"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Absent_keys_and_keys_of_another_kind_read_as_defaults(string kind)
    {
        using var dir = new TempDir();
        using var s = Open(kind, dir);
        Assert.Equal(0, s.GetInt("nope"));
        Assert.Equal(0f, s.GetFloat("nope"));
        Assert.Equal("", s.GetString("nope"));
        Assert.Null(s.GetBlob("nope"));
        Assert.Equal(7, s.GetInt("nope", 7));

        s.SetFloat("Money", 12.5f);
        s.SetInt("dayIndex", 4);
        s.SetString("name", "x");
        // Values are not converted between kinds: 12.5 read as an int gives the default 0, not 12.
        Assert.Equal(0, s.GetInt("Money"));
        Assert.Equal(0f, s.GetFloat("dayIndex"));
        Assert.Equal("", s.GetString("dayIndex"));
        Assert.Equal(12.5f, s.GetFloat("Money"));
        Assert.Equal(4, s.GetInt("dayIndex"));
        Assert.True(s.HasKey("name"));

        s.SetInt("Money", 3); // a key may change kind
        Assert.Equal(3, s.GetInt("Money"));
        Assert.Equal(0f, s.GetFloat("Money"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Delete_key_and_delete_all(string kind)
    {
        using var dir = new TempDir();
        using var s = Open(kind, dir);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetBlob("mask", [1, 2, 3]);
        s.DeleteKey("a");
        s.DeleteKey("never");
        Assert.False(s.HasKey("a"));
        Assert.Equal(2, s.GetInt("b"));
        Assert.Equal(new byte[] { 1, 2, 3 }, s.GetBlob("mask"));
        s.DeleteAll();
        Assert.Empty(s.Snapshot());
        Assert.Equal(0, s.GetInt("b"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_batch_that_throws_rolls_every_write_back(string kind)
    {
        using var dir = new TempDir();
        using var s = Open(kind, dir);
        s.SetInt("dayIndex", 1);
        s.SetFloat("Money", 5f);
        Assert.Throws<InvalidOperationException>(() => s.Batch(() =>
        {
            s.SetInt("dayIndex", 2);
            s.DeleteKey("Money");
            s.SetInt("new", 9);
            // The inner Commit does not make its write final: it still belongs to the outer batch
            // and goes when that one throws.
            using (var inner = s.BeginBatch())
            {
                s.SetInt("inner", 1);
                inner.Commit();
            }
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal(1, s.GetInt("dayIndex"));
        Assert.Equal(5f, s.GetFloat("Money"));
        Assert.False(s.HasKey("new"));
        Assert.False(s.HasKey("inner"));
    }

    [Fact]
    public void A_write_that_fails_inside_a_batch_rolls_the_whole_batch_back()
    {
        // FailOnKey makes a write of that key throw IOException. The batch sets a to 2 and then
        // fails on bad, so a must read 1 again, the value from before the batch.
        var s = new MemoryKeyValueStore { FailOnKey = "bad" };
        s.SetInt("a", 1);
        Assert.Throws<IOException>(() => s.Batch(() =>
        {
            s.SetInt("a", 2);
            s.SetInt("bad", 3);
        }));
        Assert.Equal(1, s.GetInt("a"));
        Assert.False(s.HasKey("bad"));
        Assert.Throws<IOException>(() => s.SetInt("bad", 1));
        Assert.False(s.HasKey("bad"));
    }

    [Fact]
    public void Sqlite_values_survive_reopening_exactly()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        using (var s = new SqliteKeyValueStore(path))
        {
            // Floats are compared without a tolerance, so storing them as rounded text would show.
            // The sum has no short decimal form, and the next two are the smallest positive and
            // the lowest finite float.
            s.SetFloat("Money", 0.1f + 0.2f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("max", -float.MaxValue);
            s.SetInt("big", int.MinValue);
            s.SetString("unicode", "çöğ ✓");
            s.SetBlob("mask", [0, 255, 7]);
            s.Batch(() => { for (int i = 0; i < 300; i++) s.SetInt("k" + i, i); });
            s.DeleteKey("k5");
        }
        using (var s = new SqliteKeyValueStore(path))
        {
            Assert.Equal(0.1f + 0.2f, s.GetFloat("Money"));
            Assert.Equal(float.Epsilon, s.GetFloat("tiny"));
            Assert.Equal(-float.MaxValue, s.GetFloat("max"));
            Assert.Equal(int.MinValue, s.GetInt("big"));
            Assert.Equal("çöğ ✓", s.GetString("unicode"));
            Assert.Equal(new byte[] { 0, 255, 7 }, s.GetBlob("mask"));
            Assert.Equal(299, s.GetInt("k299"));
            Assert.False(s.HasKey("k5"));
            // Six named keys and 300 from the batch, less the deleted k5, make 305.
            Assert.Equal(305, s.Snapshot().Count);
        }
    }

    [Fact]
    public void Keys_are_data_not_sql()
    {
        using var dir = new TempDir();
        using var s = new SqliteKeyValueStore(dir.File("save.db"));
        // Pasted into SQL text this key would end the string literal and drop the table; the write
        // after it shows the table is still there.
        const string nasty = "x'); DROP TABLE kv; --";
        s.SetString(nasty, nasty);
        s.SetInt("after", 1);
        Assert.Equal(nasty, s.GetString(nasty));
        // Disposed here so the path can be opened again; the using disposes it a second time at
        // the end, which must do no harm.
        s.Dispose();
        using var again = new SqliteKeyValueStore(dir.File("save.db"));
        Assert.Equal(nasty, again.GetString(nasty));
        Assert.Equal(1, again.GetInt("after"));
    }

    [Fact]
    public void A_process_killed_mid_writes_leaves_every_completed_write_and_no_half_batch()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var child = Path.Combine(AppContext.BaseDirectory, "Clearfield.StoreChild.dll");
        var psi = new ProcessStartInfo("dotnet", [child, path]) { RedirectStandardOutput = true, UseShellExecute = false };
        int lastWrite = -1, lastBatch = -1;
        using (var p = Process.Start(psi)!)
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var parts = line.Split(' ');
                // A line such as w 12 reports single write 12; any other first word reports a
                // batch number.
                if (parts[0] == "w") lastWrite = int.Parse(parts[1]);
                else lastBatch = int.Parse(parts[1]);
                if (lastWrite >= 3000) break;
            }
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        Assert.True(lastWrite >= 3000, "the child wrote too little before it stopped");
        // The killed game's lock file is still there; it must not keep the next start out.
        Assert.True(File.Exists(SqliteKeyValueStore.LockPathFor(path)));
        using var s = new SqliteKeyValueStore(path);
        for (int i = 0; i <= lastWrite; i++) Assert.Equal(i, s.GetInt("single" + i, -1));
        // Batches up to lastBatch must have all 50 keys. Later ones may have been committed
        // without their line being read: with lastBatch 7, batch 8 may hold 50, and the first
        // later batch holding none ends the loop.
        for (int b = 0; ; b++)
        {
            int present = Enumerable.Range(0, 50).Count(k => s.HasKey($"batch{b}_{k}"));
            if (b <= lastBatch) Assert.Equal(50, present);
            else
            {
                Assert.True(present is 0 or 50, $"batch {b} is half there ({present} of 50)");
                if (present == 0) break;
            }
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("foreign")]
    public void A_damaged_or_foreign_file_gives_the_corrupt_store_exception_and_is_left_alone(string what)
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        switch (what)
        {
            case "garbage":
                // Fixed bytes that are no SQLite database; the cast wraps, so i = 7 gives 259 -
                // 256 = 3.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "truncated":
                // Some 400,000 characters of values spread over many pages, so the cut at half the
                // length leaves the header in place and loses real content.
                using (var s = new SqliteKeyValueStore(path))
                    s.Batch(() => { for (int i = 0; i < 2000; i++) s.SetString("key" + i, new string('x', 200)); });
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "foreign":
                // A sound SQLite database with a table that is not the store's. Pooling is off so
                // that closing the connection lets go of the file before it is read.
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE people(name TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        var before = File.ReadAllBytes(path);
        var ex = Assert.Throws<StoreCorruptException>(() => new SqliteKeyValueStore(path));
        Assert.Contains(path, ex.Message);
        Assert.Equal(before, File.ReadAllBytes(path));

        var moved = SqliteKeyValueStore.MoveAside(path, new DateTime(2026, 12, 23, 4, 5, 6, DateTimeKind.Utc));
        Assert.EndsWith("save.db.corrupt-20261223T040506Z", moved);
        Assert.False(File.Exists(path));
        using var fresh = new SqliteKeyValueStore(path);
        Assert.Empty(fresh.Snapshot());
    }

    [Fact]
    public void Moving_aside_takes_the_wal_and_shm_files_along()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        // Plain text is enough here, since MoveAside takes the files as they are, and each text
        // shows which file ended up where.
        File.WriteAllText(path, "db");
        File.WriteAllText(path + "-wal", "wal");
        File.WriteAllText(path + "-shm", "shm");
        var moved = SqliteKeyValueStore.MoveAside(path, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.Equal("wal", File.ReadAllText(moved + "-wal"));
        Assert.Equal("shm", File.ReadAllText(moved + "-shm"));
        Assert.False(File.Exists(path + "-wal"));
        var again = SqliteKeyValueStore.MoveAside(moved, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.True(File.Exists(again));
    }

    [Fact]
    public void A_store_held_by_another_game_is_reported_as_locked_and_left_untouched()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        using var first = new SqliteKeyValueStore(path);
        first.SetInt("dayIndex", 3);
        // The second store is in the same process, so the lock must hold between stores and not
        // just between processes.
        var ex = Assert.Throws<StoreLockedException>(() => new SqliteKeyValueStore(path));
        Assert.Contains("another running Clearfield", ex.Message);
        first.SetInt("dayIndex", 4);
        Assert.Equal(4, first.GetInt("dayIndex"));
        first.Dispose();
        using var later = new SqliteKeyValueStore(path);
        Assert.Equal(4, later.GetInt("dayIndex"));
    }
}
