/*
 * Runs income stations and money trees in a live game world and follows the bills they hold.
 * Station and Tree build one under the current day at a shared spot; the tests then step the
 * harness and read the lists of bills, the slot counter and the player's money. Bills are
 * collected either by calling BacktoPool directly or by moving the player onto the station. The
 * player and the item pool are reached through static instances, and xUnit runs the tests of one
 * collection one after another, so harnesses do not overlap.
 */
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Data;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Game;

/// <summary>Income stations lay bills on their slots; money trees throw theirs when bumped and grow them back.</summary>
[Collection("Game")]
public class ConstructionPayStationTests
{
    /// <summary>Well away from day 0's scrap and machines, and from the vehicle.</summary>
    private static readonly Vector3 Spot = new(-11, 0, -11);

    /// <summary>
    /// The callback passes the station out through the captured local. Callers switch it on with
    /// SetActive before they step the game.
    /// </summary>
    private static BuildPayManager Station(GameHarness g, int limit, int slots)
    {
        BuildPayManager? pay = null;
        g.World.Build(() => pay = BuildTemplates.IncomeStation(g.World, g.Gm.currentDay!.transform, new DayLayout.IncomeLayout(Spot, 0, limit, slots)));
        return pay!;
    }

    /// <summary>
    /// Unlike Station, this steps one frame before returning; callers read MoneyObjs at once and
    /// expect the full number of bills.
    /// </summary>
    private static TreePayStation Tree(GameHarness g, int bills)
    {
        TreePayStation? tree = null;
        g.World.Build(() => tree = BuildTemplates.MoneyTree(g.World, g.Gm.currentDay!.transform, new DayLayout.MoneyTreeLayout(Spot, bills), 0));
        g.Step();
        return tree!;
    }

    /// <summary>
    /// Gives -1 when no slot lies within 0.001 of the bill, so a misplaced bill shows up as a wrong
    /// number in the list.
    /// </summary>
    private static int SlotOf(BuildPayManager pay, GameObject bill) =>
        Array.FindIndex(pay.MoneyRefs, s => Vector3.Distance(s.transform.position, bill.transform.position) < 1e-3f);

    /// <summary>The slot of each bill the station lays in <paramref name="seconds"/>.</summary>
    private static List<int> Laid(GameHarness g, BuildPayManager pay, double seconds)
    {
        var slots = new List<int>();
        // Starts with the bills already lying there, so a second call reports only new ones.
        var seen = new HashSet<GameObject>(pay.MoneyPrefs);
        // Counts 60 frames to the second: 11 seconds are 660 steps.
        for (int f = 0; f < seconds * 60; f++)
        {
            g.Step();
            foreach (var b in pay.MoneyPrefs)
                if (seen.Add(b)) slots.Add(SlotOf(pay, b));
        }
        return slots;
    }

    [Fact]
    public void Three_slots_and_a_limit_of_5_lay_bills_at_0_1_2_2_2_then_a_collected_bill_lets_the_next_go_to_slot_1()
    {
        using var g = new GameHarness();
        g.Seconds(1); // the pool lays bills only once the game has started
        var pay = Station(g, 5, 3);
        pay.gameObject.SetActive(true);
        var slots = Laid(g, pay, 11);
        Assert.Equal([0, 1, 2, 2, 2], slots);
        Assert.Equal(5, pay.MoneyPrefs.Count);
        // With 3 slots the counter stops at 2, which is why the third, fourth and fifth bills
        // share the last slot.
        Assert.Equal(2, pay._refIndex);
        // The bill reaches the counter: it leaves the pile and the slot counter steps back.
        pay.MoneyPrefs[0].GetComponent<MoneyController>()!.BacktoPool();
        Assert.Equal(1, pay._refIndex);
        // The bill taken lay on slot 0, yet the next goes to slot 1: the counter decides, not the
        // gap.
        Assert.Equal([1], Laid(g, pay, 2.1));
    }

    [Fact]
    public void A_limit_of_0_never_lays_a_bill()
    {
        using var g = new GameHarness();
        g.Seconds(1);
        var pay = Station(g, 0, 3);
        pay.gameObject.SetActive(true);
        g.Seconds(10);
        Assert.Empty(pay.MoneyPrefs);
        Assert.Equal(0, pay._refIndex);
    }

