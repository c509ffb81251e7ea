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
            ("simulated frame, real day-12 save, vehicle in a dense group, warm", "median <= 0.15 ms, p99 <= 0.5 ms",
                F($"median {real.Standing.Percentile(50):F3}, p99 {real.Standing.Percentile(99):F3} (driving: {real.Driving.Percentile(50):F3}, {real.Driving.Percentile(99):F3})"),
                real.Standing.Percentile(50) <= 0.15 && real.Standing.Percentile(99) <= 0.5),
            ("simulated frame, first 2 s after start", "p99 <= 2 ms",
                F($"p99 {real.Cold.Percentile(99):F2} (real save), {full.Cold.Percentile(99):F2} (all full); max {Math.Max(real.Cold.Max, full.Cold.Max):F1}"),
                Math.Max(real.Cold.Percentile(99), full.Cold.Percentile(99)) <= 2),
            ("simulated frame, all thirteen days full, warm", "median <= 0.3 ms",
                F($"median {full.Standing.Percentile(50):F3} standing, {full.Driving.Percentile(50):F3} driving"),
                Math.Max(full.Standing.Percentile(50), full.Driving.Percentile(50)) <= 0.3),
            ("physics layer / plain Jitter2 (same bodies and triggers, alternated)", "<= 1.15x at the median",
                F($"{physics.MedianRatio:F2}x (p99 {physics.P99Ratio:F2}x)"), physics.MedianRatio <= 1.15),
            ("physics step, the 2,000-piece scene through our layer", "median <= 0.6 ms",
                F($"median {physics.Layer.Percentile(50):F3}, p99 {physics.Layer.Percentile(99):F3} (plain {physics.Plain.Percentile(50):F3}, {physics.Plain.Percentile(99):F3})"),
                physics.Layer.Percentile(50) <= 0.6),
            ("headless autopilot, 600 s of game from a new game", ">= 250x real time",
                pilot is { } x ? F($"{x:F0}x (best of 3, build output, not the published program)") : "could not run the program", pilot >= 250),
            ("rendered frame, busiest real view at 1280x720 under Xvfb", ">= 0.8x a bare instanced loop; p95 <= 12 ms", "not measured here", null),
            ("start-up to the first playable frame (windowed, --skip-intro)", "<= 1.5x a bare Raylib window", "not measured here", null),
        };

        Console.WriteLine();
        Console.WriteLine($"{"figure",-70} {"goal",-44} {"today"}");
        foreach (var (figure, goal, today, met) in rows)
        {
            string mark = met switch { true => "met   ", false => "NOT   ", null => "      " };
            Console.WriteLine($"{figure,-70} {goal,-44} {mark}{today}");
        }
        Console.WriteLine(F($"(ms; frame warm = 600 frames after 3,000; cold = the first 120 frames in a fresh process, {Child.Flavour}; physics = {physics.Layer.Count} steps each, alternated)"));
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Best real-time factor of <paramref name="runs"/> whole runs of the program beside this one.</summary>
    private static double? Autopilot(int runs)
    {
        var dir = AppContext.BaseDirectory;
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? "clearfield.exe" : "clearfield");
        if (!File.Exists(exe)) return null;
        var tmp = Path.Combine(Path.GetTempPath(), "clearfield-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        double best = 0;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--headless", "--new-game", "--skip-intro", "--autoplay", "--seconds", AutopilotSeconds.ToString(CultureInfo.InvariantCulture),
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
