using System.Text.Json;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Clearfield.Tests.Desktop;

public class SaveImportTests
{
    private static JsonElement Export(string save)
    {
        var r = ProcessRunner.Clearfield("save", "export", "--store", save);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return JsonDocument.Parse(r.Stdout).RootElement.Clone();
    }

    [Fact]
    public void Import_keeps_the_replaced_save_beside_it_with_what_was_still_in_its_log()
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        using (var store = new SqliteKeyValueStore(save))
        {
            store.SetInt("dayIndex", 7);
            store.SetFloat("Money", 99.5f);
        }
        // A write that only the -wal file holds: another connection keeps the log open and unfolded.
        using var writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = save, Pooling = false }.ToString());
        writer.Open();
        using (var cmd = writer.CreateCommand())
        {
            cmd.CommandText = "PRAGMA wal_autocheckpoint = 0; INSERT INTO kv(key, kind, value) VALUES ('inTheLog', 1, 42);";
            cmd.ExecuteNonQuery();
        }
        Assert.True(new FileInfo(save + "-wal").Length > 0);

        var json = dir.File("empty.json");
        File.WriteAllText(json, "{}");
        var r = ProcessRunner.Clearfield("save", "import", json, "--store", save);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var kept = Assert.Single(Directory.GetFiles(dir.Path, "save.db.before-import-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"save\.db\.before-import-\d{8}T\d{6}Z$", kept);
        Assert.Contains($"kept as '{kept}'", r.Stdout);
        writer.Close();

        // The copy stands alone: no log of its own beside it, and everything the save held.
        Assert.False(File.Exists(kept + "-wal") && new FileInfo(kept + "-wal").Length > 0);
        var old = Export(kept);
        Assert.Equal(7, old.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.Equal(99.5, old.GetProperty("Money").GetProperty("float").GetDouble());
        Assert.Equal(42, old.GetProperty("inTheLog").GetProperty("int").GetInt32());
        Assert.Empty(Export(save).EnumerateObject());
    }

    [Fact]
    public void Each_import_keeps_its_own_copy_and_a_first_import_has_none_to_keep()
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        var json = dir.File("a.json");
        File.WriteAllText(json, """{"dayIndex": {"int": 1}}""");
        var first = ProcessRunner.Clearfield("save", "import", json, "--store", save);
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Contains("no save there before", first.Stdout);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.before-import-*"));
        for (int i = 2; i <= 3; i++)
        {
            File.WriteAllText(json, "{\"dayIndex\": {\"int\": " + i + "}}");
            Assert.Equal(0, ProcessRunner.Clearfield("save", "import", json, "--store", save).ExitCode);
        }
        var copies = Directory.GetFiles(dir.Path, "save.db.before-import-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).Order().ToList();
        Assert.Equal(2, copies.Count);
        Assert.Equal([1, 2], copies.Select(c => Export(c).GetProperty("dayIndex").GetProperty("int").GetInt32()).Order());
        Assert.Equal(3, Export(save).GetProperty("dayIndex").GetProperty("int").GetInt32());
    }
}
