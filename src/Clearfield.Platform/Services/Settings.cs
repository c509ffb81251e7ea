namespace Clearfield.Platform.Services;

/// <summary>The player's own choices for the window, the screen UI and the sound; kept apart from the saved game.</summary>
public sealed record GameSettings
{
    public const int MinWidth = 320, MaxWidth = 8192, MinHeight = 240, MaxHeight = 8192;
    public const float MinUiScale = 0.6f, MaxUiScale = 1.6f;

    public static readonly GameSettings Default = new();

    public bool Fullscreen { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The player's factor on top of the UI's own scaling with the window height.</summary>
    public float UiScale { get; init; } = 1f;

    /// <summary>Sound volume from 0 (silent) to 1.</summary>
    public float Volume { get; init; } = 0.8f;

    /// <summary>Frames wait for the screen's refresh: no tearing, and no more frames drawn than it shows.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// The keys that drive (the arrow keys drive too, whatever these say) and the one that pauses (Escape
    /// always steps back as well), by their <see cref="Input.Key"/> names.
    /// </summary>
    public string KeyUp { get; init; } = nameof(Input.Key.W);
    public string KeyDown { get; init; } = nameof(Input.Key.S);
    public string KeyLeft { get; init; } = nameof(Input.Key.A);
    public string KeyRight { get; init; } = nameof(Input.Key.D);
    public string KeyPause { get; init; } = nameof(Input.Key.Escape);

    /// <summary>The key of a binding name, or <see cref="Input.Key.None"/> for a name that is no key.</summary>
    public static Input.Key KeyOf(string? name) =>
        name != null && Enum.TryParse<Input.Key>(name, ignoreCase: false, out var k) && Enum.IsDefined(k) && k != Input.Key.None && name == k.ToString() ? k : Input.Key.None;

    /// <summary>The same settings with every value inside its range (a hand-edited file may hold anything).</summary>
    public GameSettings Checked() => this with
    {
        WindowWidth = Math.Clamp(WindowWidth, MinWidth, MaxWidth),
        WindowHeight = Math.Clamp(WindowHeight, MinHeight, MaxHeight),
        UiScale = float.IsFinite(UiScale) ? Math.Clamp(UiScale, MinUiScale, MaxUiScale) : 1f,
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, 0f, 1f) : Default.Volume,
        KeyUp = KeyOf(KeyUp) != Input.Key.None ? KeyUp : Default.KeyUp,
        KeyDown = KeyOf(KeyDown) != Input.Key.None ? KeyDown : Default.KeyDown,
        KeyLeft = KeyOf(KeyLeft) != Input.Key.None ? KeyLeft : Default.KeyLeft,
        KeyRight = KeyOf(KeyRight) != Input.Key.None ? KeyRight : Default.KeyRight,
        KeyPause = KeyOf(KeyPause) != Input.Key.None ? KeyPause : Default.KeyPause,
    };
}

/// <summary>
/// The settings in force. The game asks for a change; the host applies it (the window, the sound) and
/// keeps it for the next run.
/// </summary>
public interface ISettings
{
    GameSettings Current { get; }

    /// <summary>Applies <paramref name="next"/> (brought into range first) and keeps it.</summary>
    void Change(GameSettings next);
}

/// <summary>Settings held in memory only: headless runs and tests.</summary>
public sealed class MemorySettings(GameSettings? initial = null) : ISettings
{
    public GameSettings Current { get; private set; } = (initial ?? GameSettings.Default).Checked();

    /// <summary>How many changes were asked for.</summary>
    public int Changes { get; private set; }

    public void Change(GameSettings next)
    {
        Current = next.Checked();
        Changes++;
    }
}
