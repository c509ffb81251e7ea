using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// A game stopped while a site is under way comes back with the same blocks standing, the same
/// bricks in the site and lying about, and the same credit in the grinder: the scrap that made
/// them is stored gone with the frame, so they must come back, or the site may never be finished.
/// </summary>
[Collection("Game")]
public class SiteResumeTests
{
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

    private static Action<MemoryKeyValueStore> From(IReadOnlyList<KeyValuePair<string, StoreValue>> save) => s =>
    {
        foreach (var (k, v) in save)
        {
            switch (v.Kind)
            {
                case StoreKind.Int: s.SetInt(k, (int)v.Int); break;
                case StoreKind.Float: s.SetFloat(k, (float)v.Float); break;
                case StoreKind.String: s.SetString(k, v.String ?? ""); break;
                case StoreKind.Blob: s.SetBlob(k, v.Blob); break;
            }
        }
    };

    private static DayManager Day(GameHarness g) => g.Gm.currentDay!;
    private static BuildManager Site(GameHarness g) => Day(g).Builds[0];
    private static RecycleZoneController Zone(GameHarness g) => RecycleZoneController.Zones(Day(g))[0]!;

    /// <summary>A brick thrown from nowhere at <paramref name="at"/>, registered with the day's grinder as its own would be.</summary>
    private static BrickPrefabController Spawn(GameHarness g, int tier, Vector3 at)
    {
        var spot = g.World.CreateObject("spot");
        spot.transform.position = at;
        var zone = Zone(g);
        ItemPool.instance!.SpawnBrick(tier, spot, Vector3.Zero, zone);
        return zone.Bricks[^1];
    }

    /// <summary>Everything of the site and its grinder that a restart must bring back, in a form two worlds can compare.</summary>
    private sealed record Work(
        string Standing, int PartIndex, int Placed, int Wanted, int ItemValue, int InSite,
        int ItemCredit, int BrickCredit, string Lying);

    private static Work Read(GameHarness g)
    {
        var site = Site(g);
        var zone = Zone(g);
        string standing = string.Join("|", site.BuildParts.Select(p => new string(p.RealBlocks.Select(b => b.activeSelf ? '#' : '.').ToArray())));
        string lying = string.Join(";", zone.Bricks.Where(b => b.site == null).Select(b => $"{b.index}/{b.Look}").Order(StringComparer.Ordinal));
        return new Work(standing, site.currentPartIndex, site.PlacedBlocks, site.brickCount, site.itemValue, site.Bricks.Count,
            zone.ItemCounts[0], zone.ItemCounts[1], lying);
    }

    /// <summary>Where the loose bricks lie, tier by tier.</summary>
    private static Vector3[] LyingAt(GameHarness g) =>
        Zone(g).Bricks.Where(b => b.site == null).OrderBy(b => b.index).Select(b => b.transform.position).ToArray();

    private static void Near(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.InRange(Vector3.Distance(expected[i], actual[i]), 0, 0.05f);
    }

    [Theory]
    // Day 9's market stall stopped where the seed-3 pilot stopped it at 1950 s: 32 of its 69 blocks
    // standing, across the end of its first part; day 1's cottage a few blocks into its first part.
    [InlineData(9, 32)]
    [InlineData(1, 7)]
    public void A_stop_with_a_site_under_way_brings_back_its_blocks_bricks_and_credit(int day, int placed)
    {
        IReadOnlyList<KeyValuePair<string, StoreValue>> save;
        Work stopped, goneOn;
        Work nextTick;
        Vector3[] lyingAt;
        using (var g = new GameHarness(OnDay(day)))
        {
            g.Step();
            var site = Site(g);
            var land = Day(g).dayRef!.position;
            // Loose bricks of two tiers, one in the pale look, lying away from the site and the vehicle.
            var a = Spawn(g, 1, land + new Vector3(3, 0.4f, 1.5f));
            var b = Spawn(g, 2, land + new Vector3(-3, 0.4f, 1.5f));
            b.Bricks[0].SetActive(false);
            b.Bricks[1].SetActive(true);
            // One big brick into the site: it keeps being consumed well past the stop.
            var big = Spawn(g, 0, site.transform.position + new Vector3(0, 0.3f, 0.2f));
            big.value = placed + 12;
            Assert.True(g.Host.RunUntil(() => site.PlacedBlocks >= placed, 60 * 30));
            var zone = Zone(g);
            zone.ItemCounts[0] = 2;
            zone.ItemCounts[1] = 2;
            g.Step();
            stopped = Read(g);
            lyingAt = LyingAt(g);
            save = g.Store.Snapshot();
            // A game that loads ticks its site in its first frame; the stopped one ticks a few frames on.
            Assert.True(g.Host.RunUntil(() => site.PlacedBlocks > stopped.Placed, 10));
            nextTick = Read(g);
            Assert.Equal(1, stopped.InSite);
            Assert.True(stopped.ItemValue > 0);
            Assert.Equal(2, stopped.Lying.Split(';').Length);
            g.Seconds(3);
            goneOn = Read(g);
        }

        using (var g = new GameHarness(From(save)))
        {
            g.Step();
            Assert.Equal(nextTick, Read(g));
            Near(lyingAt, LyingAt(g));
            var site = Site(g);
            // What stood at the stop shows standing, its ghosts gone, as the flying copies would have
            // left it; only the block of the load frame's tick is still on its way.
            int shown = site.BuildParts.Sum(p => p.RealBlocks.Count(x => x.activeSelf && x.GetComponent<MeshRenderer>()!.enabled
                && !x.GetComponent<RealBlockManager>()!.projectBlock!.activeSelf));
            Assert.Equal(stopped.Placed, shown);
            var inSite = Assert.Single(site.Bricks);
            Assert.True(inSite._rb!.isKinematic);
            Assert.Same(Zone(g), inSite.recycleZone);
            // And the site goes on as it would have: the brick's remaining value places the same blocks.
            g.Seconds(3);
            Assert.Equal(goneOn, Read(g));
            Near(lyingAt, LyingAt(g));
        }
    }