    [Fact]
    public void The_money_detector_picks_the_laid_bills_up_and_credits_them()
    {
        using var g = new GameHarness();
        g.Seconds(1);
        var pay = Station(g, 3, 3);
        pay.gameObject.SetActive(true);
        g.Seconds(5);
        Assert.Equal(3, pay.MoneyPrefs.Count);
        float money = g.Gm.currentMoney;
        PlayerController.instance!.transform.position = pay.transform.position;
        Assert.True(g.Host.RunUntil(() => g.Gm.currentMoney >= money + 3, 300));
        Assert.True(g.Host.RunUntil(() => pay.MoneyPrefs.Count == 1, 180)); // emptied, and refilling
    }

    [Fact]
    public void A_bump_from_straight_above_throws_every_bill_straight_up_with_leaves()
    {
        using var g = new GameHarness();
        g.Seconds(1);
        var tree = Tree(g, 4);
        // Copied out before the bump, since the throw empties MoneyObjs.
        var bills = tree.MoneyObjs.Select(b => b.GetComponent<MoneyController>()!).ToList();
        Assert.Equal(4, bills.Count);
        var pc = PlayerController.instance!;
        int leaves = ItemPool.instance!._leafPool!.Count;
        // Placing the player exactly on the tree leaves no sideways direction between them, hence
        // the near-zero X and Z speeds expected below.
        pc.transform.position = tree.transform.position;
        Assert.True(g.Host.RunUntil(() => tree.contact, 10));
        Assert.Empty(tree.MoneyObjs);
        g.Step();
        Assert.All(bills, b =>
        {
            var v = b._rb!.velocity;
            Assert.True(v.Y > 1f, $"a thrown bill rises ({v})");
            Assert.InRange(MathF.Abs(v.X) + MathF.Abs(v.Z), 0f, 1e-3f);
        });
        // One leaf object leaves the pool for the whole bump, not one for each of the 4 bills.
        Assert.Equal(leaves - 1, ItemPool.instance._leafPool.Count);
        Assert.True(g.Host.RunUntil(() => !tree.contact, 70));
    }

    [Fact]
    public void A_collected_tree_bill_grows_back_on_its_own_slot_28_to_32_seconds_later_and_the_others_stay()
    {
        using var g = new GameHarness();
        g.Seconds(1);
        var tree = Tree(g, 3);
        var hanging = tree.MoneyObjs.ToList();
        var first = hanging[0].GetComponent<MoneyController>()!;
        var slot = first._treeRef!;
        // Its bill thrown and collected: it reaches the counter.
        tree.MoneyObjs.Remove(first.gameObject);
        first.LaunchTreeItem(Vector3.UnitX);
        first.BacktoPool();
        Assert.Equal([slot], tree.Removed);
        double collected = g.World.Clock.time;
        Assert.True(g.Host.RunUntil(() => tree.MoneyObjs.Count == 3, 40 * 60));
        // The upper margin of 0.05 seconds is three frames, as the clock is only read between
        // steps.
        Assert.InRange(g.World.Clock.time - collected, TreePayStation.RegrowMin - 1e-6, TreePayStation.RegrowMax + 0.05);
        Assert.Empty(tree.Removed);
        // The new bill joins the end of the list, so the two that stayed have moved up to places 0
        // and 1.
        var grown = tree.MoneyObjs[^1];
        Assert.Same(slot, grown.GetComponent<MoneyController>()!._treeRef);
        Assert.True(Vector3.Distance(slot.transform.position, grown.transform.position) < 1e-3f);
        Assert.Same(hanging[1], tree.MoneyObjs[0]);
        Assert.Same(hanging[2], tree.MoneyObjs[1]);
    }

    [Fact]
    public void A_bump_of_an_empty_tree_starts_no_pause()
    {
        using var g = new GameHarness();
        g.Seconds(1);
        var tree = Tree(g, 1);
        // Emptied by hand and then launched directly, so only the empty list can keep contact
        // false.
        tree.MoneyObjs.Clear();
        tree.LaunchMoney(PlayerController.instance!.transform);
        Assert.False(tree.contact);
    }
}
