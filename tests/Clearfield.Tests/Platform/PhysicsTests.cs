/*
 * Runs small scenes in a TestWorld and checks what trigger and collision handlers hear, and where
 * bodies end up, after a set number of steps. The helper methods build the ground, cube bodies and
 * a ready-made car-and-zone scene; the nested components record events, move objects or remove
 * them from inside a handler. A test places its objects, adds listeners and movers, steps the
 * world, then reads the logs or transforms. Scenes share nothing between tests, because each
 * builds its own world and disposes of it.
 */
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Tests.Platform;

public class PhysicsTests
{
    private sealed class TriggerLog : Component
    {
        /// <summary>
        /// One string per event, in the order the handlers ran: the kind, a space, then the other
        /// object's name. Tests match on this text, so changing the format breaks their prefixes.
        /// </summary>
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
        protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
        /// <summary>
        /// One decimal in the invariant culture lets a test compare the whole string, such as "hit
        /// b 6.0", whatever the machine's locale and despite tiny rounding in the speed.
        /// </summary>
        protected override void OnCollisionEnter(Collision c) => Events.Add("hit " + c.gameObject.name + " " + c.relativeVelocity.Length().ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
        /// <summary>
        /// Matches by prefix, so "enter zone" would also count an object named "zone1". Names
        /// within a scene that uses this must not begin with one another.
        /// </summary>
        public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Moves its object by position in each physics step, as the vehicle does.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        /// <summary>
        /// Velocity is in units per second and 0.02 is the step length, so a velocity of 2 moves
        /// the object 0.04 each step. It writes the transform and leaves the body's velocity alone.
        /// </summary>
        protected override void FixedUpdate() => transform.position += Velocity * 0.02f;
    }

    /// <summary>Takes whatever enters it out of the world, as a catch area returns a piece to its pool.</summary>
    private sealed class Taker : Component
    {
        public readonly List<string> Taken = new();
        protected override void OnTriggerEnter(Collider other)
        {
            Taken.Add(other.name);
            // Switches the object off while the step is still handing out its events, so any other
            // overlap that began in the same step is already out of date.
            other.gameObject.SetActive(false);
        }
    }

    private static GameObject Ground(TestWorld t)
    {
        var g = t.Create("ground");
        // Centre at −0.5 with a height of 1 puts the top face at y = 0, so a cube of edge s rests
        // with its centre at s / 2. Without a RigidBody the ground is static.
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        return g;
    }

    /// <summary>
    /// Makes a cube of edge `size` with its own body. Gravity is left at the body's default, so a
    /// test that needs a floating body must turn it off itself.
    /// </summary>
    private static GameObject Box(TestWorld t, string name, Vector3 pos, float size, bool kinematic, bool trigger = false)
    {
        var go = t.Create(name);
        go.transform.position = pos;
        var rb = go.AddComponent<RigidBody>();
        rb.isKinematic = kinematic;
        var c = go.AddComponent<BoxCollider>();
        c.size = new Vector3(size);
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The zone spans z 4 to 6 and the car z −0.5 to 0.5, so they start apart and overlap once the
    /// car's centre is within 1.5 of z = 5. The caller owns the returned world and must dispose of
    /// it.
    /// </summary>
    private static (TestWorld t, GameObject zone, TriggerLog zoneLog, GameObject car, TriggerLog carLog) TriggerScene()
    {
        var t = new TestWorld(frameTime: 0.02);
        var zone = t.Create("zone");
        zone.transform.position = new Vector3(0, 0.5f, 5);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2, 1, 2);
        zc.isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        var car = Box(t, "car", new Vector3(0, 0.5f, 0), 1f, kinematic: true);
        car.GetComponent<RigidBody>()!.useGravity = false;
        var carLog = car.AddComponent<TriggerLog>();
        return (t, zone, zoneLog, car, carLog);
    }

    [Fact]
    public void An_object_switched_off_by_one_trigger_enters_no_other_in_the_same_step()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var takers = new List<Taker>();
        for (int i = 0; i < 3; i++)
        {
            var z = t.Create("zone" + i);
            z.transform.position = new Vector3(0, 0.5f, 0);
            var c = z.AddComponent<BoxCollider>();
            c.size = new Vector3(2, 1, 2);
            c.isTrigger = true;
            takers.Add(z.AddComponent<Taker>());
        }
        // The piece lies in all three zones at once, so all three overlaps begin in the same step.
        // The sum must be one, whichever zone comes first, and the further steps would reveal a
        // late enter.
        var piece = Box(t, "piece", new Vector3(0, 0.5f, 0), 0.5f, kinematic: true);
        t.Step(3);
        Assert.False(piece.activeSelf);
        Assert.Equal(1, takers.Sum(k => k.Taken.Count));
    }

