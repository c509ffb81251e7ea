using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>A construction project fed with bricks.</summary>
public sealed class BuildManager : Component
{
    public bool buildComplete;

    public void SaveBuildComplete() { }
}
