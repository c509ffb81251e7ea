using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>A tree or similar prop of a day.</summary>
public sealed class TreeController : Component
{
    public void LoadTree() { }

    public void ReTree() { }
}
