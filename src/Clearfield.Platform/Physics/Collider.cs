using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Physics;

/// <summary>
/// A collision volume. It belongs to the nearest <see cref="RigidBody"/> on its object or above it
/// (a compound); without one it is static, and moving its transform moves it in the physics world.
/// A trigger reports enter, stay (every physics step) and exit instead of colliding.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private bool _isTrigger;
    private Vector3 _center;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>Offset of the volume from the object's origin, in local units.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Changed();
        }
    }

    /// <summary>Friction of this volume's surface; the smaller of two touching volumes' values is used.</summary>
    public float friction { get; set; } = 0.6f;

    public RigidBody? attachedRigidbody => Body;

    internal RigidBody? Body;
    internal PhysicsWorld? Physics;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal int SeenVersion = -1;
    internal Vector3 AttachedScale;
    internal int ColliderId;
    internal readonly List<PhysicsWorld.TriggerPair> TriggerPairs = new();
    internal bool DetachedWithPairs;
    // For a collider with a body of its own: the order the step visits it in, and whether it is due a visit.
    internal long OwnSeq;
    internal bool Queued;

    void ITransformWatcher.TransformChanged() => Physics?.OwnTouched(this);

    /// <summary>Builds the Jitter shape for this volume at the object's world scale, centred on the origin.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(Vector3 worldScale);

    protected void Changed() => Physics?.ColliderChanged(this);

    protected override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);

    protected override void OnDisable() => Physics?.RemoveCollider(this);
}
