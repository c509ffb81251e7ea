/*
 * Damages the save behind an open SQLite store with plain file calls, then ends frames or closes
 * the store so that it can notice, and reads the path through a separate read-only snapshot.
 * Playing sets up a running game of 41 keys, all committed by one EndFrame, so the expected counts
 * start from 41. The order matters: play, damage, run frames or close, and only then compare the
 * file and the notices.
 */
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>
/// The save deleted, moved away or replaced under the running game (a cleaner, a sync tool, a player):
/// within <see cref="CachedKeyValueStore.WatchEveryFrames"/> frames the whole game is at its path again,
/// and the player is told once.
/// </summary>
public class StoreLostFileTests
{
    /// <summary>
    /// Gives back a store in frame mode with its first frame ended; the caller disposes it. The
    /// notices list is attached before that frame, so it catches everything said from then on.
    /// </summary>
    private static SqliteKeyValueStore Playing(string path, List<string> notices)
    {
        // A fixed clock makes the time in a kept file's name predictable:
        // .replaced-20260102T030405Z.
        var s = new SqliteKeyValueStore(path) { UtcClock = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
        s.EnterFrameMode();
        s.Notice += notices.Add;
        for (int i = 0; i < 40; i++) s.SetInt("key" + i.ToString("00"), i);
        s.SetFloat("Money", 12.5f);
        s.EndFrame();
        return s;
    }

    private static Dictionary<string, StoreValue> OnDisk(string path) =>
        SqliteKeyValueStore.ReadOnlySnapshot(path).ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>
    /// Ends frames without writing, so whatever happens in them comes from EndFrame's own checks or
    /// from writes made before the call.
    /// </summary>
    private static void Frames(IKeyValueStore s, int n)
    {
        for (int i = 0; i < n; i++) s.EndFrame();
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("deleted with its log and index")]
    [InlineData("moved away")]
    [InlineData("folder deleted")]
    public void A_save_lost_under_the_game_is_written_back_whole_within_the_watch_and_said_once(string how)
    {
        using var dir = new TempDir();
        var folder = dir.File("game");
        var path = Path.Combine(folder, "save.db");
        var notices = new List<string>();
        using var s = Playing(path, notices);
        Frames(s, 5);
        switch (how)
        {
            case "deleted": File.Delete(path); break;
            case "deleted with its log and index":
                foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
                break;
            case "moved away": File.Move(path, dir.File("elsewhere.db")); break;
            case "folder deleted": Directory.Delete(folder, recursive: true); break;
        }
        // Set after the loss and before it is noticed, so it is in the store's copy alone; it
        // makes the 42nd key after the 40 numbered ones and Money.
        s.SetInt("afterwards", 1);
        Frames(s, CachedKeyValueStore.WatchEveryFrames);

        var disk = OnDisk(path);
        Assert.Equal(42, disk.Count);
        Assert.Equal(39, disk["key39"].Int);
        Assert.Equal(12.5, disk["Money"].Float);
        Assert.Equal(1, disk["afterwards"].Int);
        Assert.Equal($"The saved game '{path}' was deleted or moved away while the game ran; all of your game is saved there again.", Assert.Single(notices));
        Assert.Equal(new StoreHealth(null, 0, false), s.Health);
        Assert.True(File.Exists(SqliteKeyValueStore.LockPathFor(path)));

        // Plays on into the new file as into the old one.
        s.SetInt("later", 2);
        // A new file mistaken for a foreign one would bring a second notice during these checks.
        Frames(s, CachedKeyValueStore.WatchEveryFrames * 3);
        Assert.Equal(2, OnDisk(path)["later"].Int);
        Assert.Single(notices);
        // The moved copy is a whole save of its own: what the game wrote until it noticed was folded into it.
        if (how == "moved away") Assert.Equal(42, OnDisk(dir.File("elsewhere.db")).Count);
    }

    [Fact]
    public void A_save_replaced_under_the_game_keeps_the_running_game_and_the_other_file_beside_it()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var other = dir.File("imported.db");
        using (var o = new SqliteKeyValueStore(other)) o.SetInt("dayIndex", 11);
        File.Delete(SqliteKeyValueStore.LockPathFor(other));
        var notices = new List<string>();
        using var s = Playing(path, notices);
        // Both files have dayIndex, 2 here and 11 in the other, so the value read tells which game
        // a file holds.
        s.SetInt("dayIndex", 2);
        s.EndFrame();

        File.Move(other, path, overwrite: true);
        Frames(s, CachedKeyValueStore.WatchEveryFrames);

        var kept = path + ".replaced-20260102T030405Z";
        Assert.Equal($"The saved game '{path}' was replaced by another file while the game ran; your game goes on and is saved there again, and the other file is kept as '{kept}'.", Assert.Single(notices));
        Assert.Equal(2, OnDisk(path)["dayIndex"].Int);
        Assert.Equal(42, OnDisk(path).Count);
        var theirs = OnDisk(kept);
        Assert.Equal(11, Assert.Single(theirs).Value.Int);
    }

