/*
 * Runs the real program against a SQLite save prepared in a temporary folder, then reopens the
 * save to see what the run did to it. One test stamps a format one above the current and expects a
 * refusal that leaves the contents alone; the other writes no stamp and expects a normal run that
 * adds it. The preparing stores are disposed before the process starts, so the run finds the file
 * closed.
 */
using Clearfield.Desktop;
using Clearfield.Game.Core;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>A save made by a newer game is not ours to read or write: the start stops and the file stays as it was.</summary>
public class SaveFormatRefusalTests
{
    [Fact]
    public void A_save_of_a_newer_format_is_refused_untouched_with_exit_2()
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        using (var store = new SqliteKeyValueStore(save))
        {
            store.SetInt(SaveKeys.SaveFormat, SaveKeys.CurrentFormat + 1);
            store.SetInt(SaveKeys.DayIndex, 9);
            store.SetFloat(SaveKeys.Money, 512f);
        }
        IReadOnlyList<KeyValuePair<string, StoreValue>> before;
        // Read through a fresh store, so the later comparison is between two reads of the file and
        // not with values in memory.
        using (var store = new SqliteKeyValueStore(save)) before = store.Snapshot();

        var r = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--frames", "5", "--store", save);

        Assert.Equal(Program.ExitBadInput, r.ExitCode);
        var said = r.Stderr.Trim();
        Assert.Single(said.Split('\n'));
        Assert.Contains("format " + (SaveKeys.CurrentFormat + 1), said);
        Assert.Contains(save, said);
        // The list is exact: a set-aside copy or a leftover log beside the save would fail here
        // too.
        Assert.Equal(new[] { "save.db", "save.db.lock" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        using var kept = new SqliteKeyValueStore(save);
        Assert.Equal(before, kept.Snapshot());
        Assert.Equal(9, kept.GetInt(SaveKeys.DayIndex));
        Assert.Equal(512f, kept.GetFloat(SaveKeys.Money));
    }

    [Fact]
    public void A_save_without_a_format_plays_as_today_and_is_stamped()
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        using (var store = new SqliteKeyValueStore(save)) store.SetFloat(SaveKeys.Money, 40f);

        var r = ProcessRunner.Clearfield("--headless", "--skip-intro", "--frames", "5", "--store", save);

        Assert.True(r.ExitCode == Program.ExitOk, r.Stderr);
        using var kept = new SqliteKeyValueStore(save);
        Assert.Equal(SaveKeys.CurrentFormat, kept.GetInt(SaveKeys.SaveFormat));
        Assert.Equal(40f, kept.GetFloat(SaveKeys.Money));
    }
}
