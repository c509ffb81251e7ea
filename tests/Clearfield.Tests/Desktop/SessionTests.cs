/*
 * Starts whole game sessions without a window and steps them by hand through HeadlessHost to see
 * how the program around the game behaves. The first two classes keep the save in memory and look
 * at the state dump, the screen size, screenshots and the notice about the events file. The last
 * opens a real save file, takes it away under the running session, and checks the notices and the
 * exit code that Close returns. The classes share one xUnit collection because the game keeps its
 * objects in static instances, which parallel sessions would overwrite.
 */
using System.Numerics;
using System.Text.Json;
using Clearfield.Desktop;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>The program's session around the real game, headless; the game's singletons make these run one at a time.</summary>
[Collection("Game")]
public class SessionTests
{
    /// <summary>
    /// Builds a session on a memory store with no scripted input. The caller disposes it, and may
    /// name a screenshot folder of its own.
    /// </summary>
    private static GameSession Start(TempDir dir, (int, int) screen, string? shots = null) =>
        GameSession.Start(new RunSetup(new Options { StorePath = dir.File("unused.db"), SkipIntro = true, ScreenshotDir = shots ?? dir.File("shots") }, new MemoryKeyValueStore()),
            null, () => screen);

    /// <summary>
    /// Steps until the main scene is loaded, failing if 600 is not enough, then five frames more so
    /// the new scene has run before a test touches its objects.
    /// </summary>
    private static void ToMainScene(GameSession session)
    {
        var host = new HeadlessHost(session.Loop);
        Assert.True(host.RunUntil(() => session.World.SceneName == GameInfo.MainScene, 600));
        host.Step(5);
    }

    [Fact]
    public void The_state_dump_writes_values_that_are_not_numbers_as_null()
    {
        using var dir = new TempDir();
        using var session = Start(dir, (1280, 720));
        ToMainScene(session);
        // JSON has no way to write NaN or an infinity as a number. The finite y between two bad
        // values shows that a component is replaced by itself and not the position as a whole.
        PlayerController.instance!.transform.position = new Vector3(float.NaN, 1, float.PositiveInfinity);
        GameManager.instance!.money = float.NaN;
        GameManager.instance.currentMoney = float.NegativeInfinity;
        var path = dir.File("s.json");
        // Null is the answer for a dump that was written; otherwise there would be a problem to
        // report.
        Assert.Null(StateDump.Write(path, session));
        var s = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        var pos = s.GetProperty("vehicle").GetProperty("position");
        Assert.Equal(JsonValueKind.Null, pos[0].ValueKind);
        Assert.Equal(1, pos[1].GetDouble());
        Assert.Equal(JsonValueKind.Null, pos[2].ValueKind);
        Assert.Equal(JsonValueKind.Null, s.GetProperty("money").ValueKind);
        Assert.Equal(JsonValueKind.Null, s.GetProperty("currentMoney").ValueKind);
    }

    [Fact]
    public void Every_scene_is_told_the_hosts_screen_size_when_it_loads()
    {
        using var dir = new TempDir();
        using var session = Start(dir, (1000, 700));
        var first = session.World.Feature<ScreenInfo>();
        Assert.Equal((1000, 700), (first.Width, first.Height));
        ToMainScene(session);
        var main = session.World.Feature<ScreenInfo>();
        // The main scene has a record of its own, so the size must have been handed over again; a
        // scene left with its defaults would fail the next check.
        Assert.NotSame(first, main);
        Assert.Equal((1000, 700), (main.Width, main.Height));
    }

    [Fact]
    public void F12_asks_for_a_screenshot_in_the_folder_of_its_own_run()
    {
        using var dir = new TempDir();
        var folders = new[] { dir.File("a"), dir.File("b") };
        // Two sessions run one after the other in the same process, so a folder remembered from
        // the first would show up in the second.
        foreach (var folder in folders)
        {
            using var session = Start(dir, (1280, 720), folder);
            var capture = new NullScreenCapture();
            // Stands in for the real capture and keeps the requested paths, so no image is needed.
            session.Services.ScreenCapture = capture;
            ToMainScene(session);
            UtilScript.TakeSS(session.World);
            var asked = Assert.Single(capture.Requests);
            Assert.Equal(folder, Path.GetDirectoryName(asked));
            Assert.StartsWith("1280x720_", Path.GetFileName(asked));
        }
    }
}

