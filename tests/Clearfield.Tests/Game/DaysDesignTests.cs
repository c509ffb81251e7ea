/*
 * Checks the days against each other and in play. Tests on the data take all layouts from Layouts
 * and compare sectors, looks and positions without starting a game. Tests in play start
 * GameHarness with a dayIndex in the save, move on with NewDay or through the last gate, and read
 * the game manager, the light, the renderers or GameRecord. To see a day begin, a test starts on
 * the day before it.
 */
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;

namespace Clearfield.Tests.Game;

/// <summary>The thirteen days as designed: their sectors, their looks, the game's end and what each holds.</summary>
[Collection("Game")]
public class DaysDesignTests
{
    /// <summary>
    /// The place in the array is the day index, which the tests rely on when they ask for
    /// Layouts()[5] or [9].
    /// </summary>
    private static DayLayout[] Layouts()
    {
        var economy = Economy.Load();
        return Enumerable.Range(0, economy.dayCount).Select(i => DayLayout.Load(i, economy)).ToArray();
    }

    /// <summary>
    /// NewDay moves on by one, so these rows open days 5 and 9, the first days of sectors 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    public void A_day_that_begins_a_sector_is_switched_on_through_its_sector_and_opens(int before, int sector)
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", before));
        g.Step();
        g.Gm.NewDay();
        var day = g.Gm.currentDay!;
        Assert.True(day.newSecDay);
        Assert.Equal(sector, g.Gm.secIndex);
        // The sector's list holds just this day, since the days before it belong to an earlier
        // sector.
        Assert.Equal([day], sector == 1 ? g.Gm.DaysSec1 : g.Gm.DaysSec2);
        Assert.True(g.Host.RunUntil(() => day.opened, 600));
        Assert.True(day.totalScrapCount > 0);
        // A second count after a reset would leave totalScrapCountFirst the larger, because
        // ResetDay zeroes only the other total.
        Assert.Equal(day.totalScrapCountFirst, day.totalScrapCount);
    }

    [Fact]
    public void Every_sector_begins_with_a_new_sector_day_and_only_there()
    {
        var days = Layouts();
        for (int i = 1; i < days.Length; i++)
        {
            // The sector number may stay or rise by one from day to day; it never falls back and
            // never skips. Day 0 has no day before it and is left out of the loop.
            Assert.InRange(days[i].sector - days[i - 1].sector, 0, 1);
            Assert.Equal(days[i].sector != days[i - 1].sector, days[i].newSector);
        }
        Assert.Equal([0, 1, 2], days.Select(d => d.sector).Distinct());
    }

    [Fact]
    public void Each_sector_has_its_own_ground_and_fence()
    {
        // The first day of a sector stands for the whole of it. The tuples compare by value, and a
        // missing fence or foliage colour becomes a vector of -1 so that it can be compared too.
        var looks = Layouts().GroupBy(d => d.sector).Select(s => s.First())
            .Select(d => (d.landColor, d.look.fence ?? new Vector3(-1), d.look.light, d.look.foliage ?? new Vector3(-1))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        using var g = new GameHarness(s => s.SetInt("dayIndex", 9));
        g.Step();
        var rail = new List<MeshRenderer>();
        g.Gm.Days[9].border!.GetComponentsInChildren(rail, includeInactive: true);
        var fence = Layouts()[9].look.fence!.Value;
        Assert.Contains(rail, r => r.gameObject.name == "Rail" && r.material.color == new Color(fence.X, fence.Y, fence.Z));
        // The round trees' crowns take the sector's leaf colour once they live, each part at its own brightness.
        var leaves = Layouts()[9].look.foliage!.Value;
        var crowns = new List<MeshRenderer>();
        // Props without a _newObj have no tree to look at and are skipped; the check that crowns
        // is not empty keeps the loop below from passing on nothing.
        foreach (var tree in g.Gm.Days[9].Props.Where(t => t._newObj != null))
            tree._newObj!.GetComponentsInChildren(crowns, includeInactive: true);
        crowns.RemoveAll(r => !r.gameObject.name.StartsWith("Crown", StringComparison.Ordinal));
        Assert.NotEmpty(crowns);
        Assert.All(crowns, r =>
        {
            var c = r.material.color;
            // Comparing ratios cancels the brightness. Leaves of (0.2, 0.4, 0.1) at half
            // brightness give (0.1, 0.2, 0.05), and red to blue is 2 and green to blue is 4 in
            // both. This needs a leaf colour whose blue is not zero.
            Assert.Equal(leaves.X / leaves.Z, c.r / c.b, 2);
            Assert.Equal(leaves.Y / leaves.Z, c.g / c.b, 2);
        });
    }

    [Fact]
    public void A_new_sectors_light_comes_in_as_its_first_day_begins_and_a_loaded_game_has_it_at_once()
    {
        var day5 = Layouts()[5].look.light;
        var tint = new Color(day5.X, day5.Y, day5.Z);
        // With a white tint the checks below could not tell the old light from the new one.
        Assert.NotEqual(Color.White, tint);

        using var g = new GameHarness(s => s.SetInt("dayIndex", 4));
        g.Step();
        var light = RenderRegistry.Of(g.World).Light!;
        Assert.Equal(Color.White, light.color);
        g.Gm.NewDay();
        g.Step();
        // One frame after the day begins the light is neither white nor the full tint, so it is on
        // its way between them; 300 frames later it has arrived exactly.
        Assert.NotEqual(Color.White, light.color);
        Assert.NotEqual(tint, light.color);
        g.Step(300);
        Assert.Equal(tint, light.color);

        using var loaded = new GameHarness(s => s.SetInt("dayIndex", 5));
        loaded.Step();
        Assert.Equal(tint, RenderRegistry.Of(loaded.World).Light!.color);
    }

    [Fact]
    public void No_two_days_share_a_layout()
    {
        var days = Layouts();
        // A signature is the day's size with its group and machine positions. The origin is taken
        // off because days standing in different places would otherwise differ even with the same
        // layout, and the positions are sorted so that their order in the file does not count.
        var signatures = days.Select(d => string.Join(";",
            new[] { d.size.ToString() }
                .Concat(d.groups.Select(gr => (gr.position - d.origin).ToString()).Order())
                .Concat(d.machines.Select(m => (m.position - d.origin).ToString()).Order()))).ToList();
        Assert.Equal(days.Length, signatures.Distinct().Count());
    }

    [Fact]
    public void Every_day_with_scrap_offers_income_at_the_lowest_level()
    {
        foreach (var d in Layouts().Where(d => d.groups.Length > 0))
        {
            // Days without groups are left out. An empty levels list is accepted on the group's
            // own level alone; a filled one must contain 0. The day also needs a grinder that is
            // open from the start.
            Assert.Contains(d.groups, gr => gr.level == 0 && (gr.levels.Length == 0 || gr.levels.Contains(0)));
            Assert.Contains(d.machines, m => m.kind == DayLayout.MachineKind.grinder && m.opened);
        }
    }

    [Fact]
    public void The_last_days_gate_ends_the_game_once_and_the_record_keeps_its_day_times()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 12));
        g.Step();
        var day = g.Gm.currentDay!;
        // These two seconds are the time that the record must show for day 12 further down.
        g.Seconds(2);
        day.ClearArea();
        var gate = day._nextLevel!;
        Assert.True(gate.activeSelf);
        PlayerController.instance!.transform.position = gate.transform.position;
        // The gate ends the game on its end screen; "Play again" there starts day 0.
        Assert.True(g.Host.RunUntil(() => EndScreen.instance is { showing: true }, 120));
        // The vehicle is left in the gate for ten more frames, and the game must still be recorded
        // only once.
        g.Step(10);
        Assert.Single(GameRecord.Of(g.World).Finished);
        EndScreen.instance!.PlayAgain();
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 0 && g.Gm.Days.Count == 1, 120));
        var record = GameRecord.Of(g.World);
        Assert.Equal(1, record.Restarts);
        Assert.Equal(13, record.Finished[0].DayTimes.Length);
        Assert.True(record.Finished[0].DayTimes[12] >= 2);
        // The range stops before index 12. The save began on the last day, so the twelve days
        // before it have no time.
        Assert.Equal(0, record.Finished[0].DayTimes[..12].Sum());
        Assert.False(g.Store.HasKey("clearedDay12"));
    }

    [Fact]
    public void Day_times_count_game_seconds_on_each_day()
    {
        // Day 0 is skipped by the save, yet it keeps its place in the list with 0 seconds, which
        // makes three entries for days 0 to 2.
        using var g = new GameHarness(s => s.SetInt("dayIndex", 1));
        g.Seconds(3);
        g.Gm.NewDay();
        g.Seconds(2);
        var t = GameRecord.Of(g.World).DayTimes;
        Assert.Equal(3, t.Count);
        Assert.Equal(0, t[0]);
        Assert.InRange(t[1], 2.9, 3.1);
        Assert.InRange(t[2], 1.9, 2.1);
    }
}
