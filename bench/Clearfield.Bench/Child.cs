using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Clearfield.Bench;

/// <summary>
/// Runs this benchmark program again in a fresh process, for figures that a warm process would hide.
/// Cold figures come from a copy published as the game is (ReadyToRun): a process started from the
/// build output would charge the player for compiling code that the shipped program has compiled.
/// </summary>
internal static class Child
{
    private static string? _published;
    private static bool _publishTried;

    /// <summary>Where this program was published with ReadyToRun for cold runs (this program's own folder when it is that copy), or null when publishing failed.</summary>
    public static string? Published
    {
        get
        {
            if (_publishTried) return _published;
            _publishTried = true;
            var project = FindProject();
            // No project above this program: it is the published copy, run as a child of the bench.
            if (project == null) return _published = AppContext.BaseDirectory;
            var dir = Path.Combine(Path.GetTempPath(), "clearfield-bench-r2r-" + Environment.ProcessId);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false",
                         "-p:PublishReadyToRun=true", "-o", dir, "--nologo" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) _published = dir;
            else Console.Error.WriteLine("note: publishing the bench with ReadyToRun failed; cold figures come from the build output");
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            };
            return _published;
        }
    }

    public static string Flavour => Published != null ? "ReadyToRun, as published" : "build output, no ReadyToRun";

    /// <summary>The bench's project file, found upward from the build output (bench/Clearfield.Bench/bin/...).</summary>
    private static string? FindProject()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var f = Path.Combine(d.FullName, "Clearfield.Bench.csproj");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The command that starts this program again: the published copy if there is one, else this build.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        ProcessStartInfo psi;
        if (Published is { } dir)
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, "Clearfield.Bench.dll"));
        }
        else
        {
            var exe = Environment.ProcessPath!;
            psi = new ProcessStartInfo(exe);
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        }
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The game as this bench's copy carries it (published beside it, or the build output), with <paramref name="args"/>.</summary>
    public static ProcessStartInfo Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(Published ?? AppContext.BaseDirectory, "clearfield.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs this program with <paramref name="args"/> and returns the lines it printed.</summary>
    public static List<string> Run(params string[] args) => Run(Self(args));

    /// <summary>As <see cref="Run(string[])"/>, on a display: this one, or a virtual one made for the run.</summary>
    public static List<string> RunOnDisplay(params string[] args) => Run(Display.Wrap(Self(args)));

    private static List<string> Run(ProcessStartInfo psi)
    {
        var args = psi.ArgumentList;
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the child run '{string.Join(' ', args)}' exited {p.ExitCode}");
        return lines;
    }
}
