using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>A money tree: bills hang on it until the vehicle bumps it, and grow back.</summary>
public sealed class TreePayStation : Component
{
    public List<GameObject> Removed = new();

    public void RemoveMoney(GameObject? treeRef)
    {
        if (treeRef != null) Removed.Add(treeRef);
    }
}
