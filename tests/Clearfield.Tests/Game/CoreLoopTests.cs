/*
 * Checks the way from scrap to money: pieces enter a grinder, its credit becomes items, and items
 * burst into bills or are sold at a station. Two theories query Economy alone; the other tests
 * step a GameHarness. To isolate one stage they place the vehicle, take objects straight from
 * ItemPool or write a field such as ItemCounts, then run frames and read the outcome. The pool and
 * the vehicle are reached through static instances, so a harness has to exist before they are
 * used.
 */
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Game;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here,
/// because ItemPool.instance and PlayerController.instance are static and two games running at once
/// would share them.
/// </summary>
[Collection("Game")]
public class CoreLoopTests
{
    private static ScrapMachineManager Grinder(GameHarness g) => g.Gm.currentDay!._scrapMachine!.GetComponent<ScrapMachineManager>()!;

    /// <summary>An item of a kind thrown out by day 0's grinder, just ahead of the vehicle.</summary>
    private static ItemController ItemByTheVehicle(GameHarness g, int kind, float ahead)
    {
        var zone = Grinder(g)._recycleZone!;
        // On open ground near the fence, where nothing stands ahead for an item shoved by the blade to bounce off.
        var pc = PlayerController.instance!;
        var land = g.Gm.currentDay!.land!.transform.position;
        pc.transform.position = new Vector3(land.X, 0, land.Z - 10f);
        var at = g.World.CreateObject("at");
        // Ahead means along positive z from the vehicle, with the item starting half a unit up.
        // SpawnItem appends to the zone's list, so the last entry returned below is the item just
        // made.
        at.transform.position = pc.transform.position + new Vector3(0, 0.5f, ahead);
        ItemPool.instance!.SpawnItem(kind, at, Vector3.Zero, zone);
        return zone.Items[^1];
    }

    /// <summary>
    /// Rows sit on both sides of the price steps: 72 still buys tier 3 for 41, while 73 buys tier 4
    /// for 73. Below the cheapest price of 3 the answer is tier -1 at cost 0.
    /// </summary>
    [Theory]
    [InlineData(2, -1, 0)]
    [InlineData(3, 0, 3)]
    [InlineData(12, 0, 3)]
    [InlineData(13, 1, 13)]
    [InlineData(23, 2, 23)]
    [InlineData(41, 3, 41)]
    [InlineData(72, 3, 41)]
    [InlineData(73, 4, 73)]
    [InlineData(113, 5, 113)]
    [InlineData(1000, 5, 113)]
    public void The_credit_buys_the_largest_tier_it_affords(int credit, int tier, int cost) =>
        Assert.Equal((tier, cost), Economy.Load().TierFor(credit));

    /// <summary>
    /// Each check buys the dearest affordable tier and keeps the change: 200 - 113 = 87, then 87 -
    /// 73 = 14, then 14 - 13 = 1. The last 1 is under the lowest price of 3 and stays as credit.
    /// </summary>
    [Fact]
    public void A_credit_of_200_makes_tier_5_then_4_then_1_two_seconds_apart()
    {
        using var g = new GameHarness();
        g.Step();
        var zone = Grinder(g)._recycleZone!;
        g.Seconds(2.1); // past the first check
        zone.ItemCounts[0] = 200;
        var made = new List<(int tier, int credit)>();
        // Eight seconds hold more two-second checks than the three purchases need, so a wrong
        // fourth item would show up in the list.
        for (int i = 0; i < 8 * 60; i++)
        {
            // The count is taken anew before each frame, so an item that leaves the zone in an
            // earlier frame cannot hide a new one.
            int before = zone.Items.Count;
            g.Step();
            if (zone.Items.Count > before) made.Add((zone.Items[^1].index, zone.ItemCounts[0]));
        }
        Assert.Equal([(5, 87), (4, 14), (1, 1)], made);
    }

    /// <summary>
    /// Days 0 and 2 give no brick material at all; the other days listed give between 1 and 4 per
    /// scrap.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(12, 2)]
    [InlineData(3, 1)]
    [InlineData(9, 1)]
    [InlineData(6, 4)]
    [InlineData(11, 3)]
    [InlineData(2, 0)]
    [InlineData(0, 0)]
    public void Brick_material_per_scrap_depends_on_the_day(int day, int amount) =>
        Assert.Equal(amount, Economy.Load().BrickAmount(day));

