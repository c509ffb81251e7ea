using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Tests.Game;

/// <summary>
/// A money tree's bump is worth a set part of what the player can buy next on the day, so it helps
/// towards the next goal on day 2 as much as on day 10.
/// </summary>
[Collection("Game")]
public class MoneyTreeTests
{
    private static GameHarness OnDay2()
    {
        var g = new GameHarness(s => s.SetInt("dayIndex", 2));
        g.Seconds(1);
        return g;
    }

    private static TreePayStation Tree(GameHarness g) => DayTemplates.MoneyTrees(g.Gm.currentDay!).First();

    private static UpgradeZoneManger PaidPad(GameHarness g) => g.Gm.currentDay!._upgradeZone.Single(p => p.paid);

    private static void PanelCounts(GameHarness g, int n)
    {
        foreach (var kind in new[] { UpType.width, UpType.height, UpType.speed }) g.Gm.UpgradeCount(kind) = n;
    }

    [Theory]
    // A new vehicle: the cheapest panel step is the first speed step.
    [InlineData(0, 0f, false, "SpeedCosts0")]
    // Every panel step dearer than the day's pad: the pad's price.
    [InlineData(2, 0f, false, "pad")]
    // What was already paid into the pad is not asked again.
    [InlineData(2, 50f, false, "pad")]
    // A kind at MAX sells nothing more, however cheap its table's next entry.
    [InlineData(0, 0f, true, "pad")]
    public void The_next_purchase_is_the_cheapest_price_still_open_on_the_day(int panelCount, float paidIn, bool maxed, string expected)
    {
        using var g = OnDay2();
        var pc = PlayerController.instance!;
        PanelCounts(g, panelCount);
        if (maxed)
            foreach (var kind in new[] { UpType.width, UpType.height, UpType.speed }) pc.StepIndex(kind) = g.Gm.economy.LastStep;
        var pad = PaidPad(g);
        pad.currentValue = paidIn;
        float want = expected == "pad" ? pad._upgradeCost - paidIn : g.Gm.economy.SpeedCosts[0];
        Assert.Equal(want, TreePayStation.CheapestOpenPurchase(g.Gm, pc));
    }

    [Fact]
    public void With_nothing_left_to_buy_a_bill_pays_the_plain_tree_bill()
    {
        using var g = OnDay2();
        var pc = PlayerController.instance!;
        foreach (var kind in new[] { UpType.width, UpType.height, UpType.speed }) pc.StepIndex(kind) = g.Gm.economy.LastStep;
        PaidPad(g).gameObject.SetActive(false);
        Assert.Null(TreePayStation.CheapestOpenPurchase(g.Gm, pc));
        Assert.Equal(g.Gm.economy.treeBill, Tree(g).BillValue());
    }

    [Fact]
    public void A_full_crown_bumped_pays_its_share_of_the_next_purchase_once_collected()
    {
        using var g = OnDay2();
        var e = g.Gm.economy;
        // The panel steps dearer than the day's pad (95): the bump is worth a share of that pad.
        PanelCounts(g, 2);
        var tree = Tree(g);
        int bills = tree.MoneyObjs.Count;
        Assert.Equal(tree.MoneySlots.Length, bills);
        float price = PaidPad(g)._upgradeCost;
        float each = MathF.Round(e.treeShare * price / bills, MidpointRounding.AwayFromZero);
        Assert.True(each > e.treeBill, "the shipped share must pay more than a plain bill here");
        float before = g.Gm.currentMoney;
        var thrown = tree.MoneyObjs.Select(b => b.GetComponent<MoneyController>()!).ToList();
        tree.LaunchMoney(PlayerController.instance!.transform);
        // Priced at the bump: a purchase between the bump and the pick-up does not change what lies about.
        PanelCounts(g, 0);
        Assert.All(thrown, b => Assert.Equal(each, b.realValue));
        foreach (var b in thrown) b.BacktoPool();
        Assert.Equal(before + bills * each, g.Gm.currentMoney);
        // About the share asked, to within the rounding of each bill.
        Assert.InRange(g.Gm.currentMoney - before, e.treeShare * price - bills * 0.5f, e.treeShare * price + bills * 0.5f);
    }
}
