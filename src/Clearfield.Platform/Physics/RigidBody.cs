using System.Numerics;

namespace Clearfield.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> changes velocity, as in common engines.</summary>
public enum ForceMode
{
    /// <summary>Continuous force for one step: Δv = F / m × 0.02 s.</summary>
    Force,
    /// <summary>Continuous acceleration for one step: Δv = a × 0.02 s.</summary>
    Acceleration,
    /// <summary>Instant impulse: Δv = F / m.</summary>
    Impulse,
    /// <summary>Instant change of velocity: Δv = F.</summary>
    VelocityChange,
}

/// <summary>Axes a body may not move or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. Dynamic bodies are moved by the physics and write their pose back to the
/// transform after each step; kinematic bodies follow their transform, moving with the velocity of
/// that move so that what they push is pushed smoothly. Its colliders are those on its object and
/// its children that have no body of their own.
/// </summary>
public sealed class RigidBody : Scene.Component, Scene.ITransformWatcher
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private RigidbodyConstraints _constraints;

    internal PhysicsWorld? Physics;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal int SeenVersion = -1;
    internal bool Moving;
    internal Vector3 VelocityBeforeStep;
    // Registration order in the physics world, the order the step visits bodies in.
    internal long Seq;
    internal bool Queued;
    internal bool VelocityQueued;
    internal int VelocityStamp;
    private float _drag;
    private float _angularDrag = 0.05f;
    internal readonly List<Collider> Colliders = new();

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Physics?.BodyModeChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 1e-4f);
            Physics?.MassChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            Physics?.ApplyConstraints(this);
        }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear damping per second (0 none).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = value;
            if (Body != null) PhysicsWorld.ApplyDamping(this, Body);
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = value;
            if (Body != null) PhysicsWorld.ApplyDamping(this, Body);
        }
    }

    public Vector3 velocity
    {
        get => Body == null ? Vector3.Zero : PhysicsWorld.ToV(Body.Velocity);
        set
        {
            if (Body == null || _isKinematic) return;
            Body.Velocity = PhysicsWorld.ToJ(value);
            Physics?.VelocityChanged(this);
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    public Vector3 angularVelocity
    {
        get => Body == null ? Vector3.Zero : PhysicsWorld.ToV(Body.AngularVelocity);
        set
        {
            if (Body == null || _isKinematic) return;
            Body.AngularVelocity = PhysicsWorld.ToJ(value);
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public Vector3 position => Body == null ? transform.position : PhysicsWorld.ToV(Body.Position);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z)) return;
        const float dt = Timing.GameClock.FixedDeltaTime;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force / _mass * dt,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        // Applied to the velocity at once rather than through the engine's force accumulator, which
        // would take effect one step late.
        Body.Velocity += PhysicsWorld.ToJ(dv);
        Physics?.VelocityChanged(this);
        Body.SetActivationState(true);
    }

    /// <summary>Moves the body to a pose at once, without the sweep a kinematic move would make.</summary>
    public void Teleport(Vector3 pos, Quaternion rot)
    {
        transform.SetPositionAndRotation(pos, rot);
        Physics?.SyncBodyToTransform(this, teleport: true);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = default;
        Body.AngularVelocity = default;
        Physics?.VelocityChanged(this);
    }

    void Scene.ITransformWatcher.TransformChanged() => Physics?.BodyTouched(this);

    protected override void OnEnable() => PhysicsWorld.Of(World).AddBody(this);

    protected override void OnDisable() => Physics?.RemoveBody(this);
}
