/*
 * Compares the closed-form overlap test with the engine's own on random pairs of trigger
 * colliders. Each pair gets a fresh world: Make builds both colliders, their roots are placed and
 * turned, one step runs, and then PlainOverlap.Test and PhysicsWorld.EngineOverlap judge the same
 * two shapes. A negative closed-form answer means undecided and is passed over; any other must
 * equal the engine's. One seeded generator feeds all the draws, so adding, removing or reordering
 * a draw changes every pair after it.
 */
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>
/// The closed-form sphere and box test answers a trigger overlap only where it is sure, and then
/// always as the engine's own test does.
/// </summary>
public class PlainOverlapTests
{
    public enum Shape { Sphere, Box, Capsule }

    /// <summary>
    /// The scale applies to spheres and boxes; a capsule keeps the size it is created with.
    /// </summary>
    private static Collider Make(TestWorld t, Shape shape, Random rng, float scale, bool onBody)
    {
        var go = t.Create(shape.ToString());
        Transform at = go.transform;
        if (onBody)
        {
            // A compound part: the volume sits off its body's centre, turned on it.
            var rb = go.AddComponent<RigidBody>();
            rb.isKinematic = true;
            var part = t.Create("part", go.transform);
            part.transform.localPosition = Rand(rng, 0.5f * scale);
            part.transform.localRotation = Turn(rng);
            at = part.transform;
        }
        Collider c = shape switch
        {
            Shape.Sphere => at.gameObject.AddComponent<SphereCollider>(),
            Shape.Box => at.gameObject.AddComponent<BoxCollider>(),
            _ => at.gameObject.AddComponent<CapsuleCollider>(),
        };
        if (c is SphereCollider s) s.radius = scale * (0.2f + (float)rng.NextDouble());
        // Each edge is 0.1 to 2.1 times the scale, drawn on its own, so thin slabs turn up as well
        // as near cubes.
        if (c is BoxCollider b) b.size = scale * new Vector3(0.1f + (float)rng.NextDouble() * 2, 0.1f + (float)rng.NextDouble() * 2, 0.1f + (float)rng.NextDouble() * 2);
        c.isTrigger = true;
        return c;
    }

    private static Vector3 Rand(Random rng, float r) =>
        new((float)(rng.NextDouble() * 2 - 1) * r, (float)(rng.NextDouble() * 2 - 1) * r, (float)(rng.NextDouble() * 2 - 1) * r);

    /// <summary>
    /// Of the four draws, one gives no turn, two a yaw and one a free turn.
    /// </summary>
    private static Quaternion Turn(Random rng) => rng.Next(4) switch
    {
        // Square, yawed only, and anyhow: the cases whose edges run parallel matter most.
        0 => Quaternion.Identity,
        1 or 2 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rng.NextDouble() * Math.Tau)),
        _ => Quaternion.Normalize(new Quaternion(Rand(rng, 1), (float)rng.NextDouble() * 2 - 1)),
    };

    [Theory]
    [InlineData(Shape.Sphere, Shape.Sphere, 1f)]
    [InlineData(Shape.Sphere, Shape.Box, 1f)]
    [InlineData(Shape.Box, Shape.Sphere, 1f)]
    [InlineData(Shape.Box, Shape.Box, 1f)]
    [InlineData(Shape.Box, Shape.Box, 40f)]
    [InlineData(Shape.Sphere, Shape.Box, 40f)]
    [InlineData(Shape.Capsule, Shape.Box, 1f)]
    public void A_sure_answer_is_the_engines_answer(Shape first, Shape second, float scale)
    {
        var rng = new Random(17);
        int sure = 0, agreed = 0, overlaps = 0;
        const int Pairs = 1500;
        for (int i = 0; i < Pairs; i++)
        {
            using var t = new TestWorld(frameTime: 0.02);
            var a = Make(t, first, rng, scale, onBody: rng.Next(2) == 0);
            var b = Make(t, second, rng, 1f, onBody: rng.Next(2) == 0);
            a.transform.root.position = Rand(rng, 2f);
            a.transform.root.rotation = Turn(rng);
            // At scale 40 the second shape is lifted by 36, towards the surface of the large one:
            // a box of that scale has a half height of 2 to 42. Left near the centre, nearly all
            // pairs would overlap.
            b.transform.root.position = Rand(rng, 2f) + (scale > 1 ? new Vector3(0, scale * 0.9f, 0) : Vector3.Zero);
            b.transform.root.rotation = Turn(rng);
            t.Step(1);
            var sa = (PhysicsWorld.OwnedShape)a.Shape!;
            var sb = (PhysicsWorld.OwnedShape)b.Shape!;
            bool engine = PhysicsWorld.EngineOverlap(a, b);
            overlaps += engine ? 1 : 0;
            int quick = PlainOverlap.Test(sa, sb);
            // An undecided pair has already counted in overlaps, but not in sure.
            if (quick < 0) continue;
            sure++;
            Assert.True((quick == 1) == engine, $"pair {i}: closed form says {quick}, engine {engine}");
            agreed++;
        }
        if (first == Shape.Capsule)
        {
            Assert.Equal(0, sure);
            return;
        }
        // Most pairs are decided without the engine, and both answers turn up.
        Assert.True(sure > Pairs * 0.8, $"only {sure} of {Pairs} decided");
        // With 1500 pairs this asks for 150 to 1350 overlaps, so a one-sided set of pairs cannot
        // pass.
        Assert.InRange(overlaps, Pairs / 10, Pairs * 9 / 10);
        Assert.Equal(sure, agreed);
    }
}
