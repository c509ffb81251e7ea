using System.Diagnostics;
using System.Globalization;

namespace Clearfield.Desktop;

/// <summary>
/// Where a start's time goes, from the process's own start to the first frame shown: each phase as it
/// ends, in milliseconds since the process started (the runtime's start included) and since the phase
/// before. The lines go to the run's log, and to the terminal under --verbose; a slow start on a
/// player's machine can then be read off their log.
/// </summary>
internal static class StartupPhases
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double? _origin;
    private static double _last;
    private static bool _done;
    private static bool _attached, _verbose;
    private static readonly List<string> Early = new();

    /// <summary>
    /// From now on lines go to the run's log (and the terminal under --verbose), the ones said before
    /// first: the options and the log come after the program's first moments.
    /// </summary>
    public static void Attach(bool verbose)
    {
        _attached = true;
        _verbose = verbose;
        foreach (var line in Early) Write(line);
        Early.Clear();
    }

    /// <summary>Counts from here: the first call (at Main) reads the process's start time once; later ones only the stopwatch.</summary>
    public static void Begin()
    {
        if (_origin != null) return;
        _origin = WindowHost.MsSinceStart() - Clock.Elapsed.TotalMilliseconds;
        _last = Now;
        Line("runtime started, program entered");
    }

    private static double Now => (_origin ?? 0) + Clock.Elapsed.TotalMilliseconds;

    /// <summary>Says that <paramref name="phase"/> ended now. After the first frame was shown nothing more is said.</summary>
    public static void Mark(string phase)
    {
        if (_origin == null || _done) return;
        Line(phase);
    }

    /// <summary>The last phase: the first frame of the game is shown.</summary>
    public static void Finish(string phase)
    {
        Mark(phase);
        _done = true;
    }

    // A resumed game starts on two threads at once (see StartAhead): each line whole, and the deltas in the order written.
    private static readonly Lock Gate = new();

    private static void Line(string phase)
    {
        lock (Gate) LineLocked(phase);
    }

    private static void LineLocked(string phase)
    {
        double now = Now;
        var line = string.Create(CultureInfo.InvariantCulture, $"clearfield: start-up: {phase} at {now:F0} ms (+{now - _last:F0}; {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms; {GC.CollectionCount(0)} collections, {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms paused)");
        _last = now;
        if (_attached) Write(line);
        else Early.Add(line);
    }

    private static void Write(string line)
    {
        RunLog.Current?.Line(line);
        if (_verbose) Console.WriteLine(line);
    }
}
