/*
 * Checks how the program refuses a bad command line, at two depths. The quick tests call
 * Program.Problem in this process, which returns null for arguments it accepts and one sentence
 * for those it does not. The slower ones start the built program through ProcessRunner and look at
 * its exit code, its stderr and the files it leaves. Expected sentences for numbers are built from
 * OptionRules.Numbers, so a new rule there gets its cases without a change here.
 */
using System.Text.Json;
using Clearfield.Desktop;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>What the command line refuses before anything runs, and the sentence it says.</summary>
public class RunCheckTests
{
    /// <summary>
    /// Each row is an option, a value it must refuse, and the whole sentence expected.
    /// </summary>
    public static TheoryData<string, string, string> BadNumbers()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var n in OptionRules.Numbers)
        {
            // One step outside each end of the range: for --seconds, which takes 0 to 1000000,
            // these are -1 and 1000001.
            string lowOut = (n.Min - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Where the maximum is already that of an int, a ten-digit number is used instead,
            // since an int ends at 2147483647.
            string highOut = n.Max >= int.MaxValue ? "9999999999" : (n.Max + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // A plain double.Parse would accept "nan", and with thousands separators allowed it
            // reads "1,5" as 15 in the invariant culture, so these two catch a check that leans on
            // parsing alone.
            foreach (var bad in new[] { "abc", "nan", "1,5", lowOut, highOut })
                data.Add(n.Name, bad, $"{n.Name} takes {n.Takes}, as in {n.Name} {n.Example}, not '{bad}'.");
            if (n.Whole) data.Add(n.Name, "2.5", $"{n.Name} takes {n.Takes}, as in {n.Name} {n.Example}, not '2.5'.");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_bad_number_is_one_sentence_naming_the_option_and_its_range(string option, string value, string expected)
    {
        // --frames and --seconds set the run's length themselves; the other options get a length
        // of one frame in front, so that the value under test is the only thing wrong.
        string[] args = option is "--frames" or "--seconds" ? ["--headless", option, value] : ["--headless", "--frames", "1", option, value];
        var problem = Program.Problem(args);
        Assert.Equal(expected, problem);
        // The name of a .NET exception type in the sentence would mean that a raw error had leaked
        // through.
        Assert.DoesNotContain("System.", problem);
    }

    [Theory]
    [InlineData("--width")]
    [InlineData("--height")]
    [InlineData("--seed")]
    [InlineData("--seconds")]
    [InlineData("--frames")]
    public void A_number_left_out_says_what_the_option_takes(string option)
    {
        // Single also fails the test if the table lacks the option or holds it twice.
        var rule = OptionRules.Numbers.Single(n => n.Name == option);
        Assert.Equal($"{option} takes {rule.Takes}, as in {option} {rule.Example}, and none was given.", Program.Problem("--headless", option));
        // A following word that is itself an option is not taken as the value, and the sentence
        // names it. A negative number is still a value, as --seed -7 shows in the next test.
        Assert.Equal($"{option} takes {rule.Takes}, as in {option} {rule.Example}, and none was given (it was followed by --verbose).",
            Program.Problem("--headless", option, "--verbose"));
    }

    [Fact]
    public void The_seconds_sentence_states_its_cap()
    {
        Assert.Equal("--seconds takes a number of game seconds from 0 to 1000000, as in --seconds 60, not '1000001'.", Program.Problem("--headless", "--seconds", "1000001"));
        // The cap is inclusive: 1000000 passes and 1000001 does not.
        Assert.Null(Program.Problem("--headless", "--seconds", "1000000"));
        Assert.Null(Program.Problem("--headless", "--seconds", "0.5", "--width", "320", "--height", "8192", "--seed", "-7"));
    }

    /// <summary>
    /// Attribute arguments must be constants, and the temporary folder has a new path each run, so
    /// the rows name a kind of place and the test turns it into a path.
    /// </summary>
    public enum Spot { Empty, Folder, File, Missing, Unwritable, UnderAFile }

    [Theory]
    [InlineData("--dump-state", Spot.Empty, "needs a file path")]
    [InlineData("--dump-state", Spot.Folder, "is a folder, not a file")]
    [InlineData("--dump-state", Spot.Unwritable, "cannot write")]
    [InlineData("--dump-state", Spot.UnderAFile, "is a file, not a folder")]
    [InlineData("--record", Spot.Empty, "needs a file path")]
    [InlineData("--record", Spot.Folder, "is a folder, not a file")]
    [InlineData("--record", Spot.Unwritable, "cannot write")]
    [InlineData("--record", Spot.UnderAFile, "is a file, not a folder")]
    [InlineData("--screenshot", Spot.Empty, "needs a file path")]
    [InlineData("--screenshot", Spot.Folder, "is a folder, not a file")]
    [InlineData("--screenshot", Spot.Unwritable, "cannot write")]
    [InlineData("--screenshot", Spot.UnderAFile, "is a file, not a folder")]
    [InlineData("--screenshot-dir", Spot.Empty, "needs a folder path")]
    [InlineData("--screenshot-dir", Spot.File, "is a file, not a folder")]
    [InlineData("--screenshot-dir", Spot.Unwritable, "cannot write into")]
    [InlineData("--screenshot-dir", Spot.UnderAFile, "is a file, not a folder")]
    [InlineData("--input", Spot.Empty, "needs a file path")]
    [InlineData("--input", Spot.Folder, "is a folder, not a file")]
    [InlineData("--input", Spot.Missing, "there is no such file")]
    [InlineData("--input", Spot.UnderAFile, "is a file, not a folder")]
    public void A_path_the_run_cannot_use_is_refused_before_it_starts(string option, Spot spot, string says)
    {
        using var dir = new TempDir();
        var file = dir.File("a-file.png");
        File.WriteAllText(file, "x");
        // --screenshot gets a .png ending, so that what is refused is the place and not the kind
        // of file.
        string png = option == "--screenshot" ? ".png" : ".txt";
        var path = spot switch
        {
            Spot.Empty => "",
            Spot.Folder => dir.Path,
            Spot.File => file,
            Spot.Missing => dir.File("missing.txt"),
            // Nothing can be made under /proc, not even by root.
            Spot.Unwritable => "/proc/clearfield-test/out" + (option == "--screenshot-dir" ? "" : png),
            _ => Path.Combine(file, "below" + (option == "--screenshot-dir" ? "" : png)),
        };
        string[] args = option == "--screenshot" ? ["--frames", "5", option, path] : ["--headless", "--frames", "5", option, path];
        var problem = Program.Problem([.. args, "--store", dir.File("save.db")]);
        Assert.NotNull(problem);
        Assert.StartsWith(option + " ", problem);
        Assert.Contains(says, problem);
        // An empty path has nothing to quote; any other must appear in the sentence just as it was
        // given.
        if (path.Length > 0) Assert.Contains($"'{path}'", problem);
        Assert.EndsWith(".", problem);
        // Asking must leave no trace: no trial output, no folder made on the way and no save.db,
        // only the file written above.
        Assert.Equal(["a-file.png"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_recording_over_its_own_script_is_refused()
    {
        using var dir = new TempDir();
        var script = dir.File("moves.txt");
        File.WriteAllText(script, "1 stick 0 1\n");
        // Opening the recording for writing could empty the script before it was read, so the
        // script's text is checked afterwards as well.
        Assert.Equal($"--input and --record name the same file, '{script}'.", Program.Problem("--headless", "--frames", "5", "--input", script, "--record", script, "--store", dir.File("save.db")));
        Assert.Equal("1 stick 0 1\n", File.ReadAllText(script));
    }

    [Theory]
    [InlineData("--dump-state", "/proc/clearfield-test/s.json")]
    [InlineData("--record", "/proc/clearfield-test/r.txt")]
    [InlineData("--screenshot-dir", "/proc/clearfield-test")]
    [InlineData("--input", "")]
    public void The_program_exits_2_before_it_runs_and_creates_no_save(string option, string path)
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        var r = ProcessRunner.Clearfield("--headless", "--frames", "5", "--store", save, option, path);
        Assert.Equal(2, r.ExitCode);
        // Exactly one line on stderr, so a stack trace after the sentence would fail here.
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.StartsWith("clearfield: " + option + " ", line);
        Assert.False(File.Exists(save));
    }

    /// <summary>
    /// The columns are a label for the failure message, then DISPLAY and WAYLAND_DISPLAY for the
    /// started program.
    /// </summary>
    public static TheoryData<string, string?, string?> NoDisplays() => new()
    {
        { "no display at all", null, null },
        { "an X display nobody serves", ":" + FreeDisplay(), null },
        { "Wayland without XWayland", null, "wayland-clearfield-test" },
    };

    /// <summary>
    /// Counts up from 600 past every number that has a socket or a lock file: if only 600 is taken,
    /// the answer is 601.
    /// </summary>
    private static int FreeDisplay()
    {
        int n = 600;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return n;
    }

    [SkippableTheory]
    [MemberData(nameof(NoDisplays))]
    public void Without_a_display_the_window_says_what_to_do_exits_2_and_leaves_no_save(string what, string? display, string? wayland)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display probe is for X11");
        using var dir = new TempDir();
        var save = dir.File("nd.db");
        // There is no --headless here, so the run needs a window and has to meet the missing
        // display.
        var r = ProcessRunner.Run("dotnet", [ProcessRunner.Dll, "--skip-intro", "--frames", "5", "--store", save],
            env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(r.ExitCode == 2, $"{what}: exit {r.ExitCode}, {r.Stderr}");
        var line = Assert.Single(r.Stderr.Trim().Split('\n'));
        Assert.StartsWith("clearfield: ", line);
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        // The whole folder must be empty, which rules out files beside the save as well as the
        // save itself.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void The_notice_of_a_damaged_save_reaches_the_notice_board()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        File.WriteAllText(path, "this is not a saved game, just some words that are long enough to look like a file");
        var dump = dir.File("s.json");
        var r = ProcessRunner.Clearfield("--headless", "--frames", "3", "--store", path, "--dump-state", dump);
        // A damaged save does not stop the game: the run still ends with 0.
        Assert.Equal(0, r.ExitCode);
        var notices = JsonDocument.Parse(File.ReadAllText(dump)).RootElement.GetProperty("notices").EnumerateArray().Select(n => n.GetString()!).ToList();
        var notice = Assert.Single(notices);
        // The damaged file is kept under a new name that begins with the save's own. The notice
        // has to give that full path, and the same notice has to reach stderr.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "save.db.corrupt-*"));
        Assert.Contains($"kept as '{aside}'", notice);
        Assert.Contains(notice, r.Stderr);
    }
}
