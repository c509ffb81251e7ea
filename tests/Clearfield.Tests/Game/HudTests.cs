/*
 * Checks what the HUD shows against the state of the game: texts, colours, scales over time,
 * sounds asked for, and where panels lie on the screen. Start seeds a day and a balance, sets the
 * screen size if one is given and runs one frame; a test then changes the game through its
 * manager, the vehicle or a scripted click, steps frames and reads the elements. Layout tests
 * project world positions through the main camera and compare them with a panel's ScreenRect, so
 * the screen size must be in place before frames are run. The game manager, vehicle and store
 * belong to one harness per test.
 */
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Services;
using Clearfield.Platform.Ui;
using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Tests.Game;

/// <summary>The HUD as the player reads it: the counters, the stars, the alerts, the purchase panels and where they open.</summary>
[Collection("Game")]
public class HudTests
{
    private static GameHarness Start(int day = 0, float money = 0, (int w, int h)? screen = null)
    {
        var g = new GameHarness(s =>
        {
            // Zero leaves the key unset, so a default start is that of a game with no such value
            // saved.
            if (day > 0) s.SetInt("dayIndex", day);
            if (money > 0) s.SetFloat("Money", money);
        });
        // Set before the first step, so that the first frame run here already lays the HUD out for
        // this size.
        if (screen is { } size) SetScreen(g, size.w, size.h);
        g.Step();
        return g;
    }

    private static void SetScreen(GameHarness g, int w, int h)
    {
        var info = g.World.Feature<ScreenInfo>();
        info.Width = w;
        info.Height = h;
    }

    /// <summary>
    /// The harness's sound service counts requests by name from its creation on, so an expected
    /// count covers everything since Start and not just the last action.
    /// </summary>
    private static NullSound Sound(GameHarness g) => (NullSound)g.Services.Sound;

    /// <summary>
    /// The fraction is cut off, not rounded: 9.99 shows 9, never a 10 the player does not have. NaN
    /// shows as 0 instead of as text.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(9.99f, "9")]
    [InlineData(12345.9f, "12345")]
    [InlineData(1234567f, "1234567")]
    [InlineData(float.NaN, "0")]
    public void The_money_counter_shows_the_balance_truncated_to_whole_units(float money, string shown) =>
        Assert.Equal(shown, GameManager.FormatMoney(money));

    [Fact]
    public void A_large_balance_is_shown_with_every_digit_once_the_counter_has_counted_up()
    {
        using var g = Start(money: 12345.5f);
        // With the frame in Start this is the second one, by which the counter must have reached
        // the full amount. The seeded half also shows that the text is truncated.
        g.Step();
        Assert.Equal("12345", g.Gm._moneyText!.text);
    }

    [Fact]
    public void A_star_pops_in_from_nothing_to_1_4_and_settles_at_1_and_closing_hides_it_at_zero()
    {
        using var g = Start();
        g.Seconds(0.6);
        var star = g.Gm.Stars[0];
        g.Gm.StarOpen(0);
        Assert.True(star.activeSelf);
        // Opening sets the scale to zero at once, before any frame runs, so the star can't flash
        // up at full size.
        Assert.Equal(Vector3.Zero, star.transform.localScale);
        // A first of -1 means no frame seen yet; the loop then keeps the scale after one frame and
        // the largest of thirty, the two numbers that show growth from small and the overshoot to
        // 1.4.
        float first = -1, peak = 0;
        for (int i = 0; i < 30; i++)
        {
            g.Step();
            float s = star.transform.localScale.X;
            if (first < 0) first = s;
            peak = MathF.Max(peak, s);
        }
        Assert.InRange(first, 0.01f, 0.5f);
        Assert.Equal(1.4f, peak, 2);
        Assert.Equal(1f, star.transform.localScale.X, 3);
        Assert.Equal(1, Sound(g).Count(Sounds.Star));

        g.Gm.CloseStars();
        Assert.False(star.activeSelf);
        // Back at zero, so the next opening grows from nothing again.
        Assert.Equal(Vector3.Zero, star.transform.localScale);
    }

