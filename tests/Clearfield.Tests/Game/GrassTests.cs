/*
 * Checks the life of grass tufts: planting by creators, growth blade by blade, saving and
 * replanting, and removal by resting scrap, by tagged objects or by a reset. Most tests begin with
 * Start, which silences the vehicle's creators and runs past the game's start delay, so that the
 * field holds just what was saved or what the test plants. Tufts in the field are children of the
 * grass manager's transform, which makes its child count the measure used throughout. The helpers
 * read static instances, so a harness must exist before they are called.
 */
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

[Collection("Game")]
public class GrassTests
{
    /// <summary>The game past its start delay (the saved grass replanted), with the vehicle's creator off unless asked for.</summary>
    private static GameHarness Start(Action<MemoryKeyValueStore>? seed = null, bool vehicleCreator = false)
    {
        var g = new GameHarness(seed);
        // The creators go off before any time passes; otherwise the vehicle would plant tufts of
        // its own during the 0.55 s and upset the counts.
        if (!vehicleCreator) Creators().ForEach(c => c.SetActive(false));
        g.Seconds(0.55);
        return g;
    }

    private static List<GameObject> Creators() => PlayerController.instance!.GetComponent<BodyController>()!.GrassCreators.ToList();

    /// <summary>
    /// Looked up on each use, so it follows the manager of the current world when a test builds a
    /// second one.
    /// </summary>
    private static Transform Tufts => GrassManager.instance!.transform;

    /// <summary>
    /// Plants through the pool, then takes the last child as the new tuft. This relies on a spawned
    /// tuft being appended at the end of the manager's children.
    /// </summary>
    private static GrassPrefabController Plant(Vector3 at, int kind = 0)
    {
        ItemPool.instance!.SpawnGrassLoad(at, kind, Tufts.gameObject);
        return Tufts.GetChild(Tufts.childCount - 1).gameObject.GetComponent<GrassPrefabController>()!;
    }

    /// <summary>
    /// The cases sit on the edges of each range. The two tables differ for draws 16 to 18: a 16
    /// plants kind 1 but replants kind 2, and an 18 plants kind 2 but replants kind 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(11, 1, 1)]
    [InlineData(15, 1, 1)]
    [InlineData(16, 1, 2)]
    [InlineData(17, 1, 2)]
    [InlineData(18, 2, 3)]
    [InlineData(19, 3, 3)]
    [InlineData(20, 4, 4)]
    public void The_kind_of_a_tuft_follows_the_draw(int a, int planting, int replanting)
    {
        Assert.Equal(planting, GrassManager.PlantingKind(a));
        Assert.Equal(replanting, GrassManager.ReplantingKind(a));
    }

    [Fact]
    public void Three_tufts_are_saved_under_their_keys_and_replanted_fully_grown_at_the_saved_height()
    {
        // Carries the saved keys from the first world to the second. They are copied out before
        // the first harness is disposed, and seeded before the second scene loads.
        var store = new MemoryKeyValueStore();
        using (var g = Start())
        {
            // Beside the field, where no scrap lies on them.
            Plant(new Vector3(40, 0.3f, 2));
            Plant(new Vector3(43, 0.3f, 4), 2);
            Plant(new Vector3(45.5f, 0.3f, -6), 4);
            GrassManager.instance!.SaveGrasses();
            Assert.Equal(3, g.Store.GetInt("grassCount"));
            Assert.Equal([40f, 43f, 45.5f], new[] { "X0", "X1", "X2" }.Select(k => g.Store.GetFloat(k)));
            Assert.Equal([2f, 4f, -6f], new[] { "Z0", "Z1", "Z2" }.Select(k => g.Store.GetFloat(k)));
            Assert.False(g.Store.HasKey("X3"));
            foreach (var (k, v) in g.Store.Snapshot()) store.Set(k, v);
        }
        using var again = Start(s => { foreach (var (k, v) in store.Snapshot()) s.Set(k, v); });
        var manager = GrassManager.instance!;
        Assert.Equal(3, Tufts.childCount);
        Assert.Equal(3, manager.grassCount);
        for (int i = 0; i < 3; i++)
        {
            // Child i is compared with keys Xi and Zi's save order, so replanting has to keep the
            // order in which the tufts were stored.
            var tuft = Tufts.GetChild(i);
            Assert.Equal(manager._y, tuft.position.Y, 5);
            Assert.Equal(store.GetFloat("X" + i), tuft.position.X, 5);
            // Start leaves little time after the replanting, so blades at full scale mean that
            // saved grass skips the growth seen on newly planted tufts.
            Assert.All(tuft.gameObject.GetComponent<GrassPrefabController>()!.Grasses, b => Assert.Equal(Vector3.One, b.localScale));
        }
    }

