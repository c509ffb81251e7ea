using System.Numerics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Platform.Physics;

/// <summary>
/// Runs a throwaway scene through the physics once per process, before the first real world gets its
/// physics: a box landing on the ground, a kinematic car crossing a trigger and bumping the box, a
/// query. The engine's generic code over its own value types cannot be compiled ahead of time, so
/// without this the game's first step and first contact each stall a frame while the JIT works.
/// Nothing is shared with the real world but the engine's running shape ids, whose order it keeps.
/// A host may start it early on a thread of its own (<see cref="Begin"/>); the first real world then
/// waits for it to end, so the ids are taken in the same order either way.
/// </summary>
public static class PhysicsWarmUp
{
    private static readonly object Gate = new();
    private static bool _done;

    // More than the sort's small-list limit (16).
    private const int Row = 20;

    /// <summary>
    /// Starts the warm-up on a background thread, for a host with time to spare before its first world
    /// (a window opening). A warm-up that fails there only leaves the first steps cold.
    /// </summary>
    public static void Begin()
    {
        var thread = new Thread(() =>
        {
            try { Once(); }
            catch (Exception) { }
        })
        { IsBackground = true, Name = "physics warm-up" };
        thread.Start();
    }

    internal static void Once()
    {
        // Held for the whole run: a world made meanwhile waits here for the engine's ids to be taken.
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            Run();
        }
    }

    private static void Run()
    {
        using var world = new Scene.World(new MemoryKeyValueStore(), new GameServices(0), "physics warm-up");
        var physics = PhysicsWorld.Of(world);
        var ground = world.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var zone = world.CreateObject("zone");
        zone.transform.position = new Vector3(0, 0.5f, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2, 1, 2);
        zc.isTrigger = true;
        zone.AddComponent<Listener>();
        var box = world.CreateObject("box");
        box.transform.position = new Vector3(0, 0.6f, 0);
        var rb = box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        box.AddComponent<Listener>();
        var car = world.CreateObject("car");
        car.transform.position = new Vector3(-3, 0.4f, 0);
        var carBody = car.AddComponent<RigidBody>();
        carBody.isKinematic = true;
        car.AddComponent<BoxCollider>().size = new Vector3(1, 0.8f, 0.5f);
        var blade = world.CreateObject("blade", car.transform);
        blade.transform.localPosition = new Vector3(0.6f, 0, 0);
        blade.AddComponent<SphereCollider>().radius = 0.3f;
        car.AddComponent<Listener>();
        // A row that lands in one step: many contacts begin together, and both the engine and the
        // event order sort them, through the sort paths a small list never takes.
        for (int i = 0; i < Row; i++)
        {
            var piece = world.CreateObject("row");
            piece.transform.position = new Vector3(-7 + i * 0.7f, 0.3f, 2f);
            piece.AddComponent<RigidBody>();
            piece.AddComponent<BoxCollider>().size = new Vector3(0.5f);
            piece.AddComponent<Listener>();
        }
        var hits = new List<Collider>();
        for (int i = 0; i < 40; i++)
        {
            car.transform.position += new Vector3(0.15f, 0, 0);
            if (i == 20) rb.isKinematic = true;
            if (i == 25) rb.isKinematic = false;
            physics.Step(Timing.GameClock.FixedDeltaTime);
            physics.OverlapSphere(car.transform.position, 1f, hits);
            hits.Clear();
        }
        zone.SetActive(false);
        physics.Step(Timing.GameClock.FixedDeltaTime);
    }

    private sealed class Listener : Component
    {
        protected override void OnTriggerEnter(Collider other) { }
        protected override void OnTriggerStay(Collider other) { }
        protected override void OnTriggerExit(Collider other) { }
        protected override void OnCollisionEnter(Collision collision) { }
    }
}
