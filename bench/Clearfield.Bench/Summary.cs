using System.Diagnostics;
using System.Globalization;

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
        var pilot = Autopilot(3);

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
            ("headless autopilot, 600 s from a new game", ">= 250x real time",
                pilot is { } x ? F($"{x:F0}x, best of 3") : "could not run the program", pilot >= 250),
            ("render, busiest real view, 1280x720, Xvfb", ">= 0.8x bare loop, p95 <= 12", "not measured here", null),
            ("start-up to the first playable frame, windowed", "<= 1.5x a bare window", "not measured here", null),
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
