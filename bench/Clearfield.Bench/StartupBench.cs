using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Clearfield.Desktop;
using Raylib_cs;

namespace Clearfield.Bench;

/// <summary>
/// Start-up to the first playable frame, windowed: the game as published, started on a new game with
/// <c>--skip-intro</c>, until it says (with <c>--verbose</c>) that it has shown the main scene's first
/// frame; beside it this bench's own copy opening a bare 1280x720 Raylib window and showing one frame.
/// Each process counts from its own start as the system has it, so the runtime's start-up is in both.
/// The runs alternate, after one untimed run of each; all share one display (a virtual one made for
/// the run when there is none). The last line, "= startup ...", is for the summary.
/// </summary>
internal static partial class StartupBench
{
    private const int Runs = 5;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [GeneratedRegex(@"first playable frame shown (\d+) ms after start")]
    private static partial Regex GameLine();

    [GeneratedRegex(@"bare window: first frame shown (\d+) ms after start")]
    private static partial Regex BareLine();

    public static int Run(string[] args)
    {
        if (!Display.Present) return Display.RerunUnderXvfb("startup", args);
        int runs = args.Length > 1 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : Runs;
        var game = new List<double>();
        var bare = new List<double>();
        var gameWall = new List<double>();
        // Held for the whole run: an X server left with no client resets itself, and a window opened
        // during the reset fails; each child then finds the display as a player's desktop has it.
        if (DisplayProbe.Problem(out var hold) is { } problem)
        {
            Console.Error.WriteLine("startup: " + problem);
            return 2;
        }
        using var _ = hold;
        var tmp = Path.Combine(Path.GetTempPath(), "clearfield-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(tmp);
        try
        {
            for (int i = -1; i < runs; i++)
            {
                // The first pair is not counted: it brings the files into the page cache for both.
                bool gameFirst = i % 2 == 0;
                for (int k = 0; k < 2; k++)
                {
                    if ((k == 0) == gameFirst)
                    {
                        var (ms, wall) = Time(Child.Game("--skip-intro", "--new-game", "--store", Path.Combine(tmp, $"s{i + 1}.db"), "--mute", "--verbose", "--frames", "600"), GameLine());
                        if (i >= 0) { game.Add(ms); gameWall.Add(wall); }
                    }
                    else
                    {
                        var psi = Child.Self("bare-window");
                        psi.RedirectStandardError = true;
                        var (ms, _) = Time(psi, BareLine());
                        if (i >= 0) bare.Add(ms);
                    }
                }
            }
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("startup: " + e.Message);
            return 1;
        }
        finally
        {
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
        double g = Median(game), b = Median(bare);
        Console.WriteLine(F($"start-up to the first frame shown, windowed at 1280x720 (display {Environment.GetEnvironmentVariable("DISPLAY")}), {runs} runs each, alternated, ms from process start"));
        Console.WriteLine(F($"  the game, --skip-intro --new-game   median {g,6:F0}   runs {string.Join(", ", game.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}   (seen from here: {Median(gameWall):F0})"));
        Console.WriteLine(F($"  a bare Raylib window, one frame     median {b,6:F0}   runs {string.Join(", ", bare.Select(x => x.ToString("F0", CultureInfo.InvariantCulture)))}"));
        Console.WriteLine(F($"  the game takes {g / b:F2}x a bare window ({Child.Flavour})"));
        Console.WriteLine(F($"= startup|{g:R}|{b:R}"));
        return 0;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static double Median(List<double> xs)
    {
        var s = xs.OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// Starts <paramref name="psi"/>, reads what it prints until <paramref name="line"/>, then ends it.
    /// Returns the milliseconds the line gives and those seen from here between start and line.
    /// </summary>
    private static (double ms, double wall) Time(ProcessStartInfo psi, Regex line)
    {
        psi.RedirectStandardOutput = true;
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
