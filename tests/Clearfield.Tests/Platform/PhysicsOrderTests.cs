using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Platform;

/// <summary>
/// Jitter2 hands out contacts, tree overlaps and query hits in an order of its own (its pair set is
/// hashed with a per-process seed), so the layer puts them in collider-id order before the game sees
/// them. Each fixture scatters many colliders so that any other order would show.
/// </summary>
public class PhysicsOrderTests
{
    private const int Many = 40;

    public enum Source { TriggerEnter, TriggerStay, TriggerExit, Contact, Query }

    /// <summary>Writes the id of the scattered collider of each event into a log shared by both sides.</summary>
    private sealed class Recorder : Component
    {
        public List<int> Log = new();
        public List<string> Kinds = new();
        public bool Scattered;

        private void Note(string kind, Collider other)
        {
            Kinds.Add(kind);
            Log.Add(Scattered ? GetComponent<Collider>()!.ColliderId : other.ColliderId);
        }

        protected override void OnTriggerEnter(Collider other) => Note("enter", other);
        protected override void OnTriggerStay(Collider other) => Note("stay", other);
        protected override void OnTriggerExit(Collider other) => Note("exit", other);
        protected override void OnCollisionEnter(Collision c) => Note("hit", c.collider);
    }

    /// <summary>Places for <see cref="Many"/> colliders, shuffled so that creation order is not spatial order.</summary>
    private static List<Vector3> Scatter(float spread, float y)
    {
        var rnd = new GameRandom(7);
        var cells = new List<Vector3>();
        for (int i = 0; i < Many; i++)
            cells.Add(new Vector3((i % 8 - 3.5f) * spread, y, (i / 8 - 2f) * spread));
        for (int i = cells.Count - 1; i > 0; i--)
        {
            int j = rnd.RangeInclusive(0, i);
            (cells[i], cells[j]) = (cells[j], cells[i]);
        }
        return cells;
    }

    private static Recorder Add(GameObject go, List<int> log, List<string> kinds, bool scattered)
    {
        var r = go.AddComponent<Recorder>();
        r.Log = log;
        r.Kinds = kinds;
        r.Scattered = scattered;
        return r;
    }

    /// <summary>The scattered ids of the events of one kind, in the order the handlers saw them.</summary>
    private static List<int> Observe(Source source)
    {
        using var t = new TestWorld(frameTime: 0.02);
        var log = new List<int>();
        var kinds = new List<string>();
        if (source == Source.Query)
        {
            foreach (var p in Scatter(0.5f, 0))
            {
                var ball = t.Create("ball");
                ball.transform.position = p;
                ball.AddComponent<SphereCollider>().radius = 0.2f;
            }
            t.Step();
            var hits = new List<Collider>();
            PhysicsWorld.Of(t.World).OverlapSphere(Vector3.Zero, 10f, hits);
            return hits.Select(h => h.ColliderId).ToList();
        }
        if (source == Source.Contact)
        {
            var ground = t.Create("ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
            Add(ground, log, kinds, scattered: false);
            foreach (var p in Scatter(2f, 1f))
            {
                var box = t.Create("box");
                box.transform.position = p;
                box.AddComponent<RigidBody>();
                box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
                Add(box, log, kinds, scattered: true);
            }
            // They fall side by side and land in the same step.
            for (int i = 0; i < 100 && log.Count == 0; i++) t.Step();
            return log;
        }
        var car = t.Create("car");
        car.transform.position = new Vector3(50, 0, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        car.AddComponent<BoxCollider>().size = new Vector3(6);
        Add(car, log, kinds, scattered: false);
        foreach (var p in Scatter(0.6f, 0))
        {
            var zone = t.Create("zone");
            zone.transform.position = p;
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(0.4f);
            c.isTrigger = true;
            Add(zone, log, kinds, scattered: true);
        }
        t.Step();
        var wanted = source switch { Source.TriggerEnter => "enter", Source.TriggerStay => "stay", _ => "exit" };
        car.transform.position = Vector3.Zero;
        t.Step();
        if (source == Source.TriggerEnter) return log;
        log.Clear();
        kinds.Clear();
        if (source == Source.TriggerExit) car.transform.position = new Vector3(50, 0, 0);
        t.Step();
        Assert.All(kinds, k => Assert.Equal(wanted, k));
        return log;
    }

    [Theory]
    [InlineData(Source.TriggerEnter)]
    [InlineData(Source.TriggerStay)]
    [InlineData(Source.TriggerExit)]
    [InlineData(Source.Contact)]
    public void Events_of_one_step_reach_both_sides_in_collider_id_order(Source source)
    {
        var ids = Observe(source);
        // Every scattered collider once on each side of its pair, pair after pair.
        Assert.Equal(2 * Many, ids.Count);
        Assert.Equal(Many, ids.Distinct().Count());
        Assert.Equal(ids.Order(), ids);
    }

    [Fact]
    public void An_overlap_query_lists_its_hits_in_collider_id_order()
    {
        var ids = Observe(Source.Query);
        Assert.Equal(Many, ids.Count);
        Assert.Equal(ids.Order(), ids);
    }
}
