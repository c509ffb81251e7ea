using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// Every site can be finished: its counter counts what it says, the day's scrap brings its bricks
/// however it leaves the field, a day that clears early leaves its bricks behind and says where, and
/// a delivery that placed a part's last block still hands over.
/// </summary>
[Collection("Game")]
public class SiteFinishTests
{
    private static readonly Vector3 TestSitePlace = new(-9, 0, 24.5f);

    private static string DayName(int d) => "Day" + d.ToString("00");

    private static Action<MemoryKeyValueStore> OnDay(int day, Action<MemoryKeyValueStore>? more = null) => s =>
    {
        s.SetInt("dayIndex", day);
        for (int i = 0; i < day; i++)
        {
            s.SetInt("opened" + DayName(i), 1);
            s.SetInt("cleared" + DayName(i), 1);
        }
        more?.Invoke(s);
    };

    private static DayManager Day(GameHarness g) => g.Gm.currentDay!;
    private static RecycleZoneController Zone(DayManager d) => RecycleZoneController.Zones(d)[0]!;

    /// <summary>A small site of the given part sizes on day 1 (number 1 there: the cottage is number 0).</summary>
    private static BuildManager TestSite(GameHarness g, params int[] parts)
    {
        var bp = new Blueprint("TestSite", new Vector2(3, 3), 1.5f);
        foreach (int n in parts)
        {
            bp.Part();
            for (int i = 0; i < n; i++) bp.Box((BlockLook)(1 + i % 3), new Vector3(-1 + 0.2f * i, 0.2f, 0), new Vector3(0.18f));
        }
        BuildManager? site = null;
        g.World.Build(() => site = BuildTemplates.Site(g.World, Day(g).transform, bp, TestSitePlace, 0,
            new DayLayout.IncomeLayout(TestSitePlace + new Vector3(-3, 0, 0), 0, 3, 3), 1));
        g.Step(2);
        return site!;
    }

    private static BrickPrefabController Drop(GameHarness g, Vector3 at, int value)
    {
        var spot = g.World.CreateObject("spot");
        spot.transform.position = at;
        var zone = Zone(Day(g));
        ItemPool.instance!.SpawnBrick(0, spot, Vector3.Zero, zone);
        var b = zone.Bricks[^1];
        b.value = value;
        return b;
    }

    [Fact]
    public void A_delivery_that_places_the_last_block_still_completes_the_site_on_the_next_tick()
    {
        using var g = new GameHarness(OnDay(1));
        g.Step();
        var site = TestSite(g, 3);
        // Value 2 places three blocks, the third ending the delivery: no brick is left to tick with.
        Drop(g, site.transform.position + new Vector3(0, 0.3f, 0.2f), 2);
        Assert.True(g.Host.RunUntil(() => site.PlacedBlocks == 3 && !site.contact, 120));
        Assert.True(g.Host.RunUntil(() => site.buildComplete, 4));
        Assert.True(site._buildPay!.gameObject.activeSelf);
    }

    [Fact]
    public void The_counter_counts_the_blocks_to_go_and_reads_0_when_the_site_stands()
    {
        using var g = new GameHarness(OnDay(1));
        g.Step();
        var site = TestSite(g, 4, 3);
        Assert.Equal(7, site.brickCount);
        // A brick of value 2 places three blocks, its delivery ending with the third; then one that finishes.
        var at = site.transform.position + new Vector3(0, 0.3f, 0.2f);
        Drop(g, at, 2);
        for (int i = 0; i < 240 && !site.buildComplete; i++)
        {
            if (i == 60) Drop(g, at, 20);
            g.Step();
            Assert.Equal(site.TotalBlocks - site.PlacedBlocks, site.brickCount);
        }
        Assert.True(site.buildComplete);
        Assert.Equal(0, site.brickCount);
        Assert.Equal("0", site._countText!.text);
    }

    [Theory]
    // Day index 1 gives 2 of brick material a piece, day index 6 gives 4; day index 2 builds nothing.
    [InlineData(1, 2)]
    [InlineData(6, 4)]
    [InlineData(2, 0)]
    public void A_piece_that_leaves_a_building_day_unground_still_brings_its_brick_material(int day, int amount)
    {
        using var g = new GameHarness(OnDay(day));
        g.Step(2);
        var zone = Zone(Day(g));
        int Material() => zone.ItemCounts[1] + 3 * zone.Bricks.Count;
        int before = Material(), itemsBefore = zone.ItemCounts[0];
        var pieces = Day(g).AllGroups.SelectMany(gr => gr.Scraps).Where(s => s.gameObject.activeInHierarchy).Take(2).ToArray();
        // One slips out through the fence (the catch takes it); the other is ground as usual.
        pieces[0].BacktoPool();
        pieces[1].transform.position = zone.transform.position;
        Assert.True(g.Host.RunUntil(() => !pieces[1].gameObject.activeInHierarchy, 60));
        g.Step();
        Assert.Equal(before + 2 * amount, Material());
        if (amount == 0) Assert.Equal(itemsBefore + pieces[1].scrapValue, zone.ItemCounts[0]);
    }

