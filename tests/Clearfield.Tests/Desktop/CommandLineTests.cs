/*
 * Runs the game as a child process and checks what a caller sees: exit code, output, state dump,
 * recordings and save files. Headless runs go through ProcessRunner.Clearfield and window runs
 * through ProcessRunner.UnderXvfb, whose tests are skipped when xvfb-run is not installed. Dump
 * runs headless and hands back the parsed state, and PlayedSave makes a save with progress for the
 * tests that resume one. Each test keeps its files in its own TempDir; within a test, runs that
 * name the same store follow on from one another.
 */
using System.Text.Json;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

// Its window tests start servers with 'xvfb-run -a', which races another one started at the same moment
// for the same display number: they are all in this class, and so run one after another.
public class CommandLineTests
{
    /// <summary>
    /// Every call with the same dir uses the same save.db and overwrites the same s.json, so a
    /// second call resumes the first one's save unless it passes --new-game. Clone gives an element
    /// that does not depend on the JsonDocument it came from.
    /// </summary>
    private static JsonElement Dump(TempDir dir, params string[] extra)
    {
        var dump = dir.File("s.json");
        var r = ProcessRunner.Clearfield(["--headless", "--store", dir.File("save.db"), "--dump-state", dump, .. extra]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone();
    }

    [Fact]
    public void A_headless_run_of_300_frames_dumps_frame_300_at_5_seconds()
    {
        using var dir = new TempDir();
        var s = Dump(dir, "--frames", "300");
        Assert.Equal(300, s.GetProperty("frame").GetInt32());
        // The game steps 60 frames to the second, so 300 frames are 5 seconds of game time,
        // however long the run itself takes.
        Assert.Equal(5.0, s.GetProperty("time").GetDouble(), 6);
        Assert.False(string.IsNullOrEmpty(s.GetProperty("scene").GetString()));
        Assert.Equal(JsonValueKind.Array, s.GetProperty("log").ValueKind);
    }

    [Fact]
    public void A_scripted_stick_moves_the_vehicle_forward()
    {
        using var dir = new TempDir();
        // A run of the same length without input is the baseline, so the test measures what the
        // stick adds and not where the vehicle starts.
        var still = Dump(dir, "--seconds", "2", "--skip-intro", "--new-game").GetProperty("vehicle").GetProperty("position");
        var script = dir.File("in.txt");
        File.WriteAllText(script, "# drive up the screen for a second\n0.5 stick 0 1\n1.5 release\n");
        var moved = Dump(dir, "--seconds", "2", "--skip-intro", "--new-game", "--input", script).GetProperty("vehicle").GetProperty("position");
        // Index 2 is z and index 0 is x. One second of stick (0, 1) must add more than 3 units of
        // z and leave x the same to 3 decimals.
        Assert.True(moved[2].GetDouble() > still[2].GetDouble() + 3, $"z {still[2]} -> {moved[2]}");
        Assert.Equal(still[0].GetDouble(), moved[0].GetDouble(), 3);
    }

    [Fact]
    public void An_imported_save_on_day_4_starts_on_day_4_with_the_vehicle_at_its_reference_point()
    {
        using var dir = new TempDir();
        var json = dir.File("save.json");
        File.WriteAllText(json, """{"dayIndex": {"int": 4}, "Money": {"float": 75}}""");
        // The import creates the store that Dump then opens, since both name save.db in this
        // folder.
        Assert.Equal(0, ProcessRunner.Clearfield("save", "import", json, "--store", dir.File("save.db")).ExitCode);
        var s = Dump(dir, "--frames", "10", "--skip-intro");
        Assert.Equal(4, s.GetProperty("dayIndex").GetInt32());
        Assert.Equal(75, s.GetProperty("currentMoney").GetDouble());
        var days = s.GetProperty("days").EnumerateArray().ToList();
        // The list runs from day 0 to the current day, so dayIndex 4 gives five entries and
        // days[4] is the current one.
        Assert.Equal(["Day00", "Day01", "Day02", "Day03", "Day04"], days.Select(d => d.GetProperty("name").GetString()));
        var dayRef = days[4].GetProperty("dayRef");
        var pos = s.GetProperty("vehicle").GetProperty("position");
        for (int i = 0; i < 3; i++) Assert.Equal(dayRef[i].GetDouble(), pos[i].GetDouble(), 3);
    }

    [Fact]
    public void A_save_with_an_impossible_day_or_balance_starts_at_the_nearest_valid_values()
    {
        using var dir = new TempDir();
        // The store is written from the test itself; the block disposes of it before the game
        // process opens the same file.
        using (var store = new Clearfield.Platform.Storage.SqliteKeyValueStore(dir.File("save.db")))
        {
            store.SetInt("dayIndex", 99);
            store.SetFloat("Money", -5f);
        }
        var s = Dump(dir, "--frames", "10", "--skip-intro");
        // The last day is 12, so 99 comes down to 12 and 13 days are listed, 0 to 12. The balance
        // of -5 comes up to 0.
        Assert.Equal(12, s.GetProperty("dayIndex").GetInt32());
        Assert.Equal(0, s.GetProperty("currentMoney").GetDouble());
        Assert.Equal(13, s.GetProperty("days").GetArrayLength());
        var log = s.GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        // Each corrected value must also leave a line in the log, so that the change is not
        // silent.
        Assert.Contains(log, l => l!.Contains("dayIndex 99"));
        Assert.Contains(log, l => l!.Contains("Stored Money"));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var r = ProcessRunner.Clearfield("--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var o in new[] { "--store", "--new-game", "--width", "--height", "--fullscreen", "--seed", "--skip-intro", "--debug-keys",
                     "--headless", "--seconds", "--frames", "--input", "--record", "--dump-state", "--screenshot", "--screenshot-dir", "--verbose", "--autoplay", "save" })
            Assert.Contains(o, r.Stdout);
    }

