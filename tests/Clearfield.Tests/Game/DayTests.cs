/*
 * Follows a day through the running game: rebuilt from a save, dropped in and opened, counted,
 * saved, and cleared. Each test puts save keys in the store through the GameHarness callback,
 * steps frames so that the days are built, and then reads the days from the game manager and the
 * keys from the harness's store. The flags opened and cleared, and whether the day is the current
 * one, decide whether its scrap is counted, locked or hidden.
 */
using Clearfield.Game.Cameras;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;

namespace Clearfield.Tests.Game;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the game
/// is reached through static instances such as CameraManager.instance, which two games at once
/// would share.
/// </summary>
[Collection("Game")]
public class DayTests
{
    [Fact]
    public void A_saved_day_2_rebuilds_days_0_to_2_with_day_2_current_and_its_border_raised()
    {
        using var g = new GameHarness(s =>
        {
            // Days 0 and 1 are stored as opened but day 2 is not: being the current day is enough
            // to open it.
            s.SetInt("dayIndex", 2);
            s.SetInt("openedDay00", 1);
            s.SetInt("openedDay01", 1);
        });
        g.Step();
        var days = g.Gm.Days;
        Assert.Equal(3, days.Count);
        Assert.Same(days[2], g.Gm.currentDay);
        Assert.True(days[2].opened);
        Assert.True(days[2].border!.activeSelf);
        Assert.False(days[1].border!.activeSelf);
        Assert.All(days, d => Assert.True(d.totalScrapCount > 0));
        // Opened days lie on the ground, not at their waiting height.
        Assert.All(days, d => Assert.Equal(0f, d.ScrapsParent!.transform.position.Y));
        // The border is active from the start but grows into place, so its full height is checked
        // only after 1.2 seconds.
        g.Seconds(1.2);
        Assert.Equal(1f, days[2].border!.transform.localScale.Y, 3);
    }

    [Fact]
    public void A_day_that_is_neither_current_nor_stored_opened_is_not_counted()
    {
        // No openedDay00 is stored, so day 0 is built but stays closed, with its pieces locked.
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Step();
        var d0 = g.Gm.Days[0];
        Assert.False(d0.opened);
        Assert.Equal(0, d0.totalScrapCount);
        Assert.Equal(0, d0.totalScrapCountFirst);
        Assert.All(d0.ScrapGroups1.SelectMany(gr => gr.Scraps), s => Assert.True(s.IsLocked));
    }

    [Fact]
    public void A_cleared_day_hides_its_scrap_and_border_and_counts_nothing()
    {
        // The cleared flag works alone; openedDay00 is not needed with it.
        using var g = new GameHarness(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        g.Step();
        var d0 = g.Gm.Days[0];
        Assert.True(d0.cleared);
        Assert.False(d0.ScrapsParent!.activeSelf);
        Assert.False(d0.border!.activeSelf);
        Assert.Equal(0, d0.totalScrapCount);
    }

    [Fact]
    public void Saving_with_a_cleared_day_writes_no_group_key_for_it()
    {
        using var g = new GameHarness(s => { s.SetInt("dayIndex", 1); s.SetInt("clearedDay00", 1); });
        g.Step();
        g.Gm.SaveGame();
        var keys = g.Store.Snapshot().Select(kv => kv.Key).ToList();
        // The cleared day's groups may write neither under an empty key nor under a Day00 key. The
        // Day01 check below shows that the save did run.
        Assert.DoesNotContain("", keys);
        Assert.DoesNotContain(keys, k => k.StartsWith("Day00", StringComparison.Ordinal));
        Assert.Contains(keys, k => k.StartsWith("Day01", StringComparison.Ordinal));
    }

    [Fact]
    public void ResetDay_zeroes_the_counts_of_sets_that_have_groups_and_SetCounts_adds_them_back()
    {
        using var g = new GameHarness();
        g.Step();
        var d = g.Gm.Days[0];
        int first = d.totalScrapCountFirst;
        d.ScrapCount[2] = 7; // day 0 has no third set: its count is left alone
        d.ResetDay();
        Assert.Equal(0, d.totalScrapCount);
        Assert.Equal(0, d.ScrapCount[0]);
        Assert.Equal(0, d.ScrapCount[1]);
        Assert.Equal(7, d.ScrapCount[2]);
        Assert.Equal(first, d.totalScrapCountFirst);
        // SetCounts adds to the totals instead of setting them, so totalScrapCount comes out right
        // only because ResetDay has just brought it to zero.
        d.SetCounts();
        Assert.Equal(first, d.totalScrapCount);
        Assert.Equal(2 * first, d.totalScrapCountFirst); // totalScrapCountFirst is never reset
        Assert.Equal(d.ScrapGroups1.Sum(gr => gr.scrapCount), d.ScrapCount[0]);
    }

    [Fact]
    public void A_new_day_drops_its_groups_in_one_second_plus_0_3_per_group_then_opens()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Step();
        g.Gm.NewDay();
        var d = g.Gm.currentDay!;
        int groups = d.ScrapGroups1.Length + d.ScrapGroups2.Length + d.ScrapGroups3.Length;
        double start = g.World.Clock.time;
        // Ten groups, for example, would take 1 + 0.3 * 10 = 4 seconds. The range below allows a
        // little more above than below, as the flag can only be seen at the end of a frame.
        double expected = 1 + 0.3 * groups;
        Assert.False(d.opened);
        Assert.True(g.Host.RunUntil(() => d.opened, 600));
        Assert.InRange(g.World.Clock.time - start, expected - 0.01, expected + 0.05);
        Assert.True(d.totalScrapCount > 0);
        Assert.All(d.ScrapGroups1.Concat(d.ScrapGroups2).Concat(d.ScrapGroups3), gr => Assert.Equal(0f, gr.transform.position.Y, 3));
    }

