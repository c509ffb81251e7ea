/*
 * Moves a pooled money bill through its life, from one of the SetItem methods to its return to
 * ItemPool. A burst bill flies to the counter at once. Pile and tree bills wait until the
 * vehicle's money detector touches them, and PlayerController then calls GetCollect2, which starts
 * the same flight. Update carries out that flight while moving is true and ends it in BacktoPool,
 * which credits realValue. A paying bill is charged when thrown and goes back through BacktoPool2
 * without a credit. Both ways back run ResetItem, so that no role leaks into the next use.
 */
using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Game.Vehicle;

/// <summary>
/// A money bill in one of four roles: a burst bill flying to the counter, a pile bill of an income
/// station, a tree bill, or a paying bill thrown at a pad. On reaching the counter it credits its
/// amount and returns to the pool.
/// </summary>
public sealed class MoneyController : Component
{
    /// <summary>A bill within √0.1 of the point under the counter has arrived.</summary>
    public const float ArrivalSquared = 0.1f;
    /// <summary>
    /// Units per second: a 0.02 s frame covers 0.2 units, less than the arrival radius of about
    /// 0.32.
    /// </summary>
    public const float FlightSpeed = 10f;

    public float realValue;
    public float launchPower = 3f;
    public GameObject? _currentForm;
    public Vector3 _moneyRot = new(20, 30, 10);
    public RigidBody? _rb;
    public bool moving;
    public BuildPayManager? _build;
    public TreePayStation? _tree;
    public GameObject? _treeRef;

    private Collider? Col => GetComponent<Collider>();

    protected override void Update()
    {
        // Tree bills are left out, since LaunchingTree turns their form with a tween that a fixed
        // rotation would override.
        if (_tree == null && _currentForm != null) HoldForm(_currentForm.transform);
        if (!moving) return;
        var target = CounterPoint(World);
        // With no counter or camera the bill stays where it is, still marked moving, and tries
        // again next frame.
        if (target is not { } t) return;
        if (Vector3.DistanceSquared(transform.position, t) <= ArrivalSquared)
        {
            GameManager.instance?.MoneyInflate();
            moving = false;
            BacktoPool();
            return;
        }
        transform.position = MathX.MoveTowards(transform.position, t, World.Clock.deltaTime * FlightSpeed);
    }

    /// <summary>
    /// Keeps the bill's face at its fixed world turn whatever carries it. Most frames nothing carrying
    /// it has turned, and the transform is then left alone rather than marked changed.
    /// </summary>
    private void HoldForm(Transform form)
    {
        if (_turnOf != _moneyRot)
        {
            _turnOf = _moneyRot;
            _turn = MathX.Euler(_moneyRot);
        }
        form.SetRotationUnlessSame(_turn);
    }

    /// <summary>
    /// NaN equals nothing, so the first HoldForm call computes the turn; later calls do so only
    /// after _moneyRot changes.
    /// </summary>
    private Vector3 _turnOf = new(float.NaN);
    private Quaternion _turn;

