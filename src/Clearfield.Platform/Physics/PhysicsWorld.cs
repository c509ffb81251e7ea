using System.Numerics;
using System.Runtime.CompilerServices;
using Clearfield.Platform.Scene;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Clearfield.Platform.Physics;

/// <summary>
/// The physics of one world, on Jitter2. Each step: kinematic bodies and moved static colliders are
/// brought to their transforms, Jitter steps, dynamic bodies write their pose back, and then the step's
/// events are dispatched: trigger exits, enters and stays (our own overlap query against the engine's
/// tree for the colliders that moved or changed; the other overlaps carry over untested) and contact
/// begins between solid colliders. A stay reaches only the components that handle it.
/// Runs single-threaded, so the same world and input give the same positions bit for bit. Events and
/// query hits go out in the order of the colliders' ids, never in the engine's: its pair set is
/// hashed with a per-process seed, so its order differs from one run of the game to the next.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    /// <summary>A kinematic body that moves further than this in one step jumps instead of sweeping (a teleport).</summary>
    public const float TeleportDistance = 1.5f;

    private readonly Jitter2.World _jw;
    private readonly Scene.World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _ownBodyColliders = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    // Trigger overlaps live from step to step: a step re-tests only the colliders that moved or
    // changed, so a field of pieces lying still in their zones costs nothing.
    private readonly Dictionary<long, TriggerPair> _pairs = new();
    // The same pairs in key order, which is collider-id order, the order their events go out in.
    private List<TriggerPair> _order = new();
    private List<TriggerPair> _orderSpare = new();
    private List<TriggerPair> _enters = new();
    private List<TriggerPair> _exits = new();
    private readonly Stack<TriggerPair> _freePairs = new();
    // Colliders taken out of the engine since the last step while they still had overlaps.
    private readonly List<Collider> _detached = new();
    private int _stamp;
    private int _delivering;
    private readonly List<Collider> _moved = new();
    private readonly List<Collider> _rescale = new();
    private readonly HashSet<Collider> _movedSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDynamicTreeProxy> _query = new();
    private List<NewContact> _newContacts = new();
    private List<NewContact>? _spareContacts = new();
    private readonly HashSet<Arbiter> _arbiterSeen = new(ReferenceEqualityComparer.Instance);
    private readonly PhysicsEventDispatcher _events = new();
    private readonly Action<Arbiter> _onBegin;
    private int _nextColliderId = 1;
    // A step visits only what asked for it: bodies and own-body colliders whose transform changed (and
    // kinematic ones still carrying last step's move), in registration order as a walk of all would.
    private long _nextSeq;
    private List<RigidBody> _bodyQueue = new();
    private List<RigidBody> _bodyWork = new();
    private List<Collider> _ownQueue = new();
    private List<Collider> _ownWork = new();
    // Dynamic bodies whose velocity may differ from the one last taken for their contacts: those the
    // engine had awake at the last step and those game code set since.
    private List<RigidBody> _velocityQueue = new();
    private List<RigidBody> _velocityWork = new();
    private int _velocityStamp;
    private readonly List<RigidBody> _awake = new();
    private readonly PairTableTrim _pairTrim;

    private PhysicsWorld(Scene.World world)
    {
        _world = world;
        _jw = new Jitter2.World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 2,
            SolverIterations = (6, 2),
            AllowDeactivation = true,
            // The regular solver orders contacts by where they sit in memory, which differs between
            // processes; a headless run must repeat exactly with the same seed and input.
            SolveMode = SolveMode.Deterministic,
        };
        // The engine makes contacts only between solid volumes (triggers are our own overlap test), and
        // trigger pairs are kept out of its pair table altogether, so its step never walks them: no
        // filter is needed later in the step. A collider that turns trigger or solid is added anew, so it
        // is sorted again.
        var engineFilter = _jw.DynamicTree.Filter;
        _jw.DynamicTree.Filter = (a, b) => Solid(a) && Solid(b) && engineFilter(a, b);
        _pairTrim = new PairTableTrim(_jw.DynamicTree);
        world.AddAfterLateUpdate(PlaceBeforeFirstStep);
        // An arbiter may be gone again by the end of the step: take what the event needs now.
        _onBegin = a =>
        {
            if (!_arbiterSeen.Add(a)) return;
            var key = a.Handle.Data.Key;
            _newContacts.Add(new NewContact(0, key.Key1, key.Key2, a.Body1, a.Body2));
        };
    }

    /// <summary>The physics of <paramref name="world"/>, created on first use.</summary>
    public static PhysicsWorld Of(Scene.World world)
    {
        if (world.Physics is PhysicsWorld p) return p;
        PhysicsWarmUp.Once();
        var created = new PhysicsWorld(world);
        world.Physics = created;
        return created;
    }

    public Jitter2.World Engine => _jw;

    public Vector3 gravity
    {
        get => ToV(_jw.Gravity);
        set => _jw.Gravity = ToJ(value);
    }

    /// <summary>Substeps per 0.02 s step; two keep pushed boxes out of the ground at moderate cost.</summary>
    public int SubstepCount
    {
        get => _jw.SubstepCount;
        set => _jw.SubstepCount = Math.Max(1, value);
    }

    public int BodyCount => _bodies.Count;
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Whether each step first brings the engine's candidate pair table down to what its pairs need.</summary>
    internal bool TrimPairTable { get; set; } = true;

    /// <summary>Whether this engine's pair table can be trimmed at all.</summary>
    internal bool PairTableTrimWorks => _pairTrim.Works;

    /// <summary>Bodies and own-body colliders the last step looked at itself (before and after the engine's step).</summary>
    internal int VisitedLastStep { get; private set; }

    public void Dispose()
    {
        _jw.Dispose();
    }

    // ---- registration -------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.Body != null) return;
        rb.Physics = this;
        var t = rb.transform;
        var body = _jw.CreateRigidBody();
        body.Tag = rb;
        body.Position = ToJ(t.position);
        body.Orientation = ToJ(t.rotation);
        body.AffectedByGravity = rb.useGravity;
        body.Friction = 0.6f;
        body.Restitution = 0f;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.BeginCollide += _onBegin;
        ApplyDamping(rb, body);
        rb.Body = body;
        rb.SeenVersion = t.Version;
        rb.Seq = ++_nextSeq;
        _bodies.Add(rb);
        t.AddWatcher(rb);
        BodyTouched(rb);
        VelocityChanged(rb);
        ApplyConstraints(rb);
        ReattachColliders(rb.gameObject);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Body == null) return;
        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        rb.Body.BeginCollide -= _onBegin;
        _jw.Remove(rb.Body);
        rb.Body = null;
        rb.transform.RemoveWatcher(rb);
        _bodies.Remove(rb);
        // Its colliders fall back to the next body up, or become static.
        foreach (var c in colliders)
            if (c.isActiveAndEnabled) Attach(c);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Physics != null) return;
        c.Physics = this;
        c.ColliderId = _nextColliderId++;
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Physics == null) return;
        Detach(c);
        c.Physics = null;
        // Overlaps it had end with an exit at the next step (the pair no longer qualifies).
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.Physics == null) return;
        Detach(c);
        Attach(c);
    }

    internal void BodyModeChanged(RigidBody rb)
    {
        if (rb.Body == null) return;
        rb.Body.Velocity = default;
        rb.Body.AngularVelocity = default;
        VelocityChanged(rb);
        rb.Body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // A move made since the last step (a placement just before the switch) must not be lost.
        if (rb.transform.Version != rb.SeenVersion)
        {
            rb.Body.Position = ToJ(rb.transform.position);
            rb.Body.Orientation = ToJ(rb.transform.rotation);
        }
        rb.Body.SetActivationState(true);
        rb.SeenVersion = rb.transform.Version;
        rb.Moving = false;
        ApplyConstraints(rb);
        // Children's colliders are compound shapes of a dynamic body but followers of a kinematic one.
        foreach (var c in rb.Colliders.ToArray())
            if (c.gameObject != rb.gameObject) ColliderChanged(c);
        MassChanged(rb);
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb.Body == null || rb.isKinematic || rb.Body.Shapes.Count == 0) return;
        rb.Body.SetMassInertia(rb.mass);
    }

    /// <summary>Turns drag per second into the engine's velocity loss per step.</summary>
    internal static void ApplyDamping(RigidBody rb, JBody body)
    {
        float linear = 1f - MathF.Exp(-MathF.Max(rb.drag, 0f) * Timing.GameClock.FixedDeltaTime);
        float angular = 1f - MathF.Exp(-MathF.Max(rb.angularDrag, 0f) * Timing.GameClock.FixedDeltaTime);
        body.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
    }

    internal void ApplyConstraints(RigidBody rb)
    {
        if (rb.Body == null) return;
        var k = rb.constraints;
        var axes = MotionAxes.All;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        rb.Body.AllowedMotion = axes;
        VelocityChanged(rb);
    }

    /// <summary>The body's transform may have moved: the next step looks at it.</summary>
    internal void BodyTouched(RigidBody rb)
    {
        if (rb.Queued || rb.Body == null) return;
        rb.Queued = true;
        _bodyQueue.Add(rb);
    }

    /// <summary>The collider's transform may have moved: if it has a body of its own, the next step looks at it.</summary>
    internal void OwnTouched(Collider c)
    {
        if (c.Queued || c.StaticBody == null) return;
        c.Queued = true;
        _ownQueue.Add(c);
    }

    /// <summary>Game code set the body's velocity: the next step takes it again as the velocity its contacts began with.</summary>
    internal void VelocityChanged(RigidBody rb)
    {
        if (rb.VelocityQueued) return;
        rb.VelocityQueued = true;
        _velocityQueue.Add(rb);
    }

    internal void SyncBodyToTransform(RigidBody rb, bool teleport)
    {
        if (rb.Body == null) return;
        var t = rb.transform;
        rb.Body.Position = ToJ(t.position);
        rb.Body.Orientation = ToJ(t.rotation);
        if (teleport) { rb.Body.Velocity = default; rb.Body.AngularVelocity = default; VelocityChanged(rb); }
        rb.SeenVersion = t.Version;
        foreach (var c in rb.Colliders) MarkMoved(c);
    }

    private void ReattachColliders(GameObject root)
    {
        var list = new List<Collider>();
        root.GetComponentsInChildren(list);
        foreach (var c in list)
        {
            if (c.Physics != this || !c.isActiveAndEnabled) continue;
            Detach(c);
            Attach(c);
        }
    }

    private void Attach(Collider c)
    {
        var rb = FindBody(c.gameObject);
        var t = c.transform;
        c.AttachedScale = t.lossyScale;
        var shapeBase = c.CreateShape(c.AttachedScale);
        if (rb != null && (c.gameObject == rb.gameObject || !rb.isKinematic))
        {
            // Part of the body's compound, at its pose relative to the body.
            var bt = rb.transform;
            var inv = Quaternion.Inverse(bt.rotation);
            var offset = Vector3.Transform(t.TransformPoint(c.center) - bt.position, inv);
            var rel = Quaternion.Normalize(inv * t.rotation);
            var shape = new OwnedShape(c, shapeBase, offset, rel);
            c.Body = rb;
            c.Shape = shape;
            rb.Body!.AddShape(shape, rb.isKinematic ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
            rb.Colliders.Add(c);
            MassChanged(rb);
        }
        else
        {
            // A body of its own: static when no body is above it, a kinematic follower of a kinematic body's child.
            var own = _jw.CreateRigidBody();
            own.Tag = c;
            own.Position = ToJ(t.TransformPoint(c.center));
            own.Orientation = ToJ(t.rotation);
            own.Friction = c.friction;
            own.MotionType = rb != null ? MotionType.Kinematic : MotionType.Static;
            own.AffectedByGravity = false;
            var shape = new OwnedShape(c, shapeBase, Vector3.Zero, Quaternion.Identity);
            own.AddShape(shape, MassInertiaUpdateMode.Preserve);
            own.BeginCollide += _onBegin;
            c.Body = rb;
            c.Shape = shape;
            c.StaticBody = own;
            c.SeenVersion = t.Version;
            c.OwnSeq = ++_nextSeq;
            rb?.Colliders.Add(c);
            _ownBodyColliders.Add(c);
            t.AddWatcher(c);
            OwnTouched(c);
        }
        _byShapeId[c.Shape.ShapeId] = c;
        MarkMoved(c);
    }

    private void Detach(Collider c)
    {
        if (c.Shape == null) return;
        _byShapeId.Remove(c.Shape.ShapeId);
        if (c.StaticBody != null)
        {
            c.StaticBody.BeginCollide -= _onBegin;
            _jw.Remove(c.StaticBody);
            c.StaticBody = null;
            _ownBodyColliders.Remove(c);
            c.transform.RemoveWatcher(c);
        }
        else if (c.Body?.Body != null)
        {
            c.Body.Body.RemoveShape(c.Shape, c.Body.isKinematic ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
            MassChanged(c.Body);
        }
        c.Body?.Colliders.Remove(c);
        c.Body = null;
        c.Shape = null;
        _movedSet.Remove(c);
        _moved.Remove(c);
        // Its overlaps end at the next step unless it is back by then; the pairs stay until that step
        // so that a delivery under way walks an unchanged list.
        if (c.TriggerPairs.Count > 0 && !c.DetachedWithPairs)
        {
            c.DetachedWithPairs = true;
            _detached.Add(c);
        }
    }

    private static RigidBody? FindBody(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<RigidBody>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    // ---- the step -----------------------------------------------------------------------------

    public void Step(float dt)
    {
        _stepped = true;
        PreStep(dt);
        if (TrimPairTable) _pairTrim.Trim();
        _jw.Step(dt, multiThread: false);
        PostStep();
        DispatchTriggers();
        DispatchContacts();
    }

    private bool _stepped;

    /// <summary>
    /// At the end of each frame until the first step: whatever the scene's set-up put far from where its
    /// body was made (a piece set on its mark, a bill hung in a tree) is put there now, as the first step
    /// would, and left to that step's trigger test. The load frame is long anyway; the first step, a
    /// frame of its own when frames are fixed (headless runs, recordings and their replays), would
    /// otherwise pay for hundreds of such jumps at once. A window on the real clock runs its first step
    /// in the load frame itself (that frame's time includes the load), jumps and all, so this never runs there.
    /// </summary>
    private void PlaceBeforeFirstStep()
    {
        if (_stepped) return;
        // Only a body whose transform changed can have been put anywhere.
        if (_bodyQueue.Count > 1) _bodyQueue.Sort(BodyOrder);
        foreach (var rb in _bodyQueue)
        {
            if (rb.Body == null || !rb.isKinematic) continue;
            var t = rb.transform;
            if (t.Version == rb.SeenVersion) continue;
            var body = rb.Body!;
            if (Vector3.Distance(t.position, ToV(body.Position)) <= TeleportDistance) continue;
            // A body that was scaled as well is made anew in the step; it is left to it whole.
            bool rescale = false;
            foreach (var c in rb.Colliders) rescale |= c.StaticBody == null && ScaleChanged(c);
            if (!rescale) MoveKinematic(rb, Timing.GameClock.FixedDeltaTime);
        }
    }

    /// <summary>Moves a kinematic body to its object's pose within the step and marks its colliders for the trigger test.</summary>
    private void MoveKinematic(RigidBody rb, float dt)
    {
        var t = rb.transform;
        DriveKinematic(rb.Body!, t.position, t.rotation, dt);
        rb.Moving = true;
        rb.SeenVersion = t.Version;
        foreach (var c in rb.Colliders)
        {
            MarkMoved(c);
            if (c.StaticBody == null && ScaleChanged(c)) _rescale.Add(c);
        }
    }

    private void PreStep(float dt)
    {
        var work = _bodyQueue;
        _bodyQueue = _bodyWork;
        _bodyWork = work;
        VisitedLastStep = work.Count + _ownQueue.Count;
        if (work.Count > 1) work.Sort(BodyOrder);
        foreach (var rb in work)
        {
            rb.Queued = false;
            var body = rb.Body;
            if (body == null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if (t.Version == rb.SeenVersion)
                {
                    // Standing still: the velocity of last step's move must not carry it on.
                    if (rb.Moving)
                    {
                        body.Velocity = default;
                        body.AngularVelocity = default;
                        rb.Moving = false;
                    }
                    continue;
                }
                MoveKinematic(rb, dt);
                // Seen again next step, to stop it or to move it on.
                BodyTouched(rb);
            }
            else
            {
                if (t.Version == rb.SeenVersion) continue;
                // Game code moved a dynamic body (a tween, a re-parent, a placement): jump there.
                body.Position = ToJ(t.position);
                body.Orientation = ToJ(t.rotation);
                body.SetActivationState(true);
                rb.SeenVersion = t.Version;
                foreach (var c in rb.Colliders)
                {
                    MarkMoved(c);
                    if (ScaleChanged(c)) _rescale.Add(c);
                }
            }
        }
        work.Clear();
        TakeVelocities();

        var own = _ownQueue;
        _ownQueue = _ownWork;
        _ownWork = own;
        if (own.Count > 1) own.Sort(OwnOrder);
        foreach (var c in own)
        {
            c.Queued = false;
            if (c.StaticBody != null) PreStepOwn(c, dt);
        }
        own.Clear();
        if (_rescale.Count > 0)
        {
            foreach (var c in _rescale) ColliderChanged(c);
            _rescale.Clear();
        }
    }

    /// <summary>
    /// The velocity each dynamic body starts the step with, which its contacts report. The engine changes
    /// velocities only of bodies it has awake, so a body asleep since its last reading still has it.
    /// </summary>
    private void TakeVelocities()
    {
        int stamp = ++_velocityStamp;
        var work = _velocityQueue;
        _velocityQueue = _velocityWork;
        _velocityWork = work;
        foreach (var rb in work)
        {
            rb.VelocityQueued = false;
            TakeVelocity(rb, stamp);
        }
        work.Clear();
        // Those awake now are read again next step too: one that falls asleep in this step was changed by it.
        var active = _jw.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is not RigidBody rb || rb.Body != active[i]) continue;
            TakeVelocity(rb, stamp);
            VelocityChanged(rb);
        }
    }

    private static void TakeVelocity(RigidBody rb, int stamp)
    {
        if (rb.VelocityStamp == stamp) return;
        rb.VelocityStamp = stamp;
        if (rb.Body != null && !rb.isKinematic) rb.VelocityBeforeStep = ToV(rb.Body.Velocity);
    }


    private static readonly Comparison<RigidBody> BodyOrder = (x, y) => x.Seq.CompareTo(y.Seq);
    private static readonly Comparison<Collider> OwnOrder = (x, y) => x.OwnSeq.CompareTo(y.OwnSeq);

    private void PreStepOwn(Collider c, float dt)
    {
        var own = c.StaticBody!;
        var t = c.transform;
        if (t.Version == c.SeenVersion)
        {
            if (own.MotionType == MotionType.Kinematic && (own.Velocity.LengthSquared() > 0 || own.AngularVelocity.LengthSquared() > 0))
            {
                own.Velocity = default;
                own.AngularVelocity = default;
            }
            return;
        }
        c.SeenVersion = t.Version;
        if (ScaleChanged(c)) { _rescale.Add(c); return; }
        var pos = t.TransformPoint(c.center);
        if (own.MotionType == MotionType.Kinematic)
        {
            DriveKinematic(own, pos, t.rotation, dt);
            // Seen again next step, to stop it or to move it on.
            OwnTouched(c);
        }
        else
        {
            own.Position = ToJ(pos);
            own.Orientation = ToJ(t.rotation);
        }
        MarkMoved(c);
    }

    /// <summary>A collider whose object was scaled (a blade upgrade, a pop) gets a new shape of the new size.</summary>
    private static bool ScaleChanged(Collider c) => Vector3.DistanceSquared(c.transform.lossyScale, c.AttachedScale) > 1e-8f;

    /// <summary>Moves a kinematic body to a pose within one step by giving it the velocity of that move.</summary>
    private static void DriveKinematic(JBody body, Vector3 pos, Quaternion rot, float dt)
    {
        var from = ToV(body.Position);
        var delta = pos - from;
        if (delta.Length() > TeleportDistance)
        {
            body.Position = ToJ(pos);
            body.Orientation = ToJ(rot);
            body.Velocity = default;
            body.AngularVelocity = default;
            return;
        }
        body.Velocity = ToJ(delta / dt);
        var q = ToV(body.Orientation);
        var dq = Quaternion.Normalize(rot * Quaternion.Inverse(q));
        if (dq.W < 0) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (angle < 1e-6f) body.AngularVelocity = default;
        else
        {
            var axis = new Vector3(dq.X, dq.Y, dq.Z) / MathF.Sin(angle / 2f);
            body.AngularVelocity = ToJ(axis * (angle / dt));
        }
        body.SetActivationState(true);
    }

    private void PostStep()
    {
        // Only what the engine has awake can have moved; written back in registration order.
        var awake = _awake;
        var active = _jw.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is RigidBody rb && rb.Body == active[i] && !rb.isKinematic) awake.Add(rb);
        VisitedLastStep += awake.Count;
        if (awake.Count > 1) awake.Sort(BodyOrder);
        foreach (var rb in awake)
        {
            var body = rb.Body!;
            var t = rb.transform;
            t.SetPositionAndRotation(ToV(body.Position), ToV(body.Orientation));
            rb.SeenVersion = t.Version;
            foreach (var c in rb.Colliders) MarkMoved(c);
        }
        awake.Clear();
    }

    private void MarkMoved(Collider c)
    {
        if (_movedSet.Add(c)) _moved.Add(c);
    }

    // ---- events -------------------------------------------------------------------------------

    private void DispatchTriggers()
    {
        int stamp = ++_stamp;
        if (_delivering > 0)
        {
            // A handler stepped the world: the lists the outer delivery is walking must stay as they are.
            _enters = new();
            _exits = new();
            _orderSpare = new();
        }
        _enters.Clear();
        _exits.Clear();
        // A pair whose colliders both stayed put keeps its state without a new test; a moved collider
        // is tested against what its box now touches, in the order it moved.
        // The moved colliders of one body (a vehicle and its detectors) come one after another and
        // share one walk of the tree over the box round them all; each then takes from what it found
        // the volumes its own box touches, which are what a walk of its own would have found.
        var moved = _moved;
        for (int run = 0; run < moved.Count;)
        {
            if (moved[run].Shape == null)
            {
                run++;
                continue;
            }
            int end = RunOfOneBody(moved, run, out var runBox);
            _query.Clear();
            _jw.DynamicTree.Query(_query, in runBox);
            for (int m = run; m < end; m++)
                TestMoved(moved[m], stamp, end - run > 1);
            run = end;
        }
        // Overlaps of a moved or removed collider that no test confirmed have ended.
        foreach (var a in _moved) CollectExits(a, stamp);
        foreach (var a in _detached)
        {
            a.DetachedWithPairs = false;
            CollectExits(a, stamp);
        }
        _detached.Clear();
        _moved.Clear();
        _movedSet.Clear();

        if (_exits.Count > 0 || _enters.Count > 0) Reorder();

        _delivering++;
        try
        {
            var exits = _exits;
            foreach (var p in exits) Send(p, TriggerEvent.Exit);
            var order = _order;
            for (int i = 0; i < order.Count; i++)
            {
                var p = order[i];
                if (p.EnteredAt == stamp) Send(p, TriggerEvent.Enter);
                else if (ListensForStay(p.A) || ListensForStay(p.B)) Send(p, TriggerEvent.Stay);
            }
            // A delivery that another step is nested in may still hold these pairs: let the GC have them.
            if (_delivering == 1) foreach (var p in exits) FreePair(p);
            exits.Clear();
        }
        finally
        {
            _delivering--;
        }
    }

    /// <summary>
    /// The end of the run of moved colliders from <paramref name="start"/> that belong to one body, and
    /// the box round all their volumes.
    /// </summary>
    private static int RunOfOneBody(List<Collider> moved, int start, out JBoundingBox box)
    {
        var first = moved[start];
        box = first.Shape!.WorldBoundingBox;
        int end = start + 1;
        if (first.Body == null) return end;
        while (end < moved.Count && moved[end].Body == first.Body && moved[end].Shape is { } shape)
        {
            var b = shape.WorldBoundingBox;
            box = new JBoundingBox(JVector.Min(box.Min, b.Min), JVector.Max(box.Max, b.Max));
            end++;
        }
        return end;
    }

    /// <summary>Tests a moved collider against what the last walk of the tree found, its own walk or its body's.</summary>
    private void TestMoved(Collider a, int stamp, bool shared)
    {
        if (a.Shape == null) return;
        var box = a.Shape.WorldBoundingBox;
        foreach (var proxy in _query)
        {
            if (shared && JBoundingBox.Disjoint(proxy.WorldBoundingBox, box)) continue;
            if (proxy is not OwnedShape os) continue;
            var b = os.Owner;
            if (b == a) continue;
            long key = Key(a, b);
            if (_pairs.TryGetValue(key, out var known))
            {
                if (known.Stamp == stamp) continue;
                if (!Qualifies(a, b) || !Overlap(a, b)) continue;
                known.Stamp = stamp;
                continue;
            }
            if (!Qualifies(a, b)) continue;
            if (!Overlap(a, b)) continue;
            var pair = NewPair(key, a, b, stamp);
            _pairs[key] = pair;
            a.TriggerPairs.Add(pair);
            b.TriggerPairs.Add(pair);
            _enters.Add(pair);
        }
    }

    private void CollectExits(Collider a, int stamp)
    {
        foreach (var p in a.TriggerPairs)
        {
            if (p.Stamp == stamp || p.Exiting) continue;
            p.Exiting = true;
            _exits.Add(p);
        }
    }

    /// <summary>Takes the ended pairs out and merges the new ones in, keeping key order; exits go out in that order too.</summary>
    private void Reorder()
    {
        foreach (var p in _exits)
        {
            _pairs.Remove(p.Key);
            p.A.TriggerPairs.Remove(p);
            p.B.TriggerPairs.Remove(p);
        }
        _exits.Sort(PairOrder);
        // The tree answers in an order of its own.
        _enters.Sort(PairOrder);
        var next = _orderSpare;
        next.Clear();
        int e = 0;
        foreach (var p in _order)
        {
            if (p.Exiting) continue;
            while (e < _enters.Count && _enters[e].Key < p.Key) next.Add(_enters[e++]);
            next.Add(p);
        }
        while (e < _enters.Count) next.Add(_enters[e++]);
        _orderSpare = _order;
        _order = next;
    }

    private TriggerPair NewPair(long key, Collider a, Collider b, int stamp)
    {
        var p = _freePairs.Count > 0 ? _freePairs.Pop() : new TriggerPair();
        p.Key = key;
        (p.A, p.B) = a.ColliderId < b.ColliderId ? (a, b) : (b, a);
        p.Stamp = stamp;
        p.EnteredAt = stamp;
        p.Exiting = false;
        return p;
    }

    private void FreePair(TriggerPair p)
    {
        p.A = null!;
        p.B = null!;
        _freePairs.Push(p);
    }

    private static readonly Comparison<TriggerPair> PairOrder = (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>Whether a component of the collider's object or of its body's object handles a trigger stay.</summary>
    private static bool ListensForStay(Collider c)
    {
        var go = c.gameObject;
        var body = c.Body?.gameObject;
        return go.StayHandlers().Length > 0 || (body != null && body != go && body.StayHandlers().Length > 0);
    }

    private static bool Qualifies(Collider a, Collider b)
    {
        if (a.Shape == null || b.Shape == null) return false;
        if (!a.isTrigger && !b.isTrigger) return false;
        // Two static colliders never report; neither do two parts of one body.
        if (a.Body == null && b.Body == null) return false;
        if (a.Body != null && a.Body == b.Body) return false;
        return true;
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (a.Shape is OwnedShape pa0 && b.Shape is OwnedShape pb0)
        {
            int sure = PlainOverlap.Test(pa0, pb0);
            if (sure >= 0) return sure == 1;
        }
        return EngineOverlap(a, b);
    }

    /// <summary>The engine's own test, for any pair of shapes.</summary>
    internal static bool EngineOverlap(Collider a, Collider b)
    {
        var sa = a.Shape!;
        var sb = b.Shape!;
        var ba = sa.RigidBody!;
        var bb = sb.RigidBody!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    private void Send(TriggerPair p, TriggerEvent e)
    {
        // An earlier handler of this dispatch may have switched one side off (a piece taken back to
        // its pool): it no longer enters or stays anywhere, and its exit follows at the next step.
        if (e != TriggerEvent.Exit && !(Live(p.A) && Live(p.B))) return;
        _events.Trigger(p.A, p.B, e);
        if (e != TriggerEvent.Exit && !(Live(p.A) && Live(p.B))) return;
        _events.Trigger(p.B, p.A, e);
    }

    private static bool Live(Collider c) => !c.gameObject.IsDestroyed && c.isActiveAndEnabled;

    private readonly record struct NewContact(long Key, ulong Shape1, ulong Shape2, JBody Body1, JBody Body2);

    private void DispatchContacts()
    {
        _arbiterSeen.Clear();
        if (_newContacts.Count == 0) return;
        // Swapped out, not copied: a contact begun while these are handed out waits for the next dispatch.
        var contacts = _newContacts;
        _newContacts = _spareContacts ?? new();
        _spareContacts = null;
        // The engine reports contacts in the order of its hashed pair set: put them in collider-id
        // order, each with its lower-id side first.
        int kept = 0;
        for (int i = 0; i < contacts.Count; i++)
        {
            var c = contacts[i];
            if (!_byShapeId.TryGetValue(c.Shape1, out var ca) || !_byShapeId.TryGetValue(c.Shape2, out var cb)) continue;
            contacts[kept++] = ca.ColliderId < cb.ColliderId
                ? c with { Key = Key(ca, cb) }
                : new NewContact(Key(ca, cb), c.Shape2, c.Shape1, c.Body2, c.Body1);
        }
        contacts.RemoveRange(kept, contacts.Count - kept);
        contacts.Sort(ContactOrder);
        foreach (var c in contacts)
        {
            if (!_byShapeId.TryGetValue(c.Shape1, out var ca) || !_byShapeId.TryGetValue(c.Shape2, out var cb)) continue;
            if (ca.isTrigger || cb.isTrigger) continue;
            // The solver has already resolved the impact by now: use the velocities the bodies had
            // when the step began.
            var rel = VelocityBefore(c.Body1) - VelocityBefore(c.Body2);
            var pa = ToV(c.Body1.Position);
            var pb = ToV(c.Body2.Position);
            var n = pb - pa;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            var point = (pa + pb) * 0.5f;
            _events.CollisionEnter(ca, new Collision(cb, ca, rel, point, n));
            _events.CollisionEnter(cb, new Collision(ca, cb, -rel, point, -n));
        }
        contacts.Clear();
        _spareContacts = contacts;
    }

    private static readonly Comparison<NewContact> ContactOrder = (x, y) => x.Key.CompareTo(y.Key);

    private static Vector3 VelocityBefore(JBody body) =>
        body.Tag is RigidBody { isKinematic: false } rb ? rb.VelocityBeforeStep : ToV(body.Velocity);

    private static long Key(Collider a, Collider b)
    {
        int lo = Math.Min(a.ColliderId, b.ColliderId), hi = Math.Max(a.ColliderId, b.ColliderId);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>A trigger overlap, <see cref="A"/> the lower collider id; <see cref="Key"/> as it was when the pair began.</summary>
    internal sealed class TriggerPair
    {
        public long Key;
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>The last step whose test found the overlap.</summary>
        public int Stamp;
        public int EnteredAt;
        public bool Exiting;
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>Adds the colliders whose volume overlaps a sphere (solid and trigger alike) to <paramref name="into"/>, in collider-id order.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> into)
    {
        int first = into.Count;
        var sphere = new SphereShape(radius);
        var box = new JBoundingBox(ToJ(center - new Vector3(radius)), ToJ(center + new Vector3(radius)));
        _query.Clear();
        _jw.DynamicTree.Query(_query, in box);
        var pos = ToJ(center);
        var ori = JQuaternion.Identity;
        foreach (var proxy in _query)
        {
            if (proxy is not OwnedShape os) continue;
            RigidBodyShape s = os;
            var b = s.RigidBody!;
            var ob = b.Orientation;
            var pb = b.Position;
            if (NarrowPhase.Overlap(in sphere, in s, in ori, in ob, in pos, in pb)) into.Add(os.Owner);
        }
        // The tree's walk order depends on how it has been rebuilt, not on the colliders.
        into.Sort(first, into.Count - first, ColliderOrder.Instance);
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.ColliderId.CompareTo(y!.ColliderId);
    }

    // ---- conversions --------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion ToV(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>A shape that knows its collider, so the broad phase and trigger queries need no look-up.</summary>
    internal sealed class OwnedShape : TransformedShape
    {
        public OwnedShape(Collider owner, RigidBodyShape shape, Vector3 offset, Quaternion turn)
            : base(shape, ToJ(offset), JMatrix.CreateFromQuaternion(ToJ(turn)))
        {
            Owner = owner;
            Offset = offset;
            Turn = turn;
            switch (shape)
            {
                case SphereShape s:
                    Kind = PlainOverlap.Kind.Sphere;
                    Extent = new Vector3(s.Radius);
                    break;
                case BoxShape b:
                    Kind = PlainOverlap.Kind.Box;
                    Extent = ToV(b.Size) * 0.5f;
                    break;
            }
        }

        public Collider Owner { get; }

        /// <summary>Where the volume sits on its body, and how it is turned there.</summary>
        public Vector3 Offset { get; }
        public Quaternion Turn { get; }

        /// <summary>A plain sphere (radius in X) or box (half extents), or something only the engine tests.</summary>
        public PlainOverlap.Kind Kind { get; }
        public Vector3 Extent { get; }
    }

    private static bool Solid(IDynamicTreeProxy proxy) => proxy is not OwnedShape { Owner.isTrigger: true };
}
