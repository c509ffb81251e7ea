using System.Diagnostics;

namespace Clearfield.Tests.Desktop;

/// <summary>Runs the real <c>clearfield</c> program as a child process.</summary>
internal static class ProcessRunner
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "clearfield.dll");

    public record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Clearfield(params string[] args) => Run("dotnet", [Dll, .. args]);

    /// <summary>Runs <paramref name="file"/>; <paramref name="env"/> sets variables, a null value removes one.</summary>
    public static Result Run(string file, IEnumerable<string> args, int timeoutMs = 240_000, IReadOnlyDictionary<string, string?>? env = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    private const string ExitMarker = "clearfield-exit-code=";

    /// <summary>
    /// Runs the program on a display of its own from <c>xvfb-run -a</c>, or gives null when there is no
    /// xvfb-run. The exit code is the program's own: xvfb-run's can be its own failure to tidy up its
    /// temporary folder (exit 5, seen on a busy machine) after the program ended fine.
    /// </summary>
    public static Result? UnderXvfb(string serverArgs, params string[] args) => UnderXvfb(null, serverArgs, args);

    /// <summary>As <see cref="UnderXvfb(string, string[])"/>, with <paramref name="env"/> set for the program (a null value removes one).</summary>
    public static Result? UnderXvfb(IReadOnlyDictionary<string, string?>? env, string serverArgs, params string[] args)
    {
        var xvfb = Which("xvfb-run");
        if (xvfb == null) return null;
        var r = Run(xvfb, ["-a", "-s", serverArgs, "sh", "-c", "\"$0\" \"$@\"; echo " + ExitMarker + "$?", "dotnet", Dll, .. args], env: env);
        int at = r.Stdout.LastIndexOf(ExitMarker, StringComparison.Ordinal);
        if (at < 0) return r with { ExitCode = -1, Stderr = $"xvfb-run exited {r.ExitCode} without running the program to its end: " + r.Stderr };
        int code = int.Parse(r.Stdout[(at + ExitMarker.Length)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        return new Result(code, r.Stdout[..at], r.Stderr);
    }

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
