/*
 * Runs a scrap machine from sale to work. Start decides whether it is open, remembered as bought,
 * or still for sale at a price; OpenStation opens it later, and each of these ways of opening ends
 * in SetMachine. Trigger contacts put scrap or items on _ref, which rises with each one so that
 * the next lands higher, and Update sinks the grind platform or sells the bottom item. The reset
 * methods bring _ref back to the position Start saved in _refFirst.
 */
using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Game.Stations;

/// <summary>
/// A scrap machine in one of two modes. A grinder takes pushed scrap onto its stacking point, sinks
/// its grind platform into its recycle zone and shakes while it works; a money station stacks the
/// items that roll in and sends the bottom one along its sell path every 2.5 s.
/// </summary>
public sealed class ScrapMachineManager : Component
{
    public RecycleZoneController? _recycleZone;
    public bool scrapBuild;
    public float cost;
    public int index;
    public GameObject? _buyZone;
    public GameObject? _machineObj;
    public bool opened;
    public MeshRenderer? _bandMesh;
    public Transform? _machine;
    public Vector3 _grinderTurn = Vector3.UnitX;
    public float _grinderSpeed = 220f;
    public Transform? _grinder1, _grinder2;
    public float _grindSpeed = 0.6f;
    public Transform? _ref;
    public Transform? _ref1, _ref2;
    public Transform? _grindRef;
    public bool grinding;
    public bool selling;
    public List<GameObject> Scraps = new();
    public List<GameObject> Items = new();
    public Vector3 _refFirst;
    public bool moneyStation;
    public float y;
    public float callFuncTime;

    protected override void Start()
    {
        // Must come before the early returns: a machine that is already open also needs its base
        // position for the resets.
        if (_ref != null) _refFirst = _ref.localPosition;
        if (opened)
        {
            SetMachine();
            return;
        }
        // Bought in an earlier game session: it stands open, without the show.
        if (BoughtKey is { } key && World.Store.GetInt(key) == 1)
        {
            _buyZone?.SetActive(false);
            SetMachine();
            return;
        }
        _machineObj?.SetActive(false);
        _buyZone?.SetActive(true);
        var economy = GameManager.instance?.economy;
        if (economy != null)
            // As the tables are named, a money station reads the grinder table and a grinder the money-station one.
            cost = moneyStation ? economy.ScrapMachineCosts[index] : economy.MoneyMachineCosts[index];
    }

    /// <summary>
    /// Where a bought machine is remembered: its buy zone's pad key ("opened" + x + y, as every pad's),
    /// so that a machine paid for stays bought after a restart.
    /// </summary>
    public string? BoughtKey => _buyZone == null ? null : UpgradeZoneManger.KeyFor(_buyZone.transform.position.X, _buyZone.transform.position.Y);

    public void SetMachine()
    {
        // The zone is the third child of the first child; with fewer children, the value already
        // in _recycleZone stays.
        if (transform.childCount > 0 && transform.GetChild(0).childCount > 2)
            _recycleZone = transform.GetChild(0).GetChild(2).gameObject.GetComponent<RecycleZoneController>();
        opened = true;
        if (!moneyStation)
        {
            StartRoutine(GrindVib());
            StartRoutine(MachineVib());
        }
    }

    public void OpenStation()
    {
        _machineObj?.SetActive(true);
        _buyZone?.SetActive(false);
        // A machine bought here must work like one that stood open: its zone bound, its rollers turning.
        SetMachine();
        if (BoughtKey is { } key) World.Store.SetInt(key, 1);
        if (_machineObj != null) GameManager.instance?.InflateSimple(_machineObj);
    }

    protected override void Update()
    {
        float dt = World.Clock.deltaTime;
        if (!moneyStation)
        {
            float angle = _grinderSpeed * dt;
            _grinder1?.Rotate(_grinderTurn * angle);
            _grinder2?.Rotate(_grinderTurn * -angle);
        }
        // Sinks in world space, 0.6 units a second at the default speed, with no lower limit here:
        // it goes on until RemoveScrap takes the last piece and clears grinding.
        if (grinding && _grindRef != null) _grindRef.position += new Vector3(0, -_grindSpeed * dt, 0);
        if (!moneyStation)
        {
            y += -0.4f * dt;
            if (_bandMesh != null) _bandMesh.material.mainTextureOffset = new Vector2(0, y);
            return;
        }
        // The time moves on only when an item is sent: after a sale at 10 s the next can go at
        // 12.5 s, while an item reaching a station that has been idle for longer leaves on the
        // next Update.
        if (World.Clock.time >= callFuncTime && Items.Count > 0 && _ref1 != null && _ref2 != null)
        {
            ItemTransfer(_ref1, _ref2);
            callFuncTime = (float)World.Clock.time + 2.5f;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!opened || _ref == null) return;
        var go = other.gameObject;
        if (moneyStation)
        {
            if (!go.CompareTag(Tags.Item)) return;
            var item = go.GetComponent<ItemController>();
            // An item already placed may touch the trigger again; without this check it would
            // raise _ref a second time and leave a gap in the stack.
            if (item == null || item.placed) return;
            // Placed before RefUp2 raises the point: the first item takes the base height, the
            // second lies 0.3 above it.
            item.Place(_ref.position, _ref.parent);
            if (!Items.Contains(go)) Items.Add(go);
            RefUp2();
        }
        else
        {
            if (!go.CompareTag(Tags.Scrap)) return;
            var scrap = go.GetComponent<ScrapController>();
            if (scrap == null || scrap.collected) return;
            scrap.Recycle(_ref, this);
            World.Services.Sound.Play(Builders.Sounds.Grind);
            if (!Scraps.Contains(go)) Scraps.Add(go);
            RefUp();
        }
    }

