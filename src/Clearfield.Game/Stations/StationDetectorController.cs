/*
 * Moves _camRef with one-second tweens: ApproachToStation glides it toward the station and then
 * hangs it on the player, and LeavingToStation brings it back to its parent's origin. Both enable
 * the object's own collider at the end.
 */
using System.Collections;
using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Stations;

/// <summary>A camera anchor that can glide toward a station and back.</summary>
public sealed class StationDetectorController : Component
{
    public Transform? _camRef;

    public void ApproachToStation(Transform tr)
    {
        if (_camRef == null) return;
        var c = _camRef.position;
        var t = tr.position;
        // Covers 60 % of the way in X and Z and keeps the height: from X 0 toward a station at X
        // 10 it stops at 6.
        StartRoutine(Approaching(new Vector3(c.X + (t.X - c.X) * 0.6f, c.Y, c.Z + (t.Z - c.Z) * 0.6f)));
    }

    private IEnumerator Approaching(Vector3 target)
    {
        // Detached first, so that a moving parent can't drag it off its world-space path.
        _camRef!.SetParent(null, keepWorld: true);
        World.Tweens.Move(_camRef, target, 1f);
        yield return Wait.Seconds(1f);
        if (PlayerController.instance != null) _camRef.SetParent(PlayerController.instance.transform, keepWorld: true);
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = true;
    }

    public void LeavingToStation()
    {
        if (_camRef != null) StartRoutine(Leaving());
    }

    private IEnumerator Leaving()
    {
        World.Tweens.LocalMove(_camRef!, Vector3.Zero, 1f);
        yield return Wait.Seconds(1f);
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = true;
    }
}
