/*
 * Checks that a game rebuilt from its store resumes where it stopped, and that damaged or
 * impossible stored values are repaired and logged. The first half plays or seeds a half-done
 * state, often carries it into a second harness with Restart, and compares the resumed objects
 * with the earlier ones. The second half plants bad values through the seeding callback, steps the
 * game, then reads the live value, often the stored one too, and the log through Lines. Where a
 * key or an expected value depends on the scene, a short first game supplies it and is disposed
 * before the game under test starts.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// A game stopped at any frame and started again from its store plays on from where it was: what a
/// stop can leave half-done is either stored with the frame or rebuilt from what is stored, and a
/// stored value the game cannot use is put right with one sentence instead of being dropped.
/// </summary>
[Collection("Game")]
public class ResumeTests
{
    /// <summary>Starts a game on a copy of what <paramref name="stopped"/> had stored: a stop and a new start.</summary>
    private static GameHarness Restart(GameHarness stopped, Action<MemoryKeyValueStore>? more = null)
    {
        // The copy is taken before the old game is disposed, and the old game ends before the new
        // one begins, because both would use the same static instances. The caller's own using
        // disposes the old harness again at the end of the test, so Dispose has to tolerate a
        // second call.
        var save = stopped.Store.Snapshot();
        stopped.Dispose();
        var g = new GameHarness(s =>
        {
            foreach (var (k, v) in save) s.Set(k, v);
            // Runs after the copy, so a test can override or delete what the stopped game had
            // stored.
            more?.Invoke(s);
        });
        g.Step();
        return g;
    }

    /// <summary>
    /// Evaluated anew at each use: pieces deactivated since the last call drop out, so the result
    /// describes the group as it is now.
    /// </summary>
    private static IEnumerable<ScrapController> ActivePieces(ScrapGroupManager group) =>
        group.Scraps.Where(s => s.gameObject.activeSelf);

    /// <summary>
    /// Counts the matches instead of only finding one, so a test that expects 1 fails both when the
    /// sentence is missing and when it is repeated on later frames.
    /// </summary>
    private static int Lines(GameHarness g, string fragment) => g.Log.Recent(500).Count(l => l.Contains(fragment));

    // ---- half-done progress -------------------------------------------------------------------

    [Theory]
    [InlineData(UpgradeZoneManger.UpType.width)]
    [InlineData(UpgradeZoneManger.UpType.height)]
    public void The_tutorial_group_freed_by_the_first_blade_step_is_still_free_after_a_restart(UpgradeZoneManger.UpType kind)
    {
        using var g = new GameHarness();
        g.Step();
        var group = g.Gm.currentDay!.tutGroup!;
        Assert.All(ActivePieces(group), p => Assert.True(p.IsLocked));
        g.Gm.MoneyCheat(1000);
        // The balance is held in two fields; copying one to the other makes them agree before Buy
        // runs.
        g.Gm.money = g.Gm.currentMoney;
        g.Gm.Buy(kind);
        g.Step();
        // One step leaves the vehicle's level below the group's: only the purchase frees it.
        Assert.True(Clearfield.Game.Vehicle.PlayerController.instance!.lv < group.index);
        Assert.All(ActivePieces(group), p => Assert.False(p.IsLocked));

        using var again = Restart(g);
        var resumed = again.Gm.currentDay!.tutGroup!;
        // Assert.All passes on an empty sequence, so this makes sure there are pieces to judge on
        // the next line.
        Assert.NotEmpty(ActivePieces(resumed));
        Assert.All(ActivePieces(resumed), p => Assert.False(p.IsLocked));
        // A group that has no lock object counts as unlocked here.
        Assert.False(resumed._lock?.activeSelf ?? false);
    }

    [Fact]
    public void Without_a_blade_step_the_tutorial_group_stays_locked_after_a_restart()
    {
        using var g = new GameHarness();
        g.Step();
        g.Gm.MoneyCheat(1000);
        g.Gm.money = g.Gm.currentMoney;
        // A speed purchase is the counterexample: money was spent and an upgrade made, yet the
        // group may only open for blade width or height.
        g.Gm.Buy(UpgradeZoneManger.UpType.speed);
        g.Step();
        using var again = Restart(g);
        Assert.All(ActivePieces(again.Gm.currentDay!.tutGroup!), p => Assert.True(p.IsLocked));
    }

    /// <summary>
    /// Seeds the end of the game: all 13 days, 0 to 12, opened and cleared. Day numbers in the keys
    /// have two digits, so day 3 is clearedDay03.
    /// </summary>
    private static void LastDayCleared(MemoryKeyValueStore s)
    {
        s.SetInt("dayIndex", 12);
        s.SetInt("secIndex", 2);
        s.SetInt("Level", 7);
        for (int i = 0; i < 13; i++)
        {
            s.SetInt($"clearedDay{i:00}", 1);
            s.SetInt($"openedDay{i:00}", 1);
        }
    }

    [Fact]
    public void A_game_stopped_after_the_last_day_was_cleaned_comes_back_with_its_gate_and_the_arrow_on_it()
    {
        using var g = new GameHarness(LastDayCleared);
        g.Step(3);
        var day = g.Gm.currentDay!;
        Assert.Equal(12, day.dayIndex);
        Assert.True(day.cleared);
        Assert.True(day._nextLevel!.activeInHierarchy);
        // The arrow's target is read only after further frames. The single log line asserted below
        // also shows that the gate is set up once and not on each frame.
        g.Step(3);
        Assert.Same(day._nextLevel.transform, TargetIndicatorController.instance!.target);
        Assert.Equal(1, Lines(g, "its gate stands again"));
    }

    [Fact]
    public void The_last_day_stopped_as_its_clearing_began_checks_its_clearing_again()
    {
        using var g = new GameHarness(s =>
        {
            LastDayCleared(s);
            // Takes back the last day's cleared flag but leaves the mark that its clearing had
            // begun, which is the state of a stop between the two writes.
            s.DeleteKey("clearedDay12");
            s.SetInt("focusCleanDay12", 1);
        });
        g.Step();
        var day = g.Gm.currentDay!;
        Assert.False(day.cleared);
        // The stored mark must not come back as a live focusClean: if the day started with it set,
        // it would look as if its clearing were already under way.
        Assert.False(day.focusClean);
        Assert.False(day._nextLevel!.activeInHierarchy);
    }

    [Fact]
    public void An_empty_day_stopped_just_after_its_pad_was_built_moves_on_to_the_next_day()
    {
        using var g = new GameHarness(s =>
        {
            s.SetInt("dayIndex", 4);
            for (int i = 0; i <= 3; i++) s.SetInt($"clearedDay{i:00}", 1);
            for (int i = 0; i <= 3; i++) s.SetInt($"openedDay{i:00}", 1);
            // Day 4 has its pad built but neither its opened nor its cleared flag, so the game
            // must work out by itself that nothing is left to do there.
            s.SetInt("openedDay04Prop", 1);
        });
        g.Step();
        Assert.True(g.Gm.currentDay!._buildProp!.opened);
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 5, 20 * 60), "still on day 4");
    }

    [Fact]
    public void Money_paid_into_a_pad_and_left_is_there_after_a_restart()
    {
        using var g = new GameHarness(s => s.SetFloat("Money", 7));
        g.Seconds(1);
        var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid);
        // The price must be above the 7 the player owns, or the payments could complete the pad
        // and leave no partial sum to restore.
        Assert.True(pad._upgradeCost > 7);
        pad.PayUpgrade();
        pad.PayUpgrade();
        // Two pay steps move 6 of the 7 into the pad, so 1 stays in the purse. The pad is checked
        // at once, the store only after a frame has run.
        Assert.Equal(6f, pad.currentValue);
        g.Step();
        Assert.Equal(1f, g.Store.GetFloat("Money"));
        // The key is built from the pad's position, so a pad moved in the scene would no longer
        // find what was paid into it.
        string key = UpgradeZoneManger.PaidKeyFor(pad.transform.position.X, pad.transform.position.Y);
        Assert.Equal(6f, g.Store.GetFloat(key));
        float cost = pad._upgradeCost;
        var position = pad.transform.position;

        using var again = Restart(g);
        var resumed = again.Gm.currentDay!._upgradeZone.Single(z => z.transform.position == position);
        Assert.True(resumed.gameObject.activeSelf);
        Assert.Equal(6f, resumed.currentValue);
        // The sign shows what is still owed, not the full price: a pad costing 20 would read 14.
        // The invariant culture keeps the text independent of the machine's settings.
        Assert.Equal((cost - 6).ToString("0", System.Globalization.CultureInfo.InvariantCulture), resumed.priceText!.text);
        Assert.Equal(1f, again.Gm.currentMoney);
    }

    [Fact]
    public void A_pad_paid_off_forgets_what_was_paid_into_it()
    {
        using var g = new GameHarness(s => s.SetFloat("Money", 500));
        g.Seconds(1);
        var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid);
        string key = UpgradeZoneManger.PaidKeyFor(pad.transform.position.X, pad.transform.position.Y);
        pad.PayUpgrade();
        // Proves that the first payment created the key; without this, its absence at the end
        // would show nothing.
        Assert.True(g.Store.HasKey(key));
        // Stops as soon as the pad goes inactive; the limit of 100 keeps the test finite if it
        // never completes.
        for (int i = 0; i < 100 && pad.gameObject.activeSelf; i++) pad.PayUpgrade();
        Assert.False(pad.gameObject.activeSelf);
        Assert.False(g.Store.HasKey(key));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_first_tutorial_goes_on_from_the_step_it_had_reached(int step)
    {
        using var g = new GameHarness();
        g.Step();
        var tr = TargetRefController.instance!;
        // Each CloseTarget finishes one tutorial step, so the index equals the number of calls.
        for (int i = 0; i < step; i++) tr.CloseTarget();
        Assert.Equal(step, tr.tutIndex);
        g.Step();

        using var again = Restart(g);
        // The static instance now belongs to the restarted game; the reference held from the first
        // one is stale.
        tr = TargetRefController.instance!;
        Assert.Equal(step, tr.tutIndex);
        // Steps 2 and 3 speak of an item on the ground and a blade the player can pay for.
        var zone = again.Gm.currentDay!.ScrapMachines[0].GetComponent<ScrapMachineManager>()!._recycleZone!;
        var at = again.World.CreateObject("at");
        at.transform.position = new Vector3(-12, 0.5f, -12);
        ItemPool.instance!.SpawnItem(0, at, Vector3.Zero, zone);
        again.Gm.currentMoney = 100_000;
        // The item and the money exist only from here on, so a frame must run before the tutorial
        // can point at its target.
        again.Step();
        Assert.True(tr.Armed);
        // Compared to three decimals in X and Z only; the height of the marker is not part of the
        // check.
        Assert.Equal(tr.Refs[step].position.X, tr.transform.position.X, 3);
        Assert.Equal(tr.Refs[step].position.Z, tr.transform.position.Z, 3);
        Assert.True(tr.Tuts[step].activeSelf);
        Assert.False(tr.Tuts[0].activeSelf);
        // The sign of step 3 is attached to the dirty ground itself, so its parent tells whether
        // it was put back in its place.
        if (step == 3) Assert.Same(again.Gm.currentDay!.AreaDirty[0], tr.Tuts[3].transform.parent);
    }

    [Fact]
    public void A_first_tutorial_past_its_last_target_comes_back_with_only_its_sign_on_the_dirty_ground()
    {
        using var g = new GameHarness();
        g.Step();
        var tr = TargetRefController.instance!;
        // Closing every target leaves the index equal to Refs.Length, one past the last valid
        // entry. After the restart that index must not be used to look up a target, hence Armed is
        // false.
        for (int i = 0; i < tr.Refs.Length; i++) tr.CloseTarget();
        g.Step();

        using var again = Restart(g);
        tr = TargetRefController.instance!;
        Assert.Equal(tr.Refs.Length, tr.tutIndex);
        Assert.False(tr.Armed);
        Assert.True(tr.Tuts[3].activeInHierarchy);
        Assert.Same(again.Gm.currentDay!.AreaDirty[0], tr.Tuts[3].transform.parent);
        Assert.All(tr.Tuts.Take(3), t => Assert.False(t.activeSelf));
    }

    // ---- what is stored and unreadable --------------------------------------------------------

    private static Action<MemoryKeyValueStore> Flags(int clearedUpTo, int openedUpTo) => s =>
    {
        // Both bounds are inclusive and -1 writes nothing: Flags(4, 5) clears days 0 to 4 and
        // opens days 0 to 5.
        for (int i = 0; i <= clearedUpTo; i++) s.SetInt($"clearedDay{i:00}", 1);
        for (int i = 0; i <= openedUpTo; i++) s.SetInt($"openedDay{i:00}", 1);
    };

    [Theory]
    [InlineData("is empty (NULL) where an int was expected")]
    [InlineData("is text where an int was expected")]
    [InlineData("is blob where an int was expected")]
    [InlineData("is 4611686018427387904, out of the range of an int")]
    [InlineData("has unknown kind 9")]
    public void An_unreadable_dayIndex_is_rebuilt_from_the_days_flags(string problem)
    {
        using var g = new GameHarness(s =>
        {
            Flags(4, 5)(s);
            // Marks the key as present but unreadable, with the problem text that the log must
            // later repeat.
            s.LoadDamaged("dayIndex", problem);
        });
        g.Step();
        // Days 0 to 4 are cleared and day 5 is opened, so 5 is the first day not cleared. The
        // result is also written back, so the next start finds a readable number.
        Assert.Equal(5, g.Gm.dayIndex);
        Assert.Equal(5, g.Store.GetInt("dayIndex"));
        Assert.Equal(1, Lines(g, "dayIndex " + problem));
    }

    [Theory]
    [InlineData(4, 5, 5)]  // the day under way had been opened
    [InlineData(4, 4, 5)]  // stopped before the next day's pieces had dropped
    [InlineData(2, 6, 6)]  // day 3 was left from its panel and days 4-6 played
    [InlineData(-1, 0, 0)]
    [InlineData(12, 12, 12)]
    public void The_day_rebuilt_is_the_first_not_cleared_or_a_later_one_already_opened(int clearedUpTo, int openedUpTo, int expected)
    {
        using var g = new GameHarness(s =>
        {
            Flags(clearedUpTo, openedUpTo)(s);
            s.SetFloat("dayIndex", 3f); // a kind the game never writes there
        });
        g.Step();
        // With -1 and 0 nothing is cleared and the game starts at day 0. With 12 and 12 no
        // uncleared day is left, so the last day stays and the index does not run on to 13.
        Assert.Equal(expected, g.Gm.dayIndex);
    }

    [Theory]
    [InlineData("clearedDay00", 7)]
    [InlineData("openedDay01", -2)]
    public void A_day_flag_holding_another_number_than_0_or_1_reads_as_set(string key, int value)
    {
        using var g = new GameHarness(s =>
        {
            s.SetInt("dayIndex", 1);
            s.SetInt("clearedDay00", 1);
            // Written last, so for clearedDay00 the 7 replaces the 1 set just before; openedDay01
            // is only added.
            s.SetInt(key, value);
        });
        g.Step(2);
        var day = key.StartsWith("cleared") ? g.Gm.Days[0] : g.Gm.Days[1];
        Assert.True(key.StartsWith("cleared") ? day.cleared : day.opened);
        // The odd number is normalised in the store as well, so it is reported on this start only.
        Assert.Equal(1, g.Store.GetInt(key));
        Assert.Equal(1, Lines(g, $"{key} {value}"));
    }

    [Fact]
    public void A_tutorial_flag_holding_another_number_reads_as_finished()
    {
        using var g = new GameHarness(s => s.SetInt(TargetRefController.TutKey, 7));
        g.Step();
        var tr = TargetRefController.instance!;
        Assert.False(tr._tutsParent!.activeSelf);
        Assert.Equal("none", tr.Running);
        Assert.Equal(1, g.Store.GetInt(TargetRefController.TutKey));
        // The space after the 7 keeps the fragment from matching a longer number such as 70.
        Assert.Equal(1, Lines(g, "Stored tut 7 "));
    }

    [Fact]
    public void A_cleared_flag_of_7_on_the_day_under_way_moves_the_game_on()
    {
        // No dayIndex is stored, so the game starts on day 0 and must treat the 7 as cleared to
        // reach day 1.
        using var g = new GameHarness(s => s.SetInt("clearedDay00", 7));
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 1, 20 * 60));
    }

    [Fact]
    public void A_pad_flag_holding_another_number_reads_as_bought()
    {
        using var g0 = new GameHarness();
        g0.Step();
        var pad = g0.Gm.currentDay!._upgradeZone.First(z => z.paid);
        string key = pad.savekey;
        // Ends the first game here, since its using would otherwise keep it alive until the end of
        // the method, beside the second one.
        g0.Dispose();
        using var g = new GameHarness(s => s.SetInt(key, 3));
        g.Step();
        Assert.False(g.Gm.currentDay!._upgradeZone.Single(z => z.savekey == key).gameObject.activeSelf);
        Assert.Equal(1, Lines(g, key + " 3"));
    }

    /// <summary>
    /// Holds the key, the bad value and the piece of the log sentence that names the replacement.
    /// The name group stands for a tag known only at run time, and the huge group value has no
    /// number after "using" because the group's full count comes from the scene.
    /// </summary>
    public static TheoryData<string, int, string> BadInts => new()
    {
        { "secIndex", 50, "using 1" },
        { "secIndex", -1, "using 1" },
        { "group", -5, "using 0" },
        { "group", 1_000_000_000, "using " },
        { "tutIndex", 40, "using 4" },
        { "tutIndex", -3, "using 0" },
    };

    [Theory]
    [MemberData(nameof(BadInts))]
    public void A_stored_number_out_of_its_range_is_put_right_with_one_sentence(string what, int value, string became)
    {
        string key = what;
        // The section index is tried on day 5, where 1 is the expected result; the other keys are
        // tried on day 0.
        int day = what == "secIndex" ? 5 : 0;
        if (what == "group")
        {
            using var first = new GameHarness();
            first.Step();
            key = first.Gm.currentDay!.AllGroups.First()._saveTag;
        }
        using var g = new GameHarness(s =>
        {
            s.SetInt("dayIndex", day);
            // For day 0 this is Flags(-1, 0): no day cleared and day 0 opened. For day 5 the five
            // days before it are cleared.
            Flags(day - 1, day)(s);
            s.SetInt(key, value);
        });
        g.Step(2);
        Assert.Equal(1, Lines(g, $"Stored {key} {value} "));
        // The line above counts the sentence; this one requires the same sentence to name the
        // replacement too.
        Assert.Contains(g.Log.Recent(500), l => l.Contains($"Stored {key} {value} ") && l.Contains(became));
        switch (what)
        {
            case "secIndex":
                Assert.Equal(1, g.Gm.secIndex);
                break;
            case "group":
                var group = g.Gm.currentDay!.AllGroups.First();
                // The two ends differ: a negative count leaves no pieces, while one too large is
                // cut to the group's full number.
                Assert.Equal(value < 0 ? 0 : group.scrapCountFirst, ActivePieces(group).Count());
                break;
            default:
                // InRange includes both ends, so an index equal to the number of signs, past the
                // last one, is accepted.
                Assert.InRange(TargetRefController.instance!.tutIndex, 0, TargetRefController.instance.Tuts.Length);
                break;
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(1e30f)]
    public void A_stored_zoom_the_camera_cannot_show_is_named_and_the_scenes_zoom_kept(float zoom)
    {
        float scene;
        using (var first = new GameHarness())
        {
            first.Step();
            // Read from an undamaged game, so the test keeps working when the scene's zoom is
            // changed.
            scene = CameraManager.instance!.camVPlayer!.orthographicSize;
        }
        using var g = new GameHarness(s => s.SetFloat("orthoSize", zoom));
        g.Step();
        Assert.Equal(scene, CameraManager.instance!.camVPlayer!.orthographicSize);
        Assert.Equal(1, Lines(g, "Stored orthoSize "));
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(1e9f, -1f)] // -1: the pad's price
    public void Money_stored_as_paid_into_a_pad_that_no_pay_step_can_leave_is_put_right(float stored, float expected)
    {
        string key;
        using (var first = new GameHarness())
        {
            first.Step();
            var p = first.Gm.currentDay!._upgradeZone.First(z => z.paid);
            key = UpgradeZoneManger.PaidKeyFor(p.transform.position.X, p.transform.position.Y);
        }
        using var g = new GameHarness(s => s.SetFloat(key, stored));
        g.Step();
        var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid);
        // Attribute arguments must be constants and the price comes from the scene, so a negative
        // expectation stands for it: -3 becomes 0, and 1e9 is cut to the pad's price.
        Assert.Equal(expected < 0 ? pad._upgradeCost : expected, pad.currentValue);
        Assert.Equal(1, Lines(g, $"Stored {key} "));
    }
}
