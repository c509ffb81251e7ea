/*
 * Runs the real game headless and checks how the game manager's progress, such as money, day index
 * and upgrade indices, passes between memory and the key-value store. Each test builds a harness,
 * whose callback fills the store before the scene loads, and steps a frame before it reads or
 * changes anything. It then calls the manager directly and compares its fields with the stored
 * keys. The manager and the vehicle are reached through static instances, so one world is disposed
 * before the next is built.
 */
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;

namespace Clearfield.Tests.Game;

[Collection("Game")]
public class GameStateTests
{
    [Fact]
    public void MoneyUp_multiplies_stores_and_the_counter_eases_onto_the_balance()
    {
        using var g = new GameHarness();
        g.Step();
        // With a multiplier of 2, MoneyUp(3) adds 6 and MoneyUp(100) adds 200, which gives the 206
        // expected below.
        g.Gm.economy.moneyUpCount = 2;
        g.Gm.MoneyUp(3);
        Assert.Equal(6f, g.Gm.currentMoney);
        Assert.Equal(6f, g.Store.GetFloat("Money"));
        g.Gm.MoneyUp(100);
        // The balance, currentMoney, changes at once, while money is the counter that follows it
        // frame by frame. One frame later it must lie strictly between the old value and 206, so a
        // jump straight to the balance fails.
        float last = g.Gm.money;
        g.Step();
        Assert.True(g.Gm.money > last && g.Gm.money < 206f);
        g.Step(120);
        Assert.Equal(206f, g.Gm.money);
        g.Gm.economy.moneyUpCount = 1;
    }

    [Fact]
    public void MoneyDown_below_the_balance_leaves_zero_at_once()
    {
        using var g = new GameHarness(s => s.SetFloat("Money", 30));
        g.Step();
        Assert.Equal(30f, g.Gm.currentMoney);
        // Taking 50 from 30 clamps to 0. No frame runs before the checks, so the counter has to
        // drop without easing.
        g.Gm.MoneyDown(50);
        Assert.Equal(0f, g.Gm.currentMoney);
        Assert.Equal(0f, g.Gm.money);
        Assert.Equal(0f, g.Store.GetFloat("Money"));
        // Shows that no debt is carried over: 0 + 10 - 4 is 6, whereas a remembered -20 would give
        // -14.
        g.Gm.MoneyUp(10);
        g.Gm.MoneyDown(4);
        Assert.Equal(6f, g.Gm.currentMoney);
    }

    [Fact]
    public void Progress_is_stored_with_the_frame_it_changes_in_on_day_0_too_and_SaveGame_writes_its_keys_on_a_later_day()
    {
        using (var g = new GameHarness())
        {
            g.Step();
            // The default of -1 tells a stored 0 from a missing key.
            Assert.Equal(0, g.Store.GetInt("dayIndex", -1));
            Assert.True(g.Store.HasKey("Level"));
            g.Gm.indexWidth = 2;
            PlayerController.instance!.lv = 1;
            g.Step();
            Assert.Equal(2, g.Store.GetInt("indexWidth"));
            Assert.Equal(1, g.Store.GetInt("Level"));
        }
        // No frame runs between the changes and SaveGame here, so the new values can reach the
        // store only through that call.
        using (var g = new GameHarness(s => s.SetInt("dayIndex", 2)))
        {
            g.Step();
            g.Gm.indexWidth = 3;
            PlayerController.instance!.lv = 1;
            g.Gm.SaveGame();
            Assert.Equal(2, g.Store.GetInt("dayIndex"));
            Assert.Equal(3, g.Store.GetInt("indexWidth"));
            Assert.Equal(1, g.Store.GetInt("Level"));
            Assert.True(g.Store.HasKey("ScaleX"));
            Assert.True(g.Store.HasKey("orthoSize"));
        }
    }

