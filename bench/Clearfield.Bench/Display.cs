using System.Diagnostics;

namespace Clearfield.Bench;

/// <summary>
/// The X display that the windowed benchmarks draw on. Without one they run again under xvfb-run, on a
/// virtual 1280x720 screen of their own; every process such a run starts shares that one display.
/// </summary>
internal static class Display
{
    private const string XvfbRun = "/usr/bin/xvfb-run";
    private static readonly string[] XvfbArgs = ["-a", "-s", "-screen 0 1280x720x24"];

    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>A display is here, or xvfb-run can make one.</summary>
    public static bool Available => Present || File.Exists(XvfbRun);

    public const string Missing = "no DISPLAY and no xvfb-run (install xvfb, or run inside an X session)";

    /// <summary>
    /// Runs this build of the bench again as <c>command args</c> under xvfb-run, printing to this console,
    /// and returns its exit code; says so and returns 2 when there is no xvfb-run.
    /// </summary>
    public static int RerunUnderXvfb(string command, IEnumerable<string> args)
    {
        if (!File.Exists(XvfbRun))
        {
            Console.Error.WriteLine($"{command}: {Missing}.");
            return 2;
        }
        var self = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet"
            ? new[] { Environment.ProcessPath!, typeof(Display).Assembly.Location }
            : new[] { Environment.ProcessPath! };
        var psi = new ProcessStartInfo(XvfbRun) { UseShellExecute = false };
        foreach (var a in XvfbArgs.Concat(self).Append(command).Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>The same command, wrapped in xvfb-run when there is no display here.</summary>
    public static ProcessStartInfo Wrap(ProcessStartInfo inner)
    {
        if (Present) return inner;
        var psi = new ProcessStartInfo(XvfbRun)
        {
            UseShellExecute = false,
            RedirectStandardOutput = inner.RedirectStandardOutput,
            RedirectStandardError = inner.RedirectStandardError,
        };
        foreach (var a in XvfbArgs) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(inner.FileName);
        foreach (var a in inner.ArgumentList) psi.ArgumentList.Add(a);
        return psi;
    }
}