    [Fact]
    public void A_log_deleted_under_the_game_is_folded_in_and_later_frames_reach_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var notices = new List<string>();
        var log = new List<string>();
        using var s = Playing(path, notices);
        s.Log = log.Add;
        s.SetInt("beforeTheLogWent", 1);
        s.EndFrame();
        // Where an open file can be deleted, the store may go on writing to the log it holds open,
        // but a new reader of the path can no longer find that log. Both keys must become readable
        // through the path again.
        File.Delete(path + "-wal");
        File.Delete(path + "-shm");
        s.SetInt("afterTheLogWent", 1);
        Frames(s, CachedKeyValueStore.WatchEveryFrames);

        // What another program (an export, the next start after a kill) reads from the path.
        var disk = OnDisk(path);
        Assert.Equal(1, disk["beforeTheLogWent"].Int);
        Assert.Equal(1, disk["afterTheLogWent"].Int);
        Assert.Empty(notices); // nothing was lost, so the player is not bothered
        Assert.Contains(log, l => l.Contains("log beside the saved game", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_cannot_be_written_back_is_retried_and_never_counted_as_saved()
    {
        using var dir = new TempDir();
        var folder = dir.File("game");
        var path = Path.Combine(folder, "save.db");
        var notices = new List<string>();
        using var s = Playing(path, notices);
        Directory.Delete(folder, recursive: true);
        // A plain file with the folder's name keeps the folder from being made again, so writing
        // back fails until it is deleted below.
        File.WriteAllText(folder, "a file where the folder was");
        Frames(s, CachedKeyValueStore.WatchEveryFrames);

        Assert.Equal(2, notices.Count);
        Assert.Equal($"The saved game '{path}' was deleted or moved away while the game ran.", notices[0]);
        Assert.StartsWith("Your progress cannot be saved right now", notices[1]);
        Assert.True(s.Health.Failing);
        // Nothing was set since the last good commit: the saved keys count as unsaved again
        // because their file is gone.
        Assert.Equal(41 + 1, s.Health.UnsavedWrites); // every key, and the clearing of whatever lies there

        File.Delete(folder);
        Frames(s, CachedKeyValueStore.RetryEveryFrames);
        Assert.False(s.Health.Failing);
        Assert.Equal(41, OnDisk(path).Count);
    }

    [Fact]
    public void A_save_deleted_in_the_last_frames_is_written_back_when_the_store_closes()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var notices = new List<string>();
        // Closed by hand instead of by using, because the file is read after the store is
        // disposed.
        var s = Playing(path, notices);
        File.Delete(path);
        s.SetInt("last", 9);
        s.EndFrame();
        s.Dispose();
        Assert.Equal(9, OnDisk(path)["last"].Int);
        Assert.Single(notices);
        // No log is left, so the path alone holds the whole save.
        Assert.False(File.Exists(path + "-wal"));
    }
}