    [Fact]
    public void The_level_warning_is_a_plate_that_pulses_with_the_danger_element_while_it_shows()
    {
        using var g = Start();
        g.Gm.LevelAlert();
        // Found by its place as the second child of the danger area; reordering those children
        // makes this test look at something else.
        var warning = g.Gm._dangerArea!.transform.GetChild(1).gameObject;
        Assert.True(warning.activeSelf);
        var plate = warning.GetComponent<UiPanel>()!;
        Assert.True(plate.color.a > 0.9f, "the warning must be seen over any ground");
        float low = float.MaxValue, high = 0;
        for (int i = 0; i < 60; i++)
        {
            g.Step();
            // The lossy scale includes the parents, so a pulse made on the danger element counts
            // too. Comparing high with low as a ratio leaves the HUD's own scale out of it.
            float s = warning.transform.lossyScale.X;
            low = MathF.Min(low, s);
            high = MathF.Max(high, s);
        }
        Assert.True(high / low > 1.07f, $"the warning scaled only between {low} and {high}");
        // Nothing closes the warning here: it must go by itself within the sixty frames and these
        // 1.2 s.
        g.Seconds(1.2);
        Assert.False(warning.activeSelf);
    }

    [Fact]
    public void The_health_bar_eases_toward_the_vehicles_health_while_it_shows_and_waits_full_while_hidden()
    {
        using var g = Start();
        var fill = g.Gm._healtFill!;
        var pc = PlayerController.instance!;
        pc.currentHealt = pc.healt * 0.2f;
        g.Step();
        // Health is down to a fifth, yet the hidden bar stays full, so that when it opens the
        // player sees it drain from the top.
        Assert.Equal(1f, fill.fillAmount);
        g.Gm.AreaAlert();
        g.Step();
        // One frame after opening, the fill has moved but not jumped: below 1, yet nowhere near
        // 0.2.
        Assert.InRange(fill.fillAmount, 0.95f, 0.999f);
        g.Seconds(10);
        Assert.Equal(0.2f, fill.fillAmount, 2);
        g.Gm.CloseAreaAlert();
        g.Step();
        Assert.Equal(1f, fill.fillAmount);
    }

    [Fact]
    public void Every_upgrade_kind_that_does_something_has_a_button_and_capacity_none_that_takes_money()
    {
        // Plenty of money, so that a refused purchase can't be put down to the price.
        using var g = Start(money: 5000);
        g.Step(10);
        // Runs over the enum itself, so a new kind without exactly one button fails in Single
        // until it gets one or is excepted here.
        foreach (var kind in Enum.GetValues<UpType>().Where(k => k != UpType.capacity))
        {
            var b = g.Gm.UpgradeButtons.Single(u => u.kind == kind);
            Assert.Equal("Upgrade" + Upgrades.Of(kind).Title + "Button", b.button.name);
        }
        Assert.DoesNotContain(g.Gm.UpgradeButtons, u => u.kind == UpType.capacity);
        Assert.Null(g.World.Find("UpgradeCapacityButton", includeInactive: true));
        g.Gm.UpgradePlayerTab!.SetActive(true);
        g.Step();
        float money = g.Gm.currentMoney;
        // The stamp 0 is already past when this script is put in, so the click is due on the very
        // next frame.
        g.Loop.InputSource = ScriptedInput.Parse("0 click UpgradeCapacityButton\n");
        g.Step();
        Assert.Equal(0, g.Gm.indexCapacity);
        Assert.Equal(0, PlayerController.instance!.capacityIndex);
        Assert.Equal(money, g.Gm.currentMoney);
        Assert.Equal(0, Sound(g).Count(Sounds.Buy));

        // The speed button beside it still buys.
        g.Loop.InputSource = ScriptedInput.Parse($"{g.World.Clock.time.ToString(System.Globalization.CultureInfo.InvariantCulture)} click UpgradeSpeedButton\n");
        // The entry carries the clock's present time and so is due on this frame. That the
        // purchase goes through shows that the tab was open and taking clicks when the capacity
        // click did nothing.
        g.Step();
        Assert.Equal(1, g.Gm.indexSpeed);
        Assert.Equal(1, Sound(g).Count(Sounds.Buy));
    }

    [Fact]
    public void An_option_that_cannot_be_paid_keeps_its_label_greyed_and_shows_its_price_in_the_buttons_place()
    {
        using var g = Start();
        g.Gm.UpgradeSpaneTab!.SetActive(true);
        g.Step();
        var width = g.Gm.UpgradeButtons.Single(u => u.kind == UpType.width);
        Assert.True(width.label!.isActiveAndEnabled);
        Assert.Equal("Blade width", width.label.text);
        Assert.Equal(GameManager.LabelGreyed, width.label.color);
        Assert.False(width.button.activeSelf);
        Assert.Equal(g.Gm.WidthCosts[0].ToString(System.Globalization.CultureInfo.InvariantCulture), width.costText2!.text);

        // Gives exactly the price, which pins the boundary: a balance equal to the cost is enough.
        g.Gm.MoneyCheat(g.Gm.WidthCosts[0]);
        g.Step(60);
        Assert.Equal(GameManager.LabelColor, width.label.color);
        Assert.True(width.button.activeSelf);
        Assert.Equal("", width.costText2!.text);
    }

