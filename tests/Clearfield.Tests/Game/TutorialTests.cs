/*
 * Checks the marker that leads a player from hint to hint, the arrow that points at it and the
 * stored flags that end each tutorial. A test starts a game on some day, sets a step index where
 * needed and calls SetTarget, which arms the marker for that step or holds the target in Pending
 * until its hint makes sense. Driving onto the marker, or calling CloseTarget directly, counts as
 * an arrival and moves the index on. Progress lives in those indexes and in store keys such as tut
 * and tut2, so both must be set before arming. The last two tests run no game and check the hint
 * texts and day data on their own.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// The marker, arrow and player are static instances that two games running at once would share, so
/// these tests use the same one-at-a-time collection as the other game tests.
/// </summary>
[Collection("Game")]
public class TutorialTests
{
    /// <summary>
    /// Day 0 writes no dayIndex, so the store stays as empty as in a new game. The extra seeding
    /// runs last and can override the day.
    /// </summary>
    private static GameHarness Start(int day = 0, Action<MemoryKeyValueStore>? more = null)
    {
        var g = new GameHarness(s => { if (day > 0) s.SetInt("dayIndex", day); more?.Invoke(s); });
        // Loading arms the marker at the day's start, where the vehicle stands on any day but day 0:
        // let that first arrival happen before a test sets its own stage.
        g.Step(5);
        return g;
    }

    /// <summary>
    /// Read anew on each use, so a test that starts a second game gets that game's marker.
    /// </summary>
    private static TargetRefController Marker => TargetRefController.instance!;
    private static TargetIndicatorController Arrow => TargetIndicatorController.instance!;

    /// <summary>Puts the vehicle on the marker, as a player driving there would, and lets the physics see it.</summary>
    private static void DriveOnto(GameHarness g, Vector3 at)
    {
        // The target's height is dropped because the vehicle is placed at ground level, as the
        // marker is.
        PlayerController.instance!.transform.position = new Vector3(at.X, 0, at.Z);
        g.Step(2);
    }

    /// <summary>
    /// What the staged steps' hints speak of, there before the test leads through them: an item lying
    /// on the ground by the fence and money enough for any pad.
    /// </summary>
    private static void Provide(GameHarness g)
    {
        // Without the money and the item, the steps that depend on them would stay pending and the
        // marker would not arm.
        g.Gm.currentMoney = 100_000;
        ItemOnGround(g, new Vector3(-12, 0.5f, -12));
    }

    /// <summary>
    /// Spawns an item through the pool into the recycle zone of the day's first scrap machine. The
    /// position is an offset from the land's centre, with the land's own height ignored.
    /// </summary>
    private static ItemController ItemOnGround(GameHarness g, Vector3 local)
    {
        var day = g.Gm.currentDay!;
        var zone = day.ScrapMachines[0].GetComponent<ScrapMachineManager>()!._recycleZone!;
        var at = g.World.CreateObject("at");
        var land = day.land!.transform.position;
        at.transform.position = new Vector3(land.X, 0, land.Z) + local;
        ItemPool.instance!.SpawnItem(0, at, Vector3.Zero, zone);
        // The item just spawned is taken to be the last in the zone's list.
        return zone.Items[^1];
    }

    /// <summary>
    /// Parks the vehicle near the day's start, clear of the marker, so that the next DriveOnto is a
    /// fresh arrival.
    /// </summary>
    private static void DriveAway(GameHarness g)
    {
        PlayerController.instance!.transform.position = g.Gm.currentDay!.dayRef!.position + new Vector3(0, 0, 3);
        g.Step(2);
    }

    [Fact]
    public void A_new_game_leads_through_the_first_tutorial_one_arrival_a_step_and_lays_the_last_hint_on_the_dirt()
    {
        using var g = Start();
        var tr = Marker;
        Assert.Equal(4, tr.Tuts.Length);
        // Hints and targets are paired by index, so the two lists must be equally long.
        Assert.Equal(tr.Tuts.Length, tr.Refs.Length);
        Assert.True(tr.Armed);
        Assert.True(tr.Tuts[0].activeInHierarchy);
        Assert.Equal(tr.Refs[0].position with { Y = 0 }, tr.transform.position);
        // The arrow is checked only after a further step, as it picks up the marker while the game
        // runs.
        g.Step();
        Assert.Same(tr.transform, Arrow.target);
        Assert.True(Arrow.IsShowing);
        var beacon = tr.GetComponent<TargetBeacon>()!;
        Assert.True(beacon.look!.activeSelf);

        Provide(g);
        // Three arrivals take the index from 0 to 3, each hiding its hint and showing the next.
        // The fourth is checked apart because its sign stays up.
        for (int step = 0; step < 3; step++)
        {
            DriveOnto(g, tr.transform.position);
            Assert.Equal(step + 1, tr.tutIndex);
            Assert.False(tr.Tuts[step].activeSelf);
            Assert.True(tr.Tuts[step + 1].activeInHierarchy);
            Assert.Equal(tr.Refs[step + 1].position with { Y = 0 }, tr.transform.position);
            DriveAway(g);
        }
        Assert.Same(g.Gm.currentDay!.AreaDirty[0], tr.Tuts[3].transform.parent);

        DriveOnto(g, tr.transform.position);
        Assert.Equal(4, tr.tutIndex);
        Assert.False(tr.Armed);
        // The sign stays on the dirty ground; the steps are over, yet "tut" waits for the next arming.
        Assert.True(tr.Tuts[3].activeInHierarchy);
        Assert.Equal(0, g.Store.GetInt("tut"));
        g.Step();
        Assert.Null(Arrow.target);
        Assert.False(Arrow.IsShowing);
        Assert.False(beacon.look.activeSelf);
        // The index is 4, past the last hint, so this call only ends the tutorial: it stores tut
        // and hides the parent of the hints. Which target is passed does not matter here.
        tr.SetTarget(tr.transform);
        Assert.Equal(1, g.Store.GetInt("tut"));
        Assert.False(tr._tutsParent!.activeSelf);
    }

    /// <summary>
    /// Reaching step 1 (the grinder) leads to the hint about items, which waits for an item on the
    /// ground; reaching step 2 leads to the sign about the blade pad, which waits until the player
    /// can pay for a blade. Meanwhile the hint just reached stays up and the marker rests.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_first_tutorial_hint_waits_for_what_it_names_with_the_reached_hint_kept_up(int step)
    {
        using var g = Start();
        var tr = Marker;
        var gm = g.Gm;
        // For step 2 the hint being armed is the one about items, so an item must already lie
        // there. Otherwise that step would wait as well, and the arming check below would fail.
        if (step == 2) ItemOnGround(g, new Vector3(-12, 0.5f, -12));
        // The price of the next blade, looked up by the current width index. One less than this is
        // the largest whole sum that must still hold the hint back.
        float blade = gm.Costs(UpgradeZoneManger.UpType.width)[gm.indexWidth];
        gm.currentMoney = step == 2 ? blade - 1 : 0;
        // The index goes first, because SetTarget picks the hint to show from it.
        tr.tutIndex = step;
        tr.SetTarget(tr.Refs[step]);
        Assert.True(tr.Armed);
        Assert.True(tr.Tuts[step].activeInHierarchy);

        DriveOnto(g, tr.transform.position);
        DriveAway(g);
        // Half a second of steps shows that the marker waits for its condition and not merely for
        // a short delay.
        g.Step(30);
        Assert.Equal(step + 1, tr.tutIndex);
        Assert.False(tr.Armed);
        Assert.Same(tr.Refs[step + 1], tr.Pending);
        Assert.True(tr.Tuts[step].activeInHierarchy, "the hint just reached still says what to do");
        Assert.False(tr.Tuts[step + 1].activeInHierarchy);
        Assert.Null(tr.AskingHint);
        Assert.False(Arrow.IsShowing);

        if (step == 1) ItemOnGround(g, new Vector3(-12, 0.5f, -12));
        else gm.currentMoney = blade;
        // One step is enough, so the waiting marker looks at its condition as the game runs and
        // needs no second arrival.
        g.Step();
        Assert.True(tr.Armed);
        Assert.Null(tr.Pending);
        Assert.Equal(tr.Refs[step + 1].position with { Y = 0 }, tr.transform.position);
        Assert.True(tr.Tuts[step + 1].activeInHierarchy);
        Assert.False(tr.Tuts[step].activeSelf);
        Assert.Same(tr.Tuts[step + 1], tr.AskingHint);
    }

    /// <summary>The second tutorial's pad steps wait until something on that pad is affordable.</summary>
    [Theory]
    [InlineData(0, UpgradeZoneManger.UpType.speed)]
    [InlineData(1, UpgradeZoneManger.UpType.width)]
    public void A_second_tutorial_pad_hint_waits_until_the_pad_sells_something_the_player_can_pay(int step, UpgradeZoneManger.UpType kind)
    {
        using var g = Start(3);
        var tr = Marker;
        var gm = g.Gm;
        // UpgradeCount is how many of this kind are already bought, which makes it the index of
        // the next price.
        float price = gm.Costs(kind)[gm.UpgradeCount(kind)];
        gm.currentMoney = 0;
        tr.tutIndex2 = step;
        tr.SetTarget(tr.Refs2[step]);
        g.Step(10);
        // Here the hint is held back by SetTarget itself, with no arrival before it.
        Assert.False(tr.Armed);
        Assert.False(tr.Tuts2[step].activeInHierarchy);
        // Exactly the price must do: a test for more than the price would leave the hint pending.
        gm.currentMoney = price;
        g.Step();
        Assert.True(tr.Armed);
        Assert.True(tr.Tuts2[step].activeInHierarchy);
        Assert.Equal(tr.Refs2[step].position with { Y = 0 }, tr.transform.position);
    }

    /// <summary>
    /// The grey-scrap hint shows while its group is locked; once the vehicle's level opens it there is
    /// no grey scrap left to show, and the step is passed by instead of telling of what is not there.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(7, false)]
    public void The_grey_scrap_hint_shows_only_while_its_group_is_locked(int level, bool shows)
    {
        using var g = Start(3);
        var tr = Marker;
        int last = tr.Refs2.Length - 1;
        // The level is set before arming because the marker checks the lock at that moment. Level
        // 0 leaves the group locked and level 7 opens it.
        PlayerController.instance!.lv = level;
        tr.tutIndex2 = last;
        tr.SetTarget(tr.Refs2[last]);
        g.Step(2);
        Assert.Equal(shows, tr.Tuts2[last].activeInHierarchy);
        Assert.Equal(shows, tr.Armed);
        // When skipped, the index moves one past the last entry and Pending stays null, so the
        // step counts as done and is not waiting for the group to lock again.
        Assert.Equal(shows ? last : last + 1, tr.tutIndex2);
        Assert.Null(tr.Pending);
    }

    [Fact]
    public void With_tut_stored_arming_on_day_0_hides_every_first_hint_but_still_arms_the_marker_and_the_arrow()
    {
        using var g = Start(more: s => s.SetInt("tut", 1));
        var tr = Marker;
        g.Step();
        Assert.False(tr._tutsParent!.activeSelf);
        Assert.All(tr.Tuts, t => Assert.False(t.activeInHierarchy));
        Assert.True(tr.Armed);
        Assert.Same(tr.transform, Arrow.target);
        Assert.True(Arrow.IsShowing);
        // An armed marker does not imply a hint. With the first tutorial stored as done, the
        // marker and arrow still guide but nothing is being asked.
        Assert.Null(tr.AskingHint);
    }

    [Fact]
    public void Reaching_the_last_Refs2_entry_disarms_the_marker_without_storing_tut2_and_the_next_arming_stores_it()
    {
        using var g = Start(3);
        var tr = Marker;
        int last = tr.Refs2.Length - 1;
        Assert.Equal(tr.Tuts2.Length, tr.Refs2.Length);
        tr.tutIndex2 = last;
        tr.SetTarget(tr.Refs2[last]);
        Assert.True(tr.Tuts2[last].activeInHierarchy);
        Assert.False(tr._tutsParent!.activeSelf);

        // Stands for the arrival without any driving. The hint goes and the index passes the end,
        // but the flag is left for the next arming.
        tr.CloseTarget();
        Assert.False(tr.Armed);
        Assert.False(tr.Tuts2[last].activeSelf);
        Assert.Equal(0, g.Store.GetInt("tut2"));

        // Although a valid first entry is passed, the index has run out, so the call ends the
        // second tutorial and does not restart it.
        tr.SetTarget(tr.Refs2[0]);
        Assert.Equal(1, g.Store.GetInt("tut2"));
        Assert.False(tr._tutsParent2!.activeSelf);
        Assert.Equal("none", tr.Running);
    }

    [Fact]
    public void Each_arrival_of_the_second_tutorial_moves_on_to_the_next_Refs2_entry()
    {
        using var g = Start(3);
        var tr = Marker;
        // The first two steps wait for money, so without this the arrival would leave entry 1
        // pending.
        Provide(g);
        // Start has already let an arrival at the day's start happen, which may have moved the
        // index, so it is put back to the first step.
        tr.tutIndex2 = 0;
        tr.SetTarget(tr.Refs2[0]);
        Assert.Equal("second", tr.Running);
        DriveOnto(g, tr.Refs2[0].position);
        Assert.Equal(1, tr.tutIndex2);
        Assert.True(tr.Tuts2[1].activeInHierarchy);
        Assert.Equal(tr.Refs2[1].position with { Y = 0 }, tr.transform.position);
    }

    [Fact]
    public void With_keyTut_stored_KeyTut_leaves_the_marker_disarmed_and_the_arrow_hidden()
    {
        using var g = Start(1, s => s.SetInt("keyTut", 1));
        var tr = Marker;
        tr.KeyTut();
        Assert.False(tr.Armed);
        Assert.False(tr.keyTut!.activeSelf);
        // Gives the arrow a step to react, so that it is judged by the marker's present state.
        g.Step();
        Assert.False(Arrow.IsShowing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_day_2_arming_or_reaching_the_marker_hides_the_tree_hint_and_the_first_tutorial(bool arming)
    {
        using var g = Start(2);
        var tr = Marker;
        // Puts leftovers of the earlier tutorials up by hand, so that there is something for the
        // marker to hide.
        tr.treeTut!.SetActive(true);
        tr._tutsParent!.SetActive(true);
        tr.Tuts[1].SetActive(true);
        // Both calls must do the same tidying up. They differ only in the marker's state
        // afterwards, which is why the last assert compares Armed with the parameter.
        if (arming) tr.SetTarget(tr.Refs[1]);
        else tr.CloseTarget();
        Assert.False(tr.treeTut.activeSelf);
        Assert.False(tr._tutsParent.activeSelf);
        Assert.False(tr.Tuts[1].activeInHierarchy);
        Assert.Equal(arming, tr.Armed);
    }

    [Fact]
    public void The_tree_target_leads_on_to_the_key_target_and_each_stores_its_key()
    {
        // The first tutorial is stored as done, so the arrivals below belong to the tree and key
        // steps alone.
        using var g = Start(1, s => s.SetInt("tut", 1));
        var tr = Marker;
        tr.TreeTut();
        Assert.True(tr.treeTut!.activeInHierarchy);
        Assert.Equal("tree", tr.Running);
        Assert.Equal(tr.treeRef!.position with { Y = 0 }, tr.transform.position);
        DriveOnto(g, tr.treeRef.position);
        Assert.Equal(1, g.Store.GetInt("treeTut"));
        // One arrival does the whole handover: it stores treeTut, hides the tree hint and arms the
        // marker at the key.
        Assert.False(tr.treeTut.activeSelf);
        Assert.True(tr.keyTut!.activeInHierarchy);
        Assert.Equal(tr.keyRef!.position with { Y = 0 }, tr.transform.position);
        DriveAway(g);
        DriveOnto(g, tr.keyRef.position);
        Assert.Equal(1, g.Store.GetInt("keyTut"));
        Assert.False(tr.keyTut.activeSelf);
        Assert.False(tr.Armed);
        // With treeTut stored, asking for the tree tutorial again must not bring its hint back.
        tr.TreeTut();
        Assert.False(tr.treeTut.activeSelf);
    }

    [Fact]
    public void At_step_2_on_day_1_with_day_0_cleared_an_arrival_starts_the_tree_tutorial_and_ends_the_first()
    {
        using var g = Start(1, s => s.SetInt("clearedDay00", 1));
        var tr = Marker;
        Assert.True(g.Gm.Days[0].cleared);
        // The arrival at the day's start ended the first tutorial at once (day 0 is cleared); take it back to step 2.
        g.Store.SetInt("tut", 0);
        tr.tutIndex = 2;
        tr.SetTarget(tr.Refs[2]);
        // This arrival moves the index to 3, but with day 0 cleared the marker goes to the tree
        // and not to the fourth target, and tut is stored although one hint was never reached.
        tr.CloseTarget();
        Assert.Equal(3, tr.tutIndex);
        Assert.Equal(1, g.Store.GetInt("tut"));
        Assert.True(tr.treeTut!.activeInHierarchy);
        Assert.True(tr.Armed);
        Assert.Equal(tr.treeRef!.position with { Y = 0 }, tr.transform.position);
    }

    [Fact]
    public void Day_0s_clearing_sequence_ends_in_the_tree_tutorial_once_the_first_tutorial_has_run_its_steps()
    {
        using var g = Start();
        var tr = Marker;
        // Four is one past the last hint, meaning that the steps have been walked through while
        // tut is still unset.
        tr.tutIndex = 4;
        // Set by hand, as the clearing sequence is started here without the ground having been
        // cleaned.
        g.Gm.currentDay!.focusClean = true;
        CameraManager.instance!.FocusLandClear(g.Gm.currentDay);
        g.Seconds(4.1);
        Assert.True(tr.treeTut!.activeInHierarchy);
        Assert.True(tr.Armed);
        Assert.Equal(tr.treeRef!.position with { Y = 0 }, tr.transform.position);
        // Arming with the steps run out ends the first tutorial.
        Assert.Equal(1, g.Store.GetInt("tut"));
    }

    [Fact]
    public void The_day_3_clearing_puts_the_marker_away_and_the_second_key_days_entrance_brings_it_back()
    {
        // Two games one after the other, each in its own block, so the first is disposed before
        // the second replaces the static instances. With tut2 stored, the second tutorial cannot
        // claim the marker in either.
        using (var g = Start(3, s => s.SetInt("tut2", 1)))
        {
            var tr = Marker;
            g.Gm.currentDay!.focusClean = true;
            CameraManager.instance!.FocusLandClear(g.Gm.currentDay);
            Assert.False(tr.gameObject.activeSelf);
            Assert.False(tr._canvas!.activeSelf);
            // The vehicle being unlocked shows that the day change is over, not just that the
            // index has moved. The marker must still be away then.
            Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 4 && !PlayerController.instance!.lockMoving, 20 * 60));
            Assert.False(tr.gameObject.activeSelf);
        }

        using (var g = Start(8, s => s.SetInt("tut2", 1)))
        {
            var tr = Marker;
            var area = g.World.Find("KeyTutArea")!;
            Assert.True(area.transform.IsChildOf(g.Gm.Days[8].transform));
            // Driving into the area is what switches the marker back on and starts the second key
            // tutorial.
            DriveOnto(g, area.transform.position);
            Assert.True(tr.gameObject.activeSelf);
            Assert.True(tr.keyTut2!.activeInHierarchy);
            Assert.Equal("key2", tr.Running);
            Assert.Equal(tr.keyRef2!.position with { Y = 0 }, tr.transform.position);
            Assert.True(g.Log.Contains("keyTut2"));
            // The marker waits at day 8's own key lock, where the key it tells of goes.
            var bridges = new List<Clearfield.Game.Construction.BridgeManager>();
            // Inactive bridges are searched too, so the lock is found whatever state the day is
            // in.
            g.Gm.Days[8].gameObject.GetComponentsInChildren(bridges, includeInactive: true);
            // The key lock is the one bridge without a build part. Single fails the test if the
            // day has none or more than one.
            var keyLock = bridges.Single(b => !b._build);
            Assert.InRange(Vector3.Distance(tr.keyRef2.position with { Y = 0 }, keyLock.transform.position with { Y = 0 }), 0, 3);
            DriveOnto(g, tr.keyRef2.position);
            Assert.Equal(1, g.Store.GetInt("keyTut2"));
            Assert.False(tr.keyTut2.activeSelf);
        }
    }

    [Fact]
    public void A_cleared_days_exit_keeps_the_guidance_arrow_while_the_marker_rests()
    {
        using var g = Start(12, s => s.SetInt("tut2", 1));
        var tr = Marker;
        var day = g.Gm.currentDay!;
        Assert.NotNull(day._nextLevel);
        Assert.False(day._nextLevel!.activeSelf);
        // Disarms the marker first, so that the arrow can only be showing because of the exit.
        tr.CloseTarget();
        g.Step();
        day.ClearArea();
        g.Step(3);
        Assert.True(day._nextLevel.activeSelf);
        // The exit takes over the same arrow that the marker uses, and keeps it although the
        // marker is not armed.
        Assert.Same(day._nextLevel.transform, Arrow.target);
        Assert.True(Arrow.IsShowing);
    }

    [Fact]
    public void The_sign_on_the_dirt_keeps_out_of_the_hint_bar_and_the_hint_bar_moves_up_while_a_panel_holds_the_bottom()
    {
        using var g = Start();
        var tr = Marker;
        Provide(g);
        tr.tutIndex = 3;
        tr.SetTarget(tr.Refs[3]);
        var sign = tr.Tuts[3].GetComponent<WorldHint>()!;
        var at = tr.Tuts[3].transform.position;
        // The vehicle well beyond the sign: the camera that follows it would show the sign under the hint bar.
        // (Past the water's edge there: the barriers that keep the vehicle off the water stand aside.)
        foreach (var barrier in g.World.FindAll<Clearfield.Game.Construction.VehicleBarrier>(includeInactive: true)) barrier.enabled = false;
        PlayerController.instance!.transform.position = new Vector3(at.X, 0, at.Z + 10f);
        g.Step(3);
        var cam = Clearfield.Platform.Cameras.CameraBrain.Attach(g.World).Main!;
        // Where the sign would appear at a plain height of 0.1 above its spot. The next line uses
        // the offset that the sign has chosen for itself, so the two differ by its own shift.
        float raw = cam.WorldToScreenPoint(at + new Vector3(0, 0.1f, 0)).Y;
        float shown = cam.WorldToScreenPoint(at + sign.text!.worldOffset).Y;
        // Screen Y grows downward, so the hint bar's band is everything greater than the height
        // less bottomBand.
        float limit = cam.Screen.Height - sign.bottomBand;
        // Proves the setup first: if the unshifted sign were not in the band, the next assert
        // would pass without the sign having moved.
        Assert.True(raw > limit, $"the test's place does not reach the band ({raw} px)");
        Assert.True(shown < limit, $"the sign is drawn at {shown} px, in the band below {limit}");

        var bar = tr.Tuts2[0].GetComponent<Clearfield.Platform.Ui.UiPanel>()!;
        tr.Tuts2[0].SetActive(true);
        g.Step();
        // An anchor of 1 ties the bar to the bottom edge and 0 to the top. Offsets count downward,
        // so above 120 at the top means clear of the quest bar.
        Assert.Equal(1f, bar.anchor.Y);
        g.Gm.UpgradePlayerTab!.SetActive(true);
        g.Step();
        Assert.Equal(0f, bar.anchor.Y);
        Assert.True(bar.offset.Y > 120f, "the bar must sit below the quest bar");
    }

    [Fact]
    public void Two_hints_up_at_once_stand_one_above_the_other()
    {
        // A game loaded on day 8 with the second tutorial still under way: its step hint is up when the
        // vehicle drives in and starts the key tutorial, whose hint must not cover it.
        using var g = Start(8);
        var tr = Marker;
        // Single also checks that just one hint of the second tutorial is up before the key hint
        // joins it.
        var step = tr.Tuts2.Single(t => t.activeInHierarchy).GetComponent<Clearfield.Platform.Ui.UiPanel>()!;
        DriveOnto(g, g.World.Find("KeyTutArea")!.transform.position);
        g.Step();
        var key = tr.keyTut2!.GetComponent<Clearfield.Platform.Ui.UiPanel>()!;
        Assert.True(step.gameObject.activeInHierarchy && key.gameObject.activeInHierarchy);
        // Sorting makes the check independent of which hint is on top. One sits at -62 from the
        // bottom edge and the other 66 higher, at -128.
        Assert.Equal([-62f - 66f, -62f], new[] { key.offset.Y, step.offset.Y }.Order());
        // Once the key hint goes, the hint left up takes the bar's own place again.
        DriveOnto(g, tr.keyRef2!.position);
        g.Step();
        Assert.False(key.gameObject.activeInHierarchy);
        // Looked up again and not taken from the earlier variable, so the check holds for
        // whichever second-tutorial hint is now up.
        var left = Assert.Single(tr.Tuts2, t => t.activeInHierarchy).GetComponent<Clearfield.Platform.Ui.UiPanel>()!;
        Assert.Equal(-62f, left.offset.Y, 1);
    }

    [Fact]
    public void The_arrows_turn_about_the_vertical_only_and_hide_without_a_target()
    {
        using var g = Start(more: s => s.SetInt("tut", 1));
        // A separate arrow from the one the marker drives, so the test can give it a target of its
        // own.
        var arrow = TargetIndicatorController.instanceLand!;
        var target = g.World.CreateObject("Far");
        var pc = PlayerController.instance!.transform.position;
        // The target is 5 higher as well as 10 to the side. If height counted, forward would be
        // about (0.89, 0.45, 0); turning about the vertical only gives (1, 0, 0).
        target.transform.position = pc + new Vector3(10, 5, 0);
        arrow.SetTarget(target.transform);
        Assert.True(arrow.IsShowing);
        // The indicator's parent is the object that turns, so the direction is read from there.
        var forward = arrow.indicator!.transform.parent!.forward;
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Y, 4);
        arrow.CloseTarget();
        Assert.Null(arrow.target);
        Assert.False(arrow.IsShowing);
    }

    [Fact]
    public void The_autopilot_follows_the_hints_through_the_first_tree_and_key_tutorials_and_starts_the_second_on_day_3()
    {
        using var g = new GameHarness(startScene: true);
        // The autopilot asks for the current scene on each use, because this run begins in the
        // start scene and moves on to the game.
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        Assert.True(g.Host.RunUntil(() => g.Store.GetInt("tut") == 1, 600 * 60), "the first tutorial did not end in 600 s");
        Assert.True(g.Host.RunUntil(() => g.Store.GetInt("keyTut") == 1, 300 * 60), "the key tutorial did not end");
        Assert.Equal(1, g.Store.GetInt("treeTut"));
        // The pattern also covers a moment without a GameManager. Waiting for the vehicle to be
        // unlocked lets the day's opening finish before the hints are read.
        Assert.True(g.Host.RunUntil(() => GameManager.instance is { dayIndex: 3 } && !PlayerController.instance!.lockMoving, 1500 * 60));
        Assert.Equal("second", Marker.Running);
        Assert.NotNull(Marker.AskingHint);
    }

    [Fact]
    public void Hint_counts_must_match_the_days_targets_and_hints_must_fit_the_bar()
    {
        var economy = Economy.Load();
        var days = DayLayout.LoadAll(economy);
        var texts = HintTexts.Load();
        // The shipped texts and days must pass first, so that the failure below can only come from
        // the removed hint.
        DayLayout.CheckTutorial(days, texts);
        // Drops the last hint of the first tutorial and keeps the rest, leaving one hint fewer
        // than the targets.
        var fewer = new HintTexts { tutorial = texts.tutorial[..^1], tutorial2 = texts.tutorial2, tree = texts.tree, key = texts.key, key2 = texts.key2 };
        var e = Assert.Throws<GameDataException>(() => DayLayout.CheckTutorial(days, fewer));
        Assert.Contains("texts.json", e.Message);
        Assert.Contains("'tutorial'", e.Message);

        // Only key2 is too long and the other texts are short, so the error has to single out that
        // field.
        var tooLong = Assert.Throws<GameDataException>(() => HintTexts.Parse("texts.json",
            """{"tutorial": ["ok"], "tutorial2": ["ok"], "tree": "ok", "key": "ok", "key2": "This hint goes on and on far past what the bar holds"}"""));
        Assert.Contains("'key2'", tooLong.Message);
    }

    [Fact]
    public void A_days_tutorial_field_that_is_malformed_names_the_file_and_the_field()
    {
        var economy = Economy.Load();
        var json = DataReader.Embedded(DayLayout.FileNameFor(8));
        // Removes keyRef2 but leaves the rest of the tutorial block. The error then names keyArea,
        // the field left without its counterpart.
        var bad = json.Replace("\"keyRef2\": [4, 0, 301.6],", "");
        // Replace returns the text unchanged when it finds no match, so this catches a day file
        // whose wording or spacing no longer fits the search string.
        Assert.NotEqual(json, bad);
        var e = Assert.Throws<GameDataException>(() => DayLayout.Parse("Days/day08.json", bad, 8, economy));
        Assert.Contains("Days/day08.json", e.Message);
        Assert.Contains("tutorial.keyArea", e.Message);
    }
}
