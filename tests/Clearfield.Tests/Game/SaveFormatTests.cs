/*
 * Guards the save format from two sides: an old save kept as a JSON fixture must still load into
 * the same game, and keys written by the game must match a declaration in SaveKeys. Fixture
 * locates and parses the JSON, In picks one value from it, and the loading tests put it into a
 * GameHarness with ReplaceAll and seed 3. Other tests check key names as literal text, let an
 * Autopilot play so that new keys appear, and cover the format number through Stamp and Refusal. A
 * failure here usually means that saves already on players' disks would be misread.
 */
using System.Numerics;
using Clearfield.Desktop;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// The saved game is a promise to every player who has one: a real save of today's format (the seed-3
/// pilot stopped at 3850 s, on day 6 with its cottage one part and 29 blocks along) must keep loading
/// into the same game, and every key the game writes must be one the contract declares.
/// </summary>
[Collection("Game")]
public class SaveFormatTests
{
    private const string FixtureName = "save-format1-day6.json";

    private static string FixturePath()
    {
        // Climbs from the build output folder until a parent contains the fixture, so the depth of
        // that folder does not matter. The parent of the root is null, which ends the loop and
        // leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Clearfield.Tests", "Fixtures", FixtureName);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The save fixture is not beside the tests.", FixtureName);
    }

    /// <summary>The fixture as the program's import reads it.</summary>
    private static List<KeyValuePair<string, StoreValue>> Fixture() =>
        SaveJson.Parse(File.ReadAllText(FixturePath()), FixtureName);

    /// <summary>
    /// Assert.Single fails when the key is absent and also when it occurs twice, so the returned
    /// value is unambiguous.
    /// </summary>
    private static StoreValue In(List<KeyValuePair<string, StoreValue>> save, string key) =>
        Assert.Single(save, e => e.Key == key).Value;

    [Fact]
    public void Every_key_of_the_fixture_is_declared_with_its_kind()
    {
        var save = Fixture();
        // The minimum keeps an emptied or cut fixture from passing the checks below with nothing
        // to check.
        Assert.True(save.Count >= 50);
        var undeclared = save.Where(e => SaveKeys.Find(e.Key) == null).Select(e => e.Key).ToList();
        Assert.True(undeclared.Count == 0, "keys the contract does not declare: " + string.Join(", ", undeclared));
        foreach (var (key, v) in save) Assert.True(SaveKeys.Find(key)!.Kind == v.Kind, $"'{key}' holds a {v.Kind}, declared {SaveKeys.Find(key)!.Kind}");
        Assert.Equal(SaveKeys.CurrentFormat, In(save, SaveKeys.SaveFormat).Int);
    }

    [Fact]
    public void No_key_of_the_fixture_matches_two_declarations()
    {
        // Find returns one declaration, so if two matched a key, its expected kind would depend on
        // which of them was picked.
        foreach (var (key, _) in Fixture())
            Assert.True(SaveKeys.Declared.Count(d => d.Matches(key)) == 1, $"'{key}' matches more than one declaration");
    }

    [Theory]
    // Each fixed key of the save by the name the contract gives it: renaming one breaks every old save.
    [InlineData(SaveKeys.Money, "Money")]
    [InlineData(SaveKeys.DayIndex, "dayIndex")]
    [InlineData(SaveKeys.SecIndex, "secIndex")]
    [InlineData(SaveKeys.IndexWidth, "indexWidth")]
    [InlineData(SaveKeys.IndexHeight, "indexHeight")]
    [InlineData(SaveKeys.IndexSpeed, "indexSpeed")]
    [InlineData(SaveKeys.Level, "Level")]
    [InlineData(SaveKeys.OrthoSize, "orthoSize")]
    [InlineData(SaveKeys.TutIndex, "tutIndex")]
    [InlineData(SaveKeys.GrassCount, "grassCount")]
    [InlineData(SaveKeys.SaveFormat, "saveFormat")]
    public void A_fixed_key_keeps_its_stored_name(string declared, string inTheFixture)
    {
        Assert.Equal(inTheFixture, declared);
        // Ties the literal to the stored save: changing the constant and the literal together
        // still fails, because the fixture holds the old name.
        Assert.Contains(Fixture(), e => e.Key == inTheFixture);
    }