    [Fact]
    public void SaveDay_stores_only_set_flags_and_every_group_count()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Step();
        var d = g.Gm.Days[1];
        d.SaveDay();
        Assert.Equal(1, g.Store.GetInt("openedDay01"));
        // A flag that is not set leaves no key at all rather than a stored 0, so its absence is
        // what gets checked.
        Assert.False(g.Store.HasKey("clearedDay01"));
        Assert.False(g.Store.HasKey("focusCleanDay01"));
        d.focusClean = true;
        d.cleared = true;
        d.SaveDay();
        Assert.Equal(1, g.Store.GetInt("focusCleanDay01"));
        Assert.Equal(1, g.Store.GetInt("clearedDay01"));
        // The default of -1 keeps a missing key from passing as a group with a count of 0.
        foreach (var gr in d.ScrapGroups1.Concat(d.ScrapGroups2).Concat(d.ScrapGroups3))
            Assert.Equal(gr.scrapCount, g.Store.GetInt(gr._saveTag, -1));
    }

    [Fact]
    public void The_short_clearing_show_grows_the_clean_ground_over_the_scrap_and_leaves_it_and_stores_nothing()
    {
        using var g = new GameHarness(s => { s.SetInt("dayIndex", 1); s.SetInt("openedDay01", 1); });
        g.Seconds(2);
        var d = g.Gm.currentDay!;
        int n = d.totalScrapCount;
        Assert.True(n > 0);
        // The list is made before the show starts. A query run later would pass over pieces that
        // had been hidden, and the check below could not fail.
        var pieces = d.AllGroups.SelectMany(gr => gr.Scraps).Where(s => s.gameObject.activeInHierarchy).ToList();
        CameraManager.instance!.FocusLand2();
        // At 4.8 seconds the ground has finished growing but the day is not yet marked cleared.
        // The further 1.3 seconds bring the show to 6.1, just past the 6 second mark.
        g.Seconds(4.8);
        Assert.Equal(1f, d.AreaClean[0].localScale.X, 2); // grown over the whole day
        Assert.Equal(n, d.totalScrapCount);
        Assert.All(pieces, s => Assert.True(s.gameObject.activeInHierarchy));
        Assert.False(d.focusClean);
        Assert.False(g.Store.HasKey("clearedDay01"));
        Assert.True(d.AreaDirty[0].gameObject.activeSelf);
        Assert.False(d.AreaClean[0].GetChild(1).gameObject.activeSelf); // no cover grown
        g.Seconds(1.3);
        Assert.True(d.cleared); // 6 s after the show began
        Assert.Equal(n, d.totalScrapCount);
    }
}
