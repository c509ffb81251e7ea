/*
 * Checks that upgrades and machines cost and give the same however the purchases are timed. Most
 * tests play one scenario twice, once in a plain reference form (clicks a second apart, or no
 * restart) and once in the form under test, reduce each run to an Outcome through Snapshot, and
 * compare the two with AssertSame. Clicks drives the panel buttons through scripted input, while
 * PadThenPanel buys directly and can carry the saved store into a second harness. The remaining
 * tests set up a state and check limits, prices or data loading directly.
 */
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Storage;
using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Tests.Game;

/// <summary>Purchases as a person's hands make them: clicks in quick succession, and steps bought on pads across a restart.</summary>
[Collection("Game")]
public class PurchaseTimingTests
{
    /// <summary>
    /// The script is text, so the number needs a point as its decimal sign whatever the machine's
    /// culture; a decimal comma would change what is parsed. Six decimals are kept at most.
    /// </summary>
    private static string F(double t) => t.ToString("0.######", CultureInfo.InvariantCulture);

    private static string ButtonOf(UpType kind) => "Upgrade" + Upgrades.Of(kind).Title + "Button";

    /// <summary>What two purchases leave behind, once every pop has settled.</summary>
    private sealed record Outcome(Vector3 blade, Vector3 collider, int lv, int widths, int heights, int speeds, float speed, float money, int panelWidths, int panelHeights, int panelSpeeds, string levelText)
    {
        /// <summary>
        /// Record equality would compare the floats exactly, so counters and text are matched
        /// exactly here, while scales, speed and money get small tolerances.
        /// </summary>
        public void AssertSame(Outcome o)
        {
            Assert.Equal((lv, widths, heights, speeds, panelWidths, panelHeights, panelSpeeds, levelText), (o.lv, o.widths, o.heights, o.speeds, o.panelWidths, o.panelHeights, o.panelSpeeds, o.levelText));
            Assert.True(Vector3.Distance(blade, o.blade) < 1e-4f, $"blade {blade}, expected {o.blade}");
            Assert.True(Vector3.Distance(collider, o.collider) < 1e-4f, $"blade collider {collider}, expected {o.collider}");
            Assert.Equal(o.speed, speed, 4);
            Assert.Equal(o.money, money, 2);
        }
    }

    /// <summary>
    /// Gathers the blade, the player's counters and the game manager's panel counters as plain
    /// values, so the result stays usable after the harness is disposed. Pad steps show in the
    /// player's counters, panel steps in the manager's as well.
    /// </summary>
    private static Outcome Snapshot(GameHarness g)
    {
        var pc = PlayerController.instance!;
        var blade = pc._spadeBody!;
        var gm = g.Gm;
        return new Outcome(blade.transform.localScale, blade.GetComponent<BoxCollider>()!.AttachedScale, pc.lv, pc.widthsIndex, pc.heightsIndex, pc.speedIndex,
            pc.currentSpeed, gm.currentMoney, gm.indexWidth, gm.indexHeight, gm.indexSpeed, gm._levelText!.text);
    }

    /// <summary>Two clicks on the open purchase panels, <paramref name="gap"/> seconds apart.</summary>
    private static Outcome Clicks(UpType first, UpType second, double gap, float money)
    {
        using var g = new GameHarness(s => s.SetFloat("Money", money));
        g.Seconds(1);
        // Both tabs are opened because the two clicks may aim at buttons on different panels.
        g.Gm.UpgradeSpaneTab!.SetActive(true);
        g.Gm.UpgradePlayerTab!.SetActive(true);
        g.Step();
        // Click times are absolute game times, so the script has to start from the clock as it
        // stands after the warm-up.
        double t = g.World.Clock.time;
        g.Loop.InputSource = ScriptedInput.Parse($"{F(t)} click {ButtonOf(first)}\n{F(t + gap)} click {ButtonOf(second)}\n");
        // Leaves 1.5 s after the second click for counters and animations to settle, whatever the
        // gap.
        g.Seconds(gap + 1.5);
        return Snapshot(g);
    }

    private static readonly (UpType, UpType)[] Pairs =
    [
        (UpType.width, UpType.width), (UpType.height, UpType.height), (UpType.speed, UpType.speed),
        (UpType.width, UpType.height), (UpType.height, UpType.width), (UpType.height, UpType.speed),
    ];

