using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>An income station that lays out bills for the vehicle to pick up.</summary>
public sealed class BuildPayManager : Component
{
    public List<GameObject> MoneyPrefs = new();

    public void AddMoneyPref(GameObject bill)
    {
        if (!MoneyPrefs.Contains(bill)) MoneyPrefs.Add(bill);
    }

    public void RemoveMoneyPref(GameObject bill) => MoneyPrefs.Remove(bill);
}

/// <summary>A money tree: bills hang on it until the vehicle bumps it, and grow back.</summary>
public sealed class TreePayStation : Component
{
    public List<GameObject> Removed = new();

    public void RemoveMoney(GameObject? treeRef)
    {
        if (treeRef != null) Removed.Add(treeRef);
    }
}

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