    [Fact]
    public void The_quest_panel_names_the_day_and_the_vehicles_level_counted_as_the_locked_groups_count()
    {
        using var g = Start(money: 1000);
        Assert.Equal("Day 1", g.Gm._areaText!.text);
        Assert.Equal("Blade Lv 1", g.Gm._levelText!.text);
        var pc = PlayerController.instance!;
        pc.UpgradeWidth();
        pc.UpgradeHeight();
        g.Step();
        // The level counts from 0 inside and from 1 on the panel, so lv 1 reads "Blade Lv 2". One
        // width and one height upgrade together make that level.
        Assert.Equal(1, pc.lv);
        Assert.Equal("Blade Lv 2", g.Gm._levelText.text);
    }

    [Theory]
    [InlineData(800, 600, 0.8f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 1000, 0.64f)]
    public void The_HUD_scales_with_the_window_and_its_top_panels_never_meet(int w, int h, float scale)
    {
        // The expected scales fit the smaller of w / 1000 and h / 720: 800 by 600 gives min(0.8,
        // 0.83) = 0.8, 1920 by 1080 gives min(1.92, 1.5) = 1.5, and 640 by 1000 gives 0.64.
        using var g = Start(screen: (w, h));
        g.Step(30);
        var money = g.Gm.moneyRef2!.GetComponent<UiElement>()!;
        var quest = g.Gm.QuestTab!.GetComponent<UiElement>()!;
        Assert.Equal(scale, money.transform.lossyScale.X, 3);
        var (mMin, mSize) = money.ScreenRect;
        // Every place the quest panel can take, at its unpopped size.
        foreach (float x in new[] { 0f, quest.offset.X, -1e6f, 1e6f })
        {
            // Offsets are in unscaled HUD units from the middle, hence w / scale: at 800 px the
            // limit is 800 / 0.8 / 2 - 200 - 16 = 284 to either side. The list of places was built
            // before the loop, so its second entry is where the panel stood by itself.
            quest.offset = new Vector2(Math.Clamp(x, -(w / scale / 2 - 200 - 16), w / scale / 2 - 200 - 16), quest.offset.Y);
            g.Step();
            var (qMin, qSize) = quest.ScreenRect;
            if (x == -1e6f) continue;
            Assert.True(qMin.X >= 0 && qMin.X + qSize.X <= w + 0.5f, $"the quest panel leaves the {w} px screen at {qMin.X}");
            if (x == 0f) Assert.True(mMin.X + mSize.X < qMin.X, $"at {w}×{h} the money counter ({mMin.X + mSize.X}) runs into the quest panel ({qMin.X})");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Standing_on_the_blade_pad_the_panel_opens_where_it_covers_no_pad_machine_or_the_vehicle(int w, int h)
    {
        using var g = Start(screen: (w, h));
        var day = g.Gm.currentDay!;
        var pad = day._upgradeZone.First(z => z._zoneType == UpgradeZoneManger.Type.spaneUpgrade && !z.paid);
        // Without input the vehicle stays where the next line puts it, on the pad, until the panel
        // opens.
        g.Loop.InputSource = null;
        PlayerController.instance!.transform.position = pad.transform.position;
        Assert.True(g.Host.RunUntil(() => g.Gm.UpgradeSpaneTab!.activeSelf, 200), "the blade pad did not open its panel");
        g.Seconds(0.5);
        var panel = g.Gm.UpgradeSpaneTab!.GetComponent<UiElement>()!;
        var cam = g.World.Feature<CameraBrain>().Main!;
        var (min, size) = panel.ScreenRect;
        // Pads that are switched off don't count, as the player can't see them. Each thing is
        // tested by its centre point, not by its extent.
        var things = day._upgradeZone.Where(z => z.gameObject.activeInHierarchy).Select(z => ("pad", z.transform.position))
            .Concat(day.ScrapMachines.Select(m => ("machine", m.transform.position)))
            .Append(("vehicle", PlayerController.instance.transform.position));
        foreach (var (what, at) in things)
        {
            var p = cam.WorldToScreenPoint(at);
            bool inside = p.X >= min.X && p.X <= min.X + size.X && p.Y >= min.Y && p.Y <= min.Y + size.Y;
            Assert.False(inside, $"at {w}×{h} the blade panel covers the {what} at {at}");
        }
    }

    /// <summary>
    /// True when the projected point lies in the panel's rectangle, edges included. The camera must
    /// have settled on the vehicle first, so callers let some time pass after moving it.
    /// </summary>
    private static bool Covers(GameHarness g, UiElement panel, Vector3 at)
    {
        var p = g.World.Feature<CameraBrain>().Main!.WorldToScreenPoint(at);
        var (min, size) = panel.ScreenRect;
        return p.X >= min.X && p.X <= min.X + size.X && p.Y >= min.Y && p.Y <= min.Y + size.Y;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void With_the_grinder_under_the_middle_of_the_top_the_quest_panel_slides_aside_and_comes_back(int w, int h)
    {
        using var g = Start(screen: (w, h));
        var quest = g.Gm.QuestTab!.GetComponent<UiElement>()!;
        var grinder = g.Gm.currentDay!.ScrapMachines[0].transform.position;
        var pc = PlayerController.instance!;
        // Far enough below the grinder that it shows at the very top of the view.
        for (float z = -12f; z <= 0f; z += 0.5f)
        {
            // Walks from 14 units below the grinder to 2 in half-unit steps, with 0.6 s at each
            // for camera and panel to follow.
            pc.transform.position = new Vector3(grinder.X, 0, grinder.Z + z - 2f);
            g.Seconds(0.6);
            Assert.False(Covers(g, quest, grinder), $"at {w}×{h}, {-z + 2} units below it, the quest panel covers the grinder");
        }
        pc.transform.position = new Vector3(grinder.X, 0, grinder.Z - 3f);
        g.Seconds(1);
        // With the grinder out of its way the panel must be back in the middle, offset 0.
        Assert.Equal(0f, quest.offset.X, 1);
    }

    [Fact]
    public void The_day_panel_opens_at_the_side_where_it_covers_no_pad_or_machine()
    {
        using var g = Start();
        var day = g.Gm.currentDay!;
        foreach (var pad in day._upgradeZone.Where(z => z.gameObject.activeInHierarchy))
        {
            // Beside the pad, not on its centre; the panel is then opened by a direct call and
            // needs no purchase or finished day.
            PlayerController.instance!.transform.position = pad.transform.position + new Vector3(3, 0, -3);
            g.Seconds(0.5);
            g.Gm.OpenDayTab();
            g.Seconds(0.6);
            var panel = g.Gm.DayTab!.GetComponent<UiElement>()!;
            foreach (var z in day._upgradeZone.Where(z => z.gameObject.activeInHierarchy))
                Assert.False(Covers(g, panel, z.transform.position), $"the day panel covers the pad at {z.transform.position}");
            Assert.False(Covers(g, panel, day.ScrapMachines[0].transform.position), "the day panel covers the grinder");
            // Closed again so that at the next pad the panel opens afresh and its side is judged
            // for that place.
            g.Gm.CloseDayTab();
            g.Seconds(0.5);
        }
    }

    [Fact]
    public void A_bill_landing_on_the_counter_pops_the_counter_and_asks_for_its_sound()
    {
        using var g = Start();
        var counter = g.Gm.moneyRef2!;
        g.Gm.MoneyInflate();
        // Three frames in, the counter is visibly enlarged; ten more and it must be back at
        // exactly its own size, or repeated bills would leave it swollen.
        g.Step(3);
        Assert.True(counter.transform.localScale.X > 1.05f);
        g.Step(10);
        Assert.Equal(1f, counter.transform.localScale.X, 3);
        Assert.Equal(1, Sound(g).Count(Sounds.Coin));
    }

    [Fact]
    public void Playing_a_while_asks_for_the_grinder_the_burst_and_the_bills_sounds()
    {
        using var g = Start();
        // The scene is asked for through a function, so the autopilot gets the current one even if
        // it changes during play.
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        g.Seconds(75);
        var s = Sound(g);
        // Only that each sound was asked for is checked, as how often depends on how the play
        // goes.
        Assert.True(s.Count(Sounds.Grind) > 0, "no grinder sound");
        Assert.True(s.Count(Sounds.Burst) > 0, "no burst sound");
        Assert.True(s.Count(Sounds.Coin) > 0, "no bill sound");
    }
}
