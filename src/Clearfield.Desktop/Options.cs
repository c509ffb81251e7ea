using Clearfield.Game.Core;

namespace Clearfield.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record Options
{
    public string StorePath { get; init; } = DefaultStorePath();
    public bool NewGame { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public int Seed { get; init; } = 1;
    public bool SkipIntro { get; init; }
    public bool DebugKeys { get; init; }
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the pilot that plays as a person would, from what it sees, instead of the all-knowing one.</summary>
    public bool PersonPilot { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public int? Frames { get; init; }
    public string? InputFile { get; init; }
    public string? RecordFile { get; init; }
    public string? DumpState { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>The screenshot folder the command line gave; null for the default.</summary>
    public string? ScreenshotDir { get; init; }

    public bool Verbose { get; init; }

    /// <summary>No sound this run (the volume setting is left as it is).</summary>
    public bool Mute { get; init; }

    /// <summary>The settings file the command line gave; null for the default (see <see cref="SettingsFileFor"/>).</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Whether --width or --height was given: the command line's size then wins over the settings for this run.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// The settings file this run reads and writes: the one given, else the user's own for a windowed
    /// run played by a person (no end, no script, no recording). Runs with an end and headless runs
    /// start from the defaults, so that a check or a test gets the same window and UI wherever it runs
    /// and never changes the player's file.
    /// </summary>
    public string? SettingsFileFor => SettingsPath ?? (!Headless && !FixedFrames ? SettingsFile.DefaultPath() : null);

    /// <summary>Where F12 screenshots go: the folder given, else the default.</summary>
    public string ScreenshotFolder => ScreenshotDir ?? DefaultScreenshotDir();

    /// <summary>Frames to run when a run has an end (headless, screenshot); null runs until the window closes.</summary>
    public int? FrameLimit => Frames ?? (Seconds is double s ? (int)Math.Ceiling(s * 60 - 1e-9) : Screenshot != null ? 60 : null);

    /// <summary>
    /// Whether the window runs fixed 1/60 s game frames instead of real frame times: a run with an end is
    /// repeatable, and a recording and a script must be, since a script has only game seconds to say on
    /// which frame each command falls.
    /// </summary>
    public bool FixedFrames => FrameLimit != null || RecordFile != null || InputFile != null;

    public static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "clearfield");
    }

    public static string DefaultStorePath() => Path.Combine(DataFolder(), "save.db");

    /// <summary>The user's pictures folder when there is one, else a folder beside the save.</summary>
    public static string DefaultScreenshotDir()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        return !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures)
            ? Path.Combine(pictures, "Clearfield")
            : Path.Combine(DataFolder(), "screenshots");
    }
}
