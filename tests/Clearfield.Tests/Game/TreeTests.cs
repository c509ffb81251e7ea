/*
 * Runs a whole game in a harness and checks how a day's props turn, how the golden key reaches its
 * lock or comes back, and how resource sources lose and regrow their parts. Most tests call Start,
 * take a prop, the key or a source from Days, act on it and let game time pass before asserting.
 * Tests that need a stored day build the harness themselves, since the store must be filled before
 * the game loads. The game is reached partly through static instances such as ItemPool.instance,
 * so the class sits in an xUnit collection whose tests run one at a time, and each test disposes
 * its harness.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>Trees and the golden key turning, the key's way to its lock, and resource sources growing back.</summary>
[Collection("Game")]
public class TreeTests
{
    /// <summary>
    /// The caller owns the returned harness and disposes it. A seed goes to the harness
    /// constructor, so its values are in the store by the first step.
    /// </summary>
    private static GameHarness Start(Action<MemoryKeyValueStore>? seed = null)
    {
        var g = new GameHarness(seed);
        g.Step();
        g.Seconds(0.6); // the game has started: effects spawn
        return g;
    }

    /// <summary>
    /// Props can hold the golden key as well as trees, hence the filter. First throws if the day
    /// has no tree.
    /// </summary>
    private static TreeController Tree(GameHarness g, int day = 0) => g.Gm.Days[day].Props.First(p => !p.goldenKey);

    [Fact]
    public void A_tree_stands_dead_with_its_green_look_hidden_until_it_turns()
    {
        using var g = Start();
        Assert.All(g.Gm.Days[0].Props, t =>
        {
            Assert.False(t.turned);
            Assert.True(t._oldObj!.activeSelf);
            Assert.False(t._newObj!.activeSelf);
        });
        Assert.Equal("Tree", Tree(g).tag);
        Assert.Equal("GoldenKey", g.Gm.Days[0].goldenKey!.tag);
    }

    [Fact]
    public void ReTree_pops_a_new_look_of_scale_2_to_2_8_with_confetti_and_back_to_2_within_0_3_s()
    {
        using var g = Start();
        var t = Tree(g);
        // Fixes the hidden look's scale before the turn, so the end value of 2 is known.
        t._newObj!.transform.localScale = new Vector3(2f);
        var confetti = ItemPool.instance!._confettiPool!;
        // The pool's count drops by one when a burst is taken. It is unchanged at 0.1 s and one
        // lower at 0.2 s, which ties the confetti to the peak of the pop and not to the call.
        int free = confetti.Count;
        t.ReTree();
        Assert.False(t._oldObj!.activeSelf);
        Assert.True(t._newObj.activeSelf);
        g.Seconds(0.1);
        Assert.InRange(t._newObj.transform.localScale.X, 2.05f, 2.75f); // on its way up
        Assert.Equal(free, confetti.Count);
        g.Seconds(0.1);
        Assert.Equal(new Vector3(2.8f), t._newObj.transform.localScale);
        Assert.Equal(free - 1, confetti.Count);
        g.Seconds(0.1);
        Assert.Equal(new Vector3(2f), t._newObj.transform.localScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_ReTree_the_golden_key_is_a_solid_free_body_and_a_tree_has_no_collider(bool goldenKey)
    {
        using var g = Start();
        var p = goldenKey ? g.Gm.Days[0].goldenKey! : Tree(g);
        // Both kinds start kinematic, so the non-kinematic key further down is a change made by
        // ReTree and not its starting state.
        Assert.True(p.Body!.isKinematic);
        p.ReTree();
        g.Seconds(0.3);
        if (goldenKey)
        {
            Assert.True(p.Collider!.enabled);
            Assert.False(p.Collider.isTrigger);
            Assert.False(p.Body.isKinematic);
            Assert.True(p.Body.useGravity);
            Assert.True(p.free);
        }
        else Assert.False(p.Collider!.enabled);
    }

    [Fact]
    public void A_second_ReTree_does_nothing_so_a_key_on_its_lock_stays_there()
    {
        using var g = Start();
        var key = g.Gm.Days[0].goldenKey!;
        key.ReTree();
        g.Seconds(0.3);
        // Placing the key makes it kinematic with its collider off, the opposite of what ReTree
        // leaves behind. A second turn that took effect would therefore show in both asserts.
        key.PlaceKey(g.Gm.Days[0]._bridge!._ref!);
        key.ReTree();
        Assert.True(key.Body!.isKinematic);
        Assert.False(key.Collider!.enabled);
    }

    [Fact]
    public void PlaceKey_freezes_the_key_and_glides_it_onto_the_lock_in_0_2_s()
    {
        using var g = Start();
        var key = g.Gm.Days[0].goldenKey!;
        var target = g.Gm.Days[0]._bridge!._ref!;
        key.ReTree();
        g.Seconds(0.3);
        key.PlaceKey(target);
        Assert.True(key.placed);
        Assert.False(key.free);
        // Halfway through the 0.2 s glide the key must still be short of the lock, which rules out
        // a jump straight to the target.
        g.Seconds(0.1);
        Assert.NotEqual(target.position, key.transform.position);
        g.Seconds(0.1);
        Assert.True(Vector3.Distance(target.position, key.transform.position) < 1e-3f);
        // A body still under physics would have time to drop or drift in this second.
        g.Seconds(1);
        Assert.True(Vector3.Distance(target.position, key.transform.position) < 1e-3f, "a frozen key stays put");
    }

    [Fact]
    public void The_clean_ground_turns_every_prop_of_its_day_as_it_grows_over_them()
    {
        using var g = Start();
        var day = g.Gm.Days[0];
        g.Gm.currentDay!.ClearArea();
        g.Seconds(0.5);
        // At 0.5 s some props must still be unturned. This shows that they turn as the ground
        // reaches them and not all together when ClearArea is called.
        Assert.Contains(day.Props, t => !t.turned); // the ground grows out from the middle
        g.Seconds(3);
        Assert.All(day.Props, t => Assert.True(t.turned));
        Assert.True(day.goldenKey!.free);
        Assert.True(day._bridge!.available);
    }

    [Fact]
    public void A_cleared_day_loaded_from_the_store_shows_its_props_turned_at_once_without_a_pop()
    {
        // Day 0 is marked cleared while the game resumes on day 1, so the props of day 0 are
        // restored on loading and not turned by growing ground.
        using var g = new GameHarness(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        g.Step();
        var confetti = ItemPool.instance!._confettiPool!;
        int free = confetti.Count;
        g.Seconds(1);
        var day = g.Gm.Days[0];
        Assert.All(day.Props, t =>
        {
            Assert.True(t.turned);
            Assert.False(t._oldObj!.activeSelf);
            Assert.True(t._newObj!.activeSelf);
            Assert.Equal(Vector3.One, t._newObj.transform.localScale);
        });
        Assert.Equal(free, confetti.Count);
        Assert.True(day.goldenKey!.free); // a key not yet in its lock can still be pushed there
        // Day 1 has no cleared flag, so its props stay unturned even though it is the current day.
        Assert.All(g.Gm.Days[1].Props, t => Assert.False(t.turned));
    }

    [Fact]
    public void The_day_change_sequences_turn_the_days_golden_key()
    {
        using var g = Start();
        var key = g.Gm.Days[0].goldenKey!;
        CameraManager.instance!.FocusLand();
        // The limit counts steps, 60 to the second, so the day must change within 10 s.
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 1, 600));
        Assert.True(key.turned);
        Assert.True(key.free);
    }

    [Fact]
    public void A_key_left_behind_a_closed_gate_comes_back_where_it_lay()
    {
        using var g = Start();
        var key = g.Gm.Days[0].goldenKey!;
        // Taken before ReTree frees the body, so it is the place where the key lay and where it
        // must return.
        var home = key.transform.position;
        key.ReTree();
        g.Seconds(0.3);
        // On the deck past the shut gate: it rests there, off both lands, out of the blade's reach.
        key.Body!.Teleport(new Vector3(8.5f, 0.3f, 17.5f), key.transform.rotation);
        g.Seconds(1);
        // Resting out of reach for one second does not yet count as lost; the return has to come
        // within the next 300 steps, or 5 s.
        Assert.Equal(0, key.GetComponent<KeyKeeper>()!.returns);
        Assert.True(g.Host.RunUntil(() => key.GetComponent<KeyKeeper>()!.returns == 1, 300), $"at {key.transform.position}");
        g.Seconds(1);
        // The key is a free body again after its return and may settle a little, so half a unit of
        // drift is allowed.
        Assert.True(Vector3.Distance(home, key.transform.position) < 0.5f, $"at {key.transform.position}");
        Assert.True(key.free);
    }

    [Fact]
    public void A_key_that_falls_off_the_land_comes_back_where_it_lay()
    {
        using var g = Start();
        var key = g.Gm.Days[0].goldenKey!;
        var home = key.transform.position;
        key.ReTree();
        g.Seconds(0.3);
        key.Body!.Teleport(new Vector3(0, 0.5f, 18f), key.transform.rotation); // over the water
        // Waiting on the counter and not on the position shows that KeyKeeper brought the key
        // back.
        Assert.True(g.Host.RunUntil(() => key.GetComponent<KeyKeeper>()!.returns == 1, 300));
        g.Seconds(1);
        Assert.True(Vector3.Distance(home, key.transform.position) < 0.5f, $"at {key.transform.position}");
        Assert.True(key.free);
    }

    [Fact]
    public void The_autopilot_pushes_the_golden_key_into_its_lock_and_crosses_to_the_next_day()
    {
        // Day 0 was cleaned just before the game stopped: the game moves on, the vehicle on day 0.
        using var g = new GameHarness(s => s.SetInt("clearedDay00", 1));
        g.Step();
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        // A lambda, so every use reads the position at that moment and not one captured before the
        // drive.
        var player = () => PlayerController.instance!.transform.position;
        // The property pattern also reads a missing bridge as not opened. The limit is 240 s of
        // game time.
        Assert.True(g.Host.RunUntil(() => g.Gm.Days[0]._bridge is { opened: true }, 240 * 60), $"lock still shut, vehicle at {player()}");
        Assert.True(g.Host.RunUntil(() => player().Z > 22f, 60 * 60), $"not across, at {player()}");
        Assert.Equal(1, g.Gm.dayIndex);
    }

    [Fact]
    public void The_autopilot_parks_on_an_empty_days_pad_until_it_opens()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 4));
        g.Step();
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        // Both conditions are needed: the day index shows that the game moved on, and the Z
        // position shows that the vehicle itself drove across.
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 5 && PlayerController.instance!.transform.position.Z > 166f, 120 * 60),
            $"on day {g.Gm.dayIndex} at {PlayerController.instance!.transform.position}");
        Assert.True(g.Gm.Days[4]._buildProp!.opened);
    }

    // ---- resource sources ----------------------------------------------------------------------

    private static SourceManager Source(GameHarness g) => g.Gm.Days[0].GetComponentInChildren<SourceGroupManager>()!.Sources[0];

    [Fact]
    public void A_used_up_source_regrows_its_4_parts_last_first_0_2_s_apart_starting_its_spawn_time_plus_1_s_after()
    {
        using var g = Start();
        var s = Source(g);
        // With 2 s here, the first part is due at 2 + 1 = 3.0 s. That is part 3, followed by part
        // 2 at 3.2, part 1 at 3.4 and part 0 at 3.6.
        s._sourceSpawnTime = 2f;
        Assert.Equal(4, s.TreeParts.Length);
        // Copied before any part is used, so the regrown scales are compared with the untouched
        // ones.
        var recorded = s.PartScales.ToArray();
        for (int i = 0; i < 4; i++) s.Use();
        Assert.True(s.empty);
        Assert.False(s.Collider!.enabled);
        Assert.Equal(0, s.PartsShown);
        double start = g.World.Clock.time;
        // Null means not grown yet. Only the first sighting of each part is stored, and a part
        // that never grows makes the Value reads below throw.
        var grew = new double?[4];
        g.Host.RunUntil(() =>
        {
            for (int i = 0; i < 4; i++)
                if (grew[i] == null && s.TreeParts[i].activeSelf && s.TreeParts[i].transform.localScale.X > 0) grew[i] = g.World.Clock.time - start;
            return grew.All(x => x != null) && !s.empty;
        }, 600);
        Assert.Equal(3.0, grew[3]!.Value, 1);
        for (int i = 2; i >= 0; i--) Assert.Equal(0.2, grew[i]!.Value - grew[i + 1]!.Value, 6);
        // A part is logged as soon as its scale is above zero, so the last one needs time to reach
        // full size before scales are compared.
        g.Seconds(0.5);
        Assert.True(s.Collider.enabled);
        Assert.Equal(4f, s._itemCount);
        Assert.Equal(0, s._treePartIndex);
        for (int i = 0; i < 4; i++) Assert.Equal(recorded[i], s.TreeParts[i].transform.localScale);
    }

    [Fact]
    public void Exhausted1_regrows_only_the_missing_parts_skipping_the_others_without_waiting()
    {
        using var g = Start();
        var s = Source(g);
        s._sourceSpawnTime = 1f;
        s.Use();
        s.Use(); // parts 0 and 1 gone
        double start = g.World.Clock.time;
        // Two of the four parts remain, so the source is not empty and the test starts the
        // regrowth itself.
        s.Exhausted1();
        var grew = new double?[2];
        g.Host.RunUntil(() =>
        {
            for (int i = 0; i < 2; i++)
                if (grew[i] == null && s.TreeParts[i].activeSelf) grew[i] = g.World.Clock.time - start;
            return grew.All(x => x != null);
        }, 600);
        // Part 1 is due at 1 + 1 = 2.0 s. Pausing 0.2 s for each of parts 3 and 2 would make it
        // 2.4.
        Assert.Equal(2.0, grew[1]!.Value, 1); // parts 3 and 2 were there: no wait for them
        Assert.Equal(0.2, grew[0]!.Value - grew[1]!.Value, 6);
        Assert.Equal(4, s.PartsShown);
    }

    [Fact]
    public void Bumping_a_source_knocks_one_part_off_and_leaving_it_grows_it_back()
    {
        using var g = Start();
        var s = Source(g);
        s._sourceSpawnTime = 1f;
        PlayerController.instance!.transform.position = s.transform.position;
        Assert.True(g.Host.RunUntil(() => s.contact, 10));
        Assert.Equal(3, s.PartsShown);
        // The vehicle stays in contact here, so a source that lost parts over time, and not per
        // bump, would show fewer than 3.
        g.Seconds(0.5);
        Assert.Equal(3, s.PartsShown); // one bump, one part
        // Six units away ends the contact. Regrowth is then due after about 1 + 1 = 2 s, well
        // inside the 4 s limit.
        PlayerController.instance.transform.position = s.transform.position + new Vector3(0, 0, 6);
        Assert.True(g.Host.RunUntil(() => s.PartsShown == 4, 4 * 60));
        Assert.False(s.empty);
    }
}