    /// <summary>The world point 5 units in front of the camera under the on-screen money counter.</summary>
    public static Vector3? CounterPoint(World world)
    {
        var gm = GameManager.instance;
        var cam = world.HasFeature<CameraBrain>() ? world.Feature<CameraBrain>().Main : null;
        if (gm?.moneyRef == null || cam == null) return null;
        var p = gm.moneyRef.transform.position;
        return cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, p.Z + 5f));
    }

    public void SetItem(GameObject _ref, float value, GameObject? parent)
    {
        realValue = value;
        _rb = GetComponent<RigidBody>();
        transform.position = _ref.transform.position;
        if (parent != null) transform.SetParent(parent.transform, keepWorld: true);
        // A burst bill needs no pickup: without a collider the detector cannot collect it, and a
        // kinematic body leaves the flight to Update.
        if (Col is { } c) c.enabled = false;
        if (_rb != null) _rb.isKinematic = true;
        moving = true;
        StartRoutine(Skiddig());
    }

    /// <summary>
    /// Sways the form sideways for 0.8 s in local space while Update moves the root, so the two
    /// motions add up instead of competing.
    /// </summary>
    private IEnumerator Skiddig()
    {
        if (_currentForm == null) yield break;
        World.Tweens.LocalMoveAxis(_currentForm.transform, Axis.X, -0.6f, 0.2f);
        yield return Wait.Seconds(0.2f);
        World.Tweens.LocalMoveAxis(_currentForm.transform, Axis.X, 0.6f, 0.2f);
        yield return Wait.Seconds(0.2f);
        World.Tweens.LocalMoveAxis(_currentForm.transform, Axis.X, 0f, 0.4f);
        yield return Wait.Seconds(0.4f);
    }

    public void SetItem4(GameObject _ref, Vector3 direction, float value)
    {
        _rb = GetComponent<RigidBody>();
        if (Col is { } c) c.enabled = false;
        transform.position = _ref.transform.position + new Vector3(0, 1, 0);
        LaunchItem(direction);
        // The money is taken at the throw, not on landing. realValue is left alone because this
        // bill never reaches Credit.
        GameManager.instance?.MoneyDown(value);
        StartRoutine(DisablePayMoney());
    }

    private void LaunchItem(Vector3 direction)
    {
        if (_rb == null) return;
        _rb.isKinematic = false;
        _rb.AddForce(direction * launchPower, ForceMode.Force);
    }

    private IEnumerator DisablePayMoney()
    {
        yield return Wait.Seconds(0.5f);
        // ResetItem stops this very routine, but the call under way still runs to its end, so the
        // bill does reach the pool.
        BacktoPool2();
    }

    public void SetItem5(GameObject _ref, float value, BuildPayManager build)
    {
        _build = build;
        build.AddMoneyPref(gameObject);
        realValue = value;
        _rb = GetComponent<RigidBody>();
        if (_rb != null) _rb.isKinematic = true;
        // Earlier roles may have left the collider off, and the detector needs it to pick up a
        // pile bill.
        if (Col is { } c) c.enabled = true;
        transform.SetPositionAndRotation(_ref.transform.position, _ref.transform.rotation);
        StartRoutine(Inflating());
    }

    public void SetItem6(GameObject _ref, float value, TreePayStation tree, GameObject? _parent)
    {
        _tree = tree;
        // Kept so that BacktoPool can tell the tree station which spot's bill has gone.
        _treeRef = _ref;
        if (_parent != null) transform.SetParent(_parent.transform, keepWorld: true);
        realValue = value;
        _rb = GetComponent<RigidBody>();
        if (_rb != null) _rb.isKinematic = true;
        // Stays off until LaunchingTree turns it on, so a bill still on the tree cannot be picked
        // up.
        if (Col is { } c) c.enabled = false;
        transform.SetPositionAndRotation(_ref.transform.position, _ref.transform.rotation);
        StartRoutine(Inflating());
    }

    /// <summary>
    /// A short pop to 0.5 and back to 0.25, the size at which LaunchingTree also leaves the form.
    /// </summary>
    private IEnumerator Inflating()
    {
        if (_currentForm == null) yield break;
        World.Tweens.Scale(_currentForm.transform, 0.5f, 0.1f);
        yield return Wait.Seconds(0.1f);
        World.Tweens.Scale(_currentForm.transform, 0.25f, 0.1f);
        yield return Wait.Seconds(0.1f);
    }

    public void LaunchTreeItem(Vector3 direction)
    {
        if (Col is { } c) c.enabled = false;
        _rb = GetComponent<RigidBody>();
        if (_rb != null)
        {
            _rb.isKinematic = false;
            // Mostly upward: with launchPower 3 and direction (1, 0, 0) the force is (0.6, 12, 0).
            _rb.AddForce(launchPower * (direction * 0.2f + new Vector3(0, 4, 0)), ForceMode.Force);
        }
        StartRoutine(LaunchingTree());
    }

    private IEnumerator LaunchingTree()
    {
        yield return Wait.Seconds(0.4f);
        if (_currentForm != null)
        {
            World.Tweens.Rotate(_currentForm.transform, _moneyRot, 0.3f);
            World.Tweens.Scale(_currentForm.transform, 0.7f, 0.3f);
        }
        yield return Wait.Seconds(0.3f);
        if (_currentForm != null) World.Tweens.Scale(_currentForm.transform, 0.25f, 0.2f);
        // The bill becomes collectable 0.7 s after launch, as its final shrink begins.
        if (Col is { } c) c.enabled = true;
        yield return Wait.Seconds(0.2f);
    }

    public void GetCollect2(Vector3 pos, GameObject? parent)
    {
        if (parent != null) transform.SetParent(parent.transform, keepWorld: true);
        // Switched off first so that another touch cannot start a second collection.
        if (Col is { } c) c.enabled = false;
        if (_rb != null) _rb.isKinematic = true;
        StartRoutine(Collecting());
    }

    private IEnumerator Collecting()
    {
        var player = PlayerController.instance;
        // Aims at where the player stands now and does not follow. moving is set after the wait,
        // so the tween and Update do not both write the position.
        if (player != null) World.Tweens.Move(transform, player.transform.position, 0.2f);
        yield return Wait.Seconds(0.2f);
        moving = true;
        StartRoutine(Skiddig());
    }

    /// <summary>Arrival at the counter: the bill pays its amount, then goes back to the pool.</summary>
    public void BacktoPool()
    {
        // Must come before ResetItem, which clears _tree and _treeRef. realValue survives the
        // reset, so Credit can still read it.
        _tree?.RemoveMoney(_treeRef);
        ResetItem();
        Credit();
        ReturnToPool();
    }

    /// <summary>A paying bill has done its work: back to the pool, paying nothing.</summary>
    public void BacktoPool2()
    {
        ResetItem();
        ReturnToPool();
    }

    private void Credit()
    {
        var gm = GameManager.instance;
        // A bill of 25 with a moneyUpCount of 2 credits 50; without a GameManager nothing is
        // credited.
        gm?.MoneyUp(gm.moneyUpCount * realValue);
    }

    // Only puts the bill away; a credit is never part of it.
    private void ReturnToPool() => ItemPool.instance?._moneyPool?.SetObjectToPool(gameObject);

    public void ResetItem()
    {
        // Signs off from the pile while _build is still known; for other roles it is null and this
        // does nothing.
        _build?.RemoveMoneyPref(gameObject);
        _build = null;
        _tree = null;
        _treeRef = null;
        StopAllRoutines();
        // The sway may have been cut short, leaving the child off centre.
        if (transform.childCount > 0) transform.GetChild(0).localPosition = Vector3.Zero;
        if (_rb != null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.isKinematic = false;
        }
        transform.SetParent(null, keepWorld: true);
        if (_currentForm != null) _currentForm.transform.localEulerAngles = new Vector3(-1.384f, -71.69f, 40.26f);
        // SetItem and SetItem4 set no rotation, so one copied from a pile or tree spot must be
        // cleared here.
        transform.rotation = Quaternion.Identity;
        moving = false;
    }
}
