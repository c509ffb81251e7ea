/*
 * Drives the "save import" and "save export" commands as child processes on saves in temporary
 * folders. The first class checks what a successful import leaves: the new save, and a dated copy
 * of the one it replaced, both read back through the export. The second checks that unreadable
 * input changes nothing, by hashing the folder before and after, and that valid text beyond ASCII
 * comes through whole.
 */
using System.Text.Json;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Microsoft.Data.Sqlite;

namespace Clearfield.Tests.Desktop;

public class SaveImportTests
{
    /// <summary>
    /// Reads a save through the program's own export, so a failed export fails the calling test
    /// with its stderr. The clone lets the returned element live on without its JsonDocument.
    /// </summary>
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
            // Automatic checkpoints are switched off on this connection, so its insert stays in
            // the log. An import that copied save.db alone would lose the key.
            cmd.CommandText = "PRAGMA wal_autocheckpoint = 0; INSERT INTO kv(key, kind, value) VALUES ('inTheLog', 1, 42);";
            cmd.ExecuteNonQuery();
        }
        // Proves the setup: with an empty log the test would pass without testing the log at all.
        Assert.True(new FileInfo(save + "-wal").Length > 0);

        var json = dir.File("empty.json");
        File.WriteAllText(json, "{}");
        var r = ProcessRunner.Clearfield("save", "import", json, "--store", save);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The pattern also matches -wal and -shm files beside the copy, so they are filtered out
        // before the single match is demanded.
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
        // The import replaces and does not merge: "{}" leaves a save with no keys.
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
        // The first import wrote 1 and had nothing to keep. Importing 2 sets aside the save
        // holding 1, importing 3 sets aside the one holding 2, so two copies remain and the save
        // holds 3.
        for (int i = 2; i <= 3; i++)
        {
            File.WriteAllText(json, "{\"dayIndex\": {\"int\": " + i + "}}");
            Assert.Equal(0, ProcessRunner.Clearfield("save", "import", json, "--store", save).ExitCode);
        }
        var copies = Directory.GetFiles(dir.Path, "save.db.before-import-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).Order().ToList();
        Assert.Equal(2, copies.Count);
        // The values are sorted after reading, so the check does not lean on the order of the
        // copies' names.
        Assert.Equal([1, 2], copies.Select(c => Export(c).GetProperty("dayIndex").GetProperty("int").GetInt32()).Order());
        Assert.Equal(3, Export(save).GetProperty("dayIndex").GetProperty("int").GetInt32());
    }
}

public class SaveImportRefusalTests
{
    /// <summary>
    /// Describes a folder as sorted lines, a path with a slash for a folder and a path with its
    /// SHA-256 for a file. Two equal results mean that no entry was added, removed or altered in
    /// content.
    /// </summary>
    private static string[] Tree(string dir) =>
        Directory.GetFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(p => Directory.Exists(p) ? p + "/" : p + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The first three rows are plain ASCII bytes whose JSON escapes name half a surrogate pair, so
    /// they fail only when the escape is decoded; keys are counted from 1. The last two hold bad
    /// bytes, counted from 0: in {"Mo the characters take bytes 0 to 3, so 0xFF is byte 4. 0xC3
    /// opens a two-byte sequence, but a quote follows it.
    /// </summary>
    [Theory]
    [InlineData("lone surrogate in a key", "{\"Money\":{\"float\":5},\"x\\ud800\":{\"int\":1}}", "key number 2 is not text")]
    [InlineData("lone low surrogate in a key", "{\"\\udc00y\":{\"int\":1}}", "key number 1 is not text")]
    [InlineData("lone surrogate in a string", "{\"name\":{\"string\":\"a\\udc00\"}}", "'name'.string is not text")]
    [InlineData("not UTF-8", "{\"Mo\xFFney\":{\"float\":5}}", "is not UTF-8 text (byte 4")]
    [InlineData("a cut UTF-8 sequence", "{\"\xC3\":{\"int\":1}}", "is not UTF-8 text (byte 2")]
    public void An_import_that_is_not_text_is_refused_in_one_sentence_and_the_save_is_left_as_it_was(string what, string content, string sentence)
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        using (var store = new SqliteKeyValueStore(save)) store.SetInt("dayIndex", 6);
        var file = dir.File("bad.json");
        // Each char below 256 is one byte, so the table can hold bytes that are not UTF-8.
        File.WriteAllBytes(file, content.Select(c => (byte)c).ToArray());
        // Taken after both the save and the bad file exist, so the import file is covered by the
        // comparison as well.
        var before = Tree(dir.Path);

        var r = ProcessRunner.Clearfield("save", "import", file, "--store", save);

        Assert.True(r.ExitCode == 2, what + ": " + r.Stderr);
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.StartsWith($"clearfield: '{file}'", line);
        Assert.Contains(sentence, line);
        Assert.Equal(before, Tree(dir.Path));
    }

    [Fact]
    public void An_import_with_a_byte_order_mark_and_text_beyond_ascii_is_read_as_written()
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        var file = dir.File("good.json");
        // The preamble is the three-byte UTF-8 mark; if it were taken as content, the JSON would
        // not parse.
        File.WriteAllBytes(file, [.. System.Text.Encoding.UTF8.Preamble, .. System.Text.Encoding.UTF8.GetBytes("{\"çöğ✓\":{\"string\":\"😀\"}}")]);
        var r = ProcessRunner.Clearfield("save", "import", file, "--store", save);
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var store = new SqliteKeyValueStore(save);
        Assert.Equal("😀", store.GetString("çöğ✓"));
    }
}
