using System.Diagnostics;
using System.Globalization;
using Clearfield.Game.Tools;

namespace Clearfield.Bench;

/// <summary>
/// One screen of today's figures beside the goals they answer to: the frame and physics benchmarks,
/// and the headless autopilot timed as a whole process, as a player's machine would run it.
/// </summary>
internal static class Summary
{
    private const double AutopilotSeconds = 600;

    public static void Run(string[] args)
    {
        var real = FrameBench.Measure(FrameBench.Save.Real);
        var full = FrameBench.Measure(FrameBench.Save.Full);
        var physics = PhysicsBench.Measure(4);
        var journal = GroundBench.MeasureJournal();
        var pilot = Autopilot(3);
        var (view, viewNote) = Windowed("view", 9);
        var (startup, startupNote) = Windowed("startup", 3);

        var rows = new List<(string figure, string goal, string today, bool? met)>
        {
            ("frame, real day-12 save, in a dense group, warm", "median <= 0.15, p99 <= 0.5",
                F($"median {real.Standing.Percentile(50):F3}, p99 {real.Standing.Percentile(99):F3}; driving {real.Driving.Percentile(50):F3}, {real.Driving.Percentile(99):F3}"),
                real.Standing.Percentile(50) <= 0.15 && real.Standing.Percentile(99) <= 0.5),
            ("frame, first 2 s after start", "p99 <= 2",
                F($"p99 {real.Cold.Percentile(99):F2} real save, {full.Cold.Percentile(99):F2} all full; first frame {real.Cold.Values[0]:F0}, {full.Cold.Values[0]:F0}"),
                Math.Max(real.Cold.Percentile(99), full.Cold.Percentile(99)) <= 2),
            ("frame, all thirteen days full, warm", "median <= 0.3",
                F($"median {full.Standing.Percentile(50):F3} standing, {full.Driving.Percentile(50):F3} driving"),
                Math.Max(full.Standing.Percentile(50), full.Driving.Percentile(50)) <= 0.3),
            ("physics, our layer / plain Jitter2, alternated", "<= 1.15x at the median",
                F($"{physics.MedianRatio:F2}x (p99 {physics.P99Ratio:F2}x)"), physics.MedianRatio <= 1.15),
            ("physics step, 2,000-piece scene, our layer", "median <= 0.6",
                F($"median {physics.Layer.Percentile(50):F3}, p99 {physics.Layer.Percentile(99):F3}; plain {physics.Plain.Percentile(50):F3}, {physics.Plain.Percentile(99):F3}"),
                physics.Layer.Percentile(50) <= 0.6),
            ("ground journal, a frame that writes it, save file", F($"p99 <= {GroundBench.JournalBudgetMs}"),
                F($"median {journal.Total.Percentile(50):F4}, p99 {journal.Total.Percentile(99):F4}; its writes alone p99 {journal.InFrame.Percentile(99):F4}, the rest the commit"), journal.Met),
            ("headless autopilot, 600 s from a new game", ">= 250x real time",
                pilot is { } x ? F($"{x:F0}x, best of 3") : "could not run the program", pilot >= 250),
            ("render, busiest real view, 1280x720, Xvfb", ">= 0.8x bare loop, p95 <= 12",
                view is { } v ? F($"{Ratio(v, 5, 2):F2}x (ours mean {D(v, 2):F2}, p95 {D(v, 4):F2}; bare {D(v, 5):F2}, {D(v, 7):F2}), {v[1]}") : viewNote!,
                view is { } v2 ? Ratio(v2, 5, 2) >= 0.8 && D(v2, 4) <= 12 : null),
            ("start-up to the first playable frame, windowed", "<= 1.5x a bare window",
                startup is { } u ? F($"{Ratio(u, 1, 2):F2}x ({D(u, 1):F0} ms; a bare window {D(u, 2):F0} ms), medians of 5") : startupNote!,
                startup is { } u2 ? Ratio(u2, 1, 2) <= 1.5 : null),
        };

        Console.WriteLine();
        Console.WriteLine($"{"figure",-48} {"goal",-30} {"today"}");
        foreach (var (figure, goal, today, met) in rows)
        {
            string mark = met switch { true => "met  ", false => "NOT  ", null => "     " };
            Console.WriteLine($"{figure,-48} {goal,-30} {mark}{today}");
        }
        Console.WriteLine(F($"ms. Warm: 600 frames after 3,000. Cold: the first 120 frames of a fresh process ({Child.Flavour}); the first frame is the game building its days."));
        Console.WriteLine(F($"Physics: {physics.Layer.Count} steps each side, in turns after a warm-up pass. Autopilot: the whole program ({(Child.Published != null ? "published" : "build output")}), start to exit."));
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double D(string[] fields, int i) => double.Parse(fields[i], CultureInfo.InvariantCulture);

    private static double Ratio(string[] fields, int over, int under) => D(fields, over) / D(fields, under);

    /// <summary>
    /// Runs a windowed benchmark in a child on a display (this one, or a virtual one made for it) and
    /// returns the fields of its "= <paramref name="command"/>|..." line; or why there are none.
    /// </summary>
    private static (string[]? fields, string? why) Windowed(string command, int count)
    {
        if (!Display.Available) return (null, Display.Missing);
        try
        {
            var line = Child.RunOnDisplay(command).LastOrDefault(l => l.StartsWith("= " + command + "|", StringComparison.Ordinal));
            var fields = line?[2..].Split('|');
            return fields?.Length == count ? (fields, null) : (null, $"the {command} run printed no figures");
        }
        catch (InvalidOperationException e)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Best real-time factor of <paramref name="runs"/> whole runs of the program beside this one.</summary>
    private static double? Autopilot(int runs)
    {
        var dll = Path.Combine(Child.Published ?? AppContext.BaseDirectory, "clearfield.dll");
        if (!File.Exists(dll)) return null;
        var tmp = Path.Combine(Path.GetTempPath(), "clearfield-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        double best = 0;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { dll, "--headless", "--new-game", "--skip-intro", "--autoplay", "--seconds", AutopilotSeconds.ToString(CultureInfo.InvariantCulture),
                             "--store", Path.Combine(tmp, $"p{i}.db"), "--dump-state", Path.Combine(tmp, $"p{i}.json") })
                    psi.ArgumentList.Add(a);
                long t0 = Stopwatch.GetTimestamp();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                double s = Stats.Ms(Stopwatch.GetTimestamp() - t0) / 1000;
                if (p.ExitCode != 0) return null;
                best = Math.Max(best, AutopilotSeconds / s);
            }
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
        return best;
    }
}
