namespace Clearfield.Game.Core;

/// <summary>
/// The tags the game gives its objects and asks about in its trigger and contact callbacks. One list,
/// so that a template and the callback that looks for its objects cannot spell a tag two ways.
/// </summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Spade = "Spade";
    public const string Scrap = "Scrap";
    public const string ScrapDestroyer = "ScrapDestroyer";
    public const string Item = "Item";
    public const string Money = "Money";
    public const string Brick = "Brick";
    public const string Tree = "Tree";
    public const string GoldenKey = "GoldenKey";
    public const string Ground = "Ground";
    public const string GrassOff = "GrassOff";
}