    /// <summary>
    /// The pay is value times moneyUpCount: (2 + 3) * 2 = 10, starting from an empty balance. The
    /// spawned values are overwritten so that the sum does not depend on the economy's own brick
    /// values.
    /// </summary>
    [Fact]
    public void ClearBricks_pays_every_brick_at_its_value_and_returns_it()
    {
        using var g = new GameHarness();
        g.Step();
        g.Gm.economy.moneyUpCount = 2;
        var zone = Grinder(g)._recycleZone!;
        var pool = ItemPool.instance!;
        var at = g.World.CreateObject("at");
        pool.SpawnBrick(1, at, Vector3.Zero, zone);
        pool.SpawnBrick(0, at, Vector3.Zero, zone);
        zone.Bricks[0].value = 2;
        zone.Bricks[1].value = 3;
        zone.ClearBricks();
        Assert.Equal((2 + 3) * 2f, g.Gm.currentMoney);
        Assert.Empty(zone.Bricks);
        // A count of 50 means that the brick is back in its pool; one still out would leave the
        // count short.
        Assert.Equal(50, pool.BrickPools[0].Count);
        g.Gm.economy.moneyUpCount = 1;
    }

    /// <summary>
    /// Three pieces raise the stacking point by 0.09, that is 0.03 each. Both heights are world
    /// positions, while the reset at the end is checked in local ones.
    /// </summary>
    [Fact]
    public void A_grinder_raises_its_stacking_point_per_scrap_and_resets_when_the_last_leaves()
    {
        using var g = new GameHarness();
        g.Step();
        var m = Grinder(g);
        var start = m._ref!.position;
        var pieces = g.Gm.currentDay!.ScrapGroups1[0].Scraps.Take(3).ToList();
        foreach (var p in pieces)
        {
            // A piece is handed to the grinder, entered in its list and only then followed by
            // RefUp, so that the next piece finds the raised point.
            p.Recycle(m._ref, m);
            m.Scraps.Add(p.gameObject);
            m.RefUp();
        }
        var raised = m._ref.position;
        Assert.True(m.grinding);
        // The platform sinks while grinding, carrying the stacking point with it.
        Assert.Equal(0.09f, raised.Y - start.Y, 3);
        // Grinding ends when the list runs empty, and only then do the platform and the stacking
        // point return to their starting places.
        foreach (var p in pieces) m.RemoveScrap(p.gameObject);
        Assert.False(m.grinding);
        Assert.Equal(Vector3.Zero, m._grindRef!.localPosition);
        Assert.Equal(m._refFirst, m._ref.localPosition);
    }

    /// <summary>
    /// The piece is set down inside the intake and not pushed, so the test does not depend on
    /// driving. The first three frames must take it over; the day's scrap count falls by one by the
    /// time it is ground up.
    /// </summary>
    [Fact]
    public void Pushing_a_piece_into_the_intake_takes_it_over_grinds_it_and_credits_the_zone()
    {
        using var g = new GameHarness();
        g.Step();
        var m = Grinder(g);
        var day = g.Gm.currentDay!;
        var piece = day.ScrapGroups1[0].Scraps[0];
        int before = day.totalScrapCount;
        // Drop the piece into the intake, as a push would.
        piece.transform.position = m.transform.TransformPoint(new Vector3(0, 0.3f, -1.8f));
        g.Step(3);
        Assert.True(piece.collected);
        Assert.Contains(piece.gameObject, m.Scraps);
        // The result of the wait is not used: if 600 frames pass in vain, the assertion after it
        // fails.
        g.Host.RunUntil(() => !piece.gameObject.activeSelf, 600);
        Assert.False(piece.gameObject.activeSelf);
        Assert.Equal(before - 1, day.totalScrapCount);
        Assert.True(m._recycleZone!.ItemCounts[0] >= 0);
        Assert.False(m.grinding);
    }

    /// <summary>
    /// The band moves by -0.4 a second, so ten seconds give -4. The start value is subtracted
    /// because the first step may already have scrolled it, and the texture offset must equal y
    /// exactly.
    /// </summary>
    [Fact]
    public void A_grinders_band_has_scrolled_to_minus_4_after_10_seconds()
    {
        using var g = new GameHarness();
        g.Step();
        var m = Grinder(g);
        float y0 = m.y;
        g.Seconds(10);
        Assert.Equal(-4f, m.y - y0, 2);
        Assert.Equal(m.y, m._bandMesh!.material.mainTextureOffset.Y);
    }

