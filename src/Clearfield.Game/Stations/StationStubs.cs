using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>A grinder's recycle zone: keeps the items and bricks it threw out until they are taken.</summary>
public sealed class RecycleZoneController : Component
{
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
}

/// <summary>A scrap machine station (grinder or money station).</summary>
public sealed class ScrapMachineManager : Component
{
    public bool opened;

    public void OpenStation() => opened = true;
}

/// <summary>An income station that lays out bills.</summary>
public sealed class BuildPayManager : Component { }

/// <summary>A money tree that grows bills.</summary>
public sealed class TreePayStation : Component { }
