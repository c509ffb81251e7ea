namespace Clearfield.Game.Core;

/// <summary>Names that the host, the scenes and the save share.</summary>
public static class GameInfo
{
    public const string Title = "Clearfield";
    public const string StartScene = "Start";
    public const string MainScene = "MainScene";
}
