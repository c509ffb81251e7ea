using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// Brings a loose golden key back to where it lay when it falls off the land (into the water or over
/// an edge): a lock whose key was lost could never open, and the land beyond would stay out of reach.
/// </summary>
public sealed class KeyKeeper : Component
{
    /// <summary>Below this height the key has left the land for good.</summary>
    public const float FallDepth = -1.5f;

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
        if (_key is not { free: true } || _body == null || transform.position.Y > FallDepth) return;
        returns++;
        _body.Teleport(home + new Vector3(0, 0.3f, 0), homeRotation);
        ItemPool.instance?.SpawnConfetti(gameObject, new Vector3(1.5f));
    }
}