    [Fact]
    public void A_trigger_reports_enter_once_stay_every_step_and_exit_once()
    {
        var (t, _, zoneLog, car, carLog) = TriggerScene();
        using var _t = t;
        car.AddComponent<Mover>().Velocity = new Vector3(0, 0, 2);
        // 250 steps of 0.04 carry the car from z = 0 to 10, well past z = 6.5 where the overlap
        // ends.
        t.Step(250);
        Assert.Equal(1, zoneLog.Count("enter car"));
        Assert.Equal(1, zoneLog.Count("exit car"));
        Assert.Equal(1, carLog.Count("enter zone"));
        Assert.Equal(1, carLog.Count("exit zone"));
        // Overlap while |z - 5| < 1.5 at 2 units/s: 1.5 s, 75 steps, of which the first is the enter.
        Assert.InRange(zoneLog.Count("stay car"), 72, 76);
        int enter = zoneLog.Events.IndexOf("enter car"), exit = zoneLog.Events.IndexOf("exit car");
        // Keeps just the events strictly between the enter and the exit, so a second enter or a
        // stray event there fails the test.
        Assert.All(zoneLog.Events.Take(exit).Skip(enter + 1), e => Assert.Equal("stay car", e));
    }

    [Theory]
    [InlineData("isTrigger")]
    [InlineData("enabled")]
    [InlineData("deactivate")]
    public void Ending_a_trigger_mid_overlap_sends_an_exit_and_restoring_it_an_enter(string how)
    {
        var (t, zone, zoneLog, car, carLog) = TriggerScene();
        using var _t = t;
        // Jumps straight to the zone's centre, so the overlap holds until the zone itself is
        // changed.
        car.transform.position = new Vector3(0, 0.5f, 5);
        t.Step(5);
        Assert.Equal(1, carLog.Count("enter zone"));
        var zc = zone.GetComponent<BoxCollider>()!;
        Action off = how switch
        {
            "isTrigger" => () => zc.isTrigger = false,
            "enabled" => () => zc.enabled = false,
            _ => () => zone.SetActive(false),
        };
        Action on = how switch
        {
            "isTrigger" => () => zc.isTrigger = true,
            "enabled" => () => zc.enabled = true,
            _ => () => zone.SetActive(true),
        };
        off();
        t.Step(5);
        Assert.Equal(1, carLog.Count("exit zone"));
        // Snapshot taken after the exit: the count must stay frozen while the trigger is off and
        // grow again once it is restored.
        int stays = carLog.Count("stay zone");
        t.Step(5);
        Assert.Equal(stays, carLog.Count("stay zone"));
        on();
        t.Step(3);
        Assert.Equal(2, carLog.Count("enter zone"));
        Assert.True(carLog.Count("stay zone") > stays);
        // When the whole zone is deactivated its listener goes down with it, so that case is
        // judged from the car's side alone.
        if (how != "deactivate") Assert.Equal(2, zoneLog.Count("enter car"));
    }

