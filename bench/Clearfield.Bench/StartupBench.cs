using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Clearfield.Desktop;
using Raylib_cs;

namespace Clearfield.Bench;

/// <summary>
/// Start-up to the first playable frame, windowed, each process counting from its own start as the
/// system has it (so the runtime's start-up is in every figure). <c>startup</c>: the game as published
/// resuming a real day-12 save (and, for the record, starting a new game) beside this bench's copy
/// opening a bare 1280x720 Raylib window and showing one frame. <c>startupChain</c>: the game's start
/// path run by this bench's copy on a day-12 save with the game's thirteen days, beside the same on a
/// save standing on the last day of the chain repeated to 26 days. The runs go in rounds, each arm
/// once a round, who goes first turning round by round, after one untimed round; a figure is the median
/// of the rounds' ratios. All share one display (a virtual one made for the run when there is none).
/// </summary>
internal static partial class StartupBench
{
    private const int Runs = 6;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"first playable frame shown (\d+) ms after start")]
    private static partial Regex GameLine();

    [GeneratedRegex(@"bare window: first frame shown (\d+) ms after start")]
    private static partial Regex BareLine();

    // The two chains differ by a few per cent of a start-up that varies by a tenth run to run: more rounds.
    private const int ChainRuns = 10;

    private static int RunsFrom(string[] args, int runs = Runs)
    {
        int i = Array.IndexOf(args, "--runs");
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : runs;
    }

    /// <summary>Runs <paramref name="arms"/> in rounds (the first round untimed), the first of a round turning; returns each arm's timed runs.</summary>
    private static List<double>[] Rounds(int runs, params Func<int, double>[] arms)
    {
        var results = arms.Select(_ => new List<double>()).ToArray();
        for (int round = -1; round < runs; round++)
        {
            for (int k = 0; k < arms.Length; k++)
            {
                int arm = (k + Math.Max(round, 0)) % arms.Length;
                double ms = arms[arm](round + 1);
                if (round >= 0) results[arm].Add(ms);
            }
        }
        return results;
    }

    private static List<double> Ratios(List<double> over, List<double> under) => over.Zip(under, (a, b) => a / b).ToList();

    private static string List(List<double> xs) => string.Join(", ", xs.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)));

    /// <summary>A save file standing on <paramref name="lastDay"/>, every day before it opened and cleared (as FrameBench's real save).</summary>
    private static string MakeSave(string dir, string name, int lastDay)
    {
        var path = Path.Combine(dir, name);
        using (var store = new Clearfield.Platform.Storage.SqliteKeyValueStore(path))
        {
            FrameBench.Fill(store, FrameBench.Save.Real, lastDay);
            store.Flush();
        }
        return path;
    }

    /// <summary>A fresh copy of <paramref name="template"/> for one run (the game writes to its save).</summary>
    private static string CopyOf(string template, int run)
    {
        var path = Path.ChangeExtension(template, null) + "-" + run.ToString(CultureInfo.InvariantCulture) + ".db";
        File.Copy(template, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Runs <paramref name="body"/> on a display (under xvfb-run when there is none here), with a folder
    /// of its own; prints the figures it gives, and writes them too when the arguments ask with --json FILE.
    /// </summary>
    internal static int Hold(string command, string[] args, Func<string, Figure[]> body)
    {
        if (!Display.Present) return Display.RerunUnderXvfb(command, args);
        // Held for the whole run: an X server left with no client resets itself, and a window opened
        // during the reset fails; each child then finds the display as a player's desktop has it.
        if (DisplayProbe.Problem(out var hold) is { } problem)
        {
            Console.Error.WriteLine(command + ": " + problem);
            return 2;
        }
        using var _ = hold;
        var tmp = Path.Combine(Path.GetTempPath(), "clearfield-" + command + "-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        try
        {
            var figures = body(tmp);
            foreach (var f in figures) f.Print();
            if (Figure.JsonPath(ref args) is string path) Figure.WriteJson(path, figures);
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(command + ": " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }

    public static int Run(string[] args) => Hold("startupRatio", args, tmp =>
    {
        int runs = RunsFrom(args);
        var save = MakeSave(tmp, "day12.db", 12);
        var r = Rounds(runs,
            i => Time(Child.Game("--skip-intro", "--store", CopyOf(save, i), "--mute", "--verbose", "--frames", "600"), GameLine()).ms,
            i =>
            {
                var psi = Child.Self("bare-window");
                psi.RedirectStandardError = true;
                return Time(psi, BareLine()).ms;
            },
            i => Time(Child.Game("--skip-intro", "--new-game", "--store", Path.Combine(tmp, $"new{i}.db"), "--mute", "--verbose", "--frames", "600"), GameLine()).ms);
        var (resume, bare, fresh) = (r[0], r[1], r[2]);
        Console.WriteLine(F($"start-up to the first frame shown, windowed at 1280x720 (display {Environment.GetEnvironmentVariable("DISPLAY")}), {runs} rounds, ms from process start ({Child.Flavour})"));
        Console.WriteLine(F($"  the game, resuming a day-12 save      median {Figure.Median(resume),6:F0}   runs {List(resume)}"));
        Console.WriteLine(F($"  the game, --new-game                  median {Figure.Median(fresh),6:F0}   runs {List(fresh)}"));
        Console.WriteLine(F($"  a bare Raylib window, one frame       median {Figure.Median(bare),6:F0}   runs {List(bare)}"));
        var newGame = Figure.Median(Ratios(fresh, bare));
        return [Figure.Of("startupRatio", Ratios(resume, bare), F($"resuming a real day-12 save: median {Figure.Median(resume):F0} ms, a bare window {Figure.Median(bare):F0} ms; a new game {Figure.Median(fresh):F0} ms ({newGame:F2}x)"))];
    });

    public static int Chain(string[] args) => Hold("startupChainRatio", args, tmp =>
    {
        int runs = RunsFrom(args, ChainRuns);
        string game = Path.Combine(tmp, "chain13"), longer = Path.Combine(tmp, "chain26");
        int days = LongChain.Write(game, 1), longDays = LongChain.Write(longer, 2);
        var save = MakeSave(tmp, "last13.db", days - 1);
        var longSave = MakeSave(tmp, "last26.db", longDays - 1);
        var r = Rounds(runs,
            i => Time(Child.Self("startup-child", game, CopyOf(save, i)), GameLine()).ms,
            i => Time(Child.Self("startup-child", longer, CopyOf(longSave, i)), GameLine()).ms);
        Console.WriteLine(F($"start-up to the first frame shown, windowed, on a save standing on the chain's last day, {runs} rounds, ms from process start ({Child.Flavour})"));
        Console.WriteLine(F($"  {days} days   median {Figure.Median(r[0]),6:F0}   runs {List(r[0])}"));
        Console.WriteLine(F($"  {longDays} days   median {Figure.Median(r[1]),6:F0}   runs {List(r[1])}"));
        return [Figure.Of("startupChainRatio", Ratios(r[1], r[0]), F($"on the chain's last day: {longDays} days {Figure.Median(r[1]):F0} ms, {days} days {Figure.Median(r[0]):F0} ms"))];
    });

    /// <summary>
    /// The main scene built headless in this process on a save standing on the chain's last day, the
    /// game's chain and the chain repeated in turns: the build with its first frame, and the days built
    /// before that frame. For quick turns on what the start-up does with more days.
    /// </summary>
    public static int ChainHeadless(string[] args)
    {
        int runs = RunsFrom(args);
        var texts = new[] { LongChain.Text(1), LongChain.Text(2) };
        // With --new-game both stand on day 0: what the longer chain costs before any day is built.
        bool fresh = args.Contains("--new-game");
        int last13 = fresh ? 0 : 12, last26 = fresh ? 0 : 25;
        var r = Rounds(runs, i => Build(texts[0], last13, out _), i => Build(texts[1], last26, out _));
        Build(texts[0], last13, out int built13);
        Build(texts[1], last26, out int built26);
        Console.WriteLine(F($"headless build and first frame on {(fresh ? "a new game" : "the chain's last day")}: 13 days median {Figure.Median(r[0]):F1} ms ({built13} days built), 26 days {Figure.Median(r[1]):F1} ms ({built26} built)"));
        Figure.Of("startupChainHeadless", Ratios(r[1], r[0]), "headless, in one process").Print();
        return 0;
    }

    private static double Build(Func<string, string> text, int lastDay, out int built)
    {
        var store = new Clearfield.Platform.Storage.MemoryKeyValueStore();
        FrameBench.Fill(store, FrameBench.Save.Real, lastDay);
        long t0 = Stopwatch.GetTimestamp();
        var scenes = new Clearfield.Platform.Scene.SceneLoader(store, new Clearfield.Platform.Services.GameServices(1));
        Clearfield.Game.GameScenes.Register(scenes, new Clearfield.Game.GameOptions { SkipIntro = true, DataText = text });
        scenes.LoadNow(1);
        long t1 = Stopwatch.GetTimestamp();
        var loop = new Clearfield.Platform.Hosting.GameLoop(scenes);
        loop.Frame(1.0 / 60);
        double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        if (Environment.GetEnvironmentVariable("CF_DEBUG") == "1")
            Console.WriteLine(F($"   {lastDay + 1} days: load {Stats.Ms(t1 - t0):F1} ms, first frame {Stats.Ms(Stopwatch.GetTimestamp() - t1):F1} ms"));
        built = Clearfield.Game.Core.GameManager.instance!.Days.Count;
        scenes.Current!.Dispose();
        return ms;
    }

    /// <summary>
    /// Entry point of a chain child: the game's windowed start as the program makes it (the data checked,
    /// the window, the save, the run, and a resumed game's start on another core meanwhile), its data
    /// files read from <c>args[0]</c>, on the save <c>args[1]</c>. It plays on past the main scene's
    /// first frame (which builds the days), as the game does, until the benchmark has read its line.
    /// </summary>
    public static int ChildRun(string[] args)
    {
        var text = LongChain.FromFolder(args[0]);
        var o = new Options { StorePath = args[1], SkipIntro = true, Mute = true, Verbose = true, Frames = 600 };
        StartupJit.Begin("startup-child.jitprofile");
        Clearfield.Platform.Physics.PhysicsWarmUp.Begin();
        return Clearfield.Desktop.Program.Play(o, null, text);
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts <paramref name="psi"/>, reads what it prints until <paramref name="line"/>, then ends it.
    /// Returns the milliseconds the line gives and those seen from here between start and line.
    /// </summary>
    private static (double ms, double wall) Time(ProcessStartInfo psi, Regex line)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var reading = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } l)
                if (line.Match(l) is { Success: true } m) return (double?)double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            return null;
        });
        bool inTime = reading.Wait(Patience);
        double wall = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (!inTime || reading.Result is not double ms)
            throw new InvalidOperationException($"'{string.Join(' ', psi.ArgumentList)}' {(inTime ? $"exited {p.ExitCode}" : "took over a minute")} without saying it had shown a frame");
        return (ms, wall);
    }

    /// <summary>Entry point of the bare child: a 1280x720 window, one frame shown, the time since this process started.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Clearfield bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 180, 220, 255));
        Raylib.EndDrawing();
        Console.WriteLine($"bare window: first frame shown {WindowHost.MsSinceStart().ToString("F0", CultureInfo.InvariantCulture)} ms after start");
        Raylib.CloseWindow();
        return 0;
    }
}