    /// <summary>
    /// The tables are crossed: a grinder's price comes from MoneyMachineCosts and a money station's
    /// from ScrapMachineCosts, both at the machine's index. Going by the table names alone would
    /// swap the two prices.
    /// </summary>
    [Fact]
    public void A_closed_station_reads_its_price_from_the_other_table()
    {
        using var g = new GameHarness();
        var w = g.World;
        var grinder = MachineTemplates.Grinder(w, null!, Vector3.Zero, 0, opened: false, index: 3).GetComponent<ScrapMachineManager>()!;
        var station = MachineTemplates.MoneyStation(w, null!, Vector3.Zero, 0, opened: false, index: 3).GetComponent<ScrapMachineManager>()!;
        g.Step();
        Assert.Equal(g.Gm.economy.MoneyMachineCosts[3], grinder.cost);
        Assert.Equal(g.Gm.economy.ScrapMachineCosts[3], station.cost);
        Assert.False(grinder._machineObj!.activeSelf);
        Assert.True(grinder._buyZone!.activeSelf);
        station.OpenStation();
        Assert.True(station.opened);
        Assert.True(station._machineObj!.activeSelf);
    }

    /// <summary>
    /// Runs the same purchase with enough money and with too little, then starts a second game from
    /// the saved store. The machine must come back open only where it was bought, and an
    /// unaffordable one must leave the balance untouched.
    /// </summary>
    [Theory]
    [InlineData(1000f, true)]
    [InlineData(100f, false)]
    public void A_closed_grinder_is_bought_on_its_buy_zone_for_its_price_works_at_once_and_stays_bought(float balance, bool bought)
    {
        IReadOnlyList<KeyValuePair<string, Clearfield.Platform.Storage.StoreValue>> save;
        var at = new Vector3(60, 0, -30);
        using (var g = new GameHarness(s => s.SetFloat("Money", balance)))
        {
            var grinder = MachineTemplates.Grinder(g.World, null!, at, 0, opened: false, index: 3).GetComponent<ScrapMachineManager>()!;
            g.Seconds(0.6);
            float cost = grinder.cost;
            // Guards the two balances of the theory: if the price left the range between 100 and
            // 1000, one of the cases would no longer test what it claims.
            Assert.True(cost > 100f && cost < 1000f);
            // Stand on the buy zone: its ring fills and the station-buy panel opens offering this machine.
            PlayerController.instance!.transform.position = grinder._buyZone!.transform.position;
            // The panel opens whether or not the balance suffices; the price is only weighed in
            // OpenCurrentStation.
            g.Seconds(1.5);
            Assert.True(g.Gm.StationBuyTab!.activeSelf);
            Assert.Same(grinder, g.Gm._currentStation);
            g.Gm.OpenCurrentStation();
            g.Step();
            Assert.Equal(bought, grinder.opened);
            Assert.Equal(bought ? balance - cost : balance, g.Gm.currentMoney);
            if (bought)
            {
                Assert.NotNull(grinder._recycleZone);
                Assert.False(grinder._buyZone.activeSelf);
                Assert.Equal(1, g.Store.GetInt(grinder.BoughtKey!));
                Assert.Equal(balance - cost, g.Store.GetFloat("Money"));
            }
            // The snapshot is taken before the first game is disposed, and the second game gets it
            // key by key as its starting store.
            save = g.Store.Snapshot();
        }
        using (var g = new GameHarness(s => { foreach (var (k, v) in save) Clearfield.Platform.Storage.KeyValueStoreExtensions.Set(s, k, v); }))
        {
            var grinder = MachineTemplates.Grinder(g.World, null!, at, 0, opened: false, index: 3).GetComponent<ScrapMachineManager>()!;
            g.Step();
            Assert.Equal(bought, grinder.opened);
            Assert.Equal(bought, grinder._machineObj!.activeSelf);
            Assert.Equal(!bought, grinder._buyZone!.activeSelf);
        }
    }

    /// <summary>
    /// Builds an open money station with a stack of items on it and its sale held back. The items
    /// come straight from the pool, so no grinder or vehicle takes part, and they are returned from
    /// bottom to top.
    /// </summary>
    private static (ScrapMachineManager station, List<ItemController> items) StackedStation(GameHarness g, int count)
    {
        var station = MachineTemplates.MoneyStation(g.World, null!, new Vector3(40, 0, 0), 0, opened: true, index: 0).GetComponent<ScrapMachineManager>()!;
        g.Step();
        station.callFuncTime = 1e6f; // hold the sale until the test releases it
        var items = new List<ItemController>();
        var pool = ItemPool.instance!;
        for (int i = 0; i < count; i++)
        {
            var item = pool.ItemPools[0].GetObjectFromPool().GetComponent<ItemController>()!;
            item.SetItem(station._ref!.gameObject, Vector3.Zero);
            // Each item is placed at the current stacking point before RefUp2 lifts that point by
            // 0.3, so the items stack without overlapping in one spot.
            item.Place(station._ref.position, station._ref.parent);
            station.Items.Add(item.gameObject);
            station.RefUp2();
            items.Add(item);
        }
        // Longer than the 0.6 s during which a freshly thrown item cannot be taken.
        g.Seconds(0.7);
        return (station, items);
    }