    /// <summary>
    /// The cases cover a value that is no number, values out of range, --headless without a length
    /// for the run, an unknown option and an input file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--width", "abc")]
    [InlineData("--width", "10")]
    [InlineData("--frames", "-3", "--headless")]
    [InlineData("--seconds", "nan", "--headless")]
    [InlineData("--headless")]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--frames", "5", "--input", "/nonexistent/in.txt")]
    public void A_bad_value_exits_2_with_one_sentence(params string[] args)
    {
        using var dir = new TempDir();
        // The store is added to every case so that a run that wrongly gets past the check would
        // write to the temporary folder.
        var r = ProcessRunner.Clearfield([.. args, "--store", dir.File("save.db")]);
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Trim().Split('\n');
        // A single line on stderr also rules out a stack trace or a usage text after the sentence.
        Assert.Single(lines);
        Assert.StartsWith("clearfield: ", lines[0]);
        Assert.EndsWith(".", lines[0].TrimEnd());
    }

    [Fact]
    public void A_malformed_input_script_names_its_line()
    {
        using var dir = new TempDir();
        var script = dir.File("in.txt");
        File.WriteAllText(script, "0 stick 0 1\n\n2 wiggle\n");
        var r = ProcessRunner.Clearfield("--headless", "--frames", "5", "--store", dir.File("save.db"), "--input", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 3", r.Stderr);
        Assert.Contains("wiggle", r.Stderr);
    }

    [Fact]
    public void A_corrupt_store_is_moved_aside_and_the_game_starts_fresh()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        File.WriteAllText(path, "this is not a saved game, just some words that are long enough to look like a file");
        var r = ProcessRunner.Clearfield("--headless", "--frames", "3", "--store", path);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("new game starts", r.Stderr);
        // The name set aside has a changing ending, hence the pattern. The old content must
        // survive under it, while a new store takes the original path.
        var aside = Directory.GetFiles(dir.Path, "save.db.corrupt-*");
        Assert.Single(aside);
        Assert.StartsWith("this is not a saved game", File.ReadAllText(aside[0]));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void Save_export_and_import_round_trip_and_a_bad_import_changes_nothing()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var json = dir.File("in.json");
        File.WriteAllText(json, """{"dayIndex": {"int": 4}, "Money": {"float": 12.5}, "name": {"string": "x"}}""");
        var imp = ProcessRunner.Clearfield("save", "import", json, "--store", path);
        Assert.True(imp.ExitCode == 0, imp.Stderr);
        var exp = ProcessRunner.Clearfield("save", "export", "--store", path);
        Assert.Equal(0, exp.ExitCode);
        var doc = JsonDocument.Parse(exp.Stdout).RootElement;
        Assert.Equal(4, doc.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.Equal(12.5, doc.GetProperty("Money").GetProperty("float").GetDouble());
        Assert.Equal("x", doc.GetProperty("name").GetProperty("string").GetString());

        // In turn: a fraction given as an int, a valid key before a bad one, an array at the top,
        // text that is not JSON, and two types for one key. The second matters most: "a" is valid
        // by itself, so an import that wrote as it read would leave it behind.
        foreach (var bad in new[] { """{"dayIndex": {"int": 4.5}}""", """{"a": {"int": 1}, "Money": {"float": "lots"}}""", "[1,2]", "{not json", """{"a": {"int": 1, "float": 2}}""" })
        {
            File.WriteAllText(json, bad);
            var r = ProcessRunner.Clearfield("save", "import", json, "--store", path);
            Assert.Equal(2, r.ExitCode);
            Assert.StartsWith("clearfield: ", r.Stderr);
        }
        // The export after the five failures must still show day 4 and no "a", which proves that
        // an import is applied whole or not at all.
        var after = JsonDocument.Parse(ProcessRunner.Clearfield("save", "export", "--store", path).Stdout).RootElement;
        Assert.Equal(4, after.GetProperty("dayIndex").GetProperty("int").GetInt32());
        Assert.False(after.TryGetProperty("a", out _));
    }

    [SkippableFact]
    public void The_window_writes_a_screenshot_of_the_last_frame()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        // The shots folder does not exist yet, so the run has to create it.
        var png = dir.File("shots/out.png");
        var r = ProcessRunner.UnderXvfb("-screen 0 1280x720x24", "--screenshot", png, "--frames", "20", "--store", dir.File("save.db"))!;
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The width starts at byte 16, after the 8-byte signature and the length and type of the
        // first chunk, and the height follows at 20. Both are big-endian: bytes 0, 0, 5, 0 give 5
        // * 256 = 1280.
        int width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        int height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.Equal((1280, 720), (width, height));
    }