    [Fact]
    public void A_stored_count_beyond_the_capacity_replants_what_fits_and_saving_more_than_it_stores_what_fits()
    {
        using var g = Start(s =>
        {
            // The count claims 500 more tufts than fit, and just three X keys exist. Replanting
            // still fills the field to capacity, so a missing position does not stop it.
            s.SetInt("grassCount", GrassManager.Capacity + 500);
            for (int i = 0; i < 3; i++) s.SetFloat("X" + i, i);
        });
        Assert.Equal(GrassManager.Capacity, Tufts.childCount);
        // One tuft beyond a full field. The save must cap the count and write no key at index
        // Capacity, since valid indices end at Capacity - 1.
        Plant(new Vector3(0, 0, 0));
        GrassManager.instance!.SaveGrasses();
        Assert.Equal(GrassManager.Capacity, g.Store.GetInt("grassCount"));
        Assert.False(g.Store.HasKey("X" + GrassManager.Capacity.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Before_the_saved_grass_is_replanted_a_save_does_not_store_an_empty_field_over_it()
    {
        var g = new GameHarness(s =>
        {
            s.SetInt("grassCount", 2);
            s.SetFloat("X1", 4);
        });
        using var _ = g;
        // A single frame is well inside the start delay, so the field is still empty although the
        // store says 2. A save that trusted the child count here would wipe the player's grass.
        g.Step();
        GrassManager.instance!.SaveGrasses();
        Assert.Equal(2, g.Store.GetInt("grassCount"));
    }

    /// <summary>A creator of its own, on a kinematic body, as one on a vehicle is.</summary>
    private static CreatorControl Creator(GameHarness g, Vector3 at)
    {
        var go = g.World.CreateObject("Creator");
        go.transform.position = at;
        // Kinematic, so the creator stays where a test puts it and is moved by setting its
        // transform, while its trigger sphere of radius 0.3 still reports the tufts it touches.
        go.AddComponent<RigidBody>().isKinematic = true;
        var c = go.AddComponent<SphereCollider>();
        c.isTrigger = true;
        c.radius = 0.3f;
        return go.AddComponent<CreatorControl>();
    }

    [Fact]
    public void A_creator_inside_a_tuft_plants_nothing_and_after_leaving_it_plants_at_its_next_step()
    {
        using var g = Start();
        var at = new Vector3(40, 0, -40);
        var creator = Creator(g, at);
        g.Step();
        // It plants where it stands, and from then on stands inside that tuft.
        Assert.Equal(1, Tufts.childCount);
        // A full second gives the creator time for further steps; contact with its own tuft is
        // what holds it back.
        g.Seconds(1);
        Assert.True(creator.contact);
        Assert.Equal(1, Tufts.childCount);

        creator.transform.position = at + new Vector3(5, 0, 0);
        // The move must first be noticed by physics, which clears contact. The clock is read after
        // that, so the wait below covers the creator's timer alone.
        g.Step(2);
        Assert.False(creator.contact);
        double moved = g.World.Clock.time;
        g.Host.RunUntil(() => Tufts.childCount == 2, 60);
        Assert.Equal(2, Tufts.childCount);
        // The new tuft may take up to one full Period, depending on where the timer stood when the
        // creator left. The extra 0.02 s allows for one frame of 1/60 s.
        Assert.InRange(g.World.Clock.time - moved, 0, CreatorControl.Period + 0.02);
        Assert.Equal(creator.transform.position, Tufts.GetChild(1).position);
        g.Seconds(1);
        Assert.Equal(2, Tufts.childCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Kinds_0_and_1_grow_blade_0_at_once_and_the_others_grow_each_blade_after_its_own_delay(int kind)
    {
        using var g = Start();
        // Taken straight from the pool of the wanted kind and planted by CreateGrass, so no random
        // draw decides which kind is tested.
        var tuft = ItemPool.instance!._grassPool[kind].GetObjectFromPool().GetComponent<GrassPrefabController>()!;
        var spot = g.World.CreateObject("Spot");
        spot.transform.position = new Vector3(30, 0, -30);
        tuft.CreateGrass(spot, new Vector3(1.2f, 1.1f, 1.2f), Tufts.gameObject);
        Assert.Equal(new Vector3(1.2f, 1.1f, 1.2f), tuft.transform.localScale);
        Assert.Equal(spot.transform.position, tuft.transform.position);
        if (kind < 2)
        {
            Assert.Single(tuft.Grasses);
            g.Seconds(0.25);
            Assert.Equal(Vector3.One, tuft.Grasses[0].localScale);
            return;
        }
        Assert.True(tuft.Grasses.Length >= 2);
        var delays = tuft._randomT;
        Assert.Equal(tuft.Grasses.Length, delays.Length);
        // Each delay is one of 0.1 to 0.9 s. The comparison is exact, so the expected values are
        // built with the same float product, i * 0.1f.
        Assert.All(delays, t => Assert.Contains(t, Enumerable.Range(1, 9).Select(i => i * 0.1f)));
        double planted = g.World.Clock.time;
        // 80 frames are about 1.33 s, which outlasts the slowest blade: 0.9 s delay, 0.2 s growth
        // and 0.02 s slack make 1.12 s.
        for (int f = 0; f < 80; f++)
        {
            g.Step();
            double age = g.World.Clock.time - planted;
            for (int k = 0; k < delays.Length; k++)
            {
                var s = tuft.Grasses[k].localScale;
                // A blade with a delay of 0.3 s must be at zero before 0.3 s and at full size
                // after 0.52 s. In between it is growing and is not checked.
                if (age < delays[k]) Assert.Equal(Vector3.Zero, s);
                if (age > delays[k] + 0.2 + 0.02) Assert.Equal(Vector3.One, s);
            }
        }
    }

    private static ScrapController Piece(GameHarness g) => g.Gm.currentDay!.ScrapGroups1[0].Scraps[0];

    [Fact]
    public void A_frozen_piece_lying_on_a_tuft_takes_it_away()
    {
        using var g = Start();
        var piece = Piece(g);
        // Guards the premise: a piece starts frozen, which here means its body is kinematic.
        Assert.True(piece._rb!.isKinematic);
        var tuft = Plant(piece.transform.position);
        g.Step(3);
        Assert.False(tuft.gameObject.activeSelf);
        Assert.Equal(0, Tufts.childCount);
        // The blades are back at zero scale, so a tuft reused from the pool starts its growth from
        // nothing.
        Assert.All(tuft.Grasses, b => Assert.Equal(Vector3.Zero, b.localScale));
    }

    [Fact]
    public void A_piece_sliding_over_a_tuft_leaves_it_and_takes_it_once_it_rests_there()
    {
        using var g = Start();
        var piece = Piece(g);
        // Out on open ground, with the vehicle close by to keep its physics on (far from it pieces are frozen).
        var start = new Vector3(1, 0.3f, 0);
        piece.transform.position = start;
        PlayerController.instance!.transform.position = start - new Vector3(3, 0.3f, 0);
        piece.OpenPhysic();
        var rb = piece._rb!;
        var tuft = Plant(start + new Vector3(0, 0, 0.8f));
        // Slide it toward the tuft: while it moves the tuft stays.
        bool seenMoving = false;
        for (int f = 0; f < 12; f++)
        {
            // Set again before each frame to keep the piece moving. Twelve frames at 3 units a
            // second cover at most about 0.6 of the 0.8 units to the tuft's centre.
            rb.velocity = new Vector3(0, 0, 3);
            g.Step();
            if (rb.velocity != Vector3.Zero && tuft.gameObject.activeSelf) seenMoving = true;
        }
        // Without this the test could pass with a piece that never moved, which would prove
        // nothing about sliding.
        Assert.True(seenMoving);
        Assert.True(tuft.gameObject.activeSelf);
        // Frozen where it came to rest over the tuft, it takes it.
        piece.transform.position = tuft.transform.position + new Vector3(0, 0.3f, 0);
        piece.ClosePhysic();
        g.Step(3);
        Assert.False(tuft.gameObject.activeSelf);
    }

    [Fact]
    public void A_grass_off_object_takes_the_tufts_it_touches()
    {
        using var g = Start();
        var tuft = Plant(new Vector3(40, 0, 40));
        var blade = g.World.CreateObject("Mower");
        blade.tag = "GrassOff";
        // Starts 2 units short of the tuft, to show that the tagged object removes nothing until
        // it touches; moving it onto the tuft is the one change before the second check.
        blade.transform.position = new Vector3(40, 0.2f, 38);
        blade.AddComponent<RigidBody>().isKinematic = true;
        blade.AddComponent<BoxCollider>().isTrigger = true;
        g.Step(3);
        Assert.True(tuft.gameObject.activeSelf);
        blade.transform.position = new Vector3(40, 0.2f, 40);
        g.Step(3);
        Assert.False(tuft.gameObject.activeSelf);
    }

    [Fact]
    public void Reset_grasses_with_five_tufts_returns_all_five_and_leaves_the_manager_empty()
    {
        using var g = Start();
        // One tuft of each kind, 0 to 4, spaced 3 units apart, so every pool gives out exactly
        // one.
        var planted = Enumerable.Range(0, 5).Select(i => Plant(new Vector3(40 + i * 3, 0, 40), i)).ToArray();
        var pools = ItemPool.instance!._grassPool;
        // Counted after planting, so each pool must grow by exactly one when its tuft comes back.
        var counts = pools.Select(p => p.Count).ToArray();
        GrassManager.instance!.ResetGrasses();
        Assert.Equal(0, Tufts.childCount);
        Assert.Equal(0, GrassManager.instance.grassCount);
        Assert.All(planted, t => Assert.False(t.gameObject.activeSelf));
        for (int k = 0; k < 5; k++) Assert.Equal(counts[k] + 1, pools[k].Count);
        // A returned tuft must also leave the manager's transform, or it would still be counted as
        // part of the field.
        Assert.All(planted, t => Assert.Null(t.transform.parent));
    }

    [Fact]
    public void The_vehicle_leaves_a_grass_trail_on_the_ground_it_cleans_and_its_creator_stops_on_closed_land()
    {
        using var g = Start(vehicleCreator: true);
        var pc = PlayerController.instance!;
        var creator = Creators()[0];
        // Script times are on the world clock, so the stick entry is stamped with the current
        // time. There is no release, so the stick stays held for the rest of the test.
        g.Loop.InputSource = ScriptedInput.Parse($"{g.World.Clock.time.ToString(CultureInfo.InvariantCulture)} stick 0 1");
        g.Seconds(2);
        Assert.InRange(Tufts.childCount, 3, 9);
        // Every tuft lies on the track behind the vehicle.
        for (int i = 0; i < Tufts.childCount; i++)
        {
            var p = Tufts.GetChild(i).position;
            Assert.True(p.Z < pc.transform.position.Z && MathF.Abs(p.X - pc.transform.position.X) < 1f, p.ToString());
        }

        // Onto the closed land beside the field: the danger blink and no more grass.
        pc.transform.position = new Vector3(-15 - 3.4f - 1.5f, 0, 0);
        // The vehicle now stands at x = -19.9. A few frames let the contact register, after which
        // the creator's whole object is inactive.
        g.Step(3);
        Assert.False(creator.activeSelf);
        Assert.True(g.Gm.danger);
        int tufts = Tufts.childCount;
        g.Seconds(1);
        Assert.Equal(tufts, Tufts.childCount);
        // Back on open land both effects must undo themselves: the creator returns and the danger
        // flag clears.
        pc.transform.position = new Vector3(0, 0, 0);
        g.Step(3);
        Assert.True(creator.activeSelf);
        Assert.False(g.Gm.danger);
    }

    [Fact]
    public void Planted_grass_is_stored_by_itself_within_a_second_of_changing()
    {
        using var g = Start();
        Plant(new Vector3(2, 0, 2));
        // SaveGrasses is not called here; the manager has to notice the change itself, and 0.05 s
        // is the margin over its one second.
        g.Seconds(1.05);
        Assert.Equal(1, g.Store.GetInt("grassCount"));
        // Emptying the field counts as a change too. Once the saved grass has been replanted, an
        // empty field is real and a count of 0 must be stored.
        GrassManager.instance!.ResetGrasses();
        g.Seconds(1.05);
        Assert.Equal(0, g.Store.GetInt("grassCount"));
    }
}
