namespace Clearfield.Game.Builders;

/// <summary>
/// The game's sound effects by name. The game asks for one through <c>World.Services.Sound</c>; the
/// desktop makes each sound itself when it starts (see its sound bank), so none is a file.
/// </summary>
public static class Sounds
{
    /// <summary>A grinder takes a piece of scrap.</summary>
    public const string Grind = "grind";

    /// <summary>An item bursts into bills.</summary>
    public const string Burst = "burst";

    /// <summary>A bill lands on the money counter.</summary>
    public const string Coin = "coin";

    /// <summary>An upgrade or a machine is bought.</summary>
    public const string Buy = "buy";

    /// <summary>A star of the quest panel opens.</summary>
    public const string Star = "star";

    public const string Confetti = "confetti";

    /// <summary>A bridge or a construction pad opens.</summary>
    public const string Bridge = "bridge";

    /// <summary>The game is finished: the end screen comes up.</summary>
    public const string Fanfare = "fanfare";

    /// <summary>A panel button is clicked.</summary>
    public const string Click = "click";

    public static readonly IReadOnlyList<string> All = [Grind, Burst, Coin, Buy, Star, Confetti, Bridge, Click, Fanfare];
}
