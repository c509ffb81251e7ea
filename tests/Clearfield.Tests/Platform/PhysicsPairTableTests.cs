using System.Globalization;
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>
/// The engine's table of candidate contact pairs is kept near the size its pairs need: a step no
/// longer walks sixteen thousand empty slots, and a crowd that needs more still gets it.
/// </summary>
public class PhysicsPairTableTests
{
    private sealed class Log : Component
    {
        public List<string>? Into;
        protected override void OnTriggerEnter(Collider other) => Into!.Add(name + " enter " + other.name);
        protected override void OnTriggerExit(Collider other) => Into!.Add(name + " exit " + other.name);
        protected override void OnCollisionEnter(Collision c) =>
            Into!.Add(name + " hit " + c.gameObject.name + " " + c.relativeVelocity.Length().ToString("R", CultureInfo.InvariantCulture));
    }

    /// <summary>A ground, a trigger zone and a crowd of boxes dropped in a heap that spills through the zone.</summary>
    private static (TestWorld t, PhysicsWorld physics, List<GameObject> boxes, List<string> log) Heap(int count, bool trim)
    {
        var t = new TestWorld(frameTime: 0.02);
        var physics = PhysicsWorld.Of(t.World);
        physics.TrimPairTable = trim;
        var log = new List<string>();
        var ground = t.Create("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var zone = t.Create("zone");
        zone.transform.position = new Vector3(3, 0.5f, 0);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(2, 1, 8);
        zc.isTrigger = true;
        zone.AddComponent<Log>().Into = log;
        var boxes = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var box = t.Create("box" + i);
            // Close enough that each box's engine box overlaps its neighbours': hundreds of candidate pairs.
            box.transform.position = new Vector3(i % 10 * 0.45f, 0.3f + i / 100 * 0.45f, i / 10 % 10 * 0.45f);
            box.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, 0, 0);
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>().size = new Vector3(0.4f);
            box.AddComponent<Log>().Into = log;
            boxes.Add(box);
        }
        return (t, physics, boxes, log);
    }

    private static string Poses(List<GameObject> boxes) => string.Join("\n", boxes.Select(b =>
        $"{b.transform.position.X:R} {b.transform.position.Y:R} {b.transform.position.Z:R} {b.transform.rotation.W:R}"));

    [Fact]
    public void A_small_world_walks_a_small_table()
    {
        var (t, physics, _, _) = Heap(8, trim: true);
        using var _t = t;
        Assert.True(physics.PairTableTrimWorks);
        t.Step(5);
        Assert.True(physics.Engine.DynamicTree.HashSetInfo.TotalSize <= PairTableTrim.MinimumSlots);
    }

    [Fact]
    public void A_crowd_grows_the_table_and_gives_it_back_when_it_is_gone()
    {
        var (t, physics, boxes, _) = Heap(300, trim: true);
        using var _t = t;
        t.Step(3);
        var (slots, count) = physics.Engine.DynamicTree.HashSetInfo;
        Assert.True(count > PairTableTrim.MinimumSlots / 2, $"only {count} pairs");
        Assert.True(slots >= 2 * count);
        foreach (var b in boxes.Skip(4)) t.World.Destroy(b);
        // The engine drops stale pairs a little at a time, all of them within 128 steps.
        t.Step(200);
        Assert.True(physics.Engine.DynamicTree.HashSetInfo.TotalSize <= PairTableTrim.MinimumSlots);
    }

    [Fact]
    public void A_trimmed_table_plays_the_same_heap_bit_for_bit()
    {
        string Play(bool trim)
        {
            var (t, _, boxes, log) = Heap(300, trim);
            using var _t = t;
            t.Step(150);
            foreach (var b in boxes.Skip(50).Take(200)) t.World.Destroy(b);
            t.Step(100);
            return Poses(boxes.Take(50).ToList()) + "\n" + string.Join("\n", log);
        }
        var whole = Play(trim: false);
        Assert.Contains("zone enter", whole);
        Assert.Contains(" hit ", whole);
        Assert.Equal(whole, Play(trim: true));
    }

    [Fact]
    public void Trigger_pairs_stay_out_of_the_table_and_a_volume_that_changes_kind_is_sorted_again()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var physics = PhysicsWorld.Of(t.World);
        var log = new List<string>();
        var ground = t.Create("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var zone = t.Create("zone");
        zone.transform.position = new Vector3(0, 1.5f, 0);
        // Made a trigger before it enters the world: it never has a solid pair.
        zone.SetActive(false);
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(30, 3, 30);
        zc.isTrigger = true;
        zone.AddComponent<Log>().Into = log;
        zone.SetActive(true);
        const int N = 6;
        for (int i = 0; i < N; i++)
        {
            // Far apart: each box has the ground and the zone beside it, and nothing else.
            var box = t.Create("box" + i);
            box.transform.position = new Vector3(i * 3f - 8, 0.2f, 0);
            box.AddComponent<RigidBody>();
            box.AddComponent<BoxCollider>().size = new Vector3(0.4f);
        }
        t.Step(5);
        Assert.Equal(N, log.Count(e => e.StartsWith("zone enter")));
        Assert.Equal(N, physics.Engine.DynamicTree.HashSetInfo.Count);

        // Made solid, it pairs with every box and with the ground.
        zc.isTrigger = false;
        t.Step(1);
        Assert.Equal(2 * N + 1, physics.Engine.DynamicTree.HashSetInfo.Count);
    }
}