    /// <summary>
    /// Six pairs times five gaps give 30 cases, all shorter than the 1 s gap of the reference run.
    /// </summary>
    public static TheoryData<UpType, UpType, double> QuickPairs()
    {
        var data = new TheoryData<UpType, UpType, double>();
        foreach (var (a, b) in Pairs)
            foreach (double gap in new[] { 0.05, 0.1, 0.15, 0.2, 0.3 })
                data.Add(a, b, gap);
        return data;
    }

    [Theory]
    [MemberData(nameof(QuickPairs))]
    public void Two_quick_purchases_leave_the_blade_its_collider_the_level_and_the_money_as_two_slow_ones(UpType first, UpType second, double gap)
    {
        var slow = Clicks(first, second, 1.0, 5000);
        var quick = Clicks(first, second, gap, 5000);
        // Without this check, two runs that both failed to sell would compare as equal.
        Assert.Equal(2, quick.panelWidths + quick.panelHeights + quick.panelSpeeds);
        quick.AssertSame(slow);
    }

    /// <summary>
    /// Money for the first step but not for the second: while the counter still shows the money the
    /// first one took, the second must not be had for what is left.
    /// </summary>
    [Theory]
    [InlineData(UpType.speed, 0.05)]
    [InlineData(UpType.speed, 0.1)]
    [InlineData(UpType.width, 0.05)]
    [InlineData(UpType.width, 0.1)]
    public void A_second_quick_step_the_balance_no_longer_covers_is_refused_as_a_slow_one_is(UpType kind, double gap)
    {
        // The first price and most of the second: short of the two by a tenth of the second step.
        var costs = Economy.Load().Costs(kind);
        // If the prices were 100 and 200, this would be 280: the first step leaves 180, too little
        // for the second, yet a counter still showing 280 would seem to cover it.
        float money = costs[0] + costs[1] * 0.9f;
        var slow = Clicks(kind, kind, 1.0, money);
        var quick = Clicks(kind, kind, gap, money);
        // Confirms that the reference run itself was refused the second step.
        Assert.Equal(1, slow.panelWidths + slow.panelHeights + slow.panelSpeeds);
        quick.AssertSame(slow);
    }

