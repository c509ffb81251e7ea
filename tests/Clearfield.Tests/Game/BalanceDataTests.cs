/*
 * Checks the economy data from both ends: what the parser accepts or refuses, and how the running
 * game behaves with the values. The first group loads the embedded economy.json, or breaks one
 * field of it and compares the refusal word for word. The second group starts a GameHarness, sets
 * the money to exactly one price and buys a panel step, a pad or a machine, expecting nothing to
 * be left. The last group takes a bill from a money tree and times its return on the game clock,
 * with the shipped range and with ranges set by the test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Tests.Game;

/// <summary>
/// The timings and payments that balance the game come from economy.json: they load as the game was
/// tuned, the rules that tie them are checked with a sentence naming the field, and the game plays by
/// what the data says.
/// </summary>
[Collection("Game")]
public class BalanceDataTests
{
    /// <summary>
    /// Parses the embedded text anew on each call, so a test can edit its copy without touching
    /// another's. Comments are skipped because JsonNode would otherwise refuse a file that has
    /// them.
    /// </summary>
    private static JsonObject EconomyJson() =>
        JsonNode.Parse(DataReader.Embedded(Economy.FileName), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    [Fact]
    public void The_shipped_timings_and_payments_are_the_ones_the_game_was_tuned_with()
    {
        var e = Economy.Load();
        // Exact float equality: a value read from the text must be the very float the game was tuned with.
        Assert.Equal(2f, e.grinderPeriod);
        Assert.Equal(2f, e.incomePeriod);
        Assert.Equal(1f, e.incomeBill);
        Assert.Equal(1f, e.blockPay);
        Assert.Equal(1f, e.treeBill);
        Assert.Equal((28, 32), (e.treeRegrowMin, e.treeRegrowMax));
        Assert.Equal(0.1f, e.padPayInterval);
        // Chunks are listed largest first, an order the parser insists on.
        Assert.Equal([10f, 5f, 1f], e.PadChunks);
        Assert.Equal(10f, e.keyStep);
        Assert.Equal(0.2, e.bridgeStepTime);
        Assert.Equal(0.04f, e.blockPeriod);
        Assert.Equal(3.6f, e.baseSpeed);
        Assert.Equal((5f, 0.5f), (e.wakeRadius, e.wakeCheckPeriod));
        // This keeps the blade from meeting a piece that is still frozen. With the shipped
        // numbers, 5.2 units/s for 0.5 s is 2.6, and 2.6 + 2.24 = 4.84, which is under the radius
        // of 5.
        Assert.True(e.TopSpeed * e.wakeCheckPeriod + e.BladeReach < e.wakeRadius);
        // The reach is a computed value, so it is held to a narrow range where the plain fields
        // above are compared exactly.
        Assert.InRange(e.BladeReach, 2.23f, 2.25f);
    }

    [Fact]
    public void The_vehicle_starts_with_the_blade_and_the_speed_the_data_describes()
    {
        using var g = new GameHarness();
        g.Step();
        var e = g.Gm.economy;
        var pc = PlayerController.instance!;
        // Read from the built vehicle and not from the data, so a change to either one alone fails
        // here.
        var blade = pc._spadeBody!.transform;
        // The wake check reasons about this blade: the vehicle's build must be the one the data names.
        Assert.Equal(e.bladeWidth, blade.localScale.X);
        Assert.Equal(e.bladeForward, blade.localPosition.Z);
        Assert.Equal(e.baseSpeed, pc.currentSpeed);
        Assert.Equal(e.baseSpeed, pc.speed);
    }

    /// <summary>
    /// A value is JSON text put in place of the field, except the word remove, which deletes it.
    /// The wake rows each only just break the rule, against 4.84 &lt; 5 as shipped: a radius of 4.8
    /// is below 4.84, a base speed of 4 needs 2.8 + 2.24 = 5.04, a period of 0.6 needs 3.12 + 2.24
    /// = 5.36, and a blade width of 2.2 needs 2.6 + 2.42 = 5.02.
    /// </summary>
    [Theory]
    [InlineData("grinderPeriod", "0", "economy.json: field 'grinderPeriod' must be more than 0.")]
    [InlineData("incomePeriod", "-2", "economy.json: field 'incomePeriod' must be more than 0.")]
    [InlineData("padPayInterval", "0", "economy.json: field 'padPayInterval' must be more than 0.")]
    [InlineData("wakeCheckPeriod", "0", "economy.json: field 'wakeCheckPeriod' must be more than 0.")]
    [InlineData("keyStep", "0", "economy.json: field 'keyStep' must be more than 0.")]
    [InlineData("bridgeStepTime", "0", "economy.json: field 'bridgeStepTime' must be more than 0.")]
    [InlineData("bridgeStepTime", "\"fast\"", "economy.json: field 'bridgeStepTime' must be a number.")]
    [InlineData("blockPeriod", "-0.04", "economy.json: field 'blockPeriod' must be more than 0.")]
    [InlineData("grinderPeriod", "remove", "economy.json: field 'grinderPeriod' is missing.")]
    [InlineData("incomeBill", "-1", "economy.json: field 'incomeBill' must be at least 0.")]
    [InlineData("treeRegrowMin", "0", "economy.json: field 'treeRegrowMin' must be at least 1.")]
    [InlineData("treeRegrowMin", "33", "economy.json: field 'treeRegrowMax' (32) must be at least 'treeRegrowMin' (33).")]
    [InlineData("treeRegrowMax", "27", "economy.json: field 'treeRegrowMax' (27) must be at least 'treeRegrowMin' (28).")]
    [InlineData("treeRegrowMax", "30.5", "economy.json: field 'treeRegrowMax' must be a whole number.")]
    [InlineData("PadChunks", "[5, 10, 1]", "economy.json: field 'PadChunks[1]' must be more than 0 and less than the chunk before it; chunks go largest first.")]
    [InlineData("PadChunks", "[10, 5, 0]", "economy.json: field 'PadChunks[2]' must be more than 0 and less than the chunk before it; chunks go largest first.")]
    [InlineData("wakeRadius", "4.8", "economy.json: field 'wakeRadius' (4.8) must be more than the top speed's travel between two wake checks (5.2 units/s × wakeCheckPeriod 0.5 s = 2.6) plus the widest blade's reach (2.24), or the blade can meet a frozen piece.")]
    [InlineData("baseSpeed", "4", "economy.json: field 'wakeRadius' (5) must be more than the top speed's travel between two wake checks (5.6 units/s × wakeCheckPeriod 0.5 s = 2.8) plus the widest blade's reach (2.24), or the blade can meet a frozen piece.")]
    [InlineData("wakeCheckPeriod", "0.6", "economy.json: field 'wakeRadius' (5) must be more than the top speed's travel between two wake checks (5.2 units/s × wakeCheckPeriod 0.6 s = 3.12) plus the widest blade's reach (2.24), or the blade can meet a frozen piece.")]
    [InlineData("bladeWidth", "2.2", "economy.json: field 'wakeRadius' (5) must be more than the top speed's travel between two wake checks (5.2 units/s × wakeCheckPeriod 0.5 s = 2.6) plus the widest blade's reach (2.42), or the blade can meet a frozen piece.")]
    public void A_bad_timing_or_payment_is_refused_with_a_sentence_naming_the_field(string field, string value, string message)
    {
        // Only one field differs from the shipped data, so the refusal can come from that field or
        // from a rule that ties it to others.
        var json = EconomyJson();
        if (value == "remove") json.Remove(field);
        else json[field] = JsonNode.Parse(value);
        var ex = Assert.Throws<GameDataException>(() => Economy.Parse("economy.json", json.ToJsonString()));
        // The whole sentence is compared, so rewording a message or changing how its numbers are
        // formatted means changing the rows above.
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// The comparison is strict: 5 is not above 5 and so gives 1, while 5.5 gives 5. Below the
    /// smallest chunk the answer is still 1, even for 0.5, and only zero money gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(5.5f, 5f)]
    [InlineData(10f, 5f)]
    [InlineData(10.5f, 10f)]
    [InlineData(900f, 10f)]
    public void A_pad_takes_the_largest_chunk_the_money_is_above_and_the_smallest_while_any_is_left(float money, float chunk) =>
        Assert.Equal(chunk, Economy.Load().PadChunk(money));

    // ---- a purchase at exactly its price ------------------------------------------------------

    private static string F(double t) => t.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Holding exactly the price is the edge case: a check for strictly more money would refuse the
    /// sale, and a wrong charge would leave a balance other than zero.
    /// </summary>
    [Theory]
    [InlineData(UpType.width)]
    [InlineData(UpType.height)]
    [InlineData(UpType.speed)]
    public void A_panel_step_is_sold_for_exactly_its_price(UpType kind)
    {
        using var g = new GameHarness();
        g.Seconds(1);
        // Index 0 is the price of the first step, which fits a new game where no upgrade has been
        // bought.
        float price = g.Gm.Costs(kind)[0];
        g.Gm.currentMoney = g.Gm.money = price;
        g.Gm.UpgradeSpaneTab!.SetActive(true);
        g.Gm.UpgradePlayerTab!.SetActive(true);
        g.Step();
        // The click is scripted for the current game time, so it falls due at once. F writes the
        // time with a point whatever the machine's culture, and without an exponent, as the script
        // is plain text.
        g.Loop.InputSource = ScriptedInput.Parse($"{F(g.World.Clock.time)} click Upgrade{Upgrades.Of(kind).Title}Button\n");
        g.Seconds(1);
        Assert.Equal(1, g.Gm.UpgradeCount(kind));
        Assert.Equal(0f, g.Gm.currentMoney);
    }

    [Fact]
    public void A_pad_is_bought_with_exactly_its_price()
    {
        using var g = new GameHarness();
        g.Seconds(1);
        // Only a pad that costs money and is on show can be sold by standing on it.
        var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid && z.gameObject.activeInHierarchy);
        g.Gm.currentMoney = g.Gm.money = pad._upgradeCost;
        PlayerController.instance!.transform.position = pad.transform.position;
        // The pad takes its price in chunks over many frames, so the test waits for it to vanish,
        // for at most 3600 frames. The message gives the amount paid in, which shows where a stuck
        // purchase stopped.
        Assert.True(g.Host.RunUntil(() => !pad.gameObject.activeSelf, 60 * 60), $"a pad of price {pad._upgradeCost} was not sold for exactly that (paid in {pad.currentValue})");
        Assert.Equal(1, g.Store.GetInt(pad.savekey));
        Assert.Equal(0f, g.Gm.currentMoney);
    }

    [Fact]
    public void A_machine_is_sold_on_its_buy_zone_for_exactly_its_price()
    {
        // Day 7 is seeded because this test needs a day with a machine that is still closed.
        using var g = new GameHarness(s => s.SetInt("dayIndex", 7));
        g.Seconds(1);
        var station = g.Gm.currentDay!.ScrapMachines.Select(m => m.GetComponent<ScrapMachineManager>()).First(m => m is { opened: false })!;
        // A free machine would also leave the balance at zero, so the price has to be above zero
        // for the last assertion to mean anything.
        Assert.True(station.cost > 0);
        g.Gm.currentMoney = g.Gm.money = station.cost;
        PlayerController.instance!.transform.position = station._buyZone!.transform.position;
        Assert.True(g.Host.RunUntil(() => g.Gm.StationBuyTab!.activeSelf, 3 * 60), "the buy zone did not offer the machine");
        Assert.Same(station, g.Gm._currentStation);
        // Standing on the zone only brings up the offer. The purchase is this separate call, and
        // it acts on the current station, which is why that was checked first.
        g.Gm.OpenCurrentStation();
        Assert.True(station.opened);
        Assert.Equal(0f, g.Gm.currentMoney);
    }

    // ---- the money tree's regrow time ---------------------------------------------------------

    private static (GameHarness g, TreePayStation tree, double collected) CollectOneTreeBill(Action<Economy>? tune = null)
    {
        // The harness is handed to the caller, who must dispose it. The tuning is applied before
        // the tree is built and before the bill is taken, so the regrow time is drawn from the
        // changed range.
        var g = new GameHarness();
        g.Seconds(1);
        tune?.Invoke(g.Gm.economy);
        TreePayStation? tree = null;
        g.World.Build(() => tree = BuildTemplates.MoneyTree(g.World, g.Gm.currentDay!.transform, new DayLayout.MoneyTreeLayout(new Vector3(-11, 0, -11), 2), 0));
        g.Step();
        var bill = tree!.MoneyObjs[0].GetComponent<MoneyController>()!;
        // The bill is taken off the tree's list, launched and returned to its pool by hand, which
        // stands for a collection without driving there. The list then holds one of its two bills,
        // and a count of two means the bill has grown back.
        tree.MoneyObjs.Remove(bill.gameObject);
        bill.LaunchTreeItem(Vector3.UnitX);
        bill.BacktoPool();
        return (g, tree, g.World.Clock.time);
    }

    [Fact]
    public void A_collected_tree_bill_does_not_grow_back_before_28_seconds_and_has_by_32()
    {
        var (g, tree, collected) = CollectOneTreeBill();
        using (g)
        {
            // Stops 0.05 s, three frames, short of the earliest moment, where the tree must still
            // have one bill.
            Assert.True(g.Host.RunUntil(() => g.World.Clock.time - collected >= 28 - 0.05, 40 * 60));
            Assert.Single(tree.MoneyObjs);
            Assert.True(g.Host.RunUntil(() => tree.MoneyObjs.Count == 2, 40 * 60));
            // The lower limit forgives only rounding in the clock. The upper one allows a few
            // frames, because regrowth is noticed on a frame and not between two.
            Assert.InRange(g.World.Clock.time - collected, 28 - 1e-6, 32 + 0.05);
        }
    }

    /// <summary>
    /// With equal ends the range leaves a single possible time, 3 s. Both rows end long before 28
    /// s, so a tree that ignored the data would fail.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(6, 9)]
    public void A_tree_bill_grows_back_within_the_range_the_data_gives(int min, int max)
    {
        var (g, tree, collected) = CollectOneTreeBill(e => (e.treeRegrowMin, e.treeRegrowMax) = (min, max));
        using (g)
        {
            Assert.True(g.Host.RunUntil(() => tree.MoneyObjs.Count == 2, 40 * 60));
            Assert.InRange(g.World.Clock.time - collected, min - 1e-6, max + 0.05);
        }
    }
}