    [Fact]
    public void Two_static_colliders_never_report()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var a = t.Create("a");
        a.AddComponent<BoxCollider>().isTrigger = true;
        var log = a.AddComponent<TriggerLog>();
        var b = t.Create("b");
        // Neither object has a RigidBody and both stay where Create puts them, so a trigger and a
        // solid share one place. Overlap alone must not raise events between statics.
        b.AddComponent<BoxCollider>();
        t.Step(10);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void A_kinematic_box_moved_by_position_pushes_a_dynamic_box_across_the_ground()
    {
        // Frames here are shorter than the 0.02 step, so frames and physics steps do not line up
        // one to one, and the checks below must hold on frames without a step too.
        using var t = new TestWorld(frameTime: 1.0 / 60);
        Ground(t);
        var crate = Box(t, "crate", new Vector3(0, 0.3f, 2), 0.6f, kinematic: false);
        var pusher = Box(t, "pusher", new Vector3(0, 0.5f, 0), 1f, kinematic: true);
        pusher.transform.localScale = new Vector3(1.5f, 1, 0.4f);
        pusher.GetComponent<BoxCollider>()!.size = Vector3.One;
        t.Step(30); // let the crate settle
        pusher.AddComponent<Mover>().Velocity = new Vector3(0, 0, 3);
        // Both start beyond any height the crate should have, so the first frame replaces them.
        float maxY = 0, minY = 10;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            maxY = MathF.Max(maxY, crate.transform.position.Y);
            minY = MathF.Min(minY, crate.transform.position.Y);
            // Never inside the blade: its front face is at pusher z + 0.2, the crate's back at z − 0.3.
            Assert.True(crate.transform.position.Z - 0.3f >= pusher.transform.position.Z + 0.2f - 0.05f, $"crate inside the pusher at frame {i}");
        }
        // 120 frames are 2 s, in which the pusher travels about 6 units. Its front face ends near
        // z = 6.2, which puts the crate's centre near 6.5.
        Assert.True(crate.transform.position.Z > 6f, $"crate only got to {crate.transform.position.Z}");
        // The crate rests at y = 0.3, so the lower bound catches it being pressed into the ground.
        Assert.InRange(minY, 0.2f, 0.4f);
        Assert.True(maxY < 0.9f, $"crate jumped to {maxY}");
    }

    [Fact]
    public void A_body_switched_dynamic_kinematic_dynamic_stays_where_it_was()
    {
        using var t = new TestWorld(frameTime: 0.02);
        Ground(t);
        var crate = Box(t, "crate", new Vector3(1, 0.25f, 1), 0.5f, kinematic: false);
        t.Step(50);
        var rest = crate.transform.position;
        var rb = crate.GetComponent<RigidBody>()!;
        rb.isKinematic = true;
        t.Step(20);
        // Tighter than the check after release: nothing may move a kinematic body, while a dynamic
        // one may settle slightly against the ground.
        Assert.True(Vector3.Distance(rest, crate.transform.position) < 1e-3f);
        rb.isKinematic = false;
        t.Step(20);
        Assert.True(Vector3.Distance(rest, crate.transform.position) < 0.01f, $"{rest} -> {crate.transform.position}");
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_body_placed_and_switched_to_dynamic_in_the_same_frame_starts_where_it_was_placed()
    {
        using var t = new TestWorld(frameTime: 0.02);
        Ground(t);
        var crate = Box(t, "crate", new Vector3(0, 0.25f, 0), 0.5f, kinematic: true);
        t.Step(5);
        crate.transform.position = new Vector3(8, 2, 3);
        // No step runs between the move and the switch, so the new pose must reach the engine body
        // before it turns dynamic. Otherwise the crate would start from its old place, over 8
        // units away.
        crate.GetComponent<RigidBody>()!.isKinematic = false;
        t.Step();
        // The tolerance leaves room for one step of falling.
        Assert.True(Vector3.Distance(new Vector3(8, 2, 3), crate.transform.position) < 0.1f, $"{crate.transform.position}");
    }

    /// <summary>
    /// Force and Acceleration act over one step, Impulse and VelocityChange at once; mass divides
    /// just Force and Impulse. For example, 100 / 2 × 0.02 = 1 for Force and 50 × 0.02 = 1 for
    /// Acceleration.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 100f, 1f)]      // F / m × 0.02
    [InlineData(ForceMode.Impulse, 2f, 1f, 0.5f)]    // F / m
    [InlineData(ForceMode.VelocityChange, 2f, 3f, 3f)]
    [InlineData(ForceMode.Acceleration, 2f, 50f, 1f)]
    public void AddForce_once_gives_the_engine_conventional_velocity(ForceMode mode, float mass, float force, float expected)
    {
        using var t = new TestWorld(frameTime: 0.02);
        var go = Box(t, "item", new Vector3(0, 5, 0), 0.5f, kinematic: false);
        var rb = go.GetComponent<RigidBody>()!;
        rb.useGravity = false;
        rb.mass = mass;
        t.Step();
        rb.AddForce(new Vector3(force, 0, 0), mode);
        // The new velocity must be readable before any step has run.
        Assert.Equal(expected, rb.velocity.X, 4);
        t.Step();
        // Read again after a step to catch a force applied twice, which would give 2 instead of 1
        // in the Force case.
        Assert.Equal(expected, rb.velocity.X, 2);
        Assert.True(go.transform.position.X > 0);
    }

    [Fact]
    public void A_static_trigger_moved_by_a_tween_reports_an_entry_at_its_new_place()
    {
        using var t = new TestWorld(frameTime: 0.02);
        Ground(t);
        var crate = Box(t, "crate", new Vector3(10, 0.25f, 0), 0.5f, kinematic: true);
        var log = crate.AddComponent<TriggerLog>();
        var stack = t.Create("stack");
        var sc = stack.AddComponent<BoxCollider>();
        sc.isTrigger = true;
        t.Step(10);
        // The log also records hits, so this shows that a kinematic crate resting on static ground
        // reports no contact.
        Assert.Empty(log.Events);
        t.World.Tweens.Move(stack.transform, new Vector3(10, 0.25f, 0), 0.5f);
        // The tween takes 0.5 s, or 25 steps, leaving 15 steps at the target in which a repeated
        // enter would show.
        t.Step(40);
        Assert.Equal(1, log.Count("enter stack"));
    }

    [Fact]
    public void Scaling_a_collider_resizes_its_volume()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var crate = Box(t, "crate", new Vector3(2, 0.5f, 0), 0.5f, kinematic: true);
        var log = crate.AddComponent<TriggerLog>();
        var zone = t.Create("zone");
        zone.transform.position = new Vector3(0, 0.5f, 0);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        t.Step(5);
        Assert.Empty(log.Events);
        // The crate's near face is at x = 1.75, out of the zone's reach until the scale grows.
        // Neither the collider's size nor its position is touched, so the scale alone must cause
        // the enter.
        zone.transform.localScale = new Vector3(5, 1, 5);
        t.Step(3);
        Assert.Equal(1, log.Count("enter zone"));
    }

    [Fact]
    public void Contact_begin_between_two_dynamic_bodies_carries_their_relative_speed()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var a = Box(t, "a", new Vector3(-2, 5, 0), 0.5f, kinematic: false);
        var b = Box(t, "b", new Vector3(2, 5, 0), 0.5f, kinematic: false);
        foreach (var go in new[] { a, b }) go.GetComponent<RigidBody>()!.useGravity = false;
        var la = a.AddComponent<TriggerLog>();
        var lb = b.AddComponent<TriggerLog>();
        t.Step();
        a.GetComponent<RigidBody>()!.velocity = new Vector3(3, 0, 0);
        b.GetComponent<RigidBody>()!.velocity = new Vector3(-3, 0, 0);
        // The facing sides are 3.5 apart and close at 6 units/s, so they meet after about 0.58 s,
        // some 30 steps.
        t.Step(60);
        // The speed is 3 − (−3) = 6, so it must be taken before the contact changes the
        // velocities. Comparing the whole list also proves a single hit per side.
        Assert.Equal(["hit b 6.0"], la.Events);
        Assert.Equal(["hit a 6.0"], lb.Events);
    }

    [Fact]
    public void Trigger_messages_reach_the_body_object_of_a_child_collider()
    {
        var (t, _, zoneLog, car, carLog) = TriggerScene();
        using var _t = t;
        // With the car's own collider off, the blade is the sole source of events.
        car.GetComponent<BoxCollider>()!.enabled = false;
        var blade = t.Create("blade", car.transform);
        blade.tag = "Spade";
        blade.transform.localPosition = new Vector3(0, 0, 1);
        blade.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.5f, 0.3f);
        car.AddComponent<Mover>().Velocity = new Vector3(0, 0, 2);
        t.Step(100);
        // The zone hears the name of the collider's own object, the blade, while the car hears the
        // zone through its body.
        Assert.Equal(1, zoneLog.Count("enter blade"));
        Assert.Equal(1, carLog.Count("enter zone"));
    }

    private static float[] Simulate()
    {
        using var t = new TestWorld(frameTime: 0.02, seed: 5);
        Ground(t);
        var bodies = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            // Integer division stacks the boxes in layers of seven: i = 9 gives column 2, layer 1,
            // so x = −0.6, y = 1.3, z = 0. The tumbling heap makes many contacts, where any
            // difference in solving order would grow.
            var pos = new Vector3((i % 7) * 0.7f - 2f, 0.5f + (i / 7) * 0.8f, (i % 3) * 0.6f);
            var go = Box(t, "b" + i, pos, 0.5f, kinematic: false);
            go.transform.eulerAngles = new Vector3(i * 7, i * 13, i * 3);
            bodies.Add(go);
        }
        var pusher = Box(t, "pusher", new Vector3(0, 0.5f, -4), 1.5f, kinematic: true);
        pusher.AddComponent<Mover>().Velocity = new Vector3(0.2f, 0, 2.5f);
        t.Step(1000);
        return bodies.SelectMany(b => new[] { b.transform.position.X, b.transform.position.Y, b.transform.position.Z, b.transform.rotation.W }).ToArray();
    }

    [Fact]
    public void The_same_world_and_input_give_bit_identical_positions_after_1000_steps()
    {
        var first = Simulate();
        var second = Simulate();
        // Compares bit patterns because float equality would accept 0 and −0 as the same.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
        // Two runs that broke down into the same NaN would pass the comparison above, so
        // finiteness is checked separately.
        Assert.All(first, f => Assert.True(float.IsFinite(f)));
    }
}
