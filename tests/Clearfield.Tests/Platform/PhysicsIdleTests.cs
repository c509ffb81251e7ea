/*
 * Checks that resting bodies, colliders and joints drop out of the per-step work and come back as
 * soon as they are moved or driven. Most tests start from a shared field of pieces that has been
 * stepped until its dynamic boxes sleep, then disturb one piece and compare the engine's position,
 * the count of visited objects or the allocated bytes. The rest has to come first: a change made
 * before things settle would not show that a sleeping piece is noticed. The field's world is
 * handed to the test, which must dispose it.
 */
using System.Globalization;
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>A step costs what moved, not what lies still: and what moves after any rest is still seen.</summary>
public class PhysicsIdleTests
{
    private sealed class HitLog : Component
    {
        public readonly List<string> Hits = new();
        /// <summary>
        /// The speed is kept to one decimal in the invariant culture, so the expected text does not
        /// depend on the machine's locale or on tiny solver differences.
        /// </summary>
        protected override void OnCollisionEnter(Collision c) =>
            Hits.Add(c.gameObject.name + " " + c.relativeVelocity.Length().ToString("F1", CultureInfo.InvariantCulture));
    }

    private static GameObject Ground(TestWorld t)
    {
        var g = t.Create("ground");
        // The box is 1 high and centred at -0.5, so its top face lies at height 0.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        return g;
    }

    private static RigidBody Piece(TestWorld t, Vector3 pos, bool kinematic)
    {
        var go = t.Create(kinematic ? "kinematic" : "dynamic");
        go.transform.position = pos;
        var rb = go.AddComponent<RigidBody>();
        rb.isKinematic = kinematic;
        // Half of 0.4 is 0.2, the height the pieces are placed at, so they start just touching the
        // ground.
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        return rb;
    }

    /// <summary>A field of kinematic pieces, static posts and dynamic boxes come to rest on the ground.</summary>
    private static (TestWorld t, PhysicsWorld physics, List<RigidBody> kinematic, List<RigidBody> dynamic, List<GameObject> posts) Field()
    {
        var t = new TestWorld(frameTime: 0.02);
        Ground(t);
        var kinematic = new List<RigidBody>();
        var dynamic = new List<RigidBody>();
        var posts = new List<GameObject>();
        // Twenty to a row and one unit apart, so the 0.4 wide pieces do not touch: number 137
        // stands at x = 17, z = 6.
        for (int i = 0; i < 400; i++) kinematic.Add(Piece(t, new Vector3(i % 20, 0.2f, i / 20), kinematic: true));
        for (int i = 0; i < 40; i++) dynamic.Add(Piece(t, new Vector3(30 + (i % 8) * 1.5f, 0.2f, (i / 8) * 1.5f), kinematic: false));
        for (int i = 0; i < 100; i++)
        {
            var post = t.Create("post");
            post.transform.position = new Vector3(-5 - i % 10, 0.5f, i / 10);
            post.AddComponent<BoxCollider>().size = new Vector3(0.2f, 1, 0.2f);
            posts.Add(post);
        }
        var physics = PhysicsWorld.Of(t.World);
        // Long enough for the dynamic boxes to fall asleep, which the next line confirms, since
        // the tests mean nothing on a field that still moves.
        t.Step(400);
        Assert.All(dynamic, rb => Assert.True(rb.IsSleeping));
        return (t, physics, kinematic, dynamic, posts);
    }

    [Fact]
    public void A_still_field_is_not_walked_and_a_moved_piece_is_seen_until_it_stops()
    {
        var (t, physics, kinematic, _, _) = Field();
        using var _t = t;
        t.Step(1);
        // With 400 kinematic pieces, 40 boxes and 100 posts standing still, the step must look at
        // none of them.
        Assert.Equal(0, physics.VisitedLastStep);

        var piece = kinematic[137];
        piece.transform.position += new Vector3(0, 0, 0.3f);
        t.Step(1);
        Assert.Equal(1, physics.VisitedLastStep);
        // The engine's body must have arrived within the same step, not one step late.
        Assert.Equal(piece.transform.position, PhysicsWorld.ToV(piece.Body!.Position));
        // The step after its move takes the move's velocity off it, then it is left alone again.
        t.Step(1);
        Assert.Equal(1, physics.VisitedLastStep);
        Assert.Equal(Vector3.Zero, piece.velocity);
        t.Step(1);
        Assert.Equal(0, physics.VisitedLastStep);
    }

    /// <summary>
    /// Each kind reaches the engine by a different object, a body of its own or a collider's static
    /// body, so each needs its own check.
    /// </summary>
    public enum Mover { KinematicBody, StaticCollider, ChildOfKinematicBody, DynamicBodyPlaced }

