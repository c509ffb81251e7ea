using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Vehicle;

/// <summary>
/// An item a grinder throws out. Lies on the ground until the vehicle's item detector picks it up
/// (it glides to the vehicle and bursts into bills) or a money station takes it onto its stack.
/// </summary>
public sealed class ItemController : Component
{
    public int value;
    public float moneyCount = 1f;
    public float launchPower = 80f;
    public int index;
    public GameObject? _currentForm;
    public RigidBody? _rb;
    public Collider? _collider;
    public RecycleZoneController? recycleZone;
    public ScrapMachineManager? sellMachine;
    public bool placed;

    public void SetItem(GameObject _ref, Vector3 direction)
    {
        _rb = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        if (_collider != null) _collider.enabled = true;
        transform.position = _ref.transform.position;
        if (_currentForm != null) _currentForm.transform.localScale = Vector3.One;
        LaunchItem(direction);
    }

    public void LaunchItem(Vector3 direction)
    {
        _rb?.AddForce(direction * launchPower, ForceMode.Force);
        StartRoutine(ColliderDelay());
    }

    private IEnumerator ColliderDelay()
    {
        if (_collider != null) _collider.enabled = false;
        yield return Wait.Seconds(0.6f);
        if (_collider != null) _collider.enabled = true;
    }

    /// <summary>
    /// The item has left the land (over the fence or off the edge): its grinder throws it out again,
    /// so its money can still be picked up. Without a grinder to take it its value is paid out.
    /// </summary>
    public void Recover()
    {
        if (!RecycleZoneController.StrayCaught(World, "item", value, transform.position, recycleZone?.Rethrow(this) == true)) BacktoPool();
    }

    public void Rethrow(GameObject _ref, Vector3 direction)
    {
        StopAllRoutines();
        _rb = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        RecycleZoneController.PutAtSpout(transform, _rb, _collider, _ref.transform.position);
        if (_currentForm != null) _currentForm.transform.localScale = Vector3.One;
        LaunchItem(direction);
    }

    /// <summary>Whether the item can be picked up or taken now (its collider is on).</summary>
    public bool IsTakeable => _collider == null || _collider.enabled;

    public void GetCollect2(Vector3 pos)
    {
        if (_collider != null) _collider.enabled = false;
        StartRoutine(Collecting(pos));
    }

    private IEnumerator Collecting(Vector3 pos)
    {
        World.Tweens.Move(transform, pos, 0.2f);
        yield return Wait.Seconds(0.2f);
        var pool = ItemPool.instance;
        if (pool != null) pool.StartRoutine(pool.MoneyBrust(gameObject, value, moneyCount, PlayerController.instance?.gameObject));
        // The glide's last step would fall after this routine in the frame, on an object already
        // back in its pool; land it here, so the burst's later bills start where the item went.
        transform.position = pos;
        BacktoPool();
    }

    public void Place(Vector3 pos, Transform? parent)
    {
        transform.SetParent(parent, keepWorld: true);
        if (_rb != null) _rb.isKinematic = true;
        placed = true;
        StartRoutine(Placing(pos, parent));
        StartRoutine(TransferJump());
    }

    private IEnumerator Placing(Vector3 pos, Transform? parent) => Clearfield.Game.Core.Motions.GlideOnto(World, transform, pos, parent, _collider);

    private IEnumerator TransferJump() => Clearfield.Game.Core.Motions.TransferJump(World, _currentForm);

    public void SellMove(Transform ref1, Transform ref2) => StartRoutine(SellMoving(ref1, ref2));

    private IEnumerator SellMoving(Transform ref1, Transform ref2)
    {
        yield return Wait.Seconds(0.6f);
        sellMachine?.ItemSort();
        World.Tweens.LocalMove(transform, ref1.localPosition, 1f);
        yield return Wait.Seconds(1f);
        World.Tweens.LocalMove(transform, ref2.localPosition, 1f);
        yield return Wait.Seconds(1f);
    }

    public void ResetItem()
    {
        if (_collider != null) _collider.enabled = true;
        if (_rb != null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.isKinematic = false;
        }
        StopAllRoutines();
        sellMachine = null;
        transform.SetParent(null, keepWorld: true);
        placed = false;
    }

    public void BacktoPool()
    {
        recycleZone?.RemoveItem(this);
        ResetItem();
        ItemPool.instance?.BackToPoolItem(gameObject, index);
    }
}
