using System.Diagnostics;
using System.Numerics;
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

    /// <param name="away">
    /// Whether the window is away from the player now (lost focus, minimised); null never pauses. Only a
    /// run played by a person gets one: a run with an end, a script or a recording must go the same way
    /// wherever the window's focus is.
    /// </param>
    /// <param name="awayChanged">Told when the game goes away (true) and comes back (false): the sound goes quiet meanwhile.</param>
    /// <param name="now">Seconds on the host's clock (tests give their own); by default the loop's stopwatch.</param>
    /// <param name="wait">Sleeps the given seconds between frames that draw nothing (tests give a no-op).</param>
    /// <param name="ahead">
    /// The frames the run played before its window was open: they count as this loop's, and the first
    /// step shows the last of them instead of playing one more, unless the window came out another size
    /// than they were laid out for.
    /// </param>
    public WindowLoop(GameSession session, Renderer renderer, WindowCapture capture, GameWindow? window, int? limit, bool fixedFrames, string? screenshot, DesktopSettings? settings = null, Func<bool>? away = null, Action<bool>? awayChanged = null, Func<double>? now = null, Action<double>? wait = null, FramesAhead? ahead = null)
    {
        Frames = ahead?.Frames ?? 0;
        _ahead = ahead is { Frames: > 0 } ? ahead : null;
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
        _now = now ?? (() => _clock.Elapsed.TotalSeconds);
        _wait = wait ?? (s => Thread.Sleep(TimeSpan.FromSeconds(s)));
    }

    private readonly DesktopSettings? _settings;
    private readonly Func<bool>? _away;
    private readonly Action<bool>? _awayChanged;
    private readonly Func<double> _now;
    private readonly Action<double> _wait;
    private readonly IdleRedraw _idle = new();
    private FramesAhead? _ahead;

    /// <summary>True while the window is away and the game stands still.</summary>
    public bool Paused { get; private set; }

    /// <summary>The game asked to end the run (the pause menu's Quit).</summary>
    public bool QuitAsked => _session.Services.QuitRequested;

    /// <summary>Game frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames drawn and shown so far: fewer than those run while the game stands still.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>True once the frame limit is reached (never without one).</summary>
    public bool Done => _limit is int l && Frames >= l;

    /// <summary>Why the final screenshot could not be written, once it was tried and failed.</summary>
    public string? ScreenshotProblem { get; private set; }

    /// <summary>Runs the next game frame (and the first frame of a scene it loaded), draws it and shows it.</summary>
    /// <param name="beforePresent">Called with the frame drawn and flushed, before it is shown (tests read pixels here).</param>
    public void Step(Action? beforePresent = null)
    {
        double stepStart = _now();
        if (_away != null && _away() != Paused)
        {
            Paused = !Paused;
            _awayChanged?.Invoke(Paused);
            // Back from away: the time spent there is not a frame's worth of play.
            _last = _clock.Elapsed.TotalSeconds;
            _idle.Reset();
        }
        if (Paused)
        {
            // No game frame at all: the clock, the physics and the save stand still. The last view is
            // shown again only when the window changed or now and then; the events are still read
            // every display frame, so the game is back the moment the window is.
            if (_idle.ShouldDraw(stepStart, activity: false, ScreenChanged()))
                Present(null, paced: false);
            else Raylib.PollInputEvents();
            Idle(stepStart);
            return;
        }
        int fps = _session.World.Clock.targetFrameRate;
        // A run with an end goes as fast as it can; otherwise at the frame rate the game asks for.
        Raylib.SetTargetFPS(_limit != null ? 0 : fps > 0 ? fps : 60);
        // A window the player resized keeps that size for the next run.
        if (_settings != null && Raylib.IsWindowResized() && !DesktopSettings.WindowFullscreen)
            _settings.WindowResized(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_ahead is { } ahead)
        {
            _ahead = null;
            if ((Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) == ahead.Screen)
            {
                Present(beforePresent, paced: true);
                return;
            }
        }
        var before = _session.World;
        RunFrame();
        if (_session.World != before && !Done)
        {
            // The presses of this display frame went to the old world; the new one starts from fresh ones.
            Raylib.PollInputEvents();
            RunFrame();
            _idle.Reset();
        }

        // Open-ended play whose game clock stands still (the pause menu) shows a new picture only
        // when something may have changed it: input, a notice, a new window size, or now and then.
        // The game frames still run at their rate, so a script's times and the menu's answers are as
        // they were; only the drawing rests. A run with an end draws every frame, as it always has.
        if (_limit == null && _session.World.Clock.timeScale == 0f)
        {
            var world = _session.World;
            bool notices = world.Services.Notices.Showing(world.Clock.realtimeSinceStartup).Count > 0;
            if (!_idle.ShouldDraw(stepStart, Active(world.Input) || notices, ScreenChanged()))
            {
                Raylib.PollInputEvents();
                Idle(stepStart);
                return;
            }
            Present(beforePresent, paced: true);
            return;
        }
        _idle.Reset();
        Present(beforePresent, paced: true);
    }

    private void Present(Action? beforePresent, bool paced)
    {
        // Shown at once when the loop does its own waiting: Raylib's wait spins for its last part.
        if (!paced) Raylib.SetTargetFPS(0);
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
        FramesDrawn++;
    }

    /// <summary>Sleeps out the rest of a display frame that drew nothing.</summary>
    private void Idle(double stepStart)
    {
        int fps = _session.World.Clock.targetFrameRate;
        double frame = 1.0 / (fps > 0 ? fps : 60);
        double left = frame - (_now() - stepStart);
        if (left > 0) _wait(left);
    }

    private (int w, int h) _shownSize;

    private bool ScreenChanged()
    {
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool changed = size != _shownSize || Raylib.IsWindowResized();
        _shownSize = size;
        return changed;
    }

    private Vector2 _lastPointer;

    /// <summary>Whether the player (or a script) did anything this frame that the picture may answer.</summary>
    private bool Active(InputState input)
    {
        bool moved = input.PointerPosition != _lastPointer;
        _lastPointer = input.PointerPosition;
        return moved || input.PointerHeld || input.ClickedButtons.Count > 0 || input.Horizontal != 0f || input.Vertical != 0f
            || input.PressedKeys.Any();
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

/// <summary>
/// When a window whose game stands still draws: on anything that may change the picture (and for a
/// moment after, while hover and key repeat settle), on a new window size, and once a second besides,
/// which repaints what a desktop without a compositor lost under another window.
/// </summary>
internal sealed class IdleRedraw
{
    /// <summary>Longest time a still window goes without a new picture.</summary>
    public const double RefreshSeconds = 1.0;

    /// <summary>How long it keeps drawing after the last sign of activity.</summary>
    public const double SettleSeconds = 0.25;

    private double _lastDrawn = double.NegativeInfinity;
    private double _busyUntil = double.NegativeInfinity;

    /// <summary>The game is moving again (or a new scene came): the next still frame draws at once.</summary>
    public void Reset()
    {
        _lastDrawn = double.NegativeInfinity;
        _busyUntil = double.NegativeInfinity;
    }

    public bool ShouldDraw(double now, bool activity, bool screenChanged)
    {
        if (activity || screenChanged) _busyUntil = now + SettleSeconds;
        bool draw = now < _busyUntil || now - _lastDrawn >= RefreshSeconds;
        if (draw) _lastDrawn = now;
        return draw;
    }
}
