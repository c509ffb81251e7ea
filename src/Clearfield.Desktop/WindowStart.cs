using Clearfield.Desktop.Audio;
using Clearfield.Game.Core;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>
/// A windowed run as far as it gets without its window: the sound, the settings, the session with its
/// first scene, and any frames played ahead. Made on one thread and handed to the window's thread
/// whole (only one thread touches it at a time). Disposing it closes the session (the game saves as on
/// a quit) or, when there is none yet, the save, and the sound.
/// </summary>
internal sealed class WindowStart : IDisposable
{
    private volatile bool _windowReady;

    /// <param name="windowOpen">Whether the window is open already; until it is, the game is laid out for the size asked for.</param>
    public WindowStart(RunSetup run, RaylibSound sound, bool windowOpen)
    {
        Run = run;
        Sound = sound;
        _windowReady = windowOpen;
    }

    public RunSetup Run { get; }
    public RaylibSound Sound { get; }
    public DesktopSettings? Settings { get; set; }
    public GameSession? Session { get; set; }
    public WindowCapture? Capture { get; set; }

    /// <summary>The frames played before the window was open, or null when none were.</summary>
    public FramesAhead? Ahead { get; set; }

    /// <summary>The window size asked for, which the game is laid out for while there is no window.</summary>
    public (int Width, int Height) AskedScreen => (Run.Settings.WindowWidth, Run.Settings.WindowHeight);

    /// <summary>The drawing surface's size: the window's once it is there, the asked size before.</summary>
    public (int Width, int Height) ScreenSize() => _windowReady ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : AskedScreen;

    /// <summary>The window is open: from now on the game measures it.</summary>
    public void WindowReady() => _windowReady = true;

    public void Dispose()
    {
        if (Session != null) Session.Dispose();
        else Run.Store.Dispose();
        Sound.Dispose();
    }
}

/// <summary>
/// The frames a resumed game with no intro to show plays while its window opens: the start scene's
/// frames, which hand straight over to the main scene, and the main scene's first frame, which builds
/// every day. Nothing of them is drawn (the start scene's loading view would show for one frame at
/// most), no input can come (there is no window to type in yet), and their number and length are those
/// the window's loop plays with fixed frames, so the game and its save come out as they always did;
/// the window's first frame then shows the last of them.
/// </summary>
internal sealed class FramesAhead
{
    /// <summary>Most frames played ahead: a start scene that has not handed over by then shows itself.</summary>
    public const int MaxFrames = 4;

    private FramesAhead((int Width, int Height) screen) => Screen = screen;

    /// <summary>Frames played.</summary>
    public int Frames { get; private set; }

    /// <summary>The screen size they were laid out for.</summary>
    public (int Width, int Height) Screen { get; }

    /// <summary>
    /// Plays the frames up to and with the main scene's first, leaving at least the last of a run's
    /// <paramref name="limit"/> frames to the window (which draws it, and a screenshot of it).
    /// </summary>
    public static FramesAhead Play(GameSession session, (int Width, int Height) screen, int? limit)
    {
        var ahead = new FramesAhead(screen);
        limit -= 1;
        var input = session.Loop.InputSource;
        session.Loop.InputSource = null;
        try
        {
            bool Done() => limit is int l && ahead.Frames >= l;
            while (!Done() && ahead.Frames < MaxFrames && session.World.SceneName != GameInfo.MainScene)
            {
                var before = session.World;
                ahead.Frame(session);
                // As the window's loop does: a frame that loaded a scene is followed by the new scene's first.
                if (session.World != before && !Done()) ahead.Frame(session);
            }
        }
        finally
        {
            session.Loop.InputSource = input;
        }
        return ahead;
    }

    private void Frame(GameSession session)
    {
        GameSession.SetScreen(session.World, Screen);
        session.Loop.Frame(WindowLoop.FixedFrameTime);
        Frames++;
    }
}
