/*
 * Drives the real window loop, renderer and capture in a window shared by the collection, with
 * game sessions kept in memory. A typical test starts a session inside window.Run, steps a
 * WindowLoop until its frame limit or a condition, and returns plain values to assert on
 * afterwards. Input is scripted in some tests, while two send true key presses through the X
 * server with XTest. Whatever a test changes in the shared window, such as layout recording or a
 * held key, it must put back for the next one.
 */
using System.Runtime.InteropServices;
using Clearfield.Desktop;
using Clearfield.Game.Core;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Raylib_cs;

namespace Clearfield.Tests.Desktop;

/// <summary>Key presses sent to the X server as if typed (XTEST), so that Raylib gets them the way it gets a person's.</summary>
internal static class XTest
{
    public const uint F12 = 0xFFC9;

    /// <summary>
    /// Opens a connection of the caller's own, apart from the one the window uses; it returns 0 on
    /// failure and must be closed with XCloseDisplay.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, nuint keysym);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    /// <summary>
    /// Both libraries must load, since the display and key code calls come from one and the fake
    /// key event from the other. Tests ask this before calling Key, which would otherwise throw
    /// when a library is missing.
    /// </summary>
    public static bool Available => NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

    /// <summary>Sends a key going down or up on <paramref name="display"/>; the server has taken it when this returns.</summary>
    public static void Key(string display, uint keysym, bool down)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            // The server takes key codes, not keysyms, so the keysym is first looked up in this
            // display's keyboard mapping. The final 0 asks for no delay.
            XTestFakeKeyEvent(d, XKeysymToKeycode(d, keysym), down ? 1 : 0, 0);
            // Sends the buffered request and waits until the server has processed it; without
            // this, nothing would promise that the key had arrived on return. The 0 keeps queued
            // events.
            XSync(d, 0);
        }
        finally
        {
            // Closing the connection does not replace the key-up event: a caller that sends a
            // press must send the release in a second call.
            XCloseDisplay(d);
        }
    }
}

/// <summary>The game's own frame in the shared test window: what is drawn first, F12 and its notices.</summary>
[Collection("Window")]
public class WindowGameTests(WindowFixture window)
{
    /// <summary>
    /// The store path is only a value to fill in, since the sessions here are given a
    /// MemoryKeyValueStore. The fixed seed makes runs repeatable, and screenshots go to the
    /// temporary folder unless a test names another.
    /// </summary>
    private static Options Opts(TempDir dir, string? shots = null) => new()
    {
        StorePath = dir.File("unused.db"),
        SkipIntro = true,
        Seed = 5,
        ScreenshotDir = shots ?? dir.File("shots"),
    };

    /// <summary>
    /// Builds a session and a loop joined by one WindowCapture, which is both the session's
    /// ScreenCapture service and the loop's own. The caller owns the session and must dispose of
    /// it. The limit ends the loop after that many frames, so a test waiting for something that
    /// never happens still finishes.
    /// </summary>
    private static (GameSession session, WindowLoop loop) Start(WindowFixture window, Options o, IInputSource? input = null, int limit = 600)
    {
        var session = GameSession.Start(new RunSetup(o, new MemoryKeyValueStore()), input, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var capture = new WindowCapture(session.Services);
        session.Services.ScreenCapture = capture;
        return (session, new WindowLoop(session, window.Renderer!, capture, null, limit, fixedFrames: true, screenshot: null));
    }

    [SkippableFact]
    public void The_first_frame_drawn_in_the_main_scene_shows_the_ground_under_a_placed_camera()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var (points, bg) = window.Run(() =>
        {
            var (session, loop) = Start(window, Opts(dir));
            using var _ = session;
            Raylib_cs.Color[]? seen = null;
            while (!loop.Done && seen == null)
            {
                // The callback returns early until the main scene is up, so seen stays null and
                // the loop goes on. The first frame in that scene fills it and ends the loop,
                // which means that exactly one frame is judged.
                loop.Step(() =>
                {
                    if (session.World.SceneName != GameInfo.MainScene) return;
                    var img = Raylib.LoadImageFromScreen();
                    int w = img.Width, h = img.Height;
                    // Low on the screen, to either side of the vehicle: ground in the game's view, sky in a camera left at its start.
                    seen = [Raylib.GetImageColor(img, w / 4, h * 4 / 5), Raylib.GetImageColor(img, w * 3 / 4, h * 4 / 5), Raylib.GetImageColor(img, w / 2, h * 9 / 10)];
                    Raylib.UnloadImage(img);
                });
            }
            // The camera's own background colour is what the screen shows where nothing is drawn,
            // so it serves as the colour that the ground must not have.
            var cam = session.World.Feature<Clearfield.Platform.Cameras.CameraBrain>().Main!;
            return (seen, Clearfield.Desktop.Rendering.Renderer.ToR(cam.backgroundColor));
        });
        // Null here means that the loop reached its 600 frames without showing the main scene.
        Assert.NotNull(points);
        // A point counts as background only if all three channels lie within 12 of it. Against a
        // background of 100, 150, 200, a pixel of 105, 155, 195 fails, while 105, 155, 180 passes
        // because blue is 20 away.
        foreach (var c in points!)
            Assert.False(Math.Abs(c.R - bg.R) < 12 && Math.Abs(c.G - bg.G) < 12 && Math.Abs(c.B - bg.B) < 12, $"drew the background {c} where the ground should be");
    }

