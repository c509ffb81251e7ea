/*
 * Exercises scrolling water and bending plants, first in a bare TestWorld put together by hand,
 * then in the whole game through GameHarness. The nested Scene holds one prop on its joint and one
 * kinematic blade; a test places the blade, steps frames, and reads isFlattened, IsDriving and
 * AngleToStart to tell whether the prop is being driven down, turning back or upright. The worlds
 * advance only when stepped, so the expected angles and offsets follow from frame counts.
 */
using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Game;

public class PropsTests
{
    [Fact]
    public void Water_scrolls_its_own_material_by_rate_times_frame_time_times_speed()
    {
        // A frame is at most 0.1 s long; a time scale of 5 makes it 0.5 s of game time.
        using var t = new TestWorld(frameTime: 0.1);
        t.World.Clock.timeScale = 5f;
        var go = t.Create("Water");
        var shared = new Material("water", Color.White) { texture = "water" }.Frozen();
        go.AddComponent<MeshRenderer>().sharedMaterial = shared;
        var water = go.AddComponent<WaterController>();
        // One frame shifts the texture by 0.1 × 0.5 s × 2 = 0.1, so the first step gives 0.1 and
        // three more give 0.4.
        water._offset = new Vector2(0.1f, 0f);
        water.speed = 2f;
        t.Step();
        Assert.Equal(0.1f, water._mat!.mainTextureOffset.X, 5);
        Assert.Equal(0f, water._mat.mainTextureOffset.Y);
        // The scroll has to land on an instance: moving the shared material would move every
        // surface that uses it.
        Assert.True(water._mat.isInstance);
        Assert.Equal(Vector2.Zero, shared.mainTextureOffset);
        t.Step(3);
        Assert.Equal(0.4f, water._mat.mainTextureOffset.X, 5);
    }

    /// <summary>A prop on its joint and a blade that moves through it, as the vehicle's does, one physics step a frame.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld T = new(frameTime: 0.02);
        public readonly FlexibleReturn Prop;
        public readonly ConfigurableJoint Joint;
        public readonly GameObject Blade;

        /// <summary>
        /// The callback runs once the prop exists but before the first frame, so a test's values
        /// are in place when stepping starts.
        /// </summary>
        public Scene(Action<FlexibleReturn>? setup = null)
        {
            var plant = T.Create("Plant");
            var c = plant.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.center = new Vector3(0, 0.5f, 0);
            Joint = plant.AddComponent<ConfigurableJoint>();
            Joint.driveTime = 0.25f;
            Prop = plant.AddComponent<FlexibleReturn>();
            setup?.Invoke(Prop);
            Blade = T.Create("Blade");
            Blade.tag = "Spade";
            Blade.transform.position = new Vector3(0, 0.3f, -3);
            Blade.AddComponent<RigidBody>().isKinematic = true;
            Blade.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 0.25f);
            T.Step();
        }

        /// <summary>Sweeps the blade past the prop and out the other side.</summary>
        public void Sweep()
        {
            // Steps of 0.1 are shorter than the blade's depth of 0.25, so successive positions
            // overlap and the blade cannot skip over the prop. A pass takes about 60 frames, or
            // 1.2 s.
            for (float z = -3; z <= 3; z += 0.1f)
            {
                Blade.transform.position = new Vector3(0, 0.3f, z);
                T.Step();
            }
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void A_prop_without_scene_values_bends_90_degrees_under_the_blade_and_returns_at_2_times_frame_time()
    {
        using var s = new Scene();
        Assert.Equal(90f, s.Prop.flattenAngle);
        Assert.Equal(2f, s.Prop.returnSpeed);
        // Stopping on the frame of contact lets the 13 frames below be counted from the start of
        // the drive.
        for (float z = -3; !s.Prop.isFlattened && z < 3; z += 0.1f)
        {
            s.Blade.transform.position = new Vector3(0, 0.3f, z);
            s.T.Step();
        }
        Assert.True(s.Prop.isFlattened);
        s.Blade.transform.position = new Vector3(0, 0.3f, 6);
        // 13 × 0.02 s = 0.26 s, just past the joint's drive time of 0.25 s.
        s.T.Step(13);
        Assert.False(s.Joint.IsDriving);
        float bent = s.Prop.AngleToStart();
        // One frame of return would leave 90 × 0.96 = 86.4 degrees, which still passes; two would
        // leave about 83 and fail.
        Assert.InRange(bent, 85f, 90.5f);

        // Each frame now turns it back by the share 2 × frame time of what is left.
        var before = s.Prop.transform.localRotation;
        s.T.Step();
        var expected = Quaternion.Slerp(before, s.Prop.originalRotation, 2f * 0.02f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree of error, while one frame turns the prop by roughly 3.5.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, s.Prop.transform.localRotation)) > 0.99999f);

        Assert.True(s.T.Host.RunUntil(() => !s.Prop.isFlattened, 600));
        Assert.True(s.Prop.AngleToStart() < 0.1f);
    }

    [Fact]
    public void A_hit_while_the_prop_returns_does_nothing_and_one_after_it_stood_up_bends_it_again()
    {
        using var s = new Scene(p => p.flattenAngle = 60f);
        s.Sweep();
        Assert.True(s.Prop.isFlattened);
        // Twenty frames are 0.4 s, longer than the drive, so the angle noted next belongs to a
        // prop already on its way up.
        s.T.Step(20);
        Assert.True(s.Prop.isFlattened);
        float returning = s.Prop.AngleToStart();
        s.Sweep();
        // The blade went through again: no new drive, the prop kept on its way up.
        Assert.False(s.Joint.IsDriving);
        Assert.True(s.Prop.AngleToStart() < returning);

        Assert.True(s.T.Host.RunUntil(() => !s.Prop.isFlattened, 600));
        s.Blade.transform.position = new Vector3(0, 0.3f, -3);
        s.T.Step(2);
        s.Sweep();
        Assert.True(s.Prop.isFlattened);
    }

    [Fact]
    public void An_upright_prop_is_not_called_each_frame_and_a_bent_one_is_until_it_stands_again()
    {
        using var s = new Scene();
        var updates = s.T.World.Lifecycle.Updates;
        Assert.Equal(1, updates.Asleep);
        s.Sweep();
        Assert.True(s.Prop.isFlattened);
        Assert.Equal(0, updates.Asleep);
        Assert.True(s.T.Host.RunUntil(() => !s.Prop.isFlattened, 600));
        // RunUntil stops once the flag clears; the count is read after one further frame.
        s.T.Step();
        Assert.Equal(1, updates.Asleep);
        Assert.True(s.Prop.AngleToStart() < 0.1f);
    }

    [Fact]
    public void Only_the_blade_bends_a_prop()
    {
        using var s = new Scene();
        // Path and collider stay the same, so the tag alone decides the result.
        s.Blade.tag = "Scrap";
        s.Sweep();
        Assert.False(s.Prop.isFlattened);
        Assert.Equal(0f, s.Prop.AngleToStart());
    }
}

