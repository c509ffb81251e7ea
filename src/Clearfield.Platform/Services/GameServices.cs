namespace Clearfield.Platform.Services;

/// <summary>The services a world uses; they outlive scene loads.</summary>
public sealed class GameServices
{
    public GameServices(int seed = 1)
    {
        Log = new MemoryLog();
        Random = new GameRandom(seed);
    }

    public ILog Log { get; set; }
    public GameRandom Random { get; set; }
    public IHaptics Haptics { get; set; } = new NullHaptics();
    public IAnalytics Analytics { get; set; } = new LocalAnalytics();
    public IPublisherSdk Publisher { get; set; } = new LocalPublisherSdk();
    public IScreenCapture ScreenCapture { get; set; } = new NullScreenCapture();

    /// <summary>Messages for the player that the window shows for a few seconds.</summary>
    public INotices Notices { get; set; } = new NoticeBoard();

    /// <summary>The short line at the screen's edge for a quick action that worked.</summary>
    public Ui.ToastBoard Toasts { get; } = new();

    /// <summary>Folder the game's screenshots go into; empty means the working folder.</summary>
    public string ScreenshotFolder { get; set; } = "";

    public ISound Sound { get; set; } = new NullSound();

    public ISettings Settings { get; set; } = new MemorySettings();

    /// <summary>The game asked the host to end the run (the pause menu's Quit); the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