    [Fact]
    public void Built_keys_are_the_strings_old_saves_hold()
    {
        var keys = Fixture().Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
        // Keys with a day, position or index in them are put together at run time, so a change in
        // their formatting breaks old saves just as a renamed constant would.
        string[] built =
        [
            SaveKeys.DayCleared("Day05"), SaveKeys.Opened("Day06"), SaveKeys.DayFocusClean("Day05"),
            SaveKeys.AreaOpened("Day06"), SaveKeys.AreaCleared("Day05"), SaveKeys.Opened("Day00Bridge"),
            SaveKeys.BridgeUsable("Day00Bridge"), SaveKeys.Group("Day06", -10.06f), SaveKeys.PadOpened(-11.2f, 0f),
            SaveKeys.PadPaid(-10.8f, 0f), SaveKeys.Site(0, "Day06"), SaveKeys.SitePart(0, "Day06", 0),
            SaveKeys.Site(0, "Day01", SaveKeys.SiteComplete), SaveKeys.Site(0, "Day06", SaveKeys.SitePartIndex),
            SaveKeys.Site(0, "Day06", SaveKeys.SitePlacedBlocks), SaveKeys.Site(0, "Day06", SaveKeys.SiteItemValue),
            SaveKeys.ItemCredit(SaveKeys.Grinder("Day05", 0)), SaveKeys.BrickCredit(SaveKeys.Grinder("Day06", 0)),
            SaveKeys.Bricks(SaveKeys.Grinder("Day06", 0)), SaveKeys.Paint("Day06"), SaveKeys.GrassX(0), SaveKeys.GrassZ(114),
        ];
        foreach (var k in built) Assert.True(keys.Contains(k), $"'{k}' is not a key of the fixture");
        // The position enters the key in hundredths, so -3.99 gives -399. These two keys are
        // compared with literal text and not looked up in the fixture.
        Assert.Equal("Day00-399", SaveKeys.Group("Day00", -3.99f));
        Assert.Equal("paintDay06Journal", SaveKeys.PaintJournal("Day06"));
    }

    [Fact]
    public void The_fixture_loads_into_the_game_it_was_saved_from()
    {
        var save = Fixture();
        // ReplaceAll puts in the whole save at once, and the fixed seed makes the game's random
        // choices repeatable.
        using var g = new GameHarness(s => s.ReplaceAll(save), seed: 3);
        g.Step();
        var gm = g.Gm;

        Assert.Equal(6, gm.dayIndex);
        // Seven entries are days 0 to 6, so the list reaches just as far as the current day.
        Assert.Equal(7, gm.Days.Count);
        Assert.Equal(1, gm.secIndex);
        Assert.Equal(277f, gm.currentMoney);
        Assert.Equal((4, 3, 4), (gm.indexWidth, gm.indexHeight, gm.indexSpeed));
        for (int d = 0; d <= 5; d++) Assert.True(gm.Days[d].cleared, $"day {d} is cleared in the save");
        var day = gm.currentDay!;
        Assert.True(day.opened);
        Assert.False(day.cleared);

        var player = PlayerController.instance!;
        Assert.Equal(7, player.lv);
        Assert.Equal(4.7f, player.currentSpeed, 4);
        // Compares the scale as one distance with a small tolerance, which allows for rounding.
        Assert.InRange(Vector3.Distance(new Vector3(3.3f, 0.74f, 0.31f), player._spadeBody!.transform.localScale), 0, 1e-4f);
        Assert.Equal(12.831f, CameraManager.instance!.camVPlayer!.orthographicSize, 3);

        // The cottage: its first part finished, 29 blocks of the second standing.
        var site = day.Builds[0];
        Assert.False(site.buildComplete);
        Assert.Equal(1, site.currentPartIndex);
        Assert.True(site.BuildParts[0].partCompleted);
        Assert.False(site.BuildParts[1].partCompleted);
        // PlacedBlocks runs on over the parts: with 40 blocks in the finished first part it would
        // be 69.
        Assert.Equal(site.BuildParts[0].RealBlocks.Count + 29, site.PlacedBlocks);
        Assert.Equal(0, site.itemValue);

        // Sorted first, so the test depends on the remaining counts and not on the order in which
        // the groups are listed.
        Assert.Equal(new[] { 3, 6, 7 }, day.AllGroups.Select(x => x.scrapCount).Order().ToArray());
        var zone = RecycleZoneController.Zones(day)[0]!;
        // The grinder's stored brick credit of 3 buys a brick in the first frame, beside the 3 it had thrown out.
        Assert.Equal(0, zone.ItemCounts[1]);
        Assert.Equal(4, zone.LooseBricks);
        Assert.Equal(4, g.Store.GetInt(SaveKeys.TutIndex));
        // The stored tufts are replanted half a second into the game.
        var grass = GrassManager.instance!;
        Assert.True(g.Host.RunUntil(() => grass.Loaded, 60));
        // The save has tufts 0 to 114. Both sides are compared as float, the precision the game
        // holds them in, so the match can be exact.
        for (int i = 0; i < 115; i++)
            Assert.Equal(((float)In(save, SaveKeys.GrassX(i)).Float, (float)In(save, SaveKeys.GrassZ(i)).Float), (grass.PosesX[i], grass.PosesZ[i]));
    }