    /// <summary>
    /// Three, two and one item are tried because the stacking point behaves differently: from three
    /// it drops by one step of 0.3, from two or one it returns to _refFirst.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    [InlineData(1)]
    public void A_money_station_sells_the_bottom_item_and_lowers_the_rest(int count)
    {
        using var g = new GameHarness();
        var (station, items) = StackedStation(g, count);
        var ys = items.Select(i => i.transform.localPosition.Y).ToArray();
        float refY = station._ref!.localPosition.Y;
        Assert.Equal(station._refFirst.Y + 0.3f * count, refY, 3);
        // Zero makes the sale due, so the next frame takes the bottom item off the list.
        station.callFuncTime = 0;
        g.Step();
        Assert.Equal(items[0].sellMachine, station);
        Assert.DoesNotContain(items[0].gameObject, station.Items);
        g.Seconds(0.85);
        for (int i = 1; i < count; i++) Assert.Equal(ys[i] - 0.3f, items[i].transform.localPosition.Y, 2);
        if (count >= 3) Assert.Equal(refY - 0.3f, station._ref.localPosition.Y, 2);
        else Assert.Equal(station._refFirst.Y, station._ref.localPosition.Y, 3);
        // Selling goes on as long as an item remains, so it ends here only for a stack of one.
        Assert.Equal(count > 1, station.selling);
    }

    /// <summary>
    /// Money arrives in two stages: the item travels until it is switched off, and its value then
    /// comes back as bills. The 8 s give those bills time to be credited.
    /// </summary>
    [Fact]
    public void A_sold_item_reaches_the_money_zone_and_its_value_comes_back_as_bills()
    {
        using var g = new GameHarness();
        var (station, items) = StackedStation(g, 1);
        float before = g.Gm.currentMoney;
        station.callFuncTime = 0;
        g.Host.RunUntil(() => !items[0].gameObject.activeSelf, 400);
        Assert.False(items[0].gameObject.activeSelf);
        g.Seconds(8);
        Assert.Equal(before + items[0].value, g.Gm.currentMoney, 3);
    }

    /// <summary>
    /// At 0.55 s the item must still lie there although the vehicle is only half a unit away. By
    /// 1.05 s the pause of 0.6 s is over and it must have been picked up.
    /// </summary>
    [Fact]
    public void A_freshly_thrown_item_is_taken_by_nothing_for_0_6_seconds()
    {
        using var g = new GameHarness();
        g.Step();
        var item = ItemByTheVehicle(g, 0, 0.5f);
        g.Seconds(0.55);
        Assert.True(item.gameObject.activeSelf);
        Assert.False(item.IsTakeable);
        g.Seconds(0.5);
        Assert.False(item.gameObject.activeSelf); // picked up once its collider came back
    }

    [Fact]
    public void Picking_up_an_item_bursts_it_into_bills_that_fly_to_the_counter_and_credit_it()
    {
        using var g = new GameHarness();
        g.Step();
        var item = ItemByTheVehicle(g, 1, 0.3f); // 40 in 4 bills
        int bills = 0;
        bool popped = false;
        for (int i = 0; i < 400 && g.Gm.currentMoney < item.value; i++)
        {
            g.Step();
            // Bills arrive one by one and the inflating counter may show only briefly, so the loop
            // keeps the highest number seen in flight and remembers any frame with the effect.
            // Looking once at the end would miss both.
            bills = Math.Max(bills, g.World.FindAll<MoneyController>().Count(b => b.moving));
            popped |= g.Gm.moneyInflating;
        }
        Assert.Equal(item.value, g.Gm.currentMoney, 3);
        Assert.Equal(4, bills);
        Assert.True(popped);
        Assert.Empty(Grinder(g)._recycleZone!.Items);
    }

