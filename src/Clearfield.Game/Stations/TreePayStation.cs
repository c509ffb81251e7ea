using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>
/// A money tree: bills hang in its crown until the vehicle bumps it; then they all fly off away from
/// the vehicle with a burst of leaves, and each one collected grows back on its own slot 28 to 32 s
/// after it reached the counter.
/// </summary>
public sealed class TreePayStation : Component
{
    public static int RegrowMin => Data.Economy.Current.treeRegrowMin;
    public static int RegrowMax => Data.Economy.Current.treeRegrowMax;
    public const float ContactPause = 1f;

    public GameObject? _moneyParent;
    public List<GameObject> MoneyObjs = new();
    public bool contact;

    /// <summary>The slots in the crown where bills hang; the tree fills them when it starts.</summary>
    public GameObject[] MoneySlots = [];

    /// <summary>Slots whose bill was collected and is waiting to grow back.</summary>
    public List<GameObject> Removed = new();

    /// <summary>Bills thrown by the last bumps that may still lie about (a bill that was collected or reused is no longer this tree's).</summary>
    public List<MoneyController> Thrown = new();

    protected override void Start()
    {
        foreach (var slot in MoneySlots) AddMoneyObj(slot);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Ground) || contact) return;
        if (PlayerController.instance is { } player) LaunchMoney(player.transform);
    }

    public void LaunchMoney(Transform _ref)
    {
        if (MoneyObjs.Count == 0) return;
        contact = true;
        StartRoutine(ContactDelay());
        var d = new Vector3(transform.position.X - _ref.position.X, 0, transform.position.Z - _ref.position.Z);
        var direction = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        ItemPool.instance?.SpawnLeaf(MoneyObjs[0], new Vector3(2f));
        Thrown.RemoveAll(b => b._tree != this || !b.gameObject.activeInHierarchy);
        float value = BillValue();
        foreach (var bill in MoneyObjs)
            if (bill.GetComponent<MoneyController>() is { } m)
            {
                // Priced as it leaves the crown: what the bump pays is fixed then, whatever is bought before it is picked up.
                m.realValue = value;
                m.LaunchTreeItem(direction);
                Thrown.Add(m);
            }
        MoneyObjs.Clear();
    }

    /// <summary>
    /// What one bill of this crown pays when bumped now: its slot's part of <see cref="Data.Economy.treeShare"/>
    /// of the day's next purchase (<see cref="CheapestOpenPurchase"/>), in whole money, and at least
    /// <see cref="Data.Economy.treeBill"/>; with nothing left to buy, just that.
    /// </summary>
    public float BillValue()
    {
        var e = Data.Economy.Current;
        float floor = e.treeBill;
        int slots = Math.Max(1, MoneySlots.Length);
        if (CheapestOpenPurchase(GameManager.instance, PlayerController.instance) is not { } price) return floor;
        return MathF.Max(floor, MathF.Round(e.treeShare * price / slots, MidpointRounding.AwayFromZero));
    }

    /// <summary>
    /// The lowest price the player could pay next on the current day: the next panel step of each kind a
    /// panel sells whose button does not show MAX, what is left to pay into each unbought paid pad of the
    /// day, and each closed machine of the day with a buy zone. A minimum over all of them, so the order
    /// the day lists them in does not matter. Null when nothing is left to buy.
    /// </summary>
    public static float? CheapestOpenPurchase(GameManager? gm, PlayerController? pc)
    {
        if (gm == null) return null;
        float best = float.PositiveInfinity;
        if (pc != null)
            foreach (var row in Upgrades.All)
            {
                if (row.panel == Upgrades.Panel.none || pc.StepIndex(row.kind) >= gm.economy.LastStep) continue;
                var costs = gm.Costs(row.kind);
                int bought = gm.UpgradeCount(row.kind);
                if (bought >= 0 && bought < costs.Length) best = MathF.Min(best, costs[bought]);
            }
        if (gm.currentDay is { } day)
        {
            foreach (var pad in day._upgradeZone)
                if (pad != null && pad.paid && pad.gameObject.activeSelf)
                    best = MathF.Min(best, MathF.Max(0f, pad._upgradeCost - pad.currentValue));
            foreach (var m in day.ScrapMachines)
                if (m.GetComponent<ScrapMachineManager>() is { opened: false, _buyZone.activeSelf: true } station)
                    best = MathF.Min(best, station.cost);
        }
        return float.IsFinite(best) ? best : null;
    }

    private IEnumerator ContactDelay()
    {
        yield return Wait.Seconds(ContactPause);
        contact = false;
    }

    public void RemoveMoney(GameObject? _ref)
    {
        if (_ref == null) return;
        Removed.Add(_ref);
        StartRoutine(AddMoneyDelay(_ref, World.Random.RangeInclusive(RegrowMin, RegrowMax)));
    }

    private IEnumerator AddMoneyDelay(GameObject _ref, int t)
    {
        yield return Wait.Seconds(t);
        Removed.Remove(_ref);
        AddMoneyObj(_ref);
    }

    public void AddMoneyObj(GameObject _ref)
    {
        var bill = ItemPool.instance?.GetTreeMoney(_ref, Data.Economy.Current.treeBill, this, _moneyParent);
        if (bill != null && !MoneyObjs.Contains(bill)) MoneyObjs.Add(bill);
    }
}
