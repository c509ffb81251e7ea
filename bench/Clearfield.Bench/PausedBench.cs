using System.Diagnostics;
using System.Globalization;

namespace Clearfield.Bench;

/// <summary>
/// What a paused window burns: the game as published on a new game, windowed and paced as a player's
/// is, its pause menu opened by a script one second in; once it has stood paused for two seconds, its
/// CPU time (all its threads, as the system counts it) over ten seconds of wall time, in five windows
/// of two seconds. The figure is the share over the whole ten seconds; the windows are its spread.
/// </summary>
internal static class PausedBench
{
    private const int Windows = 5;
    private const double WindowSeconds = 2;

    public static int Run(string[] args) => StartupBench.Hold("pausedCpuShare", args, tmp =>
    {
        var script = Path.Combine(tmp, "pause.txt");
        File.WriteAllText(script, "# open the pause menu and stay there\n1 key Escape\n");
        var psi = Child.Game("--skip-intro", "--new-game", "--store", Path.Combine(tmp, "save.db"), "--mute", "--verbose", "--input", script);
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var shown = new TaskCompletionSource();
        var reading = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } l)
                if (l.Contains("first playable frame shown", StringComparison.Ordinal)) shown.TrySetResult();
        });
        try
        {
            if (!shown.Task.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the game did not show its first playable frame within a minute");
            // The script pauses one second of run time in; two more let the menu settle.
            Thread.Sleep(TimeSpan.FromSeconds(3));
            var shares = new List<double>();
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            long t0 = Stopwatch.GetTimestamp();
            var cpu = cpu0;
            long t = t0;
            for (int i = 0; i < Windows; i++)
            {
                Thread.Sleep(TimeSpan.FromSeconds(WindowSeconds));
                if (p.HasExited) throw new InvalidOperationException($"the game exited {p.ExitCode} while paused");
                p.Refresh();
                var c = p.TotalProcessorTime;
                long now = Stopwatch.GetTimestamp();
                shares.Add((c - cpu).TotalMilliseconds / Stats.Ms(now - t));
                cpu = c;
                t = now;
            }
            double total = (cpu - cpu0).TotalMilliseconds / Stats.Ms(t - t0);
            return [new Figure("pausedCpuShare", total, shares.Min(), shares.Max(), shares.Count, string.Create(CultureInfo.InvariantCulture,
                $"new game, pause menu open, windowed at 1280x720 (display {Environment.GetEnvironmentVariable("DISPLAY")}): {(cpu - cpu0).TotalMilliseconds:F0} ms of CPU in {Stats.Ms(t - t0) / 1000:F1} s; by 2 s window {string.Join(", ", shares.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))}"))];
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            reading.Wait(TimeSpan.FromSeconds(5));
        }
    });
}
