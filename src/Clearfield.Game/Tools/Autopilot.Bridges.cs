using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;

namespace Clearfield.Game.Tools;

public sealed partial class Autopilot
{
    /// <summary>Vehicle centre to the key's centre when the blade touches it: blade offset, blade depth, half the key.</summary>
    private const float KeyStandoff = 2.25f;

    private double _keyBestAt;
    private float _keyBest = float.MaxValue;
    private bool _keyPushing;
    private int _keyTries;
    private Vector3 _keyGoal;

    /// <summary>
    /// Bridges come before the day's own work: an empty day's prop pad is parked on until it opens, and
    /// water between the vehicle and the current day is crossed on its bridge, once the bridge is
    /// opened (the golden key pushed into its lock first). At the end of the map it stands still. True
    /// when this decided the move, which may be to stand still.
    /// </summary>
    private bool Bridging(GameManager gm, DayManager day, Vector3 v, double time, out Vector3? dir)
    {
        dir = null;
        // The last day is done: the game ends by driving through its gate, which starts a new one.
        if (day._nextLevel is { activeInHierarchy: true } gate)
        {
            Activity = "driving into the gate";
            dir = Flat(gate.transform.position) - v;
            return true;
        }
        if (day.empty && day._buildProp is { opened: false, available: true } pad)
        {
            Activity = "building on a pad";
            var at = Flat(pad.transform.position);
            dir = Vector3.Distance(v, at) > 0.25f ? at - v : null;
            return true;
        }
        var goal = day.dayRef?.position ?? Vector3.Zero;
        foreach (var d in gm.Days)
            foreach (var b in new[] { d._bridge, d._buildProp })
            {
                if (b == null) continue;
                float near = b.gatePosition.Z, far = near + b.span;
                // On this side of the water, or still on the deck, with the current day beyond it.
                if (v.Z > far + 0.4f || goal.Z <= far) continue;
                dir = Cross(b, v, time);
                return true;
            }
        return false;
    }

    private Vector3? Cross(BridgeManager b, Vector3 v, double time)
    {
        var gate = Flat(b.gatePosition);
        if (b.opened && !(b._border?.activeSelf ?? false))
        {
            Activity = "crossing a bridge";
            var entry = gate - new Vector3(0, 0, 1.6f);
            var exit = gate + new Vector3(0, 0, b.span + 2.2f);
            // Line up on the deck before driving onto it.
            if (v.Z < gate.Z - 0.5f && MathF.Abs(v.X - gate.X) > 0.3f) return entry - v;
            return exit - v;
        }
        if (b.opened || !b.available)
        {
            Activity = "waiting for a bridge";
            return null;
        }
        if (b._build)
        {
            Activity = "building on a pad";
            var at = Flat(b.transform.position);
            return Vector3.Distance(v, at) > 0.25f ? at - v : null;
        }
        return PushKey(b, v, time);
    }

    /// <summary>Pushes the golden key into its lock the way it pushes scrap into a grinder, getting round a key that sticks.</summary>
    private Vector3? PushKey(BridgeManager b, Vector3 v, double time)
    {
        var key = b._goldenKey;
        if (key == null || !key.free || b._ref == null)
        {
            Activity = key is { placed: true } ? "watching the lock open" : "waiting for the key";
            // Out of the way of the key while it glides onto the lock.
            var d = v - Flat(b.transform.position);
            return key is { placed: true } && d.Length() < 3f ? d : null;
        }
        var k = Flat(key.transform.position);
        var lockAt = Flat(b._ref.position);
        var target = _keyTries % 3 == 0 ? lockAt : _keyGoal;
        float dist = Vector3.Distance(k, target);
        if (dist < _keyBest - 0.3f)
        {
            _keyBest = dist;
            _keyBestAt = time;
        }
        else if (time - _keyBestAt > 7)
        {
            // The key stopped coming closer: take it somewhere else first (the land's middle, or along
            // the edge it is pressed against), then try the lock again.
            _keyTries++;
            _keyGoal = KeyDetour(key, k, lockAt);
            _keyBest = float.MaxValue;
            _keyBestAt = time;
            _keyPushing = false;
            return null;
        }
        if (_keyTries % 3 != 0 && dist < 2f)
        {
            _keyTries++;
            _keyBest = float.MaxValue;
            _keyBestAt = time;
        }
        var toTarget = target - k;
        if (toTarget.LengthSquared() < 1e-4f) return target - v;
        var dir = ReachablePush(k, Vector3.Normalize(toTarget), KeyStandoff + RunUp);
        // The key is larger than a piece: a tighter line and a wider way round it.
        return Push(k, dir, v, KeyWay, ref _keyPushing, "pushing the golden key", "pushing the golden key");
    }

    private static readonly PushWay KeyWay = new(KeyStandoff, 0.9f, 1.9f, 3f, 1.2f);

    /// <summary>
    /// The push direction nearest <paramref name="d"/> whose starting point behind <paramref name="p"/>
    /// the vehicle can reach: by the water the way straight back may be out of reach, and a slanting
    /// push along the bank still brings a piece off it. With <paramref name="land"/> the starting point
    /// must also lie by that day's land: behind a piece by the fence it would be past the fence, where
    /// the pilot turns back onto the land instead of pushing, so such a piece is first pushed slanting.
    /// </summary>
    private static Vector3 ReachablePush(Vector3 p, Vector3 d, float back, DayManager? land = null)
    {
        var gm = GameManager.instance;
        if (gm == null) return d;
        bool Reachable(Vector3 from) => !Blocked(gm, from) && (land == null || InsideFence(land, from, margin: OffLandReach));
        if (Reachable(p - d * back)) return d;
        for (int i = 1; i <= 9; i++)
            foreach (int sign in new[] { 1, -1 })
            {
                var r = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * i * MathF.PI / 18f));
                if (Reachable(p - r * back)) return r;
            }
        return d;
    }

    /// <summary>True when the vehicle is kept out of <paramref name="p"/> (water beside a bridge, a closed gate).</summary>
    private static bool Blocked(GameManager gm, Vector3 p)
    {
        foreach (var d in gm.Days)
            foreach (var b in new[] { d._bridge, d._buildProp })
                if (b != null)
                    foreach (var barrier in b.Barriers)
                        if (barrier.Blocks(p)) return true;
        return false;
    }

    private Vector3 KeyDetour(TreeController key, Vector3 k, Vector3 lockAt)
    {
        var land = GameManager.instance?.Days.FirstOrDefault(d => d.goldenKey == key)?.land;
        var middle = land != null ? Flat(land.transform.position) : lockAt;
        return _keyTries % 3 == 1 ? Vector3.Lerp(k, middle, 0.6f) : AlongTheFence(k, middle, land?.transform.lossyScale ?? new Vector3(30, 1, 30));
    }
}
