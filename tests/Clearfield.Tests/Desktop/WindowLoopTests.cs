using Clearfield.Desktop;
using Clearfield.Game.Core;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Raylib_cs;

namespace Clearfield.Tests.Desktop;

/// <summary>When a window whose game stands still draws, frame by frame on a fixed clock.</summary>
public class IdleRedrawTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>Three seconds of still frames at 60 a second, with activity on the frames listed.</summary>
    [Theory]
    // Nothing happens: the first frame, then one a second.
    [InlineData(new int[0], 4)]
    // A key at 1.5 s: that frame and the quarter second after it (15 frames), the refreshes besides.
    [InlineData(new[] { 90 }, 4 + 15)]
    // Two presses close together: one stretch, to a quarter second after the second.
    [InlineData(new[] { 90, 95 }, 4 + 20)]
    public void A_still_window_draws_on_activity_and_once_a_second(int[] activeFrames, int expected)
    {
        var idle = new IdleRedraw();
        int drawn = 0;
        for (int f = 0; f <= 180; f++)
        {
            bool active = Array.IndexOf(activeFrames, f) >= 0;
            if (idle.ShouldDraw(f * Frame, active, screenChanged: false)) drawn++;
        }
        // The refreshes can fall inside an active stretch; allow them one frame either way.
        Assert.InRange(drawn, expected - 2, expected + 1);
    }

    [Fact]
    public void A_new_window_size_and_a_reset_draw_at_once()
    {
        var idle = new IdleRedraw();
        Assert.True(idle.ShouldDraw(0, false, false));
        Assert.False(idle.ShouldDraw(0.5, false, false));
        Assert.True(idle.ShouldDraw(0.51, false, screenChanged: true));
        Assert.True(idle.ShouldDraw(0.55, false, false));
        Assert.False(idle.ShouldDraw(0.9, false, false));
        idle.Reset();
        Assert.True(idle.ShouldDraw(0.91, false, false));
    }
}

/// <summary>The window's loop while the pause menu holds the game clock.</summary>
[Collection("Window")]
public class WindowLoopTests(WindowFixture window)
{
    [SkippableFact]
    public void The_pause_menu_rests_the_drawing_while_the_game_frames_and_the_script_go_on()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var o = new Options { StorePath = dir.File("unused.db"), SkipIntro = true, Seed = 3 };
        var seen = window.Run(() =>
        {
            var script = ScriptedInput.Parse("0.5 key Escape\n2.5 key Escape\n");
            var session = GameSession.Start(new RunSetup(o, new MemoryKeyValueStore()), script, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            using var _ = session;
            double now = 0;
            var loop = new WindowLoop(session, window.Renderer!, new WindowCapture(session.Services), null, null, fixedFrames: true, screenshot: null,
                now: () => now, wait: _ => { });
            int drawnInPause = 0;
            bool sawPause = false;
            for (int i = 0; i < 200; i++)
            {
                int before = loop.FramesDrawn;
                loop.Step();
                bool paused = PauseMenu.instance is { paused: true };
                sawPause |= paused;
                if (paused) drawnInPause += loop.FramesDrawn - before;
                now += 1.0 / 60;
            }
            return (loop.Frames, loop.FramesDrawn, drawnInPause, sawPause, session.World.Clock.time, resumed: PauseMenu.instance is { paused: false });
        });
        Assert.True(seen.sawPause);
        Assert.True(seen.resumed);
        // Every game frame ran, so the script's second Escape came on time: 0.5 s of play, 2 s paused, then play again.
        Assert.True(seen.Frames >= 200);
        Assert.InRange(seen.time, (200 - 120) / 60.0 - 0.1, (200 - 120) / 60.0 + 0.1);
        // Two seconds of the menu (120 frames) drew the press and its settling, and a refresh a second.
        Assert.InRange(seen.drawnInPause, 1, 24);
        Assert.True(seen.FramesDrawn <= seen.Frames - 90, $"{seen.FramesDrawn} of {seen.Frames} frames drawn");
    }
}