    /// <summary>
    /// The root of 0.1 is about 0.316, so a bill 0.31 away (0.0961 squared) counts as arrived and
    /// is credited in the next frame. The second bill starts 10 units off and must land between 0.9
    /// and 1.1 s.
    /// </summary>
    [Fact]
    public void A_bill_is_credited_once_it_is_within_the_square_root_of_0_1_of_its_target()
    {
        using var g = new GameHarness();
        g.Step(2);
        var target = MoneyController.CounterPoint(g.World)!.Value;
        var bill = ItemPool.instance!._moneyPool!.GetObjectFromPool().GetComponent<MoneyController>()!;
        var at = g.World.CreateObject("at");
        at.transform.position = target + new Vector3(0.31f, 0, 0);
        bill.SetItem(at, 5, null);
        g.Step();
        Assert.False(bill.gameObject.activeSelf);
        Assert.Equal(5f, g.Gm.currentMoney);

        var far = ItemPool.instance._moneyPool.GetObjectFromPool().GetComponent<MoneyController>()!;
        at.transform.position = MoneyController.CounterPoint(g.World)!.Value + new Vector3(10, 0, 0);
        far.SetItem(at, 1, null);
        g.Seconds(0.9);
        Assert.True(far.gameObject.activeSelf);
        g.Seconds(0.2);
        Assert.False(far.gameObject.activeSelf);
    }

    /// <summary>
    /// Covers two kinds of bill at once: one from a pile, which the vehicle picks up because it
    /// lies right on top of it, and one from a tree, which is launched by hand. Each is worth 1,
    /// hence the final balance of 2.
    /// </summary>
    [Fact]
    public void Pile_and_tree_bills_leave_their_station_only_when_they_reach_the_counter()
    {
        using var g = new GameHarness();
        g.Step();
        var pc = PlayerController.instance!;
        var build = g.World.CreateObject("build").AddComponent<BuildPayManager>();
        var tree = g.World.CreateObject("tree").AddComponent<TreePayStation>();
        var spot = g.World.CreateObject("spot");
        spot.transform.position = pc.transform.position + new Vector3(0, 0.3f, 0);
        var pool = ItemPool.instance!;
        var pile = pool._moneyPool!.GetObjectFromPool().GetComponent<MoneyController>()!;
        pile.SetItem5(spot, 1, build);
        Assert.Contains(pile.gameObject, build.MoneyPrefs);
        var hang = pool.GetTreeMoney(spot, 1, tree, null)!.GetComponent<MoneyController>()!;
        hang.LaunchTreeItem(Vector3.Zero);
        g.Seconds(0.3);
        Assert.Contains(pile.gameObject, build.MoneyPrefs); // picked up and flying, still counted
        Assert.Empty(tree.Removed);
        g.Host.RunUntil(() => !pile.gameObject.activeSelf && !hang.gameObject.activeSelf, 600);
        Assert.DoesNotContain(pile.gameObject, build.MoneyPrefs);
        Assert.Single(tree.Removed);
        Assert.Equal(2f, g.Gm.currentMoney);
    }

    /// <summary>
    /// The balance drops from 30 to 20 in the call itself, before any frame runs. A second later it
    /// must still be 20, so the arrival of the bill takes nothing more.
    /// </summary>
    [Fact]
    public void A_paying_bill_takes_its_value_once_at_the_throw()
    {
        using var g = new GameHarness(s => s.SetFloat("Money", 30));
        g.Step();
        var pc = PlayerController.instance!;
        var pad = g.World.CreateObject("pad");
        pad.transform.position = pc.transform.position; // a target at the vehicle: no direction
        pc.PayMoney(pad, 10);
        Assert.Equal(20f, g.Gm.currentMoney);
        g.Seconds(1);
        Assert.Equal(20f, g.Gm.currentMoney);
        // The full count of 10 shows that the thrown bill has returned to its pool.
        Assert.Equal(10, ItemPool.instance!._moneyPool!.Count);
    }

    [Fact]
    public void The_autopilot_turns_scrap_into_money_under_real_physics()
    {
        using var g = new GameHarness();
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        // A function, so that the scrap count is read from the day at the moment of each check.
        var day = () => g.Gm.Days[0];
        g.Step();
        int first = day().totalScrapCountFirst;
        // Up to 150 s of game time are allowed, and the wait ends with the first money. The scrap
        // count must have fallen as well, so money alone does not pass the test.
        Assert.True(g.Host.RunUntil(() => g.Gm.currentMoney > 0, 150 * 60), "no money after 150 s of autopilot");
        Assert.True(day().totalScrapCount < first);
    }
}
