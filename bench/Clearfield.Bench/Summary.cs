/*
 * Measures each listed figure through a child process, sets the results against their goals and
 * prints one table, with JSON if asked. The array of rules drives it: Run walks it once to
 * measure, filling one dictionary of figures and one of problems, both keyed by rule name, then
 * walks it again to print. A missing display or a failed child run leaves a reason in place of the
 * value. The autopilot is timed after the figures by launching the game itself, and has a goal but
 * no rule.
 */
using System.Diagnostics;
using System.Globalization;

namespace Clearfield.Bench;

/// <summary>
/// The bench's figures beside their goals, each measured in a fresh process of its own (windowed ones
/// on a display, a virtual one when there is none): every figure a ratio of two sides measured in turns
/// in one run, the median of the passes with their spread. <c>--json FILE</c> also writes them.
/// Beside them, the headless autopilot as a whole program, the median of three runs.
/// </summary>
internal static class Summary
{
    /// <summary>
    /// Simulated seconds asked of each autopilot run, and also the numerator of its real-time
    /// factor, so the two stay in step.
    /// </summary>
    private const double AutopilotSeconds = 600;

    /// <summary>A figure: its name, what it answers to, whether it needs a window, and how it is measured in this process.</summary>
    public sealed record FigureRule(string Name, string Goal, Func<double, bool> Met, bool Windowed, Func<string[], int> Run);

    private static int Print(Figure f, string[] args)
    {
        f.Print();
        if (Figure.JsonPath(ref args) is string path) Figure.WriteJson(path, [f]);
        return 0;
    }

    /// <summary>
    /// The order here is the order of measuring, printing and writing. Name must match exactly the
    /// name the bench prints, since results are looked up by ordinal comparison. Goal is only text,
    /// so Met must be changed along with it.
    /// </summary>
    public static readonly FigureRule[] All =
    [
        new("physicsRatio2000", "<= 1.15", v => v <= 1.15, false, a => Print(PhysicsBench.RatioFigure(2000, 8), a)),
        new("physicsRatio16000", "<= 1.15", v => v <= 1.15, false, a => Print(PhysicsBench.RatioFigure(16000, 6), a)),
        new("frameFloorRatio", "<= 2.0", v => v <= 2.0, false, a => Print(FrameBench.FloorFigure(), a)),
        new("startupRatio", "<= 1.8", v => v <= 1.8, true, StartupBench.Run),
        new("startupChainRatio", "<= 1.10", v => v <= 1.10, true, StartupBench.Chain),
        new("renderRatio", ">= 0.9", v => v >= 0.9, true, RenderFloorBench.Run),
        new("renderFloorRatio", "<= 1.3", v => v <= 1.3, true, RenderFloorBench.Run),
        new("pausedCpuShare", "<= 0.10", v => v <= 0.10, true, PausedBench.Run),
        new("restartHeapMiB", "<= 2", v => v <= 2, false, RestartHeapBench.Run),
    ];