    [Fact]
    public void Loading_the_fixture_keeps_every_value_it_holds()
    {
        // Nothing in a real save may read as out of range: a value the load puts right or drops was misread.
        var save = Fixture();
        using var g = new GameHarness(s => s.ReplaceAll(save), seed: 3);
        g.Step();
        var now = g.Store.Snapshot().ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
        var changed = new List<string>();
        foreach (var (key, v) in save)
        {
            // A key that has vanished counts as changed, and so does one with another kind. Floats
            // are compared in single precision, and a missing blob equals an empty one.
            bool same = now.TryGetValue(key, out var after) && v.Kind == after.Kind && v.Int == after.Int && (float)v.Float == (float)after.Float
                && v.String == after.String && (v.Blob ?? []).AsSpan().SequenceEqual(after.Blob ?? []);
            if (!same) changed.Add(key);
        }
        // Only what the first frame's play moves on: the day's grinder turns its stored credit into a brick.
        string grinder = SaveKeys.Grinder("Day06", 0);
        // The comparison is ordered, so the two keys must appear in the order the fixture lists
        // them. Keys the game has added are not seen here, because the loop runs over the saved
        // ones.
        Assert.Equal(new[] { SaveKeys.BrickCredit(grinder), SaveKeys.Bricks(grinder) }, changed);
        Assert.Equal(0, g.Store.GetInt(SaveKeys.BrickCredit(grinder)));
    }

    [Fact]
    public void Every_key_a_long_game_writes_is_declared()
    {
        using var g = new GameHarness(seed: 3);
        // The pilot gets a function instead of a world, so it asks the harness for the world
        // whenever it needs it.
        var pilot = new Autopilot(() => g.World);
        g.Loop.InputSource = pilot;
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex >= 3, 60 * 1500), "the pilot reaches day 3");
        // Plays on into day 3, so that keys first written after its start are in the snapshot as
        // well.
        g.Seconds(20);
        var keys = g.Store.Snapshot().Select(e => e.Key).ToList();
        Assert.True(keys.Count >= 50);
        var undeclared = keys.Where(k => SaveKeys.Find(k) == null).ToList();
        Assert.True(undeclared.Count == 0, "keys the contract does not declare: " + string.Join(", ", undeclared));
        // Being declared is not enough: a value written with another kind than its declaration
        // would be unreadable at the next start.
        foreach (var (key, v) in g.Store.Snapshot()) Assert.Equal(SaveKeys.Find(key)!.Kind, v.Kind);
        Assert.Equal(SaveKeys.CurrentFormat, g.Store.GetInt(SaveKeys.SaveFormat));
    }

    [Fact]
    public void A_new_game_carries_the_format_from_its_first_frame()
    {
        using var g = new GameHarness();
        g.Step();
        Assert.Equal(SaveKeys.CurrentFormat, g.Store.GetInt(SaveKeys.SaveFormat));
    }

    [Fact]
    public void A_game_begun_again_after_the_last_gate_keeps_its_format()
    {
        using var g = new GameHarness(s => s.SetInt(SaveKeys.DayIndex, 2));
        g.Step();
        g.Gm.RestartNextMapGame();
        g.Step();
        Assert.Equal(0, g.Gm.dayIndex);
        // Starting over resets the day to 0, but the store must still say which format it is in,
        // or a later program could not tell.
        Assert.Equal(SaveKeys.CurrentFormat, g.Store.GetInt(SaveKeys.SaveFormat));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(1, null)]
    [InlineData(2, "format 2")]
    [InlineData(40, "format 40")]
    public void Only_a_newer_format_is_refused(int? format, string? said)
    {
        var store = new MemoryKeyValueStore();
        // The null case leaves the key out, as in a save written without a format number; it must
        // be accepted like format 1.
        if (format is int f) store.SetInt(SaveKeys.SaveFormat, f);
        // Refusal answers null when the save may be loaded, otherwise a sentence naming the format
        // and the quoted path. Accepting 1 and refusing 2 ties these rows to the current format,
        // so they have to move when it is raised.
        var why = SaveKeys.Refusal(store, "/saves/a.db");
        if (said == null) Assert.Null(why);
        else
        {
            Assert.Contains(said, why);
            Assert.Contains("'/saves/a.db'", why);
        }
    }

    [Fact]
    public void Stamping_leaves_a_newer_format_as_it_is()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.SaveFormat, 5);
        // Stamping 5 down to the current number would disguise a newer save as a current one, and
        // Refusal would then let it load.
        SaveKeys.Stamp(store);
        Assert.Equal(5, store.GetInt(SaveKeys.SaveFormat));
    }
}
