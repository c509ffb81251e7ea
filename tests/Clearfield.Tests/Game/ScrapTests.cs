/*
 * Follows a day's scrap pieces from stored counts through locking, physics, collection and
 * painting to contact with the blade. Most tests build a GameHarness, step it so that the day sets
 * up its groups, then pick a piece and either call its method directly or let the game run until
 * its own timed check acts. Stored values are seeded through the harness constructor, because the
 * groups use them during that set-up. The player and painter are reached through static instances,
 * and the shared "Game" collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Rendering;

namespace Clearfield.Tests.Game;

[Collection("Game")]
public class ScrapTests
{
    private static DayManager Day0(GameHarness g) => g.Gm.Days[0];

    /// <summary>
    /// The index runs on through the three lists in order, so it depends on how many groups the
    /// earlier lists hold; ElementAt throws past the end.
    /// </summary>
    private static ScrapGroupManager Group(DayManager d, int i) => d.ScrapGroups1.Concat(d.ScrapGroups2).Concat(d.ScrapGroups3).ElementAt(i);

    /// <summary>
    /// The cast drops the fraction towards zero: -3.999 gives -399, not -400, and 0.009 gives 0,
    /// the same key as 0. Two groups of one day therefore need x positions that differ in their
    /// truncated hundredths to keep separate counts.
    /// </summary>
    [Theory]
    [InlineData("D", 12.345f, "D1234")]
    [InlineData("D", -0.5f, "D-50")]
    [InlineData("D", -3.999f, "D-399")]
    [InlineData("Day03", 0f, "Day030")]
    [InlineData("Day03", 0.009f, "Day030")]
    public void The_group_key_is_the_day_name_and_trunc_of_100_x(string day, float x, string key) =>
        Assert.Equal(key, ScrapGroupManager.SaveTag(day, x));

    [Fact]
    public void A_fresh_game_opens_day_0_with_every_laid_out_piece_counted()
    {
        using var g = new GameHarness();
        g.Step();
        var d = Day0(g);
        // The expected total sums the first two lists only, although Group can also reach into the
        // third.
        int laidOut = d.ScrapGroups1.Concat(d.ScrapGroups2).Sum(gr => gr.Scraps.Count);
        Assert.True(d.opened);
        Assert.Equal(laidOut, d.totalScrapCountFirst);
        Assert.Equal(laidOut, d.totalScrapCount);
        Assert.True(d.border!.activeSelf);
    }

    [Fact]
    public void A_stored_count_of_4_for_a_group_of_10_leaves_the_last_4_and_counts_them()
    {
        // The key is made from the group's x position, so -4 gives "Day00-400". The group at index
        // 3 has to stand at that x, or the seeded 4 would not reach it.
        string key = ScrapGroupManager.SaveTag("Day00", -4f);
        using var g = new GameHarness(s => s.SetInt(key, 4));
        g.Step();
        var d = Day0(g);
        var group = Group(d, 3);
        Assert.Equal(10, group.scrapCountFirst);
        Assert.Equal(4, group.scrapCount);
        Assert.Contains("Dif:6", g.Log.Recent(100));
        // Pieces go from the front of the list: 10 laid out less 4 stored is 6, so indices 0 to 5
        // are switched off and 6 to 9 stay.
        Assert.Equal(new[] { false, false, false, false, false, false, true, true, true, true }, group.Scraps.Select(s => s.gameObject.activeSelf));
        // Removed pieces are deactivated but stay children of the group, so the child count is
        // still 10.
        Assert.Equal(10, group.ScrapsParent!.childCount);
        int active = d.ScrapGroups1.Concat(d.ScrapGroups2).SelectMany(gr => gr.Scraps).Count(s => s.gameObject.activeSelf);
        Assert.Equal(active, d.totalScrapCount);
        // The first total keeps the full layout as the base for progress; only the running total
        // loses the six.
        Assert.Equal(d.totalScrapCountFirst - 6, d.totalScrapCount);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(15, 10)]
    public void Stored_counts_at_or_below_zero_remove_all_and_above_the_size_remove_none(int stored, int left)
    {
        string key = ScrapGroupManager.SaveTag("Day00", -4f);
        using var g = new GameHarness(s => s.SetInt(key, stored));
        g.Step();
        var group = Group(Day0(g), 3);
        Assert.Equal(left, group.Scraps.Count(s => s.gameObject.activeSelf));
        // The stored number is kept as it is, so scrapCount reads -2 or 15 while the pieces shown
        // number 0 or 10.
        Assert.Equal(stored, group.scrapCount);
    }

    [Fact]
    public void Locked_pieces_wear_the_grey_look_until_a_level_up_lifts_them()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Step();
        var d = g.Gm.currentDay!;
        var group = d.ScrapGroups1.First(gr => gr.index == 1); // the vehicle is level 0
        var locked = group.Scraps[0];
        var ignore = g.Gm.ignoreMat;
        Assert.True(locked.IsLocked);
        var renderer = locked._currentForm!.GetComponentInChildren<MeshRenderer>()!;
        // Compared by reference: a locked piece shares the game's one grey material rather than
        // holding a copy of it.
        Assert.Same(ignore, renderer.sharedMaterial);
        Assert.True(group._lock!.activeSelf);

        // The level is set directly here, so the day's pass over its groups has to be called by
        // hand for the locks to follow.
        PlayerController.instance!.lv = 2;
        d.ScrapsLvControl();
        Assert.False(locked.IsLocked);
        Assert.NotSame(ignore, renderer.sharedMaterial);
        Assert.Contains(renderer.sharedMaterial, locked.FirstMats); // its own look back
        Assert.False(group._lock!.activeSelf);
    }

    [Fact]
    public void A_level_up_does_not_re_evaluate_the_tutorial_group()
    {
        using var g = new GameHarness();
        g.Step();
        var d = Day0(g);
        // Level 2 would be enough for this piece, so its staying locked shows that the day's pass
        // leaves the tutorial group out. OpenScraps on the group itself is what lifts the lock.
        var tut = d.tutGroup!.Scraps[0]; // level 2
        PlayerController.instance!.lv = 2;
        d.ScrapsLvControl();
        Assert.True(tut.IsLocked);
        d.tutGroup.OpenScraps();
        Assert.False(tut.IsLocked);
        Assert.False(d.tutGroup._lock!.activeSelf);
    }

    [Fact]
    public void The_first_blade_upgrade_frees_the_tutorial_group()
    {
        using var g = new GameHarness();
        g.Step();
        var tut = Day0(g).tutGroup!;
        Assert.All(tut.Scraps, s => Assert.True(s.IsLocked));
        PlayerController.instance!.UpgradeWidth();
        Assert.All(tut.Scraps, s => Assert.False(s.IsLocked));
        // The level is still 0 after the width upgrade, so the group was freed by the upgrade
        // itself and not by a level check.
        Assert.Equal(0, PlayerController.instance.lv);
    }

    [Fact]
    public void Physics_opens_within_5_units_and_closes_at_exactly_5()
    {
        using var g = new GameHarness();
        g.Step();
        var piece = Group(Day0(g), 0).Scraps[0];
        var pc = PlayerController.instance!;
        var rb = piece._rb!;
        // RbControl is called directly, so the result does not wait for the group's timed check.
        // The limit is strict: at 4.99 the body is free, at 5 it is kinematic again.
        pc.transform.position = piece.transform.position + new Vector3(4.99f, 0, 0);
        piece.RbControl();
        Assert.False(rb.isKinematic);
        pc.transform.position = piece.transform.position + new Vector3(5f, 0, 0);
        piece.RbControl();
        Assert.True(rb.isKinematic);

        // A piece above the vehicle's level stays frozen however close.
        var high = Day0(g).tutGroup!.Scraps[0];
        // Two units is well inside the limit, which leaves the level as the only thing holding
        // this piece.
        pc.transform.position = high.transform.position + new Vector3(2, 0, 0);
        high.RbControl();
        Assert.True(high._rb!.isKinematic);
    }

    [Fact]
    public void A_piece_thrown_up_is_left_free_until_it_lands_then_frozen_far_from_the_vehicle()
    {
        using var g = new GameHarness();
        g.Step();
        var piece = Group(Day0(g), 0).Scraps[0];
        var pc = PlayerController.instance!;
        var rb = piece._rb!;
        // The piece is woken first, since a kinematic body would not be carried up by the velocity
        // given next.
        pc.transform.position = piece.transform.position + new Vector3(2, 0, 0);
        piece.RbControl();
        Assert.False(rb.isKinematic);
        rb.velocity = new Vector3(0, 9, 0);
        g.Seconds(0.5); // near its apex, about four units up
        Assert.True(piece.transform.position.Y > 3f);
        // The vehicle goes on the ground 8 units to the side, so distance alone would call for
        // freezing. The body has to stay free because the piece is still in flight.
        pc.transform.position = piece.transform.position with { Y = 0 } + new Vector3(8, 0, 0);
        piece.RbControl();
        Assert.False(rb.isKinematic); // frozen now it would hang in the air for good

        // The vehicle has not moved since; only the landing differs, and the same call now freezes
        // the piece.
        g.Seconds(3);
        piece.RbControl();
        Assert.True(rb.isKinematic);
        Assert.True(piece.transform.position.Y < 1f);
    }

    [Fact]
    public void The_group_check_runs_every_half_second()
    {
        using var g = new GameHarness();
        g.Step();
        var group = Group(Day0(g), 0);
        var pc = PlayerController.instance!;
        pc.transform.position = group.transform.position;
        // At 60 steps a second a half-second check comes round within 30 frames, with one more for
        // the frame it falls on. The condition lets far pieces stay frozen, but the assertion
        // after it does not, so the whole group must lie within 5 units of its centre.
        g.Host.RunUntil(() => group.Scraps.All(s => !s._rb!.isKinematic || Vector3.Distance(s.transform.position, pc.transform.position) >= 5), 31);
        Assert.All(group.Scraps, s => Assert.False(s._rb!.isKinematic));
        pc.transform.position += new Vector3(0, 0, 20);
        int frames = 0;
        // The cap of 40 is above the 31 allowed, so a check that comes late fails the range
        // instead of looping for ever. At least one frame must pass, because moving the vehicle
        // alone freezes nothing.
        while (group.Scraps.Any(s => !s._rb!.isKinematic) && frames < 40) { g.Step(); frames++; }
        Assert.InRange(frames, 1, 31);
    }

    [Fact]
    public void A_piece_taken_over_by_a_machine_is_ignored_by_later_checks()
    {
        using var g = new GameHarness();
        g.Step();
        var piece = Group(Day0(g), 0).Scraps[0];
        var machineObj = g.World.CreateObject("machine");
        var machine = machineObj.AddComponent<ScrapMachineManager>();
        var stack = g.World.CreateObject("stack", machineObj.transform);
        stack.transform.position = new Vector3(20, 1, 0);
        piece.Recycle(stack.transform, machine);
        Assert.True(piece.collected);
        // The collider shrinks to a 0.1 cube as soon as the machine takes the piece.
        Assert.Equal(new Vector3(0.1f), piece._collider!.size);
        // At distance 0 the vehicle would normally wake the piece; being collected must outweigh
        // that.
        PlayerController.instance!.transform.position = piece.transform.position;
        piece.RbControl();
        Assert.True(piece._rb!.isKinematic);
        g.Seconds(0.6);
        // The piece ends up under the machine object, not under the stack whose position it was
        // sent to.
        Assert.Same(machineObj.transform, piece.transform.parent);
        Assert.True(Vector3.Distance(piece.transform.position, stack.transform.position) < 0.8f);
        Assert.True(piece._collider.enabled);
    }

    [Fact]
    public void DestroyScrap_credits_the_machine_zone_and_counts_the_piece_down()
    {
        using var g = new GameHarness();
        g.Step();
        var d = Day0(g);
        var group = Group(d, 0);
        var piece = group.Scraps[0];
        // A value of 9 makes the credit easy to tell from a plain count of one piece.
        piece.scrapValue = 9;
        piece.DestroyScrap();
        Assert.True(piece.gameObject.activeSelf); // no machine: nothing happens

        var machine = g.World.CreateObject("machine").AddComponent<ScrapMachineManager>();
        machine._recycleZone = g.World.CreateObject("zone").AddComponent<RecycleZoneController>();
        // The piece needs its machine, and the machine its zone, for the credit to arrive; the
        // piece is put in the machine's list so that its removal can be seen.
        piece.scrapMachine = machine;
        machine.Scraps.Add(piece.gameObject);
        // Taken after the call without a machine, so the differences below belong to the second
        // call alone.
        int groupBefore = group.scrapCount, dayBefore = d.totalScrapCount;
        piece.DestroyScrap();
        Assert.Equal(9, machine._recycleZone.ItemCounts[0]);
        Assert.Equal(groupBefore - 1, group.scrapCount);
        Assert.Equal(dayBefore - 1, d.totalScrapCount);
        Assert.False(piece.gameObject.activeSelf);
        Assert.Empty(machine.Scraps);
        // A ground piece is detached from its group, whereas one removed by a stored count stays a
        // child.
        Assert.Null(piece.transform.parent);
    }

    [Fact]
    public void A_piece_at_rest_after_a_hit_is_registered_with_the_painter_once()
    {
        using var g = new GameHarness();
        var painter = g.World.CreateObject("Painter").AddComponent<PainterController>();
        g.Step();
        // Disabled only after the first step, so that the painter has been through its start-up
        // and its queue can be inspected.
        painter.enabled = false; // it would paint the queued piece and drop it from the queue at the next step
        var piece = Group(Day0(g), 0).Scraps[0];
        piece.painted = true; // a hit at more than 0.5 units/s set it
        g.Seconds(0.1);
        Assert.Single(PainterController.instance!.Scraps);
        Assert.False(piece.painted);
        // Marking the piece again while it is still queued must not add a second entry. Radii runs
        // parallel to Scraps, so index 0 is this piece's radius.
        piece.painted = true;
        g.Seconds(0.7);
        Assert.Single(PainterController.instance.Scraps);
        Assert.Equal(piece._radius, PainterController.instance.Radii[0]);
    }

    [Theory]
    [InlineData(5, true, 0)]
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    public void SetForm_shows_the_chosen_variant_or_0_beyond_the_body(int type, bool selected, int expected)
    {
        using var g = new GameHarness();
        // Made straight from the pooled template, outside any day or group, so SetForm alone
        // decides what it looks like.
        var piece = g.World.Instantiate(ScrapTemplates.PooledPiece(1)).GetComponent<ScrapController>()!;
        piece.SetForm(2, type, selected); // barrel: three variants
        var body = piece._currentForm!.transform.GetChild(0);
        Assert.Equal(3, body.childCount);
        // Single throws unless exactly one variant is active. Type 5 lies beyond indices 0 to 2
        // and falls back to 0.
        Assert.Equal(expected, Enumerable.Range(0, 3).Single(i => body.GetChild(i).gameObject.activeSelf));
        Assert.Equal(2, piece.formIndex);
    }

    [Fact]
    public void Driving_the_blade_into_a_locked_piece_makes_it_hop_once_and_raises_the_alert()
    {
        using var g = new GameHarness();
        g.Step();
        var pieces = Day0(g).tutGroup!.Scraps;
        // The vehicle starts 3 units behind on the z axis and drives towards +z, so the piece with
        // the smallest z is the first one met.
        var target = pieces.OrderBy(p => p.transform.position.Z).First();
        var pc = PlayerController.instance!;
        var y0 = pieces.Select(p => p.transform.localPosition.Y).ToArray();
        pc.transform.position = target.transform.position + new Vector3(0, 0, -3f);
        g.Loop.InputSource = ScriptedInput.Parse("0 stick 0 1\n0.6 release");
        var hop = new float[pieces.Count];
        bool alert = false;
        // One second of steps. Each piece's highest rise and the alert are gathered on every
        // frame, because both can be over before the loop ends.
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            for (int k = 0; k < pieces.Count; k++) hop[k] = MathF.Max(hop[k], pieces[k].transform.localPosition.Y - y0[k]);
            alert |= g.Gm.danger;
        }
        Assert.True(alert);
        // The pieces the blade touched hopped by 0.2 and came back; none was pushed.
        Assert.Contains(hop, h => h is > 0.1f and < 0.21f);
        Assert.All(pieces, p => Assert.True(p.IsLocked));
        g.Seconds(0.5);
        // Half a second later each piece is back at its starting height to three decimals, so the
        // hop leaves no lasting offset.
        for (int k = 0; k < pieces.Count; k++) Assert.Equal(y0[k], pieces[k].transform.localPosition.Y, 3);
    }

    [Fact]
    public void The_blade_pushes_an_unlocked_piece_which_comes_to_rest_on_the_ground()
    {
        using var g = new GameHarness();
        g.Step();
        var group = Group(Day0(g), 0);
        var piece = group.Scraps.OrderBy(s => s.transform.position.Z).First();
        var pc = PlayerController.instance!;
        var start = piece.transform.position;
        // Placed 3.5 units behind the piece, inside the 5-unit limit, so the timed check frees it
        // before the drive begins. A body still kinematic would not give way to the blade.
        pc.transform.position = new Vector3(start.X, 0, start.Z - 3.5f);
        g.Seconds(0.6); // the group check wakes the pieces near the vehicle
        g.Loop.InputSource = ScriptedInput.Parse("0 stick 0 1\n1.6 release");
        // The run outlasts the drive, which leaves the piece time to settle before its height and
        // speed are measured.
        g.Seconds(4);
        var end = piece.transform.position;
        Assert.True(end.Z > start.Z + 1.5f, $"piece moved from {start} to {end}");
        Assert.InRange(end.Y, -0.05f, 0.6f);
        Assert.True(piece._rb!.velocity.Length() < 0.3f);
    }
}