    [Theory]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.StaticCollider)]
    [InlineData(Mover.ChildOfKinematicBody)]
    [InlineData(Mover.DynamicBodyPlaced)]
    public void A_move_made_after_a_long_rest_reaches_the_engine(Mover what)
    {
        var (t, physics, kinematic, dynamic, posts) = Field();
        using var _t = t;
        GameObject moved;
        // A function rather than a value, because the engine's position is read once before the
        // move and again after the step.
        Func<Vector3> engine;
        Vector3 delta = new(0.25f, 0, 0.1f);
        switch (what)
        {
            case Mover.KinematicBody:
                moved = kinematic[5].gameObject;
                engine = () => PhysicsWorld.ToV(kinematic[5].Body!.Position);
                break;
            case Mover.StaticCollider:
                moved = posts[7];
                var c = posts[7].GetComponent<BoxCollider>()!;
                engine = () => PhysicsWorld.ToV(c.StaticBody!.Position);
                break;
            case Mover.ChildOfKinematicBody:
                // The child's collider follows its kinematic parent with a body of its own.
                var child = t.Create("blade", kinematic[9].transform);
                child.transform.localPosition = new Vector3(0, 0.5f, 0);
                var bc = child.AddComponent<BoxCollider>();
                bc.size = new Vector3(0.2f);
                // The new child needs a rest of its own, or its collider would still be fresh when
                // the parent moves.
                t.Step(200);
                moved = kinematic[9].gameObject;
                // The child's offset from its parent is taken off both readings, so the result can
                // be compared with the parent's move.
                engine = () => PhysicsWorld.ToV(bc.StaticBody!.Position) - new Vector3(0, 0.5f, 0);
                break;
            default:
                moved = dynamic[3].gameObject;
                engine = () => PhysicsWorld.ToV(dynamic[3].Body!.Position);
                // Lifted 2 units clear of the ground, the box starts to fall at once; one step of
                // 0.02 seconds costs it far less than the 0.1 allowed below.
                delta = new Vector3(0, 2f, 0);
                break;
        }
        var before = engine();
        moved.transform.position += delta;
        t.Step(1);
        if (what == Mover.DynamicBodyPlaced)
        {
            // Placed, then falling: it started the step where game code put it.
            Assert.InRange(engine().Y, before.Y + 1.9f, before.Y + 2f);
            Assert.False(dynamic[3].IsSleeping);
        }
        else Assert.True(Vector3.Distance(before + delta, engine()) < 1e-4f, $"engine at {engine()}, transform moved to {before + delta}");
    }

    [Fact]
    public void A_body_set_moving_from_rest_hits_at_the_speed_it_was_given()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var wall = t.Create("wall");
        wall.transform.position = new Vector3(2, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.2f, 3, 3);
        var go = t.Create("box");
        var rb = go.AddComponent<RigidBody>();
        // Without gravity the box can come to rest in mid-air, with no ground to hold it or rub
        // against it.
        rb.useGravity = false;
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        var log = go.AddComponent<HitLog>();
        t.Step(300);
        Assert.True(rb.IsSleeping);
        rb.velocity = new Vector3(4, 0, 0);
        // The gap from the box's face at 0.2 to the wall's at 1.9 is 1.7 units, which takes about
        // 22 steps at 4 units a second, so 40 are enough.
        t.Step(40);
        Assert.Equal(["wall 4.0"], log.Hits);
    }

    [Fact]
    public void A_field_with_one_piece_moving_allocates_nothing_per_step()
    {
        var (t, physics, kinematic, _, _) = Field();
        using var _t = t;
        var pusher = kinematic[0].transform;
        // Taking the smallest of four windows lets one-time costs, such as compiling a method on
        // first use, fall in one window without failing the test.
        long fewest = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // The ten places lie beside the field, away from other pieces, and each differs
                // from the last, so the piece moves on each step.
                pusher.position = new Vector3(-20 + (i % 10) * 0.05f, 0.2f, -20);
                // The physics is stepped directly, so allocations made by the rest of the frame
                // are not counted.
                physics.Step(0.02f);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_resting_joint_leaves_the_step_pass_and_drives_again_when_given_a_target()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var joints = new List<ConfigurableJoint>();
        for (int i = 0; i < 50; i++) joints.Add(t.Create("plant" + i).AddComponent<ConfigurableJoint>());
        t.Step(2);
        // A joint already at its target has nothing to do and must not stay on the list of fixed
        // updates.
        Assert.Equal(0, t.World.Lifecycle.FixedUpdates.Count);

        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        joints[7].targetRotation = bent;
        // Setting the target puts the joint back on the list at once, before a step is run.
        Assert.Equal(1, t.World.Lifecycle.FixedUpdates.Count);
        t.Step(20);
        // The dot product of two equal rotations is 1; above 0.99 they are within about 16 degrees
        // of each other.
        Assert.True(Quaternion.Dot(joints[7].transform.localRotation, bent) > 0.99f, $"at {joints[7].transform.localRotation}");
        Assert.Equal(0, t.World.Lifecycle.FixedUpdates.Count);

        // Switched off and on while resting, and given a target while off: it drives once it is on.
        joints[3].enabled = false;
        // The target is set while the joint is off, so it must be remembered without turning the
        // object until the joint is on again.
        joints[3].targetRotation = bent;
        t.Step(5);
        Assert.Equal(Quaternion.Identity, joints[3].transform.localRotation);
        joints[3].enabled = true;
        t.Step(20);
        Assert.True(Quaternion.Dot(joints[3].transform.localRotation, bent) > 0.99f, $"at {joints[3].transform.localRotation}");
    }
}