    [SkippableFact]
    public void F12_saves_the_games_screenshot_with_a_short_toast_at_the_edge_and_the_path_in_the_log()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var shots = dir.File("shots");
        // Three presses within a second: one toast up, the newest, never a stack of long lines.
        var (notices, log, toast, panels) = window.Run(() =>
        {
            var (session, loop) = Start(window, Opts(dir, shots), ScriptedInput.Parse("1 key F12\n1.3 key F12\n1.6 key F12\n"), limit: 110);
            using var _ = session;
            // Must be on before the first step for LastPanels to be of use afterwards, and is
            // switched off in the finally block because the renderer is shared with other tests.
            window.Renderer!.RecordLayout = true;
            try
            {
                while (!loop.Done) loop.Step();
                return (session.Services.Notices.All.Select(n => n.Text).ToList(), session.Services.Log.Recent(500).ToList(),
                    session.Services.Toasts.Current(session.World.Clock.realtimeSinceStartup), window.Renderer.LastPanels.ToList());
            }
            finally
            {
                window.Renderer!.RecordLayout = false;
            }
        });
        var pngs = Directory.GetFiles(shots, "*.png");
        // Three presses 0.3 seconds apart must give three files, so a later one may not overwrite
        // an earlier one's name.
        Assert.Equal(3, pngs.Length);
        foreach (var png in pngs)
        {
            // These four bytes open the PNG signature, so the files are checked by content as well
            // as by extension.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
            Assert.Contains(log, l => l.Contains("Screenshot saved") && l.Contains(Path.GetFileName(png)));
        }
        // A screenshot that was saved belongs in a toast and the log; the notice board is kept for
        // failures.
        Assert.Empty(notices);
        // The number shows that the newest toast replaced the two before it.
        Assert.Equal("Saved screenshot 3", toast?.text);
        var drawn = Assert.Single(panels, p => p.Name == "toast");
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The panel must lie wholly within the right and bottom edges and begin in the right half:
        // in a window 1280 wide, X must be at least 640.
        Assert.True(drawn.Rect.X + drawn.Rect.Width <= w && drawn.Rect.Y + drawn.Rect.Height <= h && drawn.Rect.X >= w / 2f,
            $"the toast {drawn.Rect.X:0},{drawn.Rect.Y:0} {drawn.Rect.Width:0}x{drawn.Rect.Height:0} is not at the right edge of {w}x{h}");
    }

    [SkippableFact]
    public void F12_into_a_folder_that_cannot_be_written_is_a_notice_and_the_game_plays_on()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        // No file can be made under /proc, not even by root.
        var (notices, log, frames, showing) = window.Run(() =>
        {
            // The script moves the stick after the failed press, so play has input to handle once
            // the error has happened.
            var (session, loop) = Start(window, Opts(dir, "/proc/clearfield-shots"), ScriptedInput.Parse("1 key F12\n1.2 stick 0 1\n"), limit: 150);
            using var _ = session;
            while (!loop.Done) loop.Step();
            var board = session.Services.Notices;
            return (board.All.Select(n => n.Text).ToList(), session.Services.Log.Recent(500).ToList(), session.World.Clock.frameCount,
                board.Showing(session.World.Clock.realtimeSinceStartup).Count);
        });
        // All 150 frames were counted by the game's clock, so the failure neither ended nor paused
        // it.
        Assert.Equal(150, frames);
        var notice = Assert.Single(notices);
        Assert.StartsWith("The screenshot could not be saved", notice);
        Assert.Contains("/proc/clearfield-shots", notice);
        // The log must hold the same sentence that the player was shown, not just a similar one.
        Assert.Contains(notice, log);
        Assert.Equal(1, showing);
    }

    [SkippableFact]
    public void A_last_frame_screenshot_that_cannot_be_written_is_a_sentence_for_the_exit()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var problem = window.Run(() =>
        {
            var session = GameSession.Start(new RunSetup(Opts(dir), new MemoryKeyValueStore()), null, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            using var _ = session;
            var capture = new WindowCapture(session.Services);
            // The path goes to the loop itself, so no key press is involved; the limit of 3 makes
            // the last frame come quickly.
            var loop = new WindowLoop(session, window.Renderer!, capture, null, 3, fixedFrames: true, screenshot: "/proc/clearfield-test/last.png");
            while (!loop.Done) loop.Step();
            return loop.ScreenshotProblem;
        });
        // The failure comes back as text in ScreenshotProblem; had a step thrown, the test would
        // have ended before this.
        Assert.NotNull(problem);
        Assert.StartsWith("--screenshot: ", problem);
        Assert.Contains("/proc/clearfield-test/last.png", problem);
        Assert.EndsWith(".", problem);
    }

    [SkippableFact]
    public void A_window_away_from_the_player_stops_the_game_and_quiets_it_until_it_comes_back()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var seen = window.Run(() =>
        {
            // The loop asks for this flag through the lambda passed as away, so changing the local
            // is enough to take the window away or bring it back. The awayChanged calls are
            // collected in told, and wait does nothing, so a paused step costs no time.
            bool away = false;
            var told = new List<bool>();
            var session = GameSession.Start(new RunSetup(Opts(dir), new MemoryKeyValueStore()), null, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            using var _ = session;
            var capture = new WindowCapture(session.Services);
            session.Services.ScreenCapture = capture;
            // There is no frame limit here: paused steps play no frames, and the test decides
            // itself how many steps to take.
            var loop = new WindowLoop(session, window.Renderer!, capture, null, null, fixedFrames: true, screenshot: null, away: () => away, awayChanged: told.Add, wait: _ => { });
            for (int i = 0; i < 3; i++) loop.Step();
            var clock = session.World.Clock;
            (int frame, double time) before = (clock.frameCount, clock.time);
            away = true;
            // Two steps are taken while away, so that a second report of the same state would show
            // up in told.
            loop.Step();
            loop.Step();
            bool paused = loop.Paused;
            (int frame, double time) during = (session.World.Clock.frameCount, session.World.Clock.time);
            away = false;
            loop.Step();
            return (before, during, after: session.World.Clock.frameCount, paused, resumed: !loop.Paused, told: string.Join(',', told));
        });
        Assert.True(seen.paused);
        // Both the frame count and the game time must stand still, since either could move without
        // the other.
        Assert.Equal(seen.before, seen.during);
        Assert.True(seen.after > seen.during.frame);
        Assert.True(seen.resumed);
        // One report for leaving and one for coming back, in that order; a report on each step
        // would give a longer text.
        Assert.Equal("True,False", seen.told);
    }

    [SkippableFact]
    public void Drawing_leaves_the_screen_size_the_host_set()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var size = window.Run(() =>
        {
            var session = GameSession.Start(new RunSetup(Opts(dir), new MemoryKeyValueStore()), null, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            using var _ = session;
            var screen = session.World.Feature<Clearfield.Platform.Cameras.ScreenInfo>();
            // The size is made up, so a draw that wrote the window's real measurements back into
            // ScreenInfo would be noticed.
            screen.Width = 1234;
            screen.Height = 567;
            Raylib.BeginDrawing();
            window.Renderer!.Draw(session.World, session.World.Input);
            Raylib.EndDrawing();
            return (screen.Width, screen.Height);
        });
        Assert.Equal((1234, 567), size);
    }

    [SkippableFact]
    public void A_real_F12_press_reaches_the_game_but_raylib_writes_no_screenshot_of_its_own()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        Skip.IfNot(XTest.Available, "libXtst is not installed, so no key press can be sent to the X server");
        var cwd = Directory.GetCurrentDirectory();
        // Taken before the press, so files already lying in the working folder do not count
        // against the test.
        var before = Directory.GetFiles(cwd, "screenshot*.png");
        int framesToSee = window.Run(() =>
        {
            // Held until Raylib has seen it: a press and release read in the same poll would not count as a press.
            XTest.Key(window.Display!, XTest.F12, down: true);
            try
            {
                // The server has the press; Raylib reads it in the poll at the end of a frame, within a few frames.
                for (int i = 1; i <= 20_000; i++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(new Raylib_cs.Color(10, 10, 10, 255));
                    Raylib.EndDrawing();
                    // Read before AfterPresent runs but acted on after it, so the frame that saw
                    // the press gets the same treatment as the others.
                    bool pressed = Raylib.IsKeyPressed(KeyboardKey.F12);
                    window.Window!.AfterPresent();
                    if (pressed) return i;
                }
                return -1;
            }
            finally
            {
                // The X server holds the key state beyond this test, so without the release F12
                // would stay down for the tests that follow.
                XTest.Key(window.Display!, XTest.F12, down: false);
            }
        });
        Assert.True(framesToSee > 0, "the F12 press never reached the window");
        // Raylib has its own F12 screenshot, so both the working folder and the folder set aside
        // for it are checked for files.
        Assert.Equal(before, Directory.GetFiles(cwd, "screenshot*.png"));
        Assert.Empty(Directory.GetFiles(window.Window!.RaylibScreenshotFolder!));
    }

    [SkippableFact]
    public void A_real_F12_press_in_the_game_writes_one_screenshot_into_its_folder_and_nothing_else()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        Skip.IfNot(XTest.Available, "libXtst is not installed, so no key press can be sent to the X server");
        using var dir = new TempDir();
        var shots = dir.File("shots");
        var cwd = Directory.GetCurrentDirectory();
        var before = Directory.GetFiles(cwd, "*.png");
        int frames = window.Run(() =>
        {
            // Input and session need each other: the input asks for the world through the session,
            // and the session is started with the input. The lambda reads the variable when
            // called, so it must not be called before Start has returned.
            GameSession? session = null;
            var input = new DesktopInput(() => session!.World);
            session = GameSession.Start(new RunSetup(Opts(dir, shots), new MemoryKeyValueStore()), input, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            using var _ = session;
            var capture = new WindowCapture(session.Services);
            session.Services.ScreenCapture = capture;
            // Unlike the other loops here, this one is given the window too, and it gets 2000
            // frames as a ceiling for the waits below.
            var loop = new WindowLoop(session, window.Renderer!, capture, window.Window, 2000, fixedFrames: true, screenshot: null);
            while (!loop.Done && session.World.SceneName != GameInfo.MainScene) loop.Step();
            // The key goes down only once the main scene is up, so the press reaches the game in
            // play.
            XTest.Key(window.Display!, XTest.F12, down: true);
            try
            {
                // Held until the game has its picture (a few frames), then ten more frames with the key still down.
                while (!loop.Done && (!Directory.Exists(shots) || Directory.GetFiles(shots).Length == 0)) loop.Step();
                // With the key still held, a game that took a picture on each frame instead of on
                // the press would write more files and fail the single-file check.
                for (int i = 0; i < 10 && !loop.Done; i++) loop.Step();
            }
            finally
            {
                XTest.Key(window.Display!, XTest.F12, down: false);
            }
            // One more step after the release lets the loop run with the key up before the session
            // is disposed of.
            loop.Step();
            return loop.Frames;
        });
        // Reaching 2000 would mean that a wait ran out, so this is asserted first to give a
        // clearer message than an empty folder.
        Assert.True(frames < 2000, "the game never wrote its screenshot");
        var png = Assert.Single(Directory.GetFiles(shots));
        Assert.EndsWith(".png", png);
        Assert.Equal(before, Directory.GetFiles(cwd, "*.png"));
        Assert.Empty(Directory.GetFiles(window.Window!.RaylibScreenshotFolder!));
    }
}