    [Fact]
    public void A_site_stopped_between_deliveries_keeps_its_counter_and_the_blocks_of_its_finished_parts()
    {
        IReadOnlyList<KeyValuePair<string, StoreValue>> save;
        Work stopped;
        using (var g = new GameHarness(OnDay(9)))
        {
            g.Step();
            var site = Site(g);
            var brick = Spawn(g, 0, site.transform.position + new Vector3(0, 0.3f, 0.2f));
            brick.value = 33;
            Assert.True(g.Host.RunUntil(() => site.Bricks.Count == 0 && site.PlacedBlocks > 0, 60 * 30));
            g.Seconds(1);
            stopped = Read(g);
            save = g.Store.Snapshot();
        }
        Assert.Equal(1, stopped.PartIndex);
        using (var g = new GameHarness(From(save)))
        {
            g.Step(2);
            Assert.Equal(stopped, Read(g));
            Assert.False(Site(g).contact);
        }
    }

    [Theory]
    [InlineData("0Day01currentBuildPartIndex", 9999)]
    [InlineData("0Day01currentBuildPartIndex", -4)]
    [InlineData("0Day01placedBlocks", 9999)]
    [InlineData("0Day01placedBlocks", -3)]
    [InlineData("0Day01itemValue", -5)]
    [InlineData("itemCreditDay010", -7)]
    [InlineData("brickCreditDay010", -2)]
    public void A_stored_site_or_grinder_value_out_of_range_is_put_right_in_one_sentence(string key, int stored)
    {
        using var g = new GameHarness(OnDay(1, s => s.SetInt(key, stored)));
        g.Step(3);
        var lines = g.Log.Recent(500).Where(l => l.Contains(key, StringComparison.Ordinal)).ToArray();
        var line = Assert.Single(lines);
        Assert.Contains(stored.ToString(), line);
        // The put-right value is what the game went on from (a full part hands over at once, say).
        Assert.Matches(@"is (outside -?\d+\.\.\d+|below 0); using \d+$", line);
        Assert.NotEqual(stored, g.Store.GetInt(key));
        var site = Site(g);
        Assert.InRange(site.currentPartIndex, 0, site.BuildParts.Length - 1);
        Assert.InRange(site.brickCount, 0, site.TotalBlocks);
        g.Seconds(1);
    }

    [Theory]
    [InlineData(new byte[] { 9, 1, 2 })]
    [InlineData(new byte[] { })]
    public void A_brick_list_that_cannot_be_read_is_said_once_and_dropped(byte[] stored)
    {
        using var g = new GameHarness(OnDay(1, s => s.SetBlob("bricksDay010", stored)));
        g.Step(3);
        Assert.Single(g.Log.Recent(500), l => l.Contains("bricksDay010", StringComparison.Ordinal));
        Assert.False(g.Store.HasKey("bricksDay010"));
        Assert.Empty(Zone(g).Bricks);
    }

    [Fact]
    public void A_brick_record_naming_a_tier_or_site_the_game_lacks_keeps_the_rest()
    {
        IReadOnlyList<KeyValuePair<string, StoreValue>> save;
        using (var g = new GameHarness(OnDay(1)))
        {
            g.Step();
            Spawn(g, 0, Day(g).dayRef!.position + new Vector3(3, 0.4f, 1.5f));
            Spawn(g, 1, Day(g).dayRef!.position + new Vector3(-3, 0.4f, 1.5f));
            g.Seconds(1);
            save = g.Store.Snapshot();
        }
        var entry = save.Single(kv => kv.Key == "bricksDay010");
        var bytes = (byte[])entry.Value.Blob!.Clone();
        Assert.Equal(1 + 2 * 32, bytes.Length);
        bytes[1] = 200;               // the first brick's tier: no such pool
        (bytes[33 + 2], bytes[33 + 3]) = (1, 5); // the second in site 5 of day 1, which has one site
        var changed = save.Select(kv => kv.Key == entry.Key ? new KeyValuePair<string, StoreValue>(kv.Key, StoreValue.OfBlob(bytes)) : kv).ToList();
        using (var g = new GameHarness(From(changed)))
        {
            g.Step(3);
            Assert.Single(g.Log.Recent(500), l => l.Contains("bricksDay010", StringComparison.Ordinal));
            var brick = Assert.Single(Zone(g).Bricks);
            Assert.Equal(1, brick.index);
            Assert.Null(brick.site);
            Assert.False(brick._rb!.isKinematic);
        }
    }
}
