using System.Diagnostics;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>A disk full of the save's own log: the store gives the log's room back and the commit goes through in the same frame.</summary>
public class StoreFullDiskTests
{
    [Fact]
    public void A_commit_refused_by_a_disk_full_of_the_stores_own_log_goes_through_once_the_log_is_emptied()
    {
        var s = new MemoryKeyValueStore();
        s.EnterFrameMode();
        var notices = new List<string>();
        s.Notice += notices.Add;
        s.SetFloat("Money", 10f);
        s.EndFrame();

        s.FullOfOwnLog = true;
        s.SetFloat("Money", 4f);
        s.EndFrame();

        Assert.Equal(1, s.RoomMade);
        Assert.Equal(4f, s.Disk["Money"].Float);
        Assert.Equal(new StoreHealth(null, 0, false), s.Health);
        Assert.Empty(notices);
    }

    [Fact]
    public void A_disk_full_of_something_else_is_told_and_retried_as_before()
    {
        var s = new MemoryKeyValueStore();
        s.EnterFrameMode();
        var notices = new List<string>();
        s.Notice += notices.Add;
        s.FailAllWrites = true;
        s.SetInt("n", 1);
        s.EndFrame();
        Assert.Equal(1, s.RoomMade);
        Assert.True(s.Health.Failing);
        Assert.Single(notices);
        // Each retry asks again: space the log takes up may have become worth giving back.
        for (int f = 0; f < CachedKeyValueStore.RetryEveryFrames; f++) s.EndFrame();
        Assert.Equal(2, s.RoomMade);
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>A small disk of its own (a tmpfs, which only root can mount), or null.</summary>
    private sealed class SmallDisk : IDisposable
    {
        public string Path { get; }

        private SmallDisk(string path) => Path = path;

        public static SmallDisk? Make(TempDir dir, string size)
        {
            if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return null;
            var mount = dir.File("disk");
            Directory.CreateDirectory(mount);
            return Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", mount) ? new SmallDisk(mount) : null;
        }

        public void Dispose() => Run("umount", Path);
    }

    [SkippableFact]
    public void On_a_small_disk_filled_up_the_game_catches_up_once_its_log_is_given_back()
    {
        using var dir = new TempDir();
        using var disk = SmallDisk.Make(dir, "1m");
        Skip.If(disk == null, "needs root to mount a small tmpfs");
        var path = System.IO.Path.Combine(disk.Path, "save.db");
        var notices = new List<string>();
        var log = new List<string>();
        var blob = new byte[24 * 1024];
        // A game played before: the file already has the pages its values take.
        using (var before = new SqliteKeyValueStore(path))
        {
            before.SetBlob("paint", blob);
            before.SetInt("frame", -1);
        }
        using (var s = new SqliteKeyValueStore(path))
        {
            s.EnterFrameMode();
            s.Notice += notices.Add;
            s.Log = log.Add;
            // Something else takes most of the disk; then the game writes a changing blob every frame
            // (its paint) while a reader (an export, say) keeps the log from being reused.
            File.WriteAllBytes(System.IO.Path.Combine(disk.Path, "other"), new byte[600 * 1024]);
            using (var reader = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False"))
            {
                reader.Open();
                using var tx = reader.BeginTransaction();
                using (var c = reader.CreateCommand())
                {
                    c.CommandText = "SELECT count(*) FROM kv";
                    c.ExecuteScalar();
                }
                for (int f = 0; f < 200 && !s.Health.Failing; f++)
                {
                    blob[0] = (byte)f;
                    s.SetBlob("paint", blob);
                    s.SetInt("frame", f);
                    s.EndFrame();
                }
                Assert.True(s.Health.Failing, "the log never filled the disk");
            }
            // The reader is gone and a little room comes free (the player deletes something): the game
            // catches up and stays caught up, though it goes on writing as much as before.
            using (var other = new FileStream(System.IO.Path.Combine(disk.Path, "other"), FileMode.Open)) other.SetLength(480 * 1024);
            s.SetInt("afterwards", 1);
            for (int f = 0; f < CachedKeyValueStore.RetryEveryFrames + CachedKeyValueStore.RecoveryQuietFrames + 60; f++)
            {
                blob[1] = (byte)f;
                s.SetBlob("paint", blob);
                s.EndFrame();
            }
            Assert.False(s.Health.Failing, string.Join(" | ", log) + " | " + string.Join(" | ", Directory.GetFiles(disk.Path).Select(f => f + "=" + new FileInfo(f).Length)));
            Assert.Equal(0, s.Health.UnsavedWrites);
            // One pair of notices: it could not save, then it saved again.
            Assert.Equal(2, notices.Count);
            Assert.Contains(log, l => l.Contains("was folded into", StringComparison.Ordinal));
        }
        var saved = SqliteKeyValueStore.ReadOnlySnapshot(path).ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(1, saved["afterwards"].Int);
    }
}
