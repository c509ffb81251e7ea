using Clearfield.Game.Data;
using Clearfield.Platform.Scene;

namespace Clearfield.Game;

/// <summary>Registers the game's scenes with their build indices.</summary>
public static class GameScenes
{
    public static void Register(SceneLoader scenes, GameOptions options)
    {
        scenes.Register(DemoScene.Name, DemoScene.Build);
    }

    /// <summary>The scene a new run starts in.</summary>
    public const int FirstScene = 0;
}
