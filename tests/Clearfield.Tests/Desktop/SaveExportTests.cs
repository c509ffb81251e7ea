using System.Security.Cryptography;
using System.Text.Json;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Clearfield.Tests.Desktop;

/// <summary><c>save export</c> only looks: whatever the save's disk or folder allows, it prints the save and writes nothing beside it.</summary>
public class SaveExportTests
{
    private static string[] Tree(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => Directory.Exists(p) ? p + "/" : p + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>A closed save of a few keys; with <paramref name="inLog"/>, one more that only its -wal holds, as a killed game leaves it.</summary>
    private static void MakeSave(string save, bool inLog)
    {
        string source = inLog ? save + ".source" : save;
        using (var store = new SqliteKeyValueStore(source))
        {
            store.SetInt("dayIndex", 5);
            store.SetFloat("Money", 12.5f);
        }
        // A lock file is the game's, not the save's: one left here would hide the export making its own.
        File.Delete(SqliteKeyValueStore.LockPathFor(source));
        if (!inLog) return;
        using var writer = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        writer.Open();
        using (var cmd = writer.CreateCommand())
        {
            cmd.CommandText = "PRAGMA wal_autocheckpoint = 0; INSERT INTO kv(key, kind, value) VALUES ('inTheLog', 1, 42);";
            cmd.ExecuteNonQuery();
        }
        // The file and its log as they lie on the disk while the writer still runs: what a kill leaves.
        File.Copy(source, save);
        File.Copy(source + "-wal", save + "-wal");
        writer.Close();
        foreach (var f in new[] { source, source + "-wal", source + "-shm" }) File.Delete(f);
    }

    private static JsonElement Exported(ProcessRunner.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Stderr);
        return JsonDocument.Parse(r.Stdout).RootElement.Clone();
    }

    [SkippableTheory]
    [InlineData("read-only save", false)]
    [InlineData("read-only save", true)]
    [InlineData("read-only folder", false)]
    [InlineData("read-only folder", true)]
    [InlineData("read-only folder, empty log", false)]
    public void A_read_only_save_exports_whole_with_what_its_log_holds_and_nothing_is_written_beside_it(string situation, bool inLog)
    {
        using var dir = new TempDir();
        var folder = dir.File("game");
        Directory.CreateDirectory(folder);
        var save = Path.Combine(folder, "save.db");
        MakeSave(save, inLog);
        Assert.Equal(inLog, File.Exists(save + "-wal") && new FileInfo(save + "-wal").Length > 0);
        if (situation.EndsWith("empty log", StringComparison.Ordinal)) File.WriteAllBytes(save + "-wal", []); // a game killed just after a checkpoint
        var paths = situation.StartsWith("read-only folder", StringComparison.Ordinal) ? new[] { folder } : inLog ? new[] { save, save + "-wal" } : new[] { save };
        using var ro = ReadOnlyPaths.Make(paths);
        Skip.If(ro == null, "this machine cannot make a file read-only");
        var before = Tree(dir.Path);

        var json = Exported(ProcessRunner.Clearfield("save", "export", "--store", save));

        Assert.Equal(5, json.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.Equal(12.5, json.GetProperty("Money").GetProperty("float").GetDouble());
        Assert.Equal(inLog, json.TryGetProperty("inTheLog", out _));
        if (situation.StartsWith("read-only folder", StringComparison.Ordinal) || !inLog)
        {
            // Not even the log's index: a folder that takes nothing gets nothing, and a save without a log needs none.
            Assert.Equal(before, Tree(dir.Path));
        }
        Assert.False(File.Exists(SqliteKeyValueStore.LockPathFor(save)));
    }

    [Fact]
    public void A_save_held_by_a_running_game_exports_what_the_game_has_committed()
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        using var game = new SqliteKeyValueStore(save);
        game.EnterFrameMode();
        game.SetInt("dayIndex", 3);
        game.EndFrame();
        game.SetInt("notYet", 1); // still in the frame: not committed

        var json = Exported(ProcessRunner.Clearfield("save", "export", "--store", save));

        Assert.Equal(3, json.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.False(json.TryGetProperty("notYet", out _));
    }

    [Fact]
    public void File_uris_escape_every_byte_that_could_mean_something_to_sqlite()
    {
        Assert.Equal("file:/a/b_c-d.db", SqliteKeyValueStore.FileUri("/a/b_c-d.db"));
        Assert.Equal("file:/x%3Fmode%3Drwc%23%25%20%C3%A7.db", SqliteKeyValueStore.FileUri("/x?mode=rwc#% ç.db"));
    }

    [Fact]
    public void A_save_named_like_a_uri_parameter_is_read_from_that_file()
    {
        using var dir = new TempDir();
        var save = dir.File("odd?immutable=0&mode=rwc#.db");
        MakeSave(save, inLog: false);
        var before = Tree(dir.Path);
        var json = Exported(ProcessRunner.Clearfield("save", "export", "--store", save));
        Assert.Equal(5, json.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.Equal(before, Tree(dir.Path));
    }
}
