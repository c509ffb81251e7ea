namespace Clearfield.Platform.Services;

/// <summary>The game's information log. Keeps the last lines for inspection (state dumps, tests).</summary>
public interface ILog
{
    void Info(string line);
    IReadOnlyList<string> Recent(int max);
}

/// <summary>Log that remembers its last <see cref="Capacity"/> lines and forwards each to an optional sink.</summary>
public sealed class MemoryLog : ILog
{
    private readonly Queue<string> _lines = new();

    public MemoryLog(int capacity = 500, Action<string>? sink = null)
    {
        Capacity = capacity;
        Sink = sink;
    }

    public int Capacity { get; }
    public Action<string>? Sink { get; set; }
    public long TotalLines { get; private set; }

    public void Info(string line)
    {
        TotalLines++;
        _lines.Enqueue(line);
        while (_lines.Count > Capacity) _lines.Dequeue();
        Sink?.Invoke(line);
    }

    public IReadOnlyList<string> Recent(int max)
    {
        int skip = Math.Max(0, _lines.Count - max);
        return _lines.Skip(skip).ToArray();
    }

    public bool Contains(string line) => _lines.Contains(line);
}

/// <summary>A haptic pulse device (the phone's vibrator; on the desktop a log line or a camera shake).</summary>
public interface IHaptics
{
    void Vibrate(int milliseconds, int amplitude);
    void Cancel();
}

public sealed class NullHaptics : IHaptics
{
    public int Pulses { get; private set; }
    public void Vibrate(int milliseconds, int amplitude) => Pulses++;
    public void Cancel() { }
}

/// <summary>The analytics SDK: initialise once, then design events by name.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    void DesignEvent(string name);
}

/// <summary>Keeps analytics events in memory (and in the log when one is given); nothing leaves the machine.</summary>
public sealed class LocalAnalytics(ILog? log = null) : IAnalytics
{
    private readonly List<string> _events = new();
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<string> Events => _events;

    public void Initialize() => IsInitialized = true;

    public void DesignEvent(string name)
    {
        _events.Add(name);
        log?.Info("analytics: " + name);
    }
}

/// <summary>The publisher's advertising and analytics SDK: an is-initialised query and an initialised event.</summary>
public interface IPublisherSdk
{
    bool IsInitialized { get; }
    event Action? Initialized;
}

/// <summary>A publisher SDK stand-in that reports itself initialised when <see cref="MarkInitialized"/> is called.</summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;

    public void MarkInitialized()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Initialized?.Invoke();
    }
}

/// <summary>
/// Saves the next drawn frame as a PNG. Headless, there is nothing to capture. The capture itself
/// happens after the frame is drawn, so the device reports how it went (log and notices), not the caller.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Asks for the next frame to be written to <paramref name="path"/>; false where nothing is drawn.</summary>
    bool Capture(string path);
}

public sealed class NullScreenCapture : IScreenCapture
{
    public List<string> Requests { get; } = new();
    public bool Capture(string path)
    {
        Requests.Add(path);
        return false;
    }
}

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

    /// <summary>Folder the game's screenshots go into; empty means the working folder.</summary>
    public string ScreenshotFolder { get; set; } = "";

    public ISound Sound { get; set; } = new NullSound();

    public ISettings Settings { get; set; } = new MemorySettings();

    /// <summary>The game asked the host to end the run (the pause menu's Quit); the host stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;
}
