using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>A brick: thrown out by a zone in brick mode, pushed to a construction site, frozen there and consumed.</summary>
public sealed class BrickPrefabController : Component
{
    public RecycleZoneController? recycleZone;
    public int value = 1;
    public float launchPower = 100f;
    public int index;
    public RigidBody? _rb;
    public Collider? _collider;
    public GameObject[] Bricks = [];

    /// <summary>The building site the brick lies frozen in, waiting to be consumed; null while it lies loose.</summary>
    public BuildManager? site;

    /// <summary>The look shown: 0 the standard one, 1 the alternative a mixing zone sometimes throws.</summary>
    public int Look => Bricks.Length > 1 && Bricks[1].activeSelf ? 1 : 0;

    public void SetBrick(GameObject _ref, Vector3 direction)
    {
        _rb = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        if (_collider != null) _collider.enabled = true;
        if (_rb != null) _rb.isKinematic = false;
        transform.position = _ref.transform.position;
        if (recycleZone is { mix: true }) MixBrick();
        LaunchItem(direction);
    }

    /// <summary>
    /// Puts a brick back where a stopped game left it: at rest, in its look, loose or (in a site)
    /// frozen as the site's 0.3 s pause would have left it.
    /// </summary>
    public void Restore(Vector3 position, Quaternion rotation, int look, bool frozen)
    {
        _rb = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        transform.SetPositionAndRotation(position, rotation);
        for (int i = 0; i < Bricks.Length; i++) Bricks[i].SetActive(i == (look == 1 && Bricks.Length > 1 ? 1 : 0));
        if (_rb != null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.angularVelocity = Vector3.Zero;
            _rb.isKinematic = frozen;
        }
        if (_collider != null) _collider.enabled = !frozen;
    }

    /// <summary>
    /// The brick has left the land (over the fence or off the edge): its grinder throws it out again,
    /// in its look, so the site it was meant for can still be finished. Without a grinder to take it
    /// its value is paid out, as a closing day pays for its loose bricks.
    /// </summary>
    public void Recover()
    {
        if (!RecycleZoneController.StrayCaught(World, "brick", value, transform.position, recycleZone?.Rethrow(this) == true)) BacktoPool();
    }

    public void Rethrow(GameObject _ref, Vector3 direction)
    {
        StopAllRoutines();
        _rb = GetComponent<RigidBody>();
        _collider = GetComponent<Collider>();
        RecycleZoneController.PutAtSpout(transform, _rb, _collider, _ref.transform.position);
        LaunchItem(direction);
    }

    public void MixBrick()
    {
        foreach (var b in Bricks) b.SetActive(false);
        int r = World.Random.RangeExclusive(0, 10);
        if (Bricks.Length > 1) Bricks[r < 7 ? 0 : 1].SetActive(true);
    }

    public void LaunchItem(Vector3 direction)
    {
        _rb?.AddForce(direction * launchPower, ForceMode.Force);
        ColliderDelay2();
    }

    public void ColliderDelay2() => StartRoutine(ColDelay2());

    private IEnumerator ColDelay2()
    {
        if (_collider != null) _collider.enabled = false;
        yield return Wait.Seconds(0.5f);
        if (_collider != null) _collider.enabled = true;
    }

    public void ColliderDelay() => StartRoutine(ColDelay());

    private IEnumerator ColDelay()
    {
        yield return Wait.Seconds(0.3f);
        if (_collider != null) _collider.enabled = false;
        if (_rb != null) _rb.isKinematic = true;
    }

    public void ResetItem()
    {
        if (Bricks.Length > 0) Bricks[0].SetActive(true);
        if (Bricks.Length > 1) Bricks[1].SetActive(false);
        if (_collider != null) _collider.enabled = true;
        if (_rb != null)
        {
            _rb.velocity = Vector3.Zero;
            _rb.isKinematic = false;
        }
        recycleZone = null;
        site = null;
        StopAllRoutines();
        transform.SetParent(null, keepWorld: true);
    }

    public void BacktoPool()
    {
        recycleZone?.RemoveBricks(this);
        ResetItem();
        ItemPool.instance?.BackToPoolBrick(gameObject, index);
    }

    public void BacktoPool2()
    {
        ResetItem();
        ItemPool.instance?.BackToPoolBrick(gameObject, index);
    }
}
