using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Timing;

namespace Clearfield.Game.Construction;

/// <summary>
/// Brings a loose golden key back to where it lay when it falls off the land (into the water or over
/// an edge), or when it comes to rest off every land (squeezed past a closed gate onto the deck, say,
/// where the vehicle can never get behind it): a lock whose key was lost could never open, and the
/// land beyond would stay out of reach.
/// </summary>
public sealed class KeyKeeper : Component
{
    /// <summary>Below this height the key has left the land for good.</summary>
    public const float FallDepth = -1.5f;

    /// <summary>Seconds the key may stay off every land before it is brought back: a push that only
    /// brushes it past a fence for a moment leaves it be.</summary>
    public const float StrandSeconds = 2f;

    private float _offLand;

    public Vector3 home;
    public Quaternion homeRotation = Quaternion.Identity;
    public int returns;

    private TreeController? _key;
    private RigidBody? _body;

    protected override void Awake()
    {
        _key = GetComponent<TreeController>();
        _body = GetComponent<RigidBody>();
        home = transform.position;
        homeRotation = transform.rotation;
    }

    protected override void FixedUpdate()
    {
        if (_key is not { free: true } || _body == null) return;
        if (transform.position.Y > FallDepth)
        {
            _offLand = OnSomeLand(transform.position) ? 0f : _offLand + GameClock.FixedDeltaTime;
            if (_offLand < StrandSeconds) return;
        }
        _offLand = 0f;
        returns++;
        _body.Teleport(home + new Vector3(0, 0.3f, 0), homeRotation);
        ItemPool.instance?.SpawnConfetti(gameObject, new Vector3(1.5f));
    }

    /// <summary>Whether <paramref name="p"/> lies inside the fence of any day (a world without days counts as land).</summary>
    private static bool OnSomeLand(Vector3 p)
    {
        var days = GameManager.instance?.Days;
        if (days == null || days.Count == 0) return true;
        foreach (var day in days)
        {
            if (day.land == null) return true;
            var c = day.land.transform.position;
            var half = day.land.transform.lossyScale / 2f;
            if (MathF.Abs(p.X - c.X) <= half.X && MathF.Abs(p.Z - c.Z) <= half.Z) return true;
        }
        return false;
    }
}
