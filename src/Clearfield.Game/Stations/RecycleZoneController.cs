using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>
/// The trigger under a machine into which scrap drops. It keeps a credit of scrap value and every 2 s
/// spends the largest affordable tier of it on one product (an item, or a brick in brick mode), which
/// it throws out. A money station's zone swallows the items that reach it instead.
/// </summary>
public sealed class RecycleZoneController : Component
{
    public const float ProductionPeriod = 2f;

    public bool mix;
    public List<BrickPrefabController> Bricks = new();
    public List<ItemController> Items = new();
    public ScrapMachineManager? _scrapMachine;
    public int[] ItemCounts = new int[2];
    public Transform? _refItem;
    public Transform? _refDir;
    public float callFuncTime;
    public bool moneyZone;

    /// <summary>Value of the items a money zone has swallowed.</summary>
    public int _moneyCount;

    private bool BrickMode => _scrapMachine != null && _scrapMachine.scrapBuild;

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (moneyZone)
        {
            if (!go.CompareTag("Item")) return;
            var item = go.GetComponent<ItemController>();
            if (item == null) return;
            _moneyCount += item.value;
            PaySale(item);
            item.BacktoPool();
            return;
        }
        if (!go.CompareTag("Scrap")) return;
        var scrap = go.GetComponent<ScrapController>();
        if (scrap == null || !go.activeInHierarchy) return;
        if (!BrickMode) ItemCounts[0] += scrap.scrapValue;
        else if (GameManager.instance is { } gm) ItemCounts[1] += gm.economy.BrickAmount(gm.dayIndex);
        ItemPool.instance?.SpawnDust(go);
        scrap.BacktoPool();
    }

    /// <summary>
    /// A sold item becomes money: its value bursts into bills at the zone that fly to the counter, as
    /// a picked-up item's would, so that a money station is worth building.
    /// </summary>
    private void PaySale(ItemController item)
    {
        var pool = ItemPool.instance;
        if (pool == null || item.moneyCount <= 0) return;
        pool.StartRoutine(pool.MoneyBrust(gameObject, item.value, item.moneyCount, null));
    }

    protected override void Update()
    {
        if (moneyZone || World.Clock.time < callFuncTime) return;
        int credit = BrickMode ? ItemCounts[1] : ItemCounts[0];
        var economy = GameManager.instance?.economy;
        if (economy == null) return;
        var (index, value) = economy.TierFor(credit);
        if (index >= 0) SpawnItem(index, value);
        callFuncTime = (float)World.Clock.time + ProductionPeriod;
    }

    public void SpawnItem(int index, int value)
    {
        bool bricks = BrickMode;
        if (bricks) ItemCounts[1] -= value;
        else ItemCounts[0] -= value;
        var pool = ItemPool.instance;
        if (pool == null || _refItem == null) return;
        var dir = Vector3.Zero;
        if (_refDir != null)
        {
            var d = _refDir.position + 2f * Vector3.UnitY - _refItem.position;
            if (d.Length() > 1e-5f) dir = Vector3.Normalize(d);
        }
        if (bricks) pool.SpawnBrick(Math.Min(index, pool.BrickPools.Length - 1), _refItem.gameObject, dir, this);
        else pool.SpawnItem(index, _refItem.gameObject, dir, this);
    }

    public void AddBricks(BrickPrefabController brick)
    {
        if (!Bricks.Contains(brick)) Bricks.Add(brick);
        brick.recycleZone = this;
    }

    public void RemoveBricks(BrickPrefabController brick) => Bricks.Remove(brick);

    public void AddItem(ItemController item)
    {
        if (!Items.Contains(item)) Items.Add(item);
        item.recycleZone = this;
    }

    public void RemoveItem(ItemController item) => Items.Remove(item);

    /// <summary>Closing a day leaves the items it threw out where they lie.</summary>
    public void ClearItems() { }

    public void ClearBricks()
    {
        foreach (var b in Bricks)
        {
            GameManager.instance?.MoneyUp(b.value);
            b.BacktoPool2();
        }
        Bricks.Clear();
    }

    public void OpenPay() => GameManager.instance?.MoneyUp(ItemCounts[0]);
}
