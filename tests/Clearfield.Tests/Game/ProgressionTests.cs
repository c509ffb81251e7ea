/*
 * Checks how a day is worked through: progress bar and stars, day panel, clearing show and the
 * move to the next day, along with prices, pads, alerts, haptics, debug keys and zoom. Most tests
 * set a day's totalScrapCountFirst and totalScrapCount directly, so the share gone is known, then
 * run the game until its checks have acted. Camera sequences are named in CameraManager's Sequence
 * and run on game time, so the waits in those tests follow the show's timeline. The last class
 * plays whole days through the autopilot.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Game;

/// <summary>
/// The tests read static instances such as GameManager's and CameraManager's, so they share a
/// collection and do not run in parallel.
/// </summary>
[Collection("Game")]
public class ProgressionTests
{
    /// <summary>
    /// Day 0 is left out of the store, as in a new game, and further seed values come after the day
    /// index. One step is run, so the current day is there to be changed.
    /// </summary>
    private static GameHarness Start(int day = 0, Action<Clearfield.Platform.Storage.MemoryKeyValueStore>? more = null)
    {
        var g = new GameHarness(s => { if (day > 0) s.SetInt("dayIndex", day); more?.Invoke(s); });
        g.Step();
        return g;
    }

    [Fact]
    public void The_progress_text_reads_percent_first_and_the_bar_eases_then_fills_at_0_9()
    {
        using var g = Start();
        var d = g.Gm.currentDay!;
        d.totalScrapCountFirst = 200;
        // 54 left of 200 means 146 gone, which is 73 %.
        d.totalScrapCount = 54;
        g.Step();
        Assert.Equal("%73", g.Gm._scrapPrText!.text);
        float f1 = g.Gm._questFill!.fillAmount;
        // After one step the bar has left zero but not reached 0.73; a bar that jumped would fail
        // here.
        Assert.InRange(f1, 0.05f, 0.72f);
        g.Step(60);
        Assert.Equal(0.73f, g.Gm._questFill.fillAmount, 2);
        d.totalScrapCount = 20; // 90 %
        g.Step();
        // From 90 % gone the bar is full after a single step, with no easing.
        Assert.Equal(1f, g.Gm._questFill.fillAmount);
    }

    /// <summary>
    /// One piece left of 200 is 99.5 % gone. Days 0 to 2 want the last piece for the third star;
    /// from day 3 on the share past 98 % is enough.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void With_one_piece_left_in_200_only_day_3_on_counts_as_cleaned(int day, bool third)
    {
        using var g = Start(day);
        var d = g.Gm.currentDay!;
        g.Seconds(0.6); // the game has started: star effects may play
        d.totalScrapCountFirst = 200;
        d.totalScrapCount = 1;
        d.callFuncTime = float.MaxValue; // keep the day's own clearing out of this
        g.Step();
        Assert.Equal(third, g.Gm.Stars[2].activeSelf);
        Assert.True(g.Gm.Stars[1].activeSelf);
    }

    [Fact]
    public void A_jump_from_30_to_85_percent_opens_stars_0_and_1_with_confetti_and_no_money()
    {
        using var g = Start();
        var d = g.Gm.currentDay!;
        // Puts the day's own periodic check out of reach, so that only the stars react to the
        // counts.
        d.callFuncTime = float.MaxValue;
        d.totalScrapCountFirst = 100;
        // 70 left of 100 is 30 % gone, below the first star's 40 %.
        d.totalScrapCount = 70;
        g.Seconds(0.6);
        Assert.False(g.Gm.Stars[0].activeSelf);
        float money = g.Gm.currentMoney;
        var confetti = ItemPool.instance!._confettiPool!;
        int before = confetti.Count;
        // 15 left is 85 % gone, which passes two stars in one step. Both must open then, each with
        // one confetti, and on day 0 they pay nothing.
        d.totalScrapCount = 15;
        g.Step();
        Assert.True(g.Gm.Stars[0].activeSelf && g.Gm.Stars[1].activeSelf);
        Assert.False(g.Gm.Stars[2].activeSelf);
        Assert.Equal(money, g.Gm.currentMoney);
        Assert.Equal(before - 2, confetti.Count);
    }

    [Fact]
    public void Star_0_at_40_percent_pays_the_days_first_reward()
    {
        using var g = Start(1);
        var d = g.Gm.currentDay!;
        d.callFuncTime = float.MaxValue;
        // Leaves 55 % of the pieces, so about 45 % are gone: past the first star and short of the
        // second.
        d.totalScrapCount = (int)(d.totalScrapCountFirst * 0.55f);
        g.Step();
        Assert.Equal(g.Gm.StarRewards1[1], g.Gm.currentMoney);
        // The star stays passed in the following steps, so a reward paid per step instead of once
        // would show here.
        g.Step(5);
        Assert.Equal(g.Gm.StarRewards1[1], g.Gm.currentMoney);
    }

    /// <summary>
    /// A balance equal to the price counts as affordable. The price goes into one of two texts and
    /// the other is emptied; at level 6 the second reads MAX, however much money there is.
    /// </summary>
    [Theory]
    [InlineData(99f, 100f, 0, false, "", "100")]
    [InlineData(100f, 100f, 0, true, "100", "")]
    [InlineData(1e6f, 100f, 6, false, "", "MAX")]
    public void ButtonControl_shows_the_price_when_affordable_and_MAX_past_level_5(float money, float cost, int level, bool shown, string text, string text2)
    {
        using var g = Start();
        // Sets the shown balance directly and runs no step before the check, so it has no time to
        // ease back to the real one.
        g.Gm.money = money;
        var b = g.Gm._upgradeSpeedButton!;
        g.Gm.ButtonControl(b, level, cost, g.Gm._speedCostText, g.Gm._speedCostText2);
        Assert.Equal(shown, b.activeSelf);
        Assert.Equal(text, g.Gm._speedCostText!.text);
        Assert.Equal(text2, g.Gm._speedCostText2!.text);
    }

    [Fact]
    public void Buying_uses_the_displayed_balance()
    {
        // Shown: one short of the first width step; counted up: well above it.
        float price = Economy.Load().WidthCosts[0];
        // One short of the price, so the first attempt has to fail on the shown balance.
        using var g = Start(more: s => s.SetFloat("Money", price - 1));
        g.Gm.currentMoney = price + 60; // counted up, not yet shown
        g.Gm.UpgradeWidth();
        Assert.Equal(0, g.Gm.indexWidth);
        // Two seconds of frames let the shown balance catch up with the counted one, and the same
        // purchase then goes through.
        g.Step(120);
        g.Gm.UpgradeWidth();
        Assert.Equal(1, g.Gm.indexWidth);
        // Price plus 60, less the price: the cost is taken once, and the refused attempt took
        // nothing.
        Assert.Equal(60f, g.Gm.currentMoney);
        Assert.Equal(1, PlayerController.instance!.widthsIndex);
    }

    [Fact]
    public void The_day_panel_does_not_open_on_day_12()
    {
        using var g = Start(12);
        g.Gm.OpenDayTab();
        Assert.False(g.Gm.DayTab!.activeSelf);
    }

    /// <summary>
    /// The second alert does not extend the first. At 1.95 s the warning is still up and at 2.05 s
    /// it is gone, though the second alert is then only about a second old.
    /// </summary>
    [Fact]
    public void Two_level_alerts_a_second_apart_close_two_seconds_after_the_first()
    {
        using var g = Start();
        var warning = g.Gm._dangerArea!.transform.GetChild(1).gameObject;
        g.Gm.LevelAlert();
        Assert.True(warning.activeSelf);
        Assert.True(PlayerController.instance!.pDelay);
        g.Seconds(1);
        g.Gm.LevelAlert();
        g.Seconds(0.95);
        Assert.True(warning.activeSelf);
        g.Seconds(0.1);
        Assert.False(warning.activeSelf);
        Assert.False(g.Gm.danger);
    }

    [Fact]
    public void A_danger_area_blinks_once_a_second_and_leaving_it_closes_the_area_alert()
    {
        using var g = Start();
        var area = g.World.CreateObject("Danger");
        var r = area.AddComponent<Clearfield.Platform.Rendering.MeshRenderer>();
        var dm = area.AddComponent<DangerAreaManager>();
        dm._meshRenderer = r;
        var body = g.World.CreateObject("Body").AddComponent<BodyController>();
        var creator = g.World.CreateObject("Creator");
        // The body switches these objects off on entering a danger area and on again when it
        // leaves.
        body.GrassCreators = [creator];
        g.Step();

        dm.BodyEnter();
        body.CloseGrassCreators();
        Assert.False(creator.activeSelf);
        Assert.True(g.Gm.danger);
        // The blink swings between its two colours: near the second at 0.45 s, back near the first
        // at 0.95 s, and near the second again at 1.45 s.
        g.Seconds(0.45);
        Assert.True(Near(r.material.color, dm._color2));
        g.Seconds(0.5);
        Assert.True(Near(r.material.color, dm._color1));
        g.Seconds(0.5);
        Assert.True(Near(r.material.color, dm._color2)); // still blinking

        dm.BodyExit();
        body.OpenGrassCreators1();
        Assert.False(g.Gm.danger);
        Assert.True(creator.activeSelf);
        // Longer than a full blink, so a blink still running would have had time to move away from
        // the first colour.
        g.Seconds(1.2);
        Assert.True(Near(r.material.color, dm._color1)); // the blink stopped at rest

        // Adds up the differences of all four channels, because an easing colour is close to its
        // end value at these times but not exactly on it.
        static bool Near(Clearfield.Platform.Rendering.Color a, Clearfield.Platform.Rendering.Color b) =>
            MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) + MathF.Abs(a.a - b.a) < 0.05f;
    }

    [Fact]
    public void The_day_panel_opens_once_past_80_percent_from_day_1_and_the_clearing_starts_once_at_zero()
    {
        using var g = Start(1);
        var d = g.Gm.currentDay!;
        int f = d.totalScrapCountFirst;
        // 15 % left is 85 % gone, past the panel's 80 % and short of the clearing.
        d.totalScrapCount = (int)(f * 0.15f);
        // The day looks at its counts only from time to time, so these tests wait a little over a
        // second after changing them.
        g.Seconds(1.1);
        Assert.True(d._tabOpened);
        Assert.True(g.Gm.DayTab!.activeSelf);
        g.Gm.DayTab.SetActive(false);
        // Time for two more checks with the share unchanged; the panel closed by hand must not
        // come back.
        g.Seconds(2.1);
        Assert.False(g.Gm.DayTab.activeSelf); // once per day
        d.totalScrapCount = 0;
        g.Seconds(1.1);
        Assert.True(d.focusClean);
        Assert.Equal(1, g.Store.GetInt("clearedDay01")); // ClearArea stores at once
        Assert.Equal("FocusingClear", CameraManager.instance!.Sequence);
        Assert.True(PlayerController.instance!.lockMoving);
        Assert.Equal(CameraManager.FocusPriority, d.camRef!.priority);
    }

    /// <summary>
    /// The limit itself does not count: 20 left of 100 is exactly 80 % gone and opens nothing, 19
    /// left is 81 % and does.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(19, true)]
    public void The_day_panel_opens_only_past_80_percent_gone(int left, bool opens)
    {
        using var g = Start(1);
        var d = g.Gm.currentDay!;
        d.totalScrapCountFirst = 100;
        d.totalScrapCount = left;
        g.Seconds(1.1);
        Assert.Equal(opens, d._tabOpened);
        Assert.Equal(opens, g.Gm.DayTab!.activeSelf);
    }

    /// <summary>
    /// Exactly 98 % is not enough: 2 of 100 and 4 of 200 wait, while 3 of 200 is 98.5 % and clears.
    /// On a small day of 30 pieces one left is only 96.7 % gone, so the last piece has to go as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 3, false)]
    [InlineData(3, 100, 2, false)]
    [InlineData(3, 100, 1, true)]
    [InlineData(5, 200, 4, false)]
    [InlineData(5, 200, 3, true)]
    [InlineData(5, 30, 1, false)]
    [InlineData(5, 30, 0, true)]
    public void A_later_day_starts_its_clearing_only_past_98_percent_gone(int day, int first, int left, bool clears)
    {
        using var g = Start(day);
        var d = g.Gm.currentDay!;
        d.totalScrapCountFirst = first;
        d.totalScrapCount = left;
        g.Seconds(1.1);
        Assert.Equal(clears, d.focusClean);
        Assert.Equal(clears ? "FocusingClear" : "", CameraManager.instance!.Sequence);
    }

    /// <summary>
    /// One left of 40 is 97.5 % gone. The panel follows the share, but on these days the clearing
    /// follows the count and waits for zero.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void On_days_1_and_2_one_piece_left_opens_the_day_panel_but_never_the_clearing(int day)
    {
        using var g = Start(day);
        var d = g.Gm.currentDay!;
        d.totalScrapCountFirst = 40;
        d.totalScrapCount = 1;
        // Three checks pass with the piece still there, so a clearing that merely came late would
        // be caught.
        g.Seconds(3.1);
        Assert.False(d.focusClean);
        Assert.False(d.cleared);
        Assert.Equal("", CameraManager.instance!.Sequence);
        Assert.False(g.Store.HasKey("clearedDay0" + day));
        Assert.True(d._tabOpened); // the player may still move on
        Assert.True(g.Gm.DayTab!.activeSelf);
        d.totalScrapCount = 0;
        g.Seconds(1.1);
        Assert.True(d.focusClean);
        Assert.Equal("FocusingClear", CameraManager.instance.Sequence);
    }

    [Fact]
    public void Day_0_never_opens_the_day_panel()
    {
        using var g = Start();
        var d = g.Gm.currentDay!;
        // One piece left is far past 80 %, so only the day number can keep the panel shut.
        d.totalScrapCount = 1;
        g.Seconds(2.1);
        Assert.False(d._tabOpened);
    }

    [Fact]
    public void Clearing_a_day_runs_the_show_then_opens_the_next_day_and_saves()
    {
        using var g = Start(1);
        var d = g.Gm.currentDay!;
        // Zero pieces start the chain FocusingClear, Focusing1, FocusingOpen; the waits below stop
        // just after each change, so a changed sequence length moves these checks.
        d.totalScrapCount = 0;
        g.Seconds(1.1);
        Assert.True(d.AreaClean[0].gameObject.activeSelf);
        g.Seconds(4.05); // FocusingClear: 4 s, then unlocked and Focusing1 locks again
        Assert.Equal(CameraManager.RestPriority, d.camRef!.priority);
        Assert.Equal("Focusing1", CameraManager.instance!.Sequence);
        g.Seconds(1.05);
        Assert.Equal(2, g.Gm.dayIndex);
        Assert.Equal("FocusingOpen", CameraManager.instance.Sequence);
        Assert.True(PlayerController.instance!.lockMoving);
        // By now FocusingOpen has run out: the vehicle is free again and the new day index is in
        // the store.
        g.Seconds(5.1);
        Assert.False(PlayerController.instance.lockMoving);
        Assert.Equal(2, g.Store.GetInt("dayIndex"));
        Assert.True(d.cleared); // Clearing0 ends 7.8 s after ClearArea
        Assert.False(d.AreaDirty[0].gameObject.activeSelf);

        // The grown turf must not bury the day's pads, which stay in use on the cleared ground.
        var turf = d.AreaClean[0].GetChild(1).GetChild(0);
        // A body's top is its centre plus half its height in world scale; the turf may rise at
        // most 0.2 units.
        float turfTop = turf.position.Y + turf.lossyScale.Y / 2;
        Assert.InRange(turfTop, 0.02f, 0.2f);
        foreach (var pad in d._upgradeZone)
        {
            var plate = pad.transform.Find("Plate")!;
            // The pad's plate must stand more than 0.01 above the turf, so that the two surfaces
            // do not meet.
            Assert.True(plate.position.Y + plate.lossyScale.Y / 2 > turfTop + 0.01f, pad.name);
        }
    }

    [Fact]
    public void Leaving_a_pad_at_0_6_seconds_resets_its_ring()
    {
        using var g = Start();
        var pad = g.Gm.currentDay!._upgradeZone[0];
        var pc = PlayerController.instance!;
        pc.transform.position = pad.transform.position;
        g.Seconds(0.6);
        Assert.True(pad.contact);
        // The ring fills with time, to about 0.6 after 0.6 s on the pad; the range allows for the
        // steps at either end.
        Assert.InRange(pad._fillAmount, 0.5f, 0.7f);
        pc.transform.position += new Vector3(0, 0, -6);
        g.Step(2);
        Assert.False(pad.contact);
        Assert.Equal(0f, pad._fillAmount);
        Assert.Equal(0f, pad.fillImage!.fill);
        pc.transform.position = pad.transform.position;
        // Had the ring kept its 0.6, the panel would already open about 0.4 s into this second
        // visit. Still closed at 0.9 s and open at 1.1 s, it must have started again from zero.
        g.Seconds(0.9);
        Assert.False(g.Gm.UpgradeSpaneTab!.activeSelf);
        g.Seconds(0.2);
        Assert.True(g.Gm.UpgradeSpaneTab.activeSelf);
    }

    /// <summary>
    /// The chunk is picked anew from the balance at each call. With 7 it is 5, then 1 from the 2
    /// left; with 10 it is 5, then 1 from the 5 left, so a chunk of 5 needs more than 5. With 500
    /// it is 10 each time.
    /// </summary>
    [Theory]
    [InlineData(7f, new float[] { 5, 1 })]
    [InlineData(10f, new float[] { 5, 1, 1 })]
    [InlineData(500f, new float[] { 10, 10 })]
    public void PayUpgrade_pays_chunks_by_the_balance(float balance, float[] chunks)
    {
        using var g = Start(more: s => s.SetFloat("Money", balance));
        var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid);
        // Above what the two small balances pay in, 6 and 7, so the pad stays open during those
        // calls.
        pad._upgradeCost = 12;
        var paid = new List<float>();
        for (int i = 0; i < chunks.Length; i++)
        {
            float before = g.Gm.currentMoney;
            pad.PayUpgrade();
            paid.Add(before - g.Gm.currentMoney);
        }
        Assert.Equal(chunks, paid);
        if (balance > 100)
        {
            // Two chunks of 10 put 20 into a pad that costs 12. The next call takes the pad away
            // and stores its key.
            Assert.Equal(20f, pad.currentValue);
            pad.PayUpgrade();
            Assert.False(pad.gameObject.activeSelf);
            Assert.Equal(1, g.Store.GetInt(pad.savekey));
        }
    }

    [Fact]
    public void A_bought_pad_is_inactive_after_its_day_is_set_up()
    {
        using var g0 = Start();
        var pad = g0.Gm.currentDay!._upgradeZone.First(z => z.paid);
        string key = pad.savekey;
        Assert.StartsWith("opened", key);
        Assert.True(pad.gameObject.activeSelf);
        // The first game must be gone before the second one sets the static instances. The using
        // disposes it once more at the end, so Dispose has to bear a second call.
        g0.Dispose();
        using var g = Start(more: s => s.SetInt(key, 1));
        Assert.False(g.Gm.currentDay!._upgradeZone.First(z => z.paid).gameObject.activeSelf);
    }

    /// <summary>
    /// Vibrate and VibrateHigh share one gate: 20 ms apart the second pulse is dropped, 60 ms apart
    /// both get through.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.06, 2)]
    public void The_haptic_gate_drops_pulses_within_50_ms(double gap, int pulses)
    {
        var haptics = new NullHaptics();
        using var g = new GameHarness();
        g.Services.Haptics = haptics;
        // Frames of 10 ms make the gaps 2 and 6 whole frames, on either side of the 50 ms limit.
        g.Host.FrameTime = 0.01;
        g.Step();
        g.World.Clock.timeScale = 0; // the gate counts real time
        g.Gm.Vibrate();
        g.Host.RunSeconds(gap);
        g.Gm.VibrateHigh();
        Assert.Equal(pulses, haptics.Pulses);
        if (pulses == 2) Assert.Contains("vib", g.Log.Recent(10));
    }

    [Fact]
    public void The_debug_keys_work_only_when_switched_on()
    {
        using var g = Start();
        var d = g.Gm.currentDay!;
        g.Loop.InputSource = ScriptedInput.Parse("0 key Space");
        g.Step();
        Assert.NotEqual(1, d.totalScrapCount);
        // The same key again, now with the switch on. The script starts at the current clock time,
        // because the first one's time 0 has passed.
        g.Gm.debugKeys = true;
        g.Loop.InputSource = ScriptedInput.Parse($"{g.World.Clock.time.ToString(System.Globalization.CultureInfo.InvariantCulture)} key Space");
        g.Step();
        // Space leaves one piece on the day, which is why the count is compared with 1 in both
        // halves.
        Assert.Equal(1, d.totalScrapCount);
    }

    /// <summary>
    /// F starts the Focusing sequence at once; the day index moves on within the first 5.1 s. Day 0
    /// is marked cleared and the index stored by the end of the second wait.
    /// </summary>
    [Fact]
    public void Key_F_clears_day_0_and_moves_on_to_day_1()
    {
        using var g = Start();
        g.Gm.debugKeys = true;
        g.Loop.InputSource = ScriptedInput.Parse("0 key F");
        g.Step();
        Assert.Equal("Focusing", CameraManager.instance!.Sequence);
        g.Seconds(5.1);
        Assert.Equal(1, g.Gm.dayIndex);
        g.Seconds(5.1);
        Assert.True(g.Gm.Days[0].cleared);
        Assert.Equal(1, g.Store.GetInt("dayIndex"));
    }

    [Fact]
    public void The_zoom_grows_with_the_level_and_is_restored_from_the_save()
    {
        float z;
        // Carries the saved values over, since each harness has a store of its own.
        var store = new Clearfield.Platform.Storage.MemoryKeyValueStore();
        using (var g = Start(1))
        {
            var cm = CameraManager.instance!;
            z = cm.camVPlayer!.orthographicSize;
            cm.SetFov(0.333f);
            cm.SetFov(0.333f);
            // Saves by hand, because no day change happens here to do it; the copy must come after
            // it.
            g.Gm.SaveGame();
            foreach (var (k, v) in g.Store.Snapshot()) Clearfield.Platform.Storage.KeyValueStoreExtensions.Set(store, k, v);
        }
        // Built without Start, so the day index comes from the copied store and is not seeded
        // again.
        using var g2 = new GameHarness(s => { foreach (var (k, v) in store.Snapshot()) Clearfield.Platform.Storage.KeyValueStoreExtensions.Set(s, k, v); });
        g2.Step();
        // Two steps of 0.333 add up to 0.666 on the starting size, so the saved zoom holds the sum
        // and not just the last step.
        Assert.Equal(z + 0.666f, CameraManager.instance!.camVPlayer!.orthographicSize, 3);
    }
}

/// <summary>
/// Plays the game from the start scene with the autopilot as input, so it covers what the single
/// tests set up by hand: driving, paying, clearing and moving on.
/// </summary>
[Collection("Game")]
public class AutopilotEndToEndTests
{
    [Fact]
    public void The_autopilot_clears_days_0_to_2_and_reaches_day_3_with_the_save_on_day_3()
    {
        using var g = new GameHarness(startScene: true);
        // The scene is asked for at each use and not captured once, because the game changes
        // scenes after the start.
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        // Waits for both the running game and its store to say day 3, for at most 90,000 frames,
        // which is 1500 s at 60 a second. While there is no GameManager yet, the pattern simply
        // does not match.
        bool reached = g.Host.RunUntil(() => GameManager.instance is { dayIndex: 3 } gm && g.Store.GetInt("dayIndex") == 3, 1500 * 60);
        Assert.True(reached, $"still on day {GameManager.instance?.dayIndex} after 1500 s");
        // The day is stored as soon as it opens; day 2's clearing show ends a few seconds later.
        g.Seconds(10);
        var gm = GameManager.instance!;
        Assert.All(gm.Days.Take(3), d => Assert.True(d.cleared, d.name + " is not cleared"));
        // The vehicle must have gained levels on the way, which needs collecting and not just
        // driving.
        Assert.True(PlayerController.instance!.lv > 0);
        // The game time it took, for the record: well under the 1500 s allowed.
        Assert.InRange(g.World.Clock.time, 300, 1500);
    }
}
