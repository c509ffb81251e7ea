/*
 * Runs a headless game in a child process, sends it a real POSIX signal in mid-play and checks how
 * it ends. The test waits for the first output line before signalling, then checks the exit code,
 * the message, the write-ahead log and, through the export command, the save itself.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>A logout's SIGTERM and a Ctrl+C end the game as its last frame would: saved, the log folded in, one sentence.</summary>
public class StopSignalTests
{
    /// <summary>
    /// Returns 0 when the signal was sent, which the test asserts before it waits for the exit.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [SkippableTheory]
    [InlineData("SIGTERM", 15)]
    [InlineData("SIGINT", 2)]
    public void A_stop_signal_commits_the_frame_folds_the_log_in_says_so_and_exits_0(string name, int number)
    {
        Skip.If(OperatingSystem.IsWindows(), "no POSIX signals here");
        using var dir = new TempDir();
        var save = dir.File("save.db");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The huge --seconds value keeps the game from reaching its own end before the signal
        // comes.
        foreach (var a in new[] { ProcessRunner.Dll, "--headless", "--new-game", "--skip-intro", "--autoplay", "--seconds", "100000", "--verbose", "--store", save })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs; a full one would block it and the wait
        // below would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        // The first line the game logs is the first day cleared: the game is well into play, its save holding that.
        var first = p.StandardOutput.ReadLineAsync();
        Assert.True(first.Wait(240_000), "the game logged nothing");
        Assert.NotNull(first.Result);
        // Started only after the first line has been read, because a StreamReader allows one
        // asynchronous read at a time.
        var rest = p.StandardOutput.ReadToEndAsync();
        Assert.Equal(0, kill(p.Id, number));
        Assert.True(p.WaitForExit(240_000), "the game did not stop");

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        var said = stderr.Result.Trim().Split('\n').Where(l => l.Contains(name, StringComparison.Ordinal)).ToArray();
        Assert.Equal($"clearfield: stopped by {name} after the frame under way; the game is saved in '{save}'.", Assert.Single(said));
        Assert.DoesNotContain("   at ", stderr.Result + rest.Result);
        Assert.False(File.Exists(save + "-wal") && new FileInfo(save + "-wal").Length > 0, "a log was left beside the save");
        var export = ProcessRunner.Clearfield("save", "export", "--store", save);
        Assert.True(export.ExitCode == 0, export.Stderr);
        // The cleared day must be in the exported save, so progress made before the signal was
        // kept.
        Assert.Equal(1, JsonDocument.Parse(export.Stdout).RootElement.GetProperty("clearedDay00").GetProperty("int").GetInt32());
    }
}
