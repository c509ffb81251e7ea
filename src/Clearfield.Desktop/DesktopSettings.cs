using Clearfield.Platform.Services;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>
/// The settings of a windowed run: a change is applied to the window and the sound at once and kept in
/// the settings file (when the run keeps one); the window's own size is remembered when the player
/// resizes it. A file that cannot be written is told once; the run goes on with what it has.
/// </summary>
internal sealed class DesktopSettings : ISettings
{
    private readonly string? _path;
    private readonly Action<string> _tell;
    private bool _dirty, _told;

    public DesktopSettings(GameSettings initial, string? path, Action<string> tell)
    {
        Current = initial.Checked();
        _path = path;
        _tell = tell;
    }

    public GameSettings Current { get; private set; }

    /// <summary>Called with the settings before and after each change (the window host applies them).</summary>
    public Action<GameSettings, GameSettings>? Apply { get; set; }

    public void Change(GameSettings next)
    {
        var before = Current;
        Current = next.Checked();
        Apply?.Invoke(before, Current);
        _dirty = true;
        Flush();
    }

    public void ToggleFullscreen() => Change(Current with { Fullscreen = !Current.Fullscreen });

    /// <summary>The player resized the window (not in full screen): its size is kept for the next run.</summary>
    public void WindowResized(int width, int height)
    {
        if (Current.Fullscreen || width == Current.WindowWidth && height == Current.WindowHeight) return;
        Current = (Current with { WindowWidth = width, WindowHeight = height }).Checked();
        _dirty = true;
    }

    /// <summary>Writes what changed since the last write, when the run keeps a settings file.</summary>
    public void Flush()
    {
        if (!_dirty || _path == null) return;
        _dirty = false;
        if (SettingsFile.Save(_path, Current) is string problem && !_told)
        {
            _told = true;
            _tell(problem);
        }
    }

    /// <summary>Full screen as a borderless window the size of the monitor: no change of video mode, and F11 back gives the window its size again.</summary>
    public static bool WindowFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    /// <summary>Turns waiting for the screen's refresh on or off.</summary>
    public static void ApplyVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>Puts the window in the state the settings ask for.</summary>
    public static void ApplyToWindow(GameSettings s)
    {
        if (s.Fullscreen != WindowFullscreen)
        {
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            else Raylib.ToggleBorderlessWindowed();
        }
        if (!s.Fullscreen && (Raylib.GetScreenWidth() != s.WindowWidth || Raylib.GetScreenHeight() != s.WindowHeight))
            Raylib.SetWindowSize(s.WindowWidth, s.WindowHeight);
    }
}
