using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>Handlers that change the world while an event goes round must not change who hears it.</summary>
public class PhysicsDispatchTests
{
    private sealed class Log : Component
    {
        public readonly List<string> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
        protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.name);
        protected override void OnCollisionEnter(Collision c) => Events.Add("hit " + c.gameObject.name);
    }

    /// <summary>Steps the physics once from inside its first contact, so other deliveries run within this one.</summary>
    private sealed class Stepper : Component
    {
        public int Steps;
        protected override void OnCollisionEnter(Collision c)
        {
            if (Steps++ == 0) PhysicsWorld.Of(World).Step(0.02f);
        }
    }

    /// <summary>On entering, adds a listener to its object and destroys the object named <see cref="Victim"/>.</summary>
    private sealed class Meddler : Component
    {
        public GameObject? Victim;
        public Log? Added;
        protected override void OnTriggerEnter(Collider other)
        {
            Added ??= gameObject.AddComponent<Log>();
            if (Victim != null) World.Destroy(Victim);
        }
    }

    private static GameObject Ground(TestWorld t)
    {
        var g = t.Create("ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        return g;
    }

    [Fact]
    public void A_handler_that_steps_the_world_again_leaves_the_delivery_it_is_in_whole()
    {
        using var t = new TestWorld(frameTime: 0.02);
        Ground(t);
        // A car parked in a zone, with more listeners than the dispatcher's first buffer holds: every
        // step hands a stay to each of them.
        var zone = t.Create("zone");
        zone.transform.position = new Vector3(10, 0.5f, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2);
        zc.isTrigger = true;
        var car = t.Create("car");
        car.transform.position = new Vector3(10, 0.5f, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.isKinematic = true;
        car.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var carLogs = Enumerable.Range(0, 50).Select(_ => car.AddComponent<Log>()).ToList();

        var box = t.Create("box");
        box.transform.position = new Vector3(0, 1, 0);
        box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        var stepper = box.AddComponent<Stepper>();
        var after = box.AddComponent<Log>();
        for (int i = 0; i < 100 && stepper.Steps == 0; i++) t.Step();

        Assert.Equal(1, stepper.Steps);
        Assert.Equal(["hit ground"], after.Events);
        int steps = (int)t.World.Clock.fixedStepCount;
        Assert.All(carLogs, l => Assert.Equal(steps + 1, l.Events.Count));
    }

    [Fact]
    public void A_listener_added_by_a_handler_hears_from_the_next_event_and_a_destroyed_one_hears_nothing()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var zone = t.Create("zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2);
        zc.isTrigger = true;
        var car = t.Create("car");
        car.transform.position = new Vector3(10, 0, 0);
        car.AddComponent<RigidBody>().isKinematic = true;
        car.AddComponent<BoxCollider>();
        var meddler = car.AddComponent<Meddler>();
        // A child collider's events also reach its body's object: destroying the child mid-delivery
        // must silence the child's own later listeners.
        var blade = t.Create("blade", car.transform);
        blade.AddComponent<BoxCollider>();
        var bladeMeddler = blade.AddComponent<Meddler>();
        bladeMeddler.Victim = blade;
        var bladeLog = blade.AddComponent<Log>();
        t.Step();
        car.transform.position = Vector3.Zero;
        t.Step();
        Assert.NotNull(meddler.Added);
        // Added during the car's enter, after the gathering: it first hears the blade's enter.
        Assert.Equal("enter zone", meddler.Added!.Events[0]);
        Assert.Empty(bladeLog.Events);
        t.Step();
        Assert.Contains("stay zone", meddler.Added.Events);
    }

    [Fact]
    public void A_stay_listener_added_to_a_collider_s_object_or_its_body_s_hears_the_pairs_already_standing()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var zone = t.Create("zone");
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(4);
        zc.isTrigger = true;
        var car = t.Create("car");
        car.AddComponent<RigidBody>().isKinematic = true;
        var blade = t.Create("blade", car.transform);
        blade.AddComponent<BoxCollider>();
        // Standing in the zone with nobody listening for stays.
        t.Step(3);
        var onBlade = blade.AddComponent<Log>();
        t.Step();
        Assert.Contains("stay zone", onBlade.Events);
        var onCar = car.AddComponent<Log>();
        onBlade.Events.Clear();
        t.Step();
        Assert.Contains("stay zone", onBlade.Events);
        Assert.Contains("stay zone", onCar.Events);
        Assert.Equal(onBlade.Events.Count, onCar.Events.Count);
    }
}
