using Clearfield.Game.Core;
using Clearfield.Platform.Scene;

namespace Clearfield.Game;

/// <summary>Registers the game's scenes: "Start" is build index 0, "MainScene" index 1.</summary>
public static class GameScenes
{
    public const int FirstScene = 0;

    public static void Register(SceneLoader scenes, GameOptions options)
    {
        // Every save says which format it is in, from the first frame of any game on.
        SaveKeys.Stamp(scenes.Store);
        scenes.Register(GameInfo.StartScene, w => Builders.Scenes.Start(w, options));
        scenes.Register(GameInfo.MainScene, w => Builders.Scenes.Main(w, options));
    }
}