    [SkippableFact]
    public void A_window_run_recorded_from_a_script_replays_headless_to_the_same_state()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        var script = dir.File("in.txt");
        // The last line is at 12 seconds and 900 frames last 15, so the whole script is played and
        // recorded.
        File.WriteAllText(script, "0.5 stick 1 0\n3 stick 0 1\n6 release\n7 stick -1 0.3\n12 release\n");
        var rec = dir.File("rec.txt");
        var r1 = dir.File("r1.json");
        var w = ProcessRunner.UnderXvfb("-screen 0 1280x720x24", "--new-game", "--skip-intro", "--seed", "5",
            "--store", dir.File("A.db"), "--input", script, "--record", rec, "--frames", "900", "--dump-state", r1, "--screenshot", dir.File("r1.png"))!;
        Assert.True(w.ExitCode == 0, w.Stderr + w.Stdout);
        // The recording carries the options a replay needs, because the same input gives the same
        // state only with the same seed, size and start.
        Assert.Contains("--seed 5 --width 1280 --height 720 --new-game --skip-intro", File.ReadAllText(rec));
        var r2 = dir.File("r2.json");
        // The input here is the recording and not the script, and the store is a fresh one, so the
        // second run knows the first only through what was recorded.
        var h = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--seed", "5", "--store", dir.File("B.db"), "--input", rec, "--frames", "900", "--dump-state", r2);
        Assert.True(h.ExitCode == 0, h.Stderr);
        var a = JsonDocument.Parse(File.ReadAllText(r1)).RootElement;
        var b = JsonDocument.Parse(File.ReadAllText(r2)).RootElement;
        // Raw JSON text is compared, without a tolerance: a difference in the last digit of a
        // position fails the test.
        foreach (var key in new[] { "frame", "time", "currentMoney", "money", "vehicle", "days", "stars", "panels", "cameraSequence" })
            Assert.Equal(a.GetProperty(key).GetRawText(), b.GetProperty(key).GetRawText());
        // The script moved the vehicle: equal states are not two vehicles left standing.
        Assert.NotEqual("[0,0,0]", a.GetProperty("vehicle").GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
    }