    [Fact]
    public void A_store_on_day_4_rebuilds_days_0_to_4_with_the_vehicle_at_day_4()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 4));
        g.Step();
        Assert.Equal(4, g.Gm.dayIndex);
        Assert.Equal(["Day00", "Day01", "Day02", "Day03", "Day04"], g.Gm.Days.Select(d => d.name));
        Assert.Same(g.Gm.Days[4], g.Gm.currentDay);
        Assert.Equal(g.Gm.Days[4].dayRef!.position, PlayerController.instance!.transform.position);
    }

    /// <summary>
    /// The last day has index 12, so 99 and 13 clamp down to it and -3 clamps up to 0. Days 0 to
    /// the used index are built, hence the count of used + 1, and the log names the value as it was
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(99, 12)]
    [InlineData(13, 12)]
    [InlineData(-3, 0)]
    public void A_stored_dayIndex_outside_the_days_is_read_as_the_nearest_day(int stored, int used)
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", stored));
        g.Step();
        Assert.Equal(used, g.Gm.dayIndex);
        Assert.Equal(used + 1, g.Gm.Days.Count);
        Assert.Contains(g.Log.Recent(50), l => l.Contains($"dayIndex {stored}"));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.MinValue, 0f)]
    public void A_stored_Money_that_is_no_balance_is_read_as_zero(float stored, float used)
    {
        using var g = new GameHarness(s => s.SetFloat("Money", stored));
        g.Step();
        Assert.Equal(used, g.Gm.currentMoney);
        Assert.Contains(g.Log.Recent(50), l => l.StartsWith("Stored Money"));
    }

    [Fact]
    public void NewDay_on_day_12_creates_nothing_releases_the_vehicle_and_never_stores_13()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 12));
        g.Step();
        var pc = PlayerController.instance!;
        // Locked by hand so that the release by NewDay shows. dayIndex still advances to 13 in
        // memory, and it is the save that holds the stored value at 12.
        pc.lockMoving = true;
        g.Gm.NewDay();
        Assert.Equal(13, g.Gm.Days.Count);
        Assert.Equal(13, g.Gm.dayIndex);
        Assert.False(pc.lockMoving);
        g.Gm.SaveGame();
        Assert.Equal(12, g.Store.GetInt("dayIndex"));
    }

    [Fact]
    public void NewDay_opens_the_next_day_and_the_sequence_ends_saving()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Step();
        g.Gm.NewDay();
        Assert.Equal(2, g.Gm.dayIndex);
        Assert.Equal("Day02", g.Gm.currentDay!.name);
        Assert.False(g.Gm.Days[1].border!.activeSelf);
        Assert.True(PlayerController.instance!.lockMoving);
        g.Step();
        Assert.Equal(2, g.Store.GetInt("dayIndex")); // stored with the frame the day opens in
        // With the single frame above, this reaches about 4.82 s, just short of the 5 s end; the
        // next 0.3 s passes it.
        g.Seconds(4.8);
        Assert.True(PlayerController.instance!.lockMoving);
        g.Seconds(0.3);
        Assert.False(PlayerController.instance!.lockMoving); // the opening sequence ends after 5 s
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void NextSector_outside_1_and_2_only_sets_secIndex(int index)
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 6));
        g.Step();
        // ToArray takes the snapshot now; a lazy query would read the flags after NextSector and
        // compare them with themselves.
        var active = g.Gm.Days.Select(d => d.gameObject.activeSelf).ToArray();
        g.Gm.NextSector(index);
        Assert.Equal(index, g.Gm.secIndex);
        Assert.Equal(active, g.Gm.Days.Select(d => d.gameObject.activeSelf));
    }

    [Fact]
    public void Quitting_saves_except_on_a_build_day()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 3));
        g.Step();
        // A change made after the frame's save: only the quit's own save can store it.
        g.Gm.indexSpeed = 2;
        g.Gm.currentDay!.buildDay = true;
        g.World.Quit();
        Assert.Equal(0, g.Store.GetInt("indexSpeed"));
        g.Gm.currentDay.buildDay = false;
        g.World.Quit();
        Assert.Equal(2, g.Store.GetInt("indexSpeed"));
    }

    [Fact]
    public void RestartNextMapGame_wipes_the_store_and_reloads_day_0()
    {
        using var g = new GameHarness(s => { s.SetInt("dayIndex", 3); s.SetFloat("Money", 50); });
        g.Step();
        // Gm looks up the static instance on each access, so the checks after the reload read the
        // new scene's manager.
        g.Gm.RestartNextMapGame();
        g.Step(2);
        // Only the new game's own state is stored: the old game's frame save never writes it back.
        Assert.False(g.Store.HasKey("Money"));
        Assert.False(g.Store.HasKey("openedDay03"));
        Assert.Equal(0, g.Store.GetInt("dayIndex", -1));
        Assert.Equal(0, g.Gm.dayIndex);
        Assert.Single(g.Gm.Days);
    }

    [Fact]
    public void The_game_starts_half_a_second_after_the_manager()
    {
        using var g = new GameHarness();
        g.Step();
        Assert.False(g.Gm.gameStarted);
        // Thirty frames in all, 0.5 s at 60 frames a second, is still too early; two more frames
        // pass the delay.
        g.Step(29);
        Assert.False(g.Gm.gameStarted);
        g.Step(2);
        Assert.True(g.Gm.gameStarted);
        Assert.Equal(60, g.World.Clock.targetFrameRate);
    }
}
