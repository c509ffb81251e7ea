/*
 * Checks how a SQLite-backed store treats rows it cannot read as the kind asked for. A test lets
 * the store create the save and close it, then plants a bad row over a separate connection and
 * opens the store again. That order matters, since planting needs the kv table to exist. The last
 * test runs the game itself on such a save and reads back its state dump and the store.
 */
using System.Text.Json;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Desktop;
using Microsoft.Data.Sqlite;

namespace Clearfield.Tests.Platform;

/// <summary>A value the file holds but cannot be read is told apart from one that is not there, so the game can rebuild it.</summary>
public class StoreUnreadableTests
{
    /// <summary>
    /// The values text goes straight into the SQL as key, kind and value, so callers quote it
    /// themselves. Pooling is off so that disposing the connection closes the file instead of
    /// keeping it in a pool.
    /// </summary>
    private static void WriteRow(string path, string values)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"INSERT OR REPLACE INTO kv(key, kind, value) VALUES({values})";
        cmd.ExecuteNonQuery();
    }

    private static void MakeSave(string path, Action<SqliteKeyValueStore>? more = null)
    {
        using var s = new SqliteKeyValueStore(path);
        s.SetInt("Level", 1);
        more?.Invoke(s);
    }

    /// <summary>
    /// The rows of kind 1 fail on their value; the last fails on its kind, although 5 would fit.
    /// 4611686018427387904 is 2 to the power 62, far outside a 32-bit int.
    /// </summary>
    public static TheoryData<string, string> DamagedInts => new()
    {
        { "1, NULL", "NULL" },
        { "1, 'five'", "text" },
        { "1, x'05'", "blob" },
        { "1, 4611686018427387904", "4611686018427387904" },
        { "9, 5", "unknown kind 9" },
    };

    [Theory]
    [MemberData(nameof(DamagedInts))]
    public void A_damaged_row_reads_as_absent_and_says_what_it_held_until_the_key_is_written(string row, string told)
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        MakeSave(path);
        WriteRow(path, "'dayIndex', " + row);
        using (var s = new SqliteKeyValueStore(path))
        {
            Assert.False(s.HasKey("dayIndex"));
            Assert.Equal(0, s.GetInt("dayIndex"));
            Assert.Contains(told, s.Unreadable("dayIndex", StoreKind.Int));
            // Level is a sound neighbour and absent was not stored: neither may be reported as
            // damaged.
            Assert.Null(s.Unreadable("Level", StoreKind.Int));
            Assert.Null(s.Unreadable("absent", StoreKind.Int));
            s.SetInt("dayIndex", 5);
            Assert.Null(s.Unreadable("dayIndex", StoreKind.Int));
        }
        // Reopening shows that the 5 replaced the bad row in the file, not just in memory.
        using (var s = new SqliteKeyValueStore(path))
        {
            Assert.Null(s.Unreadable("dayIndex", StoreKind.Int));
            Assert.Equal(5, s.GetInt("dayIndex"));
        }
    }

    [Fact]
    public void A_value_of_another_kind_is_unreadable_as_the_kind_asked_for_and_a_wipe_forgets_damage()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        MakeSave(path, s => s.SetFloat("dayIndex", 3f));
        WriteRow(path, "'secIndex', 1, NULL");
        using var s = new SqliteKeyValueStore(path);
        Assert.Equal("is stored as a float", s.Unreadable("dayIndex", StoreKind.Int));
        Assert.Null(s.Unreadable("dayIndex", StoreKind.Float));
        Assert.NotNull(s.Unreadable("secIndex", StoreKind.Int));
        s.DeleteAll();
        Assert.Null(s.Unreadable("secIndex", StoreKind.Int));
        Assert.Null(s.Unreadable("dayIndex", StoreKind.Int));
    }

    [Fact]
    public void The_game_on_a_save_with_an_unreadable_dayIndex_goes_on_on_the_day_its_flags_show()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        MakeSave(path, s =>
        {
            // Days 0 to 4 are cleared and day 5 is opened but not cleared, so the flags point to
            // day 5.
            for (int i = 0; i <= 4; i++) s.SetInt($"clearedDay{i:00}", 1);
            for (int i = 0; i <= 5; i++) s.SetInt($"openedDay{i:00}", 1);
        });
        WriteRow(path, "'dayIndex', 1, NULL");
        var dump = dir.File("state.json");
        var r = ProcessRunner.Clearfield("--headless", "--skip-intro", "--seconds", "2", "--store", path, "--dump-state", dump);
        Assert.Equal(0, r.ExitCode);
        var state = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.Equal(5, state.GetProperty("dayIndex").GetInt32());
        // The game has exited by now, so this shows the rebuilt index was saved as well as dumped.
        using var s = new SqliteKeyValueStore(path);
        Assert.Equal(5, s.GetInt("dayIndex"));
    }
}
