using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>Paints the ground clean under the pieces that came to rest.</summary>
public sealed class PainterController : Component
{
    public static PainterController? instance;
    public List<Transform> Scraps = new();
    public List<float> Radii = new();

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddScrap(Transform scrap, float r)
    {
        Scraps.Add(scrap);
        Radii.Add(r);
    }
}
