using System.Globalization;
using System.Text.RegularExpressions;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>The start's own account of where its time went, phase by phase, under --verbose.</summary>
public partial class StartupPhasesTests
{
    [GeneratedRegex(@"^clearfield: start-up: (.+) at (\d+) ms \(\+(\d+); \d+ methods compiled in \d+ ms\)$")]
    private static partial Regex PhaseLine();

    [SkippableFact]
    public void A_windowed_start_tells_each_phase_in_order_once_ending_with_the_first_playable_frame()
    {
        Skip.If(ProcessRunner.Which("xvfb-run") == null, "xvfb-run is not installed, so no X server can be started for the window");
        using var dir = new TempDir();
        var r = ProcessRunner.UnderXvfb("-screen 0 1280x720x24", "--new-game", "--skip-intro", "--mute", "--verbose", "--frames", "4", "--store", dir.File("save.db"))!;
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var phases = r.Stdout.Split('\n').Select(l => PhaseLine().Match(l.TrimEnd('\r'))).Where(m => m.Success).ToList();
        var names = phases.Select(m => m.Groups[1].Value).ToList();
        string[] expected = ["runtime started, program entered", "options read, log open", "data checked", "window open", "save opened", "sound open", "start scene built", "renderer ready", "main scene set up", "first playable frame shown"];
        // In this order, each once (the frames drawn before come between; nothing is told after the last).
        Assert.Equal(expected, names.Where(n => n != "frame drawn"));
        Assert.Equal("first playable frame shown", names[^1]);
        var at = phases.Select(m => int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)).ToList();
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
        Assert.DoesNotContain("start-up:", r.Stdout);
    }
}
