/*
 * Checks that the writes made between two EndFrame calls reach the save as one unit. With the
 * in-memory store the getters read the running copy and Disk shows what has been committed; the
 * SQLite tests open the path again instead. Two tests kill a child process and learn from its
 * standard output how far it came. Each SQLite store must be disposed, or its process killed,
 * before its path is opened again.
 */
using System.Diagnostics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>One transaction per frame: what a frame writes reaches the file together, at its end, or not at all.</summary>
public class StoreFrameTests
{
    /// <summary>Spends money and buys with it in the same Update, as a purchase does.</summary>
    private sealed class Buyer : Component
    {
        /// <summary>
        /// Counts the purchases, and so also names the key and sets the money left: the first
        /// writes Money 99 and bought1, the fifth Money 95 and bought5.
        /// </summary>
        public int Buys;
        protected override void Update()
        {
            // Even frames write nothing. Any ten frames in a row hold five odd numbers, so ten
            // steps give five purchases whichever number the clock starts at.
            if (World.Clock.frameCount % 2 == 0) return;
            Buys++;
            World.Store.SetFloat("Money", 100f - Buys);
            World.Store.SetInt("bought" + Buys, 1);
        }
    }

    [Fact]
    public void The_loop_commits_each_frame_writes_in_one_transaction_at_its_end_and_a_quiet_frame_commits_nothing()
    {
        using var t = new TestWorld();
        Assert.True(t.Store.FrameMode);
        var buyer = t.Create("buyer").AddComponent<Buyer>();
        t.Step(10);
        Assert.Equal(5, buyer.Buys);
        // Five frames wrote, five did not: one commit for each writing frame, none for the others.
        Assert.Equal(5, t.Store.Commits);
        Assert.Equal(5, t.Store.Attempts);
        Assert.Equal(95f, t.Store.Disk["Money"].Float);
        for (int i = 1; i <= 5; i++) Assert.True(t.Store.Disk.ContainsKey("bought" + i));
        Assert.Equal(new StoreHealth(null, 0, false), t.Store.Health);

        // Between a write and the end of its frame the copy has it and the file does not.
        t.Store.SetInt("late", 1);
        Assert.Equal(1, t.Store.GetInt("late"));
        Assert.False(t.Store.Disk.ContainsKey("late"));
        Assert.Equal(1, t.Store.Health.UnsavedWrites);
        t.Step();
        Assert.True(t.Store.Disk.ContainsKey("late"));
    }

    [Fact]
    public void Outside_frame_mode_every_write_is_on_disk_when_the_call_returns()
    {
        var s = new MemoryKeyValueStore();
        Assert.False(s.FrameMode);
        s.SetInt("a", 1);
        Assert.Equal(1, s.Disk["a"].Int);
        s.DeleteKey("a");
        Assert.False(s.Disk.ContainsKey("a"));
        s.EndFrame(); // harmless outside a loop
        Assert.Equal(0, s.Attempts);
    }

    [Fact]
    public void A_batch_inside_a_frame_is_still_all_or_nothing_and_an_open_batch_holds_the_frame_back()
    {
        var s = new MemoryKeyValueStore();
        s.EnterFrameMode();
        s.SetInt("kept", 1);
        s.SetInt("old", 1);
        s.EndFrame();

        // Pending in the frame but outside the batch, so undoing the batch must go back to this
        // point and not to the start of the frame.
        s.SetInt("before", 1);
        Assert.Throws<InvalidOperationException>(() => s.Batch(() =>
        {
            s.SetInt("old", 2);
            s.DeleteKey("kept");
            // The wipe has to be undone as well as the single writes: left pending, it would clear
            // kept and old from Disk at the next EndFrame.
            s.DeleteAll();
            s.SetInt("inner", 1);
            throw new InvalidOperationException("boom");
        }));
        Assert.Equal(1, s.GetInt("before"));
        Assert.Equal(1, s.GetInt("old"));
        Assert.True(s.HasKey("kept"));
        Assert.False(s.HasKey("inner"));
        s.EndFrame();
        Assert.Equal(new[] { "before", "kept", "old" }, s.Disk.Keys.Order());

        var open = s.BeginBatch();
        s.SetInt("half", 1);
        // This EndFrame comes while the batch is open and writes nothing of it. After Commit it
        // takes another EndFrame before the test looks for the key.
        s.EndFrame();
        Assert.False(s.Disk.ContainsKey("half"));
        open.Commit();
        s.EndFrame();
        Assert.True(s.Disk.ContainsKey("half"));
    }