/// <summary>
/// Sharing a collection keeps xUnit from running these classes in parallel, which matters because
/// PlayerController.instance is static.
/// </summary>
[Collection("Game")]
public class PropsInPlayTests
{
    [Fact]
    public void A_flower_by_the_fence_bends_flat_under_the_vehicles_blade_and_swings_back_upright()
    {
        using var g = new GameHarness();
        g.Step(5);
        var flowers = g.World.FindAll<FlexibleReturn>().Where(p => p.name == "flower").ToList();
        Assert.NotEmpty(flowers);
        var flower = flowers.OrderBy(f => Vector3.Distance(f.transform.position, new Vector3(-3, 0, -14.2f))).First();
        var pc = PlayerController.instance!;
        // The vehicle faces +z with its blade ahead: start behind the flower and drive through it.
        var at = flower.transform.position;
        pc.transform.position = new Vector3(at.X, 0, at.Z - 3.5f);
        g.Step(2);
        Assert.False(flower.isFlattened);
        // At most 60 × 0.06 = 3.6 units, enough to carry the vehicle's own origin past the flower
        // 3.5 units ahead.
        for (int i = 0; i < 60 && !flower.isFlattened; i++)
        {
            pc.transform.position += new Vector3(0, 0, 0.06f);
            g.Step();
        }
        Assert.True(flower.isFlattened);
        // Takes the blade off the flower so that it can swing back undisturbed.
        pc.transform.position = g.Gm.currentDay!.dayRef!.position;
        g.Seconds(0.4);
        Assert.InRange(flower.AngleToStart(), 45f, 91f);
        g.Seconds(5);
        Assert.False(flower.isFlattened);
        Assert.True(flower.AngleToStart() < 0.1f);
    }

    [Fact]
    public void The_days_hold_water_and_plants_and_every_water_scrolls()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 12));
        g.Step(5);
        var water = g.World.FindAll<WaterController>().ToList();
        Assert.True(water.Count >= 8, $"{water.Count} water surfaces");
        Assert.True(g.World.FindAll<FlexibleReturn>().Count() >= 100);
        // Vector2 is a struct, so this keeps the earlier value for the comparison one second
        // later.
        var first = water[0]._mat!.mainTextureOffset;
        g.Seconds(1);
        Assert.All(water, w => Assert.NotEqual(Vector2.Zero, w._mat!.mainTextureOffset));
        Assert.NotEqual(first, water[0]._mat!.mainTextureOffset);
    }
}
