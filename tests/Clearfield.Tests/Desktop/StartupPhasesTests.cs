/*
 * Starts the game as a separate process and checks what a start leaves behind: the phase lines it
 * prints under --verbose, and the list files named by StartupJit. The phase tests read standard
 * output through one regular expression and compare the names in order. The list tests point the
 * state folder into a temporary directory, run several starts against it and compare the files
 * between runs. Windowed starts run under xvfb-run and are skipped where it is not installed,
 * while the headless ones run regardless.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Clearfield.Desktop;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>The start's own account of where its time went, phase by phase, under --verbose.</summary>
public partial class StartupPhasesTests
{
    /// <summary>
    /// Group 1 is the phase name and group 2 the milliseconds at which it was reached: 'clearfield:
    /// start-up: window open at 412 ms (+95; 120 methods compiled in 30 ms; 0 collections, 0 ms
    /// paused)' gives 'window open' and 412. A changed wording makes lines stop matching, which
    /// shows up as missing phases.
    /// </summary>
    [GeneratedRegex(@"^clearfield: start-up: (.+) at (\d+) ms \(\+(\d+); \d+ methods compiled in \d+ ms; \d+ collections, \d+ ms paused\)$")]
    private static partial Regex PhaseLine();

    /// <summary>
    /// Each row holds whether the game is new, the phases expected in the window's sequence, and
    /// those expected from the start that runs ahead. 'sound open' and the two scene phases move
    /// from the first list to the second when a save is resumed, so a name must not stand in both
    /// lists of one row.
    /// </summary>
    public static TheoryData<bool, string[], string[]> Starts => new()
    {
        // A new game: one thread, the window first, then the save.
        { true, ["runtime started, program entered", "options read, log open", "data checked", "window open", "renderer ready", "save opened", "sound open", "start scene built", "main scene set up", "first playable frame shown"], [] },
        // A save that is there: the game starts on another core while the window opens, each thread's phases in its order.
        {
            false, ["runtime started, program entered", "options read, log open", "data checked", "window open", "renderer ready", "first playable frame shown"],
            ["ahead: save opened", "sound open", "start scene built", "main scene set up", "ahead: 3 frames played"]
        },
    };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void A_windowed_start_tells_each_phase_in_order_once_ending_with_the_first_playable_frame(bool newGame, string[] window, string[] ahead)
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        var save = dir.File("save.db");
        // The resumed case needs a save to find, so a short headless game writes one first; the
        // windowed run then leaves out --new-game and picks it up.
        if (!newGame) Assert.Equal(0, ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--frames", "30", "--store", save).ExitCode);
        var r = ProcessRunner.UnderXvfb("-screen 0 1280x720x24", [.. newGame ? ["--new-game"] : Array.Empty<string>(), "--skip-intro", "--mute", "--verbose", "--frames", "6", "--store", save])!;
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var phases = r.Stdout.Split('\n').Select(l => PhaseLine().Match(l.TrimEnd('\r'))).Where(m => m.Success).ToList();
        // The two sequences are checked apart because their lines may interleave differently from
        // run to run. Neither filter removes duplicates, so a phase told twice fails the
        // comparison, as does an unknown name, which lands in the window's list.
        var names = phases.Select(m => m.Groups[1].Value).ToList();
        // In this order, each once (the frames drawn before come between; nothing is told after the last).
        Assert.Equal(window, names.Where(n => n != "frame drawn" && !ahead.Contains(n)));
        Assert.Equal(ahead, names.Where(ahead.Contains));
        Assert.Equal("first playable frame shown", names[^1]);
        // Told as they happen, whichever thread tells.
        var at = phases.Select(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToList();
        // Equal times pass, since phases less than a millisecond apart can print the same whole
        // number.
        for (int i = 1; i < at.Count; i++) Assert.True(at[i] >= at[i - 1], $"'{names[i]}' at {at[i]} ms came before '{names[i - 1]}' at {at[i - 1]} ms");
        // The line the start-up benchmark reads is still there, after the phases.
        Assert.Contains("clearfield: first playable frame shown ", r.Stdout);
    }

    [Fact]
    public void A_headless_run_keeps_its_terminal_to_the_games_own_lines()
    {
        using var dir = new TempDir();
        var r = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--verbose", "--frames", "30", "--store", dir.File("save.db"));
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The run is given --verbose, so it is being headless that must keep the phase lines off
        // standard output.
        Assert.DoesNotContain("start-up:", r.Stdout);
    }
}

/// <summary>The list of methods a windowed start compiled, kept beside the run logs for the next start.</summary>
public class StartupJitTests
{
    /// <summary>
    /// Setting XDG_STATE_HOME keeps the lists inside the test's own folder, so starts share a list
    /// only when they are given the same state. Arguments in more come last; without --new-game
    /// among them, an existing save is resumed.
    /// </summary>
    private static ProcessRunner.Result Windowed(string state, string save, params string[] more) =>
        ProcessRunner.UnderXvfb(new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state }, "-screen 0 1280x720x24", ["--skip-intro", "--mute", "--frames", "3", "--store", save, .. more])!;

    [SkippableFact]
    public void A_windowed_start_leaves_its_list_and_the_next_start_plays_it_or_a_damaged_one_and_plays_the_same()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        var state = dir.File("state");
        var list = Path.Combine(state, "clearfield", StartupJit.FileName);
        // The three runs share a seed and a state folder but each has a new store, so what differs
        // between them is the list found at the start: none, the first run's, then a damaged one.
        var first = Windowed(state, dir.File("a.db"), "--new-game", "--seed", "4", "--dump-state", dir.File("a.json"));
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.True(File.Exists(list) && new FileInfo(list).Length > 0, "the first start left no list");
        var second = Windowed(state, dir.File("b.db"), "--new-game", "--seed", "4", "--dump-state", dir.File("b.json"));
        Assert.True(second.ExitCode == 0, second.Stderr);
        // A list that is not one (a disk error, another program's file) is ignored and replaced.
        File.WriteAllBytes(list, [0x58, 0x58, 0x58, 0x58, 0, 1, 2, 3]);
        var third = Windowed(state, dir.File("c.db"), "--new-game", "--seed", "4", "--dump-state", dir.File("c.json"));
        Assert.True(third.ExitCode == 0, third.Stderr);
        // The damaged file written above is exactly 8 bytes long, so a longer one shows that it
        // was written again.
        Assert.True(new FileInfo(list).Length > 8, "the damaged list was not replaced");
        // The raw JSON text is compared, so even a last-digit difference in time or money counts
        // as playing differently.
        foreach (var key in new[] { "frame", "time", "currentMoney", "vehicle", "days" })
        {
            var a = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("a.json"))).RootElement.GetProperty(key).GetRawText();
            Assert.Equal(a, System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("b.json"))).RootElement.GetProperty(key).GetRawText());
            Assert.Equal(a, System.Text.Json.JsonDocument.Parse(File.ReadAllText(dir.File("c.json"))).RootElement.GetProperty(key).GetRawText());
        }
    }

    [SkippableFact]
    public void A_resumed_start_keeps_a_list_of_its_own_and_leaves_a_new_games_alone()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        var state = dir.File("state");
        var fresh = Path.Combine(state, "clearfield", StartupJit.FileName);
        var resumed = Path.Combine(state, "clearfield", StartupJit.AheadFileName);
        // This new game serves twice: it leaves the fresh list and it makes a.db, which the second
        // start resumes.
        Assert.True(Windowed(state, dir.File("a.db"), "--new-game").ExitCode == 0);
        Assert.False(File.Exists(resumed));
        var freshList = File.ReadAllBytes(fresh);
        // The same save again: a start that goes ahead of its window compiles other methods on other threads.
        var r = Windowed(state, dir.File("a.db"));
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(resumed) && new FileInfo(resumed).Length > 0, "the resumed start left no list");
        // Byte equality shows that the resumed start wrote only to its own file name and did not
        // rewrite the new game's list.
        Assert.Equal(freshList, File.ReadAllBytes(fresh));
    }

    [Fact]
    public void A_headless_run_leaves_no_list()
    {
        using var dir = new TempDir();
        var state = dir.File("state");
        // The dll is run through dotnet directly so that the state folder can be passed in the
        // environment; the list would be looked for there.
        var r = ProcessRunner.Run("dotnet", [ProcessRunner.Dll, "--headless", "--new-game", "--skip-intro", "--frames", "30", "--store", dir.File("save.db")],
            env: new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.False(File.Exists(Path.Combine(state, "clearfield", StartupJit.FileName)));
    }
}
