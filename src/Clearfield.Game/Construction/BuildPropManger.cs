using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>Marks a prop of a building site (the plot's stakes and rope); it has no behaviour.</summary>
public sealed class BuildPropManger : Component
{
}