    public void RefUp()
    {
        grinding = true;
        if (_ref != null) _ref.position += new Vector3(0, 0.03f, 0);
    }

    public void RefUp2()
    {
        selling = true;
        if (_ref != null) _ref.localPosition += new Vector3(0, 0.3f, 0);
    }

    /// <summary>
    /// Sinking stops only with the last piece, and then the platform and the stacking point go back
    /// together for the next batch.
    /// </summary>
    public void RemoveScrap(GameObject scrap)
    {
        Scraps.Remove(scrap);
        if (Scraps.Count == 0)
        {
            grinding = false;
            ResetGrind();
        }
    }

    public void RemoveItem(GameObject item) => Items.Remove(item);

    public void ResetGrind()
    {
        if (_grindRef != null) _grindRef.localPosition = Vector3.Zero;
        if (_ref != null) _ref.localPosition = _refFirst;
    }

    public void ResetGrind2()
    {
        if (_ref != null) _ref.localPosition = _refFirst;
    }

    /// <summary>
    /// Needs at least one entry in Items, which Update checks before the call. The piece leaves the
    /// list even without an ItemController, so it can't hold up the ones above it.
    /// </summary>
    public void ItemTransfer(Transform r1, Transform r2)
    {
        var first = Items[0];
        var item = first.GetComponent<ItemController>();
        if (item != null)
        {
            item.sellMachine = this;
            item.SellMove(r1, r2);
        }
        Items.RemoveAt(0);
    }

    /// <summary>
    /// Closes the gap once the bottom item has left Items. With three stacked from base 0, _ref
    /// stands at 0.9; after one sale two remain, both drop by 0.3 and _ref goes to 0.6, where the
    /// next item fits.
    /// </summary>
    public void ItemSort()
    {
        if (Items.Count >= 2)
        {
            if (_ref != null) World.Tweens.LocalMoveAxis(_ref, Axis.Y, _ref.localPosition.Y - 0.3f, 0.2f);
            foreach (var i in Items) World.Tweens.LocalMoveAxis(i.transform, Axis.Y, i.transform.localPosition.Y - 0.3f, 0.2f);
        }
        else if (Items.Count == 1)
        {
            var i = Items[0].transform;
            World.Tweens.LocalMoveAxis(i, Axis.Y, i.localPosition.Y - 0.3f, 0.2f);
            ResetGrind2();
        }
        else
        {
            ResetGrind2();
            selling = false;
        }
    }

    private IEnumerator GrindVib()
    {
        while (true)
        {
            // Each wait equals the 0.06 s tween in Shake, so one swing has its full time before
            // the next begins, and a cycle takes 0.12 s.
            Shake(0.02f);
            yield return Wait.Seconds(0.06f);
            Shake(-0.02f);
            yield return Wait.Seconds(0.06f);
        }
    }

    /// <summary>
    /// x is a local position, not an offset: the parts swing around local X 0, whatever their X was
    /// before.
    /// </summary>
    private void Shake(float x)
    {
        foreach (var t in new[] { _grindRef, _grinder1, _grinder2 })
            if (t != null) World.Tweens.LocalMoveAxis(t, Axis.X, x, 0.06f);
    }

    private IEnumerator MachineVib()
    {
        while (true)
        {
            // Swells by 1 % and goes back to a fixed 1, so the scale doesn't drift over many
            // cycles.
            if (_machine != null) World.Tweens.Scale(_machine, 1.01f, 0.1f);
            yield return Wait.Seconds(0.1f);
            if (_machine != null) World.Tweens.Scale(_machine, 1f, 0.1f);
            yield return Wait.Seconds(0.1f);
        }
    }
}