    [Fact]
    public void A_delete_all_in_a_frame_runs_before_the_writes_that_follow_it()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        using (var s = new SqliteKeyValueStore(path))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.EnterFrameMode();
            s.DeleteAll();
            s.SetInt("b", 3);
            s.SetString("c", "x");
            s.DeleteKey("c");
            s.EndFrame();
            Assert.Equal(0, s.Health.UnsavedWrites);
        }
        using var again = new SqliteKeyValueStore(path);
        // Comparing the whole snapshot settles the order: with the wipe last b would be gone,
        // without it a would remain, and c must leave no trace after being set and deleted in one
        // frame.
        Assert.Equal(new[] { new KeyValuePair<string, StoreValue>("b", StoreValue.OfInt(3)) }, again.Snapshot());
    }

    [Fact]
    public void Disposing_commits_what_the_last_frame_left_pending()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        using (var s = new SqliteKeyValueStore(path))
        {
            s.EnterFrameMode();
            s.SetInt("dayIndex", 3);
            s.EndFrame();
            s.SetFloat("Money", 7.5f); // the quit-time save, after the last frame
        }
        using var again = new SqliteKeyValueStore(path);
        Assert.Equal(3, again.GetInt("dayIndex"));
        Assert.Equal(7.5f, again.GetFloat("Money"));
    }

    /// <summary>
    /// Starts the child program from the test's own output folder with both streams redirected, so
    /// that a test can read its progress and, in paced mode, tell it when to end a frame. The
    /// caller disposes the process.
    /// </summary>
    private static Process Child(string path, string mode)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Clearfield.StoreChild.dll");
        var psi = new ProcessStartInfo("dotnet", [child, path, mode])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        return Process.Start(psi)!;
    }

    /// <summary>
    /// ReadLine waits for the child, and gives null once the child has closed its output, so an
    /// early exit fails the comparison instead of hanging.
    /// </summary>
    private static void Expect(Process p, string line) => Assert.Equal(line, p.StandardOutput.ReadLine());

    [Fact]
    public void A_game_killed_before_its_frame_ends_keeps_none_of_that_frame_and_all_of_every_ended_one()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        using (var p = Child(path, "paced"))
        {
            for (int f = 0; f < 3; f++)
            {
                Expect(p, "written " + f);
                p.StandardInput.WriteLine("end");
                p.StandardInput.Flush();
                Expect(p, "ended " + f);
            }
            // Frame 3 has spent money and bought with it, in memory; the game dies before its end.
            Expect(p, "written 3");
            p.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, so this does, before the file is opened
            // here.
            p.WaitForExit();
        }
        Assert.True(File.Exists(SqliteKeyValueStore.LockPathFor(path)));
        using var s = new SqliteKeyValueStore(path);
        Assert.Equal(2.5f, s.GetFloat("Money"));
        // The default of -1 matters for frame 0, whose values are 0: with the usual default a
        // missing key would pass.
        for (int f = 0; f < 3; f++)
            for (int k = 0; k < 20; k++) Assert.Equal(f, s.GetInt($"frame{f}_{k}", -1));
        Assert.DoesNotContain(s.Snapshot(), kv => kv.Key.StartsWith("frame3_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_killed_while_it_plays_flat_out_leaves_whole_frames_and_a_lock_file_that_blocks_nothing()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        int lastEnded = -1;
        using (var p = Child(path, "frames"))
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lastEnded = int.Parse(line.Split(' ')[1]);
                if (lastEnded >= 500) break;
            }
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        Assert.True(lastEnded >= 500, "the child played too few frames before it stopped");
        Assert.True(File.Exists(SqliteKeyValueStore.LockPathFor(path)));
        using var s = new SqliteKeyValueStore(path);
        int last = -1;
        // Goes on to the first frame with none of its 20 keys, since the child may have ended more
        // frames than were read. If 500 was read last and the file holds frames up to 503, frame
        // 504 ends the loop, last is 503 and Money must be 503.5.
        for (int f = 0; ; f++)
        {
            int present = Enumerable.Range(0, 20).Count(k => s.HasKey($"frame{f}_{k}"));
            if (f <= lastEnded) Assert.Equal(20, present);
            else Assert.True(present is 0 or 20, $"frame {f} is half there ({present} of 20)");
            if (present == 0) break;
            last = f;
        }
        // Money is the one of the last whole frame: never stored without what it bought.
        Assert.Equal(last + 0.5f, s.GetFloat("Money"));
    }
}
