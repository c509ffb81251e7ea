using System.Diagnostics;

namespace Clearfield.Bench;

/// <summary>Runs this benchmark program again in a fresh process, for figures that a warm process would hide.</summary>
internal static class Child
{
    /// <summary>The command that starts this program again: its apphost, or dotnet with its assembly.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs this program with <paramref name="args"/> and returns the lines it printed.</summary>
    public static List<string> Run(params string[] args)
    {
        using var p = Process.Start(Self(args))!;
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"the child run '{string.Join(' ', args)}' exited {p.ExitCode}");
        return lines;
    }
}
