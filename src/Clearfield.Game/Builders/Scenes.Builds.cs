using Clearfield.Game.Construction;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>The main scene's construction singleton, which sends placed blocks flying.</summary>
public static partial class Scenes
{
    private static void Construction(World w) =>
        w.CreateObject("CollectManager").AddComponent<CollectManager>()._blockPref = BuildTemplates.FlyingBlock();
}
