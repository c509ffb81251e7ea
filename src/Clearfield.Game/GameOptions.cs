using Clearfield.Game.Core;

namespace Clearfield.Game;

/// <summary>How the player started the game (from the command line); the scenes read it when they are built.</summary>
public sealed class GameOptions
{
    public int Seed { get; init; } = 1;
    public bool SkipIntro { get; init; }
    public bool DebugKeys { get; init; }
    public bool Autoplay { get; init; }
    public string? ScreenshotDir { get; init; }

    /// <summary>The text of a data file by its name under Data/; null reads the files built into the game (a bench gives a longer chain).</summary>
    public Func<string, string>? DataText { get; init; }
}
