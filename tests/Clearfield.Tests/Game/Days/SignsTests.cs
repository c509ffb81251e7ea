/*
 * Checks that markers vanish together with the thing they mark, and that a finished ground changes
 * its look. Each test runs the game for a few frames, brings the event about directly by returning
 * pieces to the pool, starting the clearing show or placing the vehicle on a pad, and then reads
 * which objects are active. The marker is asserted to be up first, so that its absence afterwards
 * means something.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;

namespace Clearfield.Tests.Game.Days;

/// <summary>Signs tied to a group or a ground go when that group or ground is done.</summary>
[Collection("Game")]
public class SignsTests
{
    /// <summary>
    /// A group counts as locked when its index is above the player's level, which is taken as 0
    /// when there is no player. First throws when no such group shows its sign, so a test cannot
    /// pass on nothing.
    /// </summary>
    private static ScrapGroupManager LockedGroup(GameManager gm) =>
        gm.currentDay!.AllGroups.First(x => x.index > (PlayerController.instance?.lv ?? 0) && x._lock!.activeInHierarchy);

    [Fact]
    public void A_locked_groups_sign_and_ring_go_with_its_last_piece()
    {
        using var g = new GameHarness();
        g.Step(5);
        var group = LockedGroup(g.Gm);
        // The ring is expected up after this call; the check that it goes with the last piece
        // depends on that.
        group.SetCollider();
        Assert.True(group._border!.activeSelf);
        var pieces = group.Scraps.Where(s => s.gameObject.activeInHierarchy).ToList();
        foreach (var p in pieces.Take(pieces.Count - 1)) p.BacktoPool();
        Assert.True(group._lock!.activeInHierarchy, "a piece is left: the group still stands locked");
        pieces[^1].BacktoPool();
        Assert.False(group._lock.activeInHierarchy);
        Assert.False(group._border.activeSelf);
    }

    [Fact]
    public void The_clearing_show_takes_down_the_level_signs_and_the_sign_on_the_dirt_as_it_begins()
    {
        using var g = new GameHarness();
        g.Step(5);
        var tr = TargetRefController.instance!;
        g.Gm.currentMoney = 100_000;
        tr.tutIndex = 3;
        tr.SetTarget(tr.Refs[3]);
        var sign = tr.Tuts[3];
        Assert.True(sign.activeInHierarchy);
        var day = g.Gm.currentDay!;
        // Looked up before the show begins, because LockedGroup needs an active sign and would
        // throw afterwards.
        var group = LockedGroup(g.Gm);
        day.focusClean = true;
        CameraManager.instance!.FocusLandClear(day);
        // A single frame is enough: the signs go as the show starts, not when it ends.
        g.Step();
        Assert.False(sign.activeInHierarchy);
        Assert.False(group._lock!.activeInHierarchy);
        Assert.All(day.AllGroups, x => Assert.False(x._lock!.activeInHierarchy));
    }

    /// <summary>
    /// Day 4 has nothing to clear: building its pad finishes it, and its ground turns clean and green
    /// as a cleaned day's does, stored cleaned like the others, rather than staying brown.
    /// </summary>
    [Fact]
    public void Building_the_empty_days_pad_turns_its_ground_clean_and_green_and_stores_it_cleaned()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 4));
        g.Step();
        var day = g.Gm.currentDay!;
        Assert.True(day.empty);
        var pad = day._buildProp!;
        // The low cost keeps the building within the 600 frames allowed below.
        pad.bridgeCost = 2;
        g.Seconds(0.6);
        PlayerController.instance!.transform.position = pad.transform.position with { Y = 0 };
        Assert.True(g.Host.RunUntil(() => pad.opened, 600));
        // The day is cleared some time after the pad opens, so it gets a wait of its own, up to
        // 1200 frames.
        Assert.True(g.Host.RunUntil(() => day.cleared, 20 * 60));
        Assert.Equal(1, g.Store.GetInt("clearedDay04"));
        Assert.All(day.AreaDirty, a => Assert.False(a.gameObject.activeSelf));
        Assert.All(day.AreaClean, a =>
        {
            Assert.True(a.gameObject.activeSelf);
            Assert.Equal(Vector3.One, a.localScale);
            // The cover is the child at index 1. The count is tested first because GetChild would
            // be out of range on a ground without one.
            Assert.True(a.childCount > 1 && a.GetChild(1).gameObject.activeSelf, "the clean ground has its green cover");
        });
    }
}