    [Fact]
    public void A_machine_is_not_sold_for_less_than_its_price_while_the_counter_still_counts_down()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 7));
        g.Step(2);
        // The property pattern also skips machines whose component is null.
        var station = g.Gm.currentDay!.ScrapMachines.Select(m => m.GetComponent<ScrapMachineManager>()).First(m => m is { opened: false })!;
        g.Gm._currentStation = station;
        // The two amounts are set on opposite sides of the price, so a refusal shows that
        // currentMoney decides and not money.
        g.Gm.currentMoney = station.cost - 1;
        g.Gm.money = station.cost + 50;
        g.Gm.OpenCurrentStation();
        Assert.False(station.opened);
        Assert.Equal(station.cost - 1, g.Gm.currentMoney);
        // Having exactly the price is enough, and the purchase leaves zero.
        g.Gm.currentMoney = g.Gm.money = station.cost;
        g.Gm.OpenCurrentStation();
        Assert.True(station.opened);
        Assert.Equal(0f, g.Gm.currentMoney);
    }

    [Theory]
    [InlineData(UpType.width)]
    [InlineData(UpType.speed)]
    public void A_panel_sells_six_steps_of_a_kind_and_shows_MAX_from_the_sixth_on(UpType kind)
    {
        using var g = new GameHarness(s => s.SetFloat("Money", 50000));
        g.Seconds(1);
        g.Gm.UpgradeSpaneTab!.SetActive(true);
        g.Gm.UpgradePlayerTab!.SetActive(true);
        var b = g.Gm.UpgradeButtons.Single(u => u.kind == kind);
        // Eight clicks for six steps: the label turns to MAX at i = 5, and the last two clicks
        // must neither count nor cost anything.
        for (int i = 0; i < 8; i++)
        {
            g.Loop.InputSource = ScriptedInput.Parse($"{F(g.World.Clock.time)} click {ButtonOf(kind)}\n");
            g.Seconds(0.5);
            Assert.Equal(i >= 5 ? "MAX" : "", b.costText2!.text);
        }
        Assert.Equal(6, g.Gm.UpgradeCount(kind));
        Assert.Equal(6, PlayerController.instance!.StepIndex(kind));
        Assert.Equal(50000f - g.Gm.Costs(kind).Take(6).Sum(), g.Gm.currentMoney, 1);
    }

    [Fact]
    public void A_paid_pad_that_would_sell_capacity_is_refused_when_the_data_loads()
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Clearfield.Game.Data.DataReader.Embedded(Clearfield.Game.Data.DayLayout.FileNameFor(0)))!.AsObject();
        var pads = json["pads"]!.AsArray();
        // Pads without a "paid" field are passed over, and the index is kept because the error
        // message must name it.
        int paid = pads.Select((p, i) => (p, i)).First(x => x.p!["paid"]?.GetValue<bool>() == true).i;
        pads[paid]!["upgrade"] = "capacity";
        // The file name is only a label for the message; the content comes from the edited JSON
        // string.
        var ex = Assert.Throws<Clearfield.Game.Data.GameDataException>(() =>
            Clearfield.Game.Data.DayLayout.Parse("Days/day00.json", json.ToJsonString(), 0, Clearfield.Game.Data.Economy.Load()));
        Assert.Contains($"Days/day00.json: field 'pads[{paid}].upgrade' is capacity", ex.Message);
    }

    // ---- pad steps across a restart ------------------------------------------------------------

    private static MemoryKeyValueStore Copy(MemoryKeyValueStore from)
    {
        var to = new MemoryKeyValueStore();
        foreach (var (k, v) in from.Snapshot()) KeyValueStoreExtensions.Set(to, k, v);
        return to;
    }

    /// <summary>
    /// Replays the entries into the new harness's own store during setup, so the game starts up
    /// with them. The caller must dispose the result.
    /// </summary>
    private static GameHarness From(MemoryKeyValueStore store)
    {
        var g = new GameHarness(s => { foreach (var (k, v) in store.Snapshot()) KeyValueStoreExtensions.Set(s, k, v); });
        g.Step(2);
        return g;
    }

    /// <summary>The day's paid pad is bought, then <paramref name="panelSteps"/> steps of its kind on the panel, with or without a restart between.</summary>
    private static Outcome PadThenPanel(int day, int panelSteps, bool restart)
    {
        var seed = new MemoryKeyValueStore();
        seed.SetFloat("Money", 5000);
        if (day > 0) seed.SetInt("dayIndex", day);
        // A using declaration would not allow g to be reassigned at the restart, so the finally
        // block disposes whichever harness is current.
        var g = From(seed);
        try
        {
            var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid);
            var kind = pad._upgradeType;
            pad.SetUpgrade();
            g.Seconds(1);
            if (restart)
            {
                // The order matters: the store is copied while its game is alive, that game is
                // disposed, and only then does the next one start, so two games never share the
                // static player.
                var saved = Copy(g.Store);
                g.Dispose();
                g = From(saved);
            }
            for (int i = 0; i < panelSteps; i++)
            {
                // Bought without input and with a second between steps, so that the restart is the
                // only difference between the runs.
                g.Gm.Buy(kind);
                g.Seconds(1);
            }
            return Snapshot(g);
        }
        finally
        {
            g.Dispose();
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    public void A_step_bought_on_a_pad_counts_as_much_after_a_restart_as_without_one(int day, int panelSteps)
    {
        var straight = PadThenPanel(day, panelSteps, restart: false);
        var restarted = PadThenPanel(day, panelSteps, restart: true);
        restarted.AssertSame(straight);
    }

    [Fact]
    public void Day_0s_pad_and_one_panel_step_make_blade_level_2_with_or_without_a_restart()
    {
        var restarted = PadThenPanel(0, 1, restart: true);
        Assert.Equal(2, restarted.heights);
        // The level counts from zero, so lv 1 is shown as "Blade Lv 2".
        Assert.Equal(1, restarted.lv);
        Assert.Equal("Blade Lv 2", restarted.levelText);
    }

    [Fact]
    public void A_counter_from_pads_and_panels_never_passes_the_table_after_a_restart()
    {
        var seed = new MemoryKeyValueStore();
        seed.SetInt("indexHeight", 7);
        string key = "";
        // A short-lived game supplies the pad's save key and is disposed before the seeded one
        // starts.
        using (var g0 = From(new MemoryKeyValueStore()))
            key = g0.Gm.currentDay!._upgradeZone.First(z => z.paid && z._upgradeType == UpType.height).savekey;
        seed.SetInt(key, 1);
        using var g = From(seed);
        var pc = PlayerController.instance!;
        // Seven saved panel steps plus the pad's step must stop at the table's length.
        Assert.Equal(pc.SpadeHeights.Length, pc.heightsIndex);
        Assert.Equal(0, pc.widthsIndex);
    }
}