    [Fact]
    public void A_headless_recording_goes_into_a_new_folder_and_says_how_to_replay_it()
    {
        using var dir = new TempDir();
        var script = dir.File("in.txt");
        File.WriteAllText(script, "0.5 stick 1 0\n1 key F12\n1.5 release\n");
        var rec = dir.File("new/deeper/rec.txt");
        var r = ProcessRunner.Clearfield("--headless", "--frames", "120", "--seed", "9", "--store", dir.File("save.db"), "--input", script, "--record", rec);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(rec);
        Assert.Contains(lines, l => l.StartsWith('#') && l.Contains("--input FILE --seed 9 --width 1280 --height 720"));
        // The cut at the first space drops the time from each line, so "0.5 stick 1 0" becomes
        // "stick 1 0"; the order of events is checked, but not their times.
        Assert.Equal(["stick 1 0", "key F12", "release"], lines.Where(l => !l.StartsWith('#')).Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [SkippableFact]
    public void A_display_without_OpenGL_is_refused_the_same_way()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server without GLX can be started");
        using var dir = new TempDir();
        var save = dir.File("gl.db");
        // "-extension GLX" starts the X server without GLX, so a window can find a display but no
        // OpenGL on it.
        var r = ProcessRunner.UnderXvfb("-screen 0 640x480x24 -extension GLX", "--frames", "5", "--store", save)!;
        Assert.True(r.ExitCode == 2, r.Stderr + r.Stdout);
        Assert.Contains("OpenGL", r.Stderr);
        Assert.Contains("--headless", r.Stderr);
        // The refusal has to come before the store is created, or a failed start would leave an
        // empty save behind.
        Assert.False(File.Exists(save));
    }

    /// <summary>A save made by a short headless game that moved the vehicle, at <paramref name="path"/>.</summary>
    private static void PlayedSave(TempDir dir, string path)
    {
        // The script ends at 6 seconds and the 600 frames last 10, so the save is made with the
        // stick released.
        var script = dir.File("made.txt");
        File.WriteAllText(script, "0.5 stick 1 0\n3 stick 0 1\n6 release\n");
        var r = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--seed", "5", "--store", path, "--input", script, "--frames", "600");
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    [SkippableFact]
    public void A_resumed_window_run_starts_ahead_of_its_window_and_plays_what_a_headless_resume_plays()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        PlayedSave(dir, dir.File("A.db"));
        // The copy is made before either run, because a run writes to its store; both resumes must
        // start from the same save.
        File.Copy(dir.File("A.db"), dir.File("B.db"));
        var r1 = dir.File("w.json");
        var w = ProcessRunner.UnderXvfb("-screen 0 1280x720x24", "--skip-intro", "--seed", "5", "--mute", "--verbose",
            "--store", dir.File("A.db"), "--frames", "300", "--dump-state", r1)!;
        Assert.True(w.ExitCode == 0, w.Stderr + w.Stdout);
        // The start scene, the frame that loads the main scene and the main scene's first: none drawn.
        Assert.Contains("ahead: 3 frames played", w.Stdout);
        var r2 = dir.File("h.json");
        var h = ProcessRunner.Clearfield("--headless", "--skip-intro", "--seed", "5", "--store", dir.File("B.db"), "--frames", "300", "--dump-state", r2);
        Assert.True(h.ExitCode == 0, h.Stderr);
        var a = JsonDocument.Parse(File.ReadAllText(r1)).RootElement;
        var b = JsonDocument.Parse(File.ReadAllText(r2)).RootElement;
        // The headless run is the reference: frames played before the window opens must count and
        // act just like the others.
        foreach (var key in new[] { "frame", "time", "scene", "currentMoney", "money", "vehicle", "days", "stars", "panels", "cameraSequence" })
            Assert.Equal(b.GetProperty(key).GetRawText(), a.GetProperty(key).GetRawText());
        Assert.NotEqual("[0,0,0]", a.GetProperty("vehicle").GetProperty("position").GetRawText().Replace(" ", "").Replace("\n", ""));
    }

    [SkippableFact]
    public void A_display_without_OpenGL_leaves_a_save_that_is_there_as_it_was()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server without GLX can be started");
        using var dir = new TempDir();
        var save = dir.File("kept.db");
        PlayedSave(dir, save);
        var before = File.ReadAllBytes(save);
        var r = ProcessRunner.UnderXvfb("-screen 0 640x480x24 -extension GLX", "--skip-intro", "--frames", "5", "--store", save)!;
        Assert.True(r.ExitCode == 2, r.Stderr + r.Stdout);
        Assert.Contains("OpenGL", r.Stderr);
        // The save must be the same byte for byte. SQLite can keep new writes in a "-wal" file
        // beside the database, so that file must be missing or empty too, or a change could hide
        // there.
        Assert.Equal(before, File.ReadAllBytes(save));
        Assert.False(File.Exists(save + "-wal") && new FileInfo(save + "-wal").Length > 0);
    }

    [SkippableFact]
    public void A_damaged_save_in_a_window_is_moved_aside_once_the_window_is_open()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        var path = dir.File("save.db");
        File.WriteAllText(path, "this is not a saved game, just some words that are long enough to look like a file");
        var r = ProcessRunner.UnderXvfb("-screen 0 1280x720x24", "--skip-intro", "--mute", "--verbose", "--frames", "5", "--store", path)!;
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        Assert.Contains("new game starts", r.Stderr);
        // With a damaged save no frames are played ahead of the window, unlike the resumed run,
        // which reports three.
        Assert.DoesNotContain("ahead: ", r.Stdout);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "save.db.corrupt-*"));
        Assert.StartsWith("this is not a saved game", File.ReadAllText(aside));
    }
}