/// <summary>
/// Places the save path under a plain file, so the events file that belongs beside it cannot be
/// created. The store itself is in memory, which keeps the save's own troubles out of the notices.
/// </summary>
[Collection("Game")]
public class EventFileNoticeTests
{
    [Fact]
    public void An_events_file_that_cannot_be_written_is_told_to_the_player_once_in_the_window_and_the_log()
    {
        using var dir = new TempDir();
        // A file where the events file's folder should be: every append fails.
        File.WriteAllText(dir.File("game"), "not a folder");
        var o = new Options { StorePath = Path.Combine(dir.File("game"), "save.db"), SkipIntro = true, ScreenshotDir = dir.File("shots") };
        using var session = GameSession.Start(new RunSetup(o, new MemoryKeyValueStore()), null, () => (1280, 720));

        // Two events mean two failed appends, yet the check below allows a single notice.
        session.Services.Analytics.DesignEvent("Day00Opened");
        session.Services.Analytics.DesignEvent("Day00Cleared");

        var notice = Assert.Single(session.Services.Notices.All).Text;
        Assert.StartsWith($"Analytics events cannot be written to '{Path.Combine(dir.File("game"), "events.jsonl")}'", notice);
        Assert.EndsWith("the game plays on without them.", notice);
    }
}

/// <summary>The save lost under a running session: written back, or else the run never ends as if all were saved.</summary>
[Collection("Game")]
public class LostSaveSessionTests
{
    /// <summary>
    /// Opens the store as the program does, on a real file, and plays on 30 frames past the main
    /// scene's start so the game has data to lose. The caller must dispose the session.
    /// </summary>
    private static (GameSession Session, HeadlessHost Host) Playing(TempDir dir, string path)
    {
        var store = Program.OpenStore(path, out _, out _)!;
        var o = new Options { StorePath = path, SkipIntro = true, Headless = true, ScreenshotDir = dir.File("shots") };
        var session = GameSession.Start(new RunSetup(o, store), null, () => (1280, 720));
        var host = new HeadlessHost(session.Loop);
        Assert.True(host.RunUntil(() => session.World.SceneName == GameInfo.MainScene, 600));
        host.Step(30);
        return (session, host);
    }

    [Fact]
    public void A_save_deleted_under_the_session_is_back_with_a_notice_and_the_run_ends_0()
    {
        using var dir = new TempDir();
        var path = dir.File("save.db");
        var (session, host) = Playing(dir, path);
        using var _ = session;
        File.Delete(path);
        // Runs as many frames as lie between two looks at the file, so that the loss is noticed
        // within them.
        host.Step(CachedKeyValueStore.WatchEveryFrames);
        // Everything the game holds is in the file again, not only what changed since.
        Assert.Equal(session.Store.Snapshot().Select(kv => kv.Key), SqliteKeyValueStore.ReadOnlySnapshot(path).Select(kv => kv.Key));
        // Keeps the comparison above honest, since two empty lists of keys would also be equal.
        Assert.True(session.Store.Snapshot().Count > 5);
        Assert.Single(session.Services.Notices.All, n => n.Text.StartsWith($"The saved game '{path}' was deleted or moved away", StringComparison.Ordinal));
        Assert.Equal(Program.ExitOk, session.Close());
    }

    [Fact]
    public void A_save_that_cannot_be_written_back_ends_the_run_with_exit_1_not_0()
    {
        using var dir = new TempDir();
        var folder = dir.File("game");
        var path = Path.Combine(folder, "save.db");
        var (session, host) = Playing(dir, path);
        using var _ = session;
        Directory.Delete(folder, recursive: true);
        // A file now holds the folder's name, so the folder cannot be made again and each attempt
        // to write the save back must fail.
        File.WriteAllText(folder, "a file where the save's folder was");
        host.Step(CachedKeyValueStore.WatchEveryFrames * 2);

        // The loss and the failure to save are told apart, as two notices; this first text must
        // match whole, with no word of a save written back.
        Assert.Contains(session.Services.Notices.All, n => n.Text == $"The saved game '{path}' was deleted or moved away while the game ran.");
        Assert.Contains(session.Services.Notices.All, n => n.Text.StartsWith("Your progress cannot be saved right now", StringComparison.Ordinal));
        // Close gives the run's exit code, and progress that never reached the disk must not end
        // as success.
        Assert.Equal(Program.ExitOutputFailed, session.Close());
    }
}
