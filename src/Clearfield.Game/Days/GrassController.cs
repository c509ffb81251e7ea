using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>A day's grass: a fixed layout of tufts made when the day is cleared or loads cleared.</summary>
public sealed class GrassController : Component
{
    public List<GameObject> Grasses = new();

    public void SpawnGrasses()
    {
        foreach (var g in Grasses) g.SetActive(true);
    }
}
