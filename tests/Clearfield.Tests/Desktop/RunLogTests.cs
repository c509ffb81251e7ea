/*
 * Covers the log file written for each run and the rotation of the analytics events file. Most
 * tests call RunLog or FileAnalytics directly with a fixed start time and a fresh temporary
 * folder, so that file names and counts are known beforehand. Two tests start the real program
 * with its state or home folder pointed into that temporary folder, and read the log it leaves.
 */
using System.Runtime.InteropServices;
using Clearfield.Desktop;
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Desktop;

/// <summary>The log each run keeps for a bug report, and the events file that stops growing.</summary>
public sealed class RunLogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder; the constructor
    /// creates it and Dispose removes it with all it holds.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "clearfield-runlog-" + Guid.NewGuid().ToString("N"));

    public RunLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly DateTime Noon = new(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData("linux", "/s", "/s/clearfield")]
    [InlineData("linux", null, "/h/.local/state/clearfield")]
    [InlineData("linux", "", "/h/.local/state/clearfield")]
    // A relative XDG_STATE_HOME is ignored, as the XDG rules say.
    [InlineData("linux", "state", "/h/.local/state/clearfield")]
    [InlineData("osx", "/s", "/h/Library/Logs/clearfield")]
    public void The_log_folder_is_the_systems_own_place_for_state(string os, string? xdgState, string expected)
    {
        var platform = os == "osx" ? OSPlatform.OSX : OSPlatform.Linux;
        // The environment comes in as a function and the home and local data folders as strings,
        // so the rules of one system can be checked while running on another.
        var folder = RunLog.DefaultFolder(platform, name => name == "XDG_STATE_HOME" ? xdgState : null, "/h", "/l");
        Assert.Equal(expected, folder);
    }

    [Fact]
    public void On_windows_the_log_goes_under_local_app_data_and_with_no_home_there_is_none()
    {
        // The expected path is joined with Path.Combine because the separator follows the machine
        // running the test, not the platform passed in.
        Assert.Equal(Path.Combine(@"C:\Users\p\AppData\Local", "clearfield", "logs"), RunLog.DefaultFolder(OSPlatform.Windows, _ => null, @"C:\Users\p", @"C:\Users\p\AppData\Local"));
        // With an empty or null base folder there is nowhere to put a log, and the answer is null
        // rather than a relative path.
        Assert.Null(RunLog.DefaultFolder(OSPlatform.Windows, _ => null, @"C:\Users\p", ""));
        Assert.Null(RunLog.DefaultFolder(OSPlatform.Linux, _ => null, "", null));
    }

    [Fact]
    public void Each_line_is_in_the_file_as_soon_as_it_is_written()
    {
        var notices = new StringWriter();
        using var log = RunLog.Open(_dir, Noon, 42, notices);
        // The name holds the start time in UTC down to the millisecond, then the number passed to
        // Open.
        Assert.Equal(Path.Combine(_dir, "clearfield-20260304T120000.000Z-42.log"), log.FilePath);
        log.Line("first");
        log.Line("Day01Opened");
        // Read while the run still has it open, as a player copying it would.
        var text = File.ReadAllText(log.FilePath!);
        // Something stands before the text on each line, hence the leading space. Split takes the
        // newline off, so it is put back for the comparison.
        Assert.EndsWith(" first\n", text.Split('\n')[0] + "\n");
        Assert.Contains(" Day01Opened\n", text);
        Assert.Equal("", notices.ToString());
    }

    [Fact]
    public void Only_the_last_five_runs_are_kept_and_other_files_stay()
    {
        // Seven old logs, named a minute apart and numbered 100 to 106. The new run counts among
        // the five kept, so 100, 101 and 102 go and 103 to 106 stay.
        for (int i = 0; i < 7; i++) File.WriteAllText(Path.Combine(_dir, RunLog.FileName(Noon.AddMinutes(i), 100 + i)), "old");
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "mine");
        using var log = RunLog.Open(_dir, Noon.AddHours(1), 7, new StringWriter());
        var left = Directory.GetFiles(_dir, "clearfield-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var expected = new[] { RunLog.FileName(Noon.AddMinutes(3), 103), RunLog.FileName(Noon.AddMinutes(4), 104), RunLog.FileName(Noon.AddMinutes(5), 105), RunLog.FileName(Noon.AddMinutes(6), 106), Path.GetFileName(log.FilePath) };
        Assert.Equal(expected, left);
        Assert.True(File.Exists(Path.Combine(_dir, "notes.txt")));
    }

    [Fact]
    public void The_names_sort_by_start_time()
    {
        // The time comes first and at a fixed width, so plain text order is time order: 99999 at
        // noon still sorts before 2 at five milliseconds past.
        var names = new[] { RunLog.FileName(Noon.AddDays(400), 1), RunLog.FileName(Noon, 99999), RunLog.FileName(Noon.AddMilliseconds(5), 2) };
        Assert.Equal(new[] { names[1], names[2], names[0] }, names.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_said_once_and_the_run_goes_on()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var notices = new StringWriter();
        // The path leads through an ordinary file, so the folder cannot be created on any system,
        // whatever rights the user has.
        using var log = RunLog.Open(Path.Combine(file, "clearfield"), Noon, 1, notices);
        Assert.False(log.Writing);
        log.Line("one");
        log.Line("two");
        // Opening and two written lines together give one notice, so a failed log does not repeat
        // itself with each line.
        var said = notices.ToString().TrimEnd('\n').Split('\n');
        Assert.Single(said);
        Assert.Contains(Path.Combine(file, "clearfield"), said[0]);
        Assert.StartsWith("clearfield: no log is written this run", said[0]);
    }

    [Fact]
    public void A_run_of_the_program_leaves_its_log_with_its_version_and_what_it_said_on_stderr()
    {
        var state = Path.Combine(_dir, "state");
        var store = Path.Combine(_dir, "save.db");
        // A damaged save: the sentence about moving it aside is said on stderr and lands in the log too.
        File.WriteAllText(store, "this is not a database, it is a test's words, long enough to be read as a header by anyone");
        var r = ProcessRunner.Run("dotnet", [ProcessRunner.Dll, "--headless", "--skip-intro", "--seconds", "1", "--store", store],
            env: new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state });
        Assert.Equal(0, r.ExitCode);
        var logs = Directory.GetFiles(Path.Combine(state, "clearfield"), "clearfield-*.log");
        // One run leaves one log; Single fails on none or on two.
        var text = File.ReadAllText(Assert.Single(logs));
        Assert.Contains("Clearfield " + RunLog.Version + " on ", text);
        Assert.Contains("command line: clearfield --headless --skip-intro --seconds 1 --store " + store, text);
        var said = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(said);
        // Stderr may end its lines with a carriage return on Windows, which is cut off before
        // looking for the line in the log.
        foreach (var line in said) Assert.Contains(line.TrimEnd('\r'), text);
    }

    [SkippableFact]
    public void A_home_folder_that_does_not_exist_yet_still_gets_the_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the home folder is read from HOME on Linux");
        var home = Path.Combine(_dir, "new-home");
        // With XDG_STATE_HOME given as null the log folder falls back to the one under HOME, of
        // which no part exists yet.
        var r = ProcessRunner.Run("dotnet", [ProcessRunner.Dll, "--headless", "--skip-intro", "--seconds", "0", "--store", Path.Combine(_dir, "save.db")],
            env: new Dictionary<string, string?> { ["HOME"] = home, ["XDG_STATE_HOME"] = null });
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("no log", r.Stderr);
        Assert.Single(Directory.GetFiles(Path.Combine(home, ".local", "state", "clearfield"), "clearfield-*.log"));
    }

    [Fact]
    public void The_events_file_becomes_events_1_when_full_and_a_new_one_begins()
    {
        var path = Path.Combine(_dir, FileAnalytics.FileName);
        var analytics = new FileAnalytics(path, new MemoryLog());
        analytics.DesignEvent("Day00Cleared");
        Assert.Single(File.ReadAllLines(path));

        // Each x is one byte in UTF-8, so the file is exactly MaxBytes long. That is already full:
        // the next event moves it whole to .1 and starts a new file.
        File.WriteAllText(path, new string('x', (int)FileAnalytics.MaxBytes));
        analytics.DesignEvent("Day01Opened");
        Assert.Equal(FileAnalytics.MaxBytes, new FileInfo(path + ".1").Length);
        Assert.Contains("Day01Opened", Assert.Single(File.ReadAllLines(path)));

        // Only one old file is kept: the next rotation replaces it.
        File.AppendAllText(path, new string('y', (int)FileAnalytics.MaxBytes));
        analytics.DesignEvent("Day02Opened");
        Assert.StartsWith("{\"event\":\"Day01Opened\"", File.ReadAllText(path + ".1"));
        Assert.Contains("Day02Opened", Assert.Single(File.ReadAllLines(path)));
        // The current file and one old one, with no .2 and nothing left over from the move.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }
}