    [Fact]
    public void A_day_that_clears_with_its_site_unfinished_throws_out_its_brick_credit_before_the_grinder_closes()
    {
        using var g = new GameHarness(OnDay(1));
        g.Step(2);
        var zone = Zone(Day(g));
        zone.ItemCounts[1] = 10;
        Day(g).OpenPay();
        g.Seconds(1);
        Assert.Equal(3, zone.Bricks.Count);
        Assert.Equal(1, zone.ItemCounts[1]);
    }

    [Theory]
    [InlineData(true, "push the bricks lying on day 2's land")]
    [InlineData(false, "no bricks are left for it")]
    public void A_site_left_unfinished_on_a_cleared_day_tells_the_player_where_its_bricks_are(bool brick, string where)
    {
        IReadOnlyList<KeyValuePair<string, StoreValue>> save;
        using (var g = new GameHarness(OnDay(1)))
        {
            g.Step();
            if (brick) Drop(g, Day(g).dayRef!.position + new Vector3(3, 0.4f, 1.5f), 15);
            g.Seconds(1);
            Assert.Empty(g.Services.Notices.All);
            save = g.Store.Snapshot();
        }
        using (var g = new GameHarness(s =>
        {
            foreach (var (k, v) in save)
                if (v.Kind == StoreKind.Int) s.SetInt(k, (int)v.Int);
                else if (v.Kind == StoreKind.Blob) s.SetBlob(k, v.Blob);
            OnDay(2)(s);
        }))
        {
            g.Step(3);
            var notice = Assert.Single(g.Services.Notices.All, n => n.Text.Contains("cottage on day 2 is unfinished", StringComparison.Ordinal));
            Assert.Contains(where, notice.Text);
            Assert.Equal(brick ? 1 : 0, Zone(g.Gm.Days[1]).Bricks.Count);
        }
    }

    [Fact]
    public void A_finished_game_records_how_many_of_its_sites_stand()
    {
        using var g = new GameHarness(OnDay(12, s =>
        {
            s.SetInt("0Day01Complete", 1);
            s.SetInt("0Day03Complete", 1);
        }));
        g.Step(2);
        g.Gm.RestartNextMapGame();
        g.Step(3);
        var game = Assert.Single(GameRecord.Of(g.World).Finished);
        Assert.Equal((2, 6), (game.SitesComplete, game.Sites));
    }

    [Theory]
    // The last day, whose gate ends the game, and a day the game moves on from over a bridge.
    [InlineData(12)]
    [InlineData(1)]
    public void On_a_cleared_day_the_autopilot_pushes_the_bricks_left_on_the_land_into_its_site_before_it_leaves(int dayIndex)
    {
        string progress, partKey;
        string[] partsDone;
        int lastPart, lastPartBlocks;
        using (var g = new GameHarness(OnDay(dayIndex)))
        {
            g.Step(2);
            var s = g.Gm.Days[dayIndex].Builds[0];
            (progress, partKey, lastPart) = (s.Key("placedBlocks"), s.Key("currentBuildPartIndex"), s.BuildParts.Length - 1);
            lastPartBlocks = s.BuildParts[^1].RealBlocks.Count;
            partsDone = s.BuildParts[..^1].Select(p => p.saveTag).ToArray();
        }
        // The day cleared with its site two blocks short: the last part stands but for two blocks.
        using var game = new GameHarness(OnDay(dayIndex, st =>
        {
            st.SetInt("opened" + DayName(dayIndex), 1);
            st.SetInt("cleared" + DayName(dayIndex), 1);
            st.SetInt(partKey, lastPart);
            st.SetInt(progress, lastPartBlocks - 2);
            foreach (var k in partsDone) st.SetInt(k, 1);
        }));
        game.Step(2);
        var day = game.Gm.Days[dayIndex];
        var site = day.Builds[0];
        Assert.Equal(site.TotalBlocks - 2, site.PlacedBlocks);
        var zone = Zone(day);
        var spot = game.World.CreateObject("spot");
        foreach (var side in new[] { -1.5f, 1.5f })
        {
            spot.transform.position = zone.transform.position + new Vector3(side, 0.5f, -3f);
            ItemPool.instance!.SpawnBrick(0, spot, Vector3.Zero, zone);
            zone.Bricks[^1].value = 1;
        }
        game.Loop.InputSource = new Autopilot(() => game.Scenes.Current);
        var record = GameRecord.Of(game.World);
        bool Left() => record.Finished.Count > 0 || game.Gm.dayIndex > dayIndex
            && InsideLand(game.Gm.currentDay!, PlayerController.instance!.transform.position);
        Assert.True(game.Host.RunUntil(() => site.buildComplete || Left(), 180 * 60),
            $"the site has {site.PlacedBlocks} of {site.TotalBlocks} blocks after 180 s");
        Assert.True(site.buildComplete, "the pilot left the day with its site unfinished");
        Assert.False(Left());
        // With the site standing it goes on: into the gate, or over to the next day.
        Assert.True(game.Host.RunUntil(Left, 180 * 60), "the pilot did not go on after finishing the site");
    }

    private static bool InsideLand(DayManager day, Vector3 p)
    {
        var land = day.land!.transform;
        var o = p - land.position;
        return MathF.Abs(o.X) < land.lossyScale.X / 2f && MathF.Abs(o.Z) < land.lossyScale.Z / 2f;
    }
}