    public static FigureRule? Find(string name) => All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    public static void Run(string[] args)
    {
        var json = Figure.JsonPath(ref args);
        var figures = new Dictionary<string, Figure>(StringComparer.Ordinal);
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        long t0 = Stopwatch.GetTimestamp();
        // Both render figures come from one run; each other figure from a run of its own.
        foreach (var rule in All)
        {
            // The renderRatio run may already have delivered renderFloorRatio, since both rules
            // share one bench; if it did not, the bench runs again for the second name.
            if (figures.ContainsKey(rule.Name)) continue;
            if (rule.Windowed && !Display.Available)
            {
                problems[rule.Name] = Display.Missing;
                continue;
            }
            long s0 = Stopwatch.GetTimestamp();
            try
            {
                var lines = rule.Windowed ? Child.RunOnDisplay(rule.Name) : Child.Run(rule.Name);
                // Output lines that don't parse as a figure are dropped, and one run may add
                // several figures, not just the one asked for.
                foreach (var f in lines.Select(Figure.Parse).OfType<Figure>()) figures[f.Name] = f;
                if (!figures.ContainsKey(rule.Name)) problems[rule.Name] = $"the {rule.Name} run printed no figure";
            }
            catch (InvalidOperationException e)
            {
                problems[rule.Name] = e.Message;
            }
            Console.Error.WriteLine(F($"bench: {rule.Name} measured in {Stats.Ms(Stopwatch.GetTimestamp() - s0) / 1000:F0} s"));
        }
        var pilot = Autopilot(3);

        Console.WriteLine();
        Console.WriteLine($"{"figure",-20} {"goal",-9} {"",-5} {"median",8}  {"passes (low-high, n)",-26} measured on");
        foreach (var rule in All)
        {
            if (figures.TryGetValue(rule.Name, out var f))
            {
                // Met sees the unrounded value: a ratio of 1.1504 prints as 1.150 yet is marked
                // NOT against a goal of 1.15.
                string mark = rule.Met(f.Value) ? "met" : "NOT";
                Console.WriteLine(F($"{rule.Name,-20} {rule.Goal,-9} {mark,-5} {f.Value,8:F3}  {F($"{f.Low:F3}-{f.High:F3}, {f.Passes}"),-26} {f.Detail}"));
            }
            else Console.WriteLine($"{rule.Name,-20} {rule.Goal,-9} {"",-5} {"-",8}  {"",-26} {problems.GetValueOrDefault(rule.Name, "not measured")}");
        }
        string pilotText = pilot is { } p
            ? F($"{Figure.Median(p):F0}x real time, the median of {p.Count} ({string.Join(", ", p.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))})")
            : "could not run the program";
        Console.WriteLine(F($"{"autopilot",-20} {">= 150x",-9} {(pilot is { } q ? Figure.Median(q) >= 150 ? "met" : "NOT" : ""),-5} headless, {AutopilotSeconds:F0} s from a new game, the whole program: {pilotText}"));
        Console.WriteLine(F($"Each figure in a fresh process ({Child.Flavour}); the whole run took {Stats.Ms(Stopwatch.GetTimestamp() - t0) / 1000:F0} s."));
        if (json != null)
        {
            var notes = new Dictionary<string, string>(StringComparer.Ordinal) { ["autopilot"] = pilotText };
            foreach (var (k, v) in problems) notes[k + "Problem"] = v;
            // A missing figure is still written, as NaN with zero passes and its problem as the
            // detail, so the list has an entry for each rule.
            Figure.WriteJson(json, All.Select(s => figures.GetValueOrDefault(s.Name) ?? new Figure(s.Name, double.NaN, double.NaN, double.NaN, 0, problems.GetValueOrDefault(s.Name, ""))), notes);
            Console.WriteLine("figures written to " + json);
        }
    }

    /// <summary>
    /// Formats with a point as the decimal sign whatever the machine's culture. A nested
    /// interpolated string becomes text before it gets here, so one that holds numbers needs its
    /// own F.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Real-time factors of <paramref name="runs"/> whole runs of the program beside this one.</summary>
    private static List<double>? Autopilot(int runs)
    {
        var dll = Path.Combine(Child.Published ?? AppContext.BaseDirectory, "clearfield.dll");
        if (!File.Exists(dll)) return null;
        var tmp = Path.Combine(Path.GetTempPath(), "clearfield-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        var factors = new List<double>();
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
                // Standard error is drained in the background while standard output is read;
                // otherwise a child that filled the unread pipe would block and the read below
                // would never end.
                _ = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                double s = Stats.Ms(Stopwatch.GetTimestamp() - t0) / 1000;
                // One failed run discards the earlier factors too, and the caller then reports
                // that the program could not be run.
                if (p.ExitCode != 0) return null;
                // Wall time includes starting and ending the process: 600 simulated seconds in 4 s
                // give 150, which just meets the goal.
                factors.Add(AutopilotSeconds / s);
            }
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
        return factors;
    }
}
