using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>A grinder's recycle zone: turns credit into items and bricks and keeps the ones it threw out.</summary>
public sealed class RecycleZoneController : Component
{
    /// <summary>[0] scrap credit waiting to become items, [1] brick material waiting to become bricks.</summary>
    public int[] ItemCounts = new int[2];
    public List<ItemController> Items = new();
    public List<BrickPrefabController> Bricks = new();

    public void AddItem(ItemController item)
    {
        item._recycleZone = this;
        Items.Add(item);
    }

    public void AddBricks(BrickPrefabController brick)
    {
        brick._recycleZone = this;
        Bricks.Add(brick);
    }

    public void ClearItems()
    {
        foreach (var i in Items.ToArray()) i.BacktoPool();
        Items.Clear();
    }

    public void ClearBricks()
    {
        foreach (var b in Bricks.ToArray()) b.BacktoPool();
        Bricks.Clear();
    }

    public void OpenPay() { }
}

/// <summary>A scrap machine station (grinder or money station).</summary>
public sealed class ScrapMachineManager : Component
{
    public bool opened;
    public bool scrapBuild;
    public RecycleZoneController? _recycleZone;
    public List<GameObject> Scraps = new();

    public void OpenStation() => opened = true;

    public void RemoveScrap(GameObject scrap) => Scraps.Remove(scrap);
}

/// <summary>An income station that lays out bills.</summary>
public sealed class BuildPayManager : Component { }

/// <summary>A money tree that grows bills.</summary>
public sealed class TreePayStation : Component { }

/// <summary>Paints the ground clean under the pieces that came to rest.</summary>
public sealed class PainterController : Component
{
    public static PainterController? instance;
    public List<Platform.Scene.Transform> Scraps = new();
    public List<float> Radii = new();

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddScrap(Platform.Scene.Transform scrap, float r)
    {
        Scraps.Add(scrap);
        Radii.Add(r);
    }
}
