using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>
/// Trigger overlaps are kept from step to step and re-tested only when a collider moves or changes;
/// stays go only to components that handle them. None of that may change what a handler hears.
/// </summary>
public class PhysicsPairTests
{
    private sealed class StayLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.name);
    }

    private sealed class EdgeLog : Component
    {
        public List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
    }

    /// <summary>A parked car (kinematic, a blade child collider) inside a zone, neither listening for stays.</summary>
    private static (TestWorld t, GameObject zone, GameObject car, GameObject blade) Parked()
    {
        var t = new TestWorld(frameTime: 0.02);
        var zone = t.Create("zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(4, 2, 4);
        zc.isTrigger = true;
        var car = t.Create("car");
        var rb = car.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        car.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var blade = t.Create("blade", car.transform);
        blade.transform.localPosition = new Vector3(0, 0, 0.6f);
        blade.AddComponent<BoxCollider>().size = new Vector3(1, 0.3f, 0.2f);
        return (t, zone, car, blade);
    }

    public enum Where { Zone, Car, Blade }

    [Theory]
    [InlineData(Where.Zone)]
    [InlineData(Where.Car)]
    [InlineData(Where.Blade)]
    public void A_stay_listener_added_to_a_still_overlap_hears_every_later_step(Where where)
    {
        var (t, zone, car, blade) = Parked();
        using var _ = t;
        t.Step(10);
        var log = (where switch { Where.Zone => zone, Where.Car => car, _ => blade }).AddComponent<StayLog>();
        t.Step(5);
        // The car's object hears its blade's overlaps as well as its own; the blade only its own.
        string[] one = where switch
        {
            Where.Zone => ["stay car", "stay blade"],
            Where.Car => ["stay zone", "stay zone"],
            _ => ["stay zone"],
        };
        Assert.Equal(Enumerable.Repeat(one, 5).SelectMany(x => x), log.Events);
    }

    public enum Change { SwitchedOffAndOn, Resized, MadeSolidAndTriggerAgain }

    [Theory]
    [InlineData(Change.SwitchedOffAndOn, new[] { "exit zone", "enter zone" })]
    [InlineData(Change.Resized, new string[0])]
    [InlineData(Change.MadeSolidAndTriggerAgain, new string[0])]
    public void A_collider_changed_between_two_steps_keeps_or_renews_its_overlap(Change change, string[] heard)
    {
        var (t, zone, car, blade) = Parked();
        using var _ = t;
        blade.SetActive(false);
        var log = car.AddComponent<EdgeLog>();
        t.Step(5);
        Assert.Equal(["enter zone"], log.Events);
        log.Events.Clear();
        var c = car.GetComponent<BoxCollider>()!;
        var zc = zone.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case Change.SwitchedOffAndOn: c.enabled = false; c.enabled = true; break;
            case Change.Resized: c.size = new Vector3(0.6f); break;
            default: zc.isTrigger = false; zc.isTrigger = true; break;
        }
        t.Step(3);
        Assert.Equal(heard, log.Events);
    }

    [Fact]
    public void Every_part_of_a_moving_body_finds_the_zones_its_own_volume_reaches()
    {
        // A long car: its body in the middle, a blade far ahead and a hitch far behind, each reaching
        // zones the others never touch, driven through them in steps shorter than a jump.
        using var t = new TestWorld(frameTime: 0.02);
        var logs = new List<EdgeLog>();
        foreach (var (name, z) in new[] { ("ahead", 14f), ("middle", 10f), ("behind", 6f), ("aside", 40f) })
        {
            var zone = t.Create(name);
            zone.transform.position = new Vector3(0, 0.5f, z);
            var zc = zone.AddComponent<BoxCollider>();
            zc.size = new Vector3(2, 1, 1);
            zc.isTrigger = true;
            logs.Add(zone.AddComponent<EdgeLog>());
        }
        var car = t.Create("car");
        car.transform.position = new Vector3(0, 0.5f, -10);
        var rb = car.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        car.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        foreach (var (name, z) in new[] { ("blade", 4f), ("hitch", -4f) })
        {
            var part = t.Create(name, car.transform);
            part.transform.localPosition = new Vector3(0, 0, z);
            part.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        }
        for (int i = 0; i < 60; i++)
        {
            car.transform.position += new Vector3(0, 0, 0.5f);
            t.Step();
        }
        string[] all = ["enter blade", "exit blade", "enter car", "exit car", "enter hitch", "exit hitch"];
        Assert.Equal(all, logs[0].Events);
        Assert.Equal(all, logs[1].Events);
        Assert.Equal(all, logs[2].Events);
        Assert.Empty(logs[3].Events);
    }

    /// <summary>Sets a piece on its mark in a component's Start, as the game's set-up does, far from where it was made.</summary>
    private sealed class PutOnMark : Component
    {
        public Vector3 Mark;
        protected override void Start() => transform.position = Mark;
    }

    [Fact]
    public void A_piece_set_far_from_where_it_was_made_before_the_first_step_is_there_for_that_step_and_enters_once()
    {
        // Frames of 0.01 s: the first frame runs no step, as the game's first frame after a load.
        using var t = new TestWorld(frameTime: 0.01);
        var zone = t.Create("zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(3, 1, 3);
        zc.isTrigger = true;
        var log = zone.AddComponent<EdgeLog>();
        var piece = t.Create("piece");
        piece.transform.position = new Vector3(0, 6, 40);
        var rb = piece.AddComponent<RigidBody>();
        rb.isKinematic = true;
        piece.AddComponent<BoxCollider>().size = new Vector3(0.3f);
        piece.AddComponent<PutOnMark>().Mark = new Vector3(0.5f, 0.2f, 0.5f);
        t.Step();
        Assert.Empty(log.Events);
        Assert.Equal(new Vector3(0.5f, 0.2f, 0.5f), PhysicsWorld.ToV(rb.Body!.Position));
        t.Step(6);
        Assert.Equal(["enter piece"], log.Events);
    }

    [Fact]
    public void Pieces_lying_still_in_trigger_zones_allocate_nothing_per_step()
    {
        using var t = new TestWorld(frameTime: 0.02);
        for (int z = 0; z < 5; z++)
        {
            var zone = t.Create("zone");
            zone.transform.position = new Vector3(z * 5, 0.5f, 0);
            var zc = zone.AddComponent<BoxCollider>();
            zc.size = new Vector3(3, 1, 3);
            zc.isTrigger = true;
            zone.AddComponent<EdgeLog>();
            for (int k = 0; k < 20; k++)
            {
                var piece = t.Create("piece");
                piece.transform.position = new Vector3(z * 5 + (k % 5) * 0.5f - 1, 0.5f, (k / 5) * 0.5f - 1);
                piece.AddComponent<RigidBody>().isKinematic = true;
                piece.AddComponent<BoxCollider>().size = new Vector3(0.3f);
                piece.AddComponent<EdgeLog>();
            }
        }
        var physics = PhysicsWorld.Of(t.World);
        t.Step(100);
        Assert.Equal(100, physics.TriggerPairCount);
        // The runtime itself may allocate once at any moment (a method tiering up, a type loading), and
        // on a busy machine that moment is not ours to choose; an allocation per step shows in every window.
        long fewest = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) physics.Step(0.02f);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
