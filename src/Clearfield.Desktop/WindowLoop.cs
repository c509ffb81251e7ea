using System.Diagnostics;
using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Input;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>
/// The window's frame: the host sets the screen size in the world, the game runs a frame, the renderer
/// draws what the world holds and Raylib shows it. A frame that ends in a scene load is followed at once
/// by the new scene's first frame, before anything is drawn: a world that has not run a frame has not
/// placed its camera nor filled its panels yet, and drawing it shows a view the game never meant. The
/// number and length of game frames stay those of a headless run, so a recording replays the same.
/// </summary>
internal sealed class WindowLoop
{
    public const double FixedFrameTime = 1.0 / 60.0;

    private readonly GameSession _session;
    private readonly Renderer _renderer;
    private readonly WindowCapture _capture;
    private readonly GameWindow? _window;
    private readonly int? _limit;
    private readonly bool _fixed;
    private readonly string? _screenshot;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    /// <summary>Frames a second drawn while the window is away (unfocused or minimised): enough to repaint, little to burn.</summary>
    public const int AwayFps = 4;

    /// <param name="away">
    /// Whether the window is away from the player now (lost focus, minimised); null never pauses. Only a
    /// run played by a person gets one: a run with an end, a script or a recording must go the same way
    /// wherever the window's focus is.
    /// </param>
    /// <param name="awayChanged">Told when the game goes away (true) and comes back (false): the sound goes quiet meanwhile.</param>
    public WindowLoop(GameSession session, Renderer renderer, WindowCapture capture, GameWindow? window, int? limit, bool fixedFrames, string? screenshot, DesktopSettings? settings = null, Func<bool>? away = null, Action<bool>? awayChanged = null)
    {
        _away = away;
        _awayChanged = awayChanged;
        _settings = settings;
        _session = session;
        _renderer = renderer;
        _capture = capture;
        _window = window;
        _limit = limit;
        _fixed = fixedFrames;
        _screenshot = screenshot;
    }

    private readonly DesktopSettings? _settings;
    private readonly Func<bool>? _away;
    private readonly Action<bool>? _awayChanged;

    /// <summary>True while the window is away and the game stands still.</summary>
    public bool Paused { get; private set; }

    /// <summary>The game asked to end the run (the pause menu's Quit).</summary>
    public bool QuitAsked => _session.Services.QuitRequested;

    /// <summary>Game frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>True once the frame limit is reached (never without one).</summary>
    public bool Done => _limit is int l && Frames >= l;

    /// <summary>Why the final screenshot could not be written, once it was tried and failed.</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>Runs the next game frame (and the first frame of a scene it loaded), draws it and shows it.</summary>
    /// <param name="beforePresent">Called with the frame drawn and flushed, before it is shown (tests read pixels here).</param>
    public void Step(Action? beforePresent = null)
    {
        if (_away != null && _away() != Paused)
        {
            Paused = !Paused;
            _awayChanged?.Invoke(Paused);
            // Back from away: the time spent there is not a frame's worth of play.
            _last = _clock.Elapsed.TotalSeconds;
        }
        if (Paused)
        {
            // No game frame at all: the clock, the physics and the save stand still; the last view is redrawn slowly.
            Raylib.SetTargetFPS(AwayFps);
            Raylib.BeginDrawing();
            _renderer.Draw(_session.World, _session.World.Input);
            Raylib.EndDrawing();
            _window?.AfterPresent();
            return;
        }
        int fps = _session.World.Clock.targetFrameRate;
        // A run with an end goes as fast as it can; otherwise at the frame rate the game asks for.
        Raylib.SetTargetFPS(_limit != null ? 0 : fps > 0 ? fps : 60);
        // A window the player resized keeps that size for the next run.
        if (_settings != null && Raylib.IsWindowResized() && !DesktopSettings.WindowFullscreen)
            _settings.WindowResized(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var before = _session.World;
        RunFrame();
        if (_session.World != before && !Done)
        {
            // The presses of this display frame went to the old world; the new one starts from fresh ones.
            Raylib.PollInputEvents();
            RunFrame();
        }

        Raylib.BeginDrawing();
        _renderer.Draw(_session.World, _session.World.Input);
        Rlgl.DrawRenderBatchActive();
        if (Done && _screenshot != null)
        {
            ScreenshotProblem = Png.Save(_screenshot) is string p ? "--screenshot: " + p : null;
        }
        _capture.SaveIfAsked(_session.World.Clock.realtimeSinceStartup);
        beforePresent?.Invoke();
        Raylib.EndDrawing();
        _window?.AfterPresent();
    }

    private void RunFrame()
    {
        var world = _session.World;
        // Game code converts between screen and world during the frame: it needs this frame's size.
        GameSession.SetScreen(world, (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        double now = _clock.Elapsed.TotalSeconds;
        double dt = _fixed ? FixedFrameTime : now - _last;
        _last = now;
        _session.Loop.Frame(dt);
        Frames++;
        // F11 in any scene, from the keyboard or a script, through the settings (which keep it).
        if (world.Input.KeyPressed(Key.F11)) _settings?.ToggleFullscreen();
    }
}
