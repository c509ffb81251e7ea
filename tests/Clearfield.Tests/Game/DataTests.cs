/*
 * Checks the embedded economy table and day layouts, both as shipped and after one field has been
 * spoiled. A refusal test takes a fresh JSON tree from EconomyJson or DayJson, edits it, hands the
 * text to Economy.Parse or DayLayout.Parse under a file name, and compares the message of the
 * GameDataException. A layout is parsed against a loaded Economy. Keys shared between two days are
 * found by DayLayout.CheckPadKeys, which needs the parsed days together. The last test leaves the
 * data files and checks the shared materials of Palette.
 */
using System.Text.Json.Nodes;
using Clearfield.Game.Builders;
using Clearfield.Game.Data;
using Clearfield.Platform.Rendering;

namespace Clearfield.Tests.Game;

/// <summary>The data files as the game reads them: every table agrees with the sizes, and every error names the file and the field.</summary>
public class DataTests
{
    /// <summary>
    /// Comments are skipped because the default document options throw on them. Each call parses
    /// the text anew, so a test may edit its tree without touching another test's.
    /// </summary>
    private static JsonObject EconomyJson() =>
        JsonNode.Parse(DataReader.Embedded(Economy.FileName), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();

    /// <summary>
    /// Parsed with the default options, so a comment written into a day file would make this throw.
    /// </summary>
    private static JsonObject DayJson(int index) => JsonNode.Parse(DataReader.Embedded(DayLayout.FileNameFor(index)))!.AsObject();

    [Fact]
    public void The_shipped_economy_agrees_with_its_sizes()
    {
        var e = Economy.Load();
        Assert.Equal(e.dayCount, e.StarRewards1.Length);
        Assert.Equal(e.dayCount - 1, e.LastDayIndex);
        Assert.Equal(e.upgradeSteps, e.SpeedCosts.Length);
        Assert.Equal(e.pieceLevels, e.ScrapValues.Length);
        Assert.Equal(e.dayCount, DayLayout.LoadAll(e).Length);
    }

    /// <summary>
    /// The messages carry the shipped sizes: 13 days, 7 upgrade steps and 8 piece levels. Dropping
    /// one of 13 entries gives the 12 in the first row. Changing a size in the economy file means
    /// changing these rows too.
    /// </summary>
    [Theory]
    [InlineData("StarRewards1", "drop", "field 'StarRewards1' has 12 entries; it must have 13, one per day (dayCount 13)")]
    [InlineData("BrickAmounts", "add", "field 'BrickAmounts' has 14 entries; it must have 13, one per day")]
    [InlineData("SpeedCosts", "drop", "field 'SpeedCosts' has 6 entries; it must have 7, one per upgrade step (upgradeSteps 7)")]
    [InlineData("ScrapValues", "drop", "field 'ScrapValues' has 7 entries; it must have 8, one per piece level (pieceLevels 8)")]
    [InlineData("cleanedThreshold", "remove", "field 'cleanedThreshold' is missing")]
    [InlineData("dayPanelThreshold", "big", "field 'dayPanelThreshold' must be at most 1")]
    [InlineData("treeShare", "big", "field 'treeShare' must be at most 1")]
    [InlineData("treeShare", "remove", "field 'treeShare' is missing")]
    [InlineData("ItemTiers", "swap", "field 'ItemTiers[1].credit' must be more than the tier before it")]
    [InlineData("StarThresholds", "swap", "field 'StarThresholds[1]' must be more than 'StarThresholds[0]'")]
    public void A_table_that_disagrees_is_refused_naming_the_file_and_the_field(string field, string edit, string message)
    {
        var json = EconomyJson();
        switch (edit)
        {
            case "drop": json[field]!.AsArray().RemoveAt(0); break;
            case "add": json[field]!.AsArray().Add(0); break;
            case "remove": json.Remove(field); break;
            // 1.5 lies above the upper limit of 1 that both fields edited this way have.
            case "big": json[field] = 1.5; break;
            case "swap":
                var a = json[field]!.AsArray();
                // A JsonNode that already has a parent cannot be put in a second place, so both
                // entries are cloned. Exchanging the first two breaks the rising order while the
                // length stays right, so only the order check can refuse the table.
                var first = a[0]!.DeepClone();
                a[0] = a[1]!.DeepClone();
                a[1] = first;
                break;
        }
        // The name passed in is only a label for the message; the text comes from the edited tree,
        // not from a file.
        var ex = Assert.Throws<GameDataException>(() => Economy.Parse("economy.json", json.ToJsonString()));
        Assert.StartsWith("economy.json: ", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Each_load_is_a_copy_of_its_own()
    {
        var a = Economy.Load();
        var b = Economy.Load();
        // An array entry and a plain number are both changed: two separate objects could still
        // share one array, and only the entry would show it.
        a.WidthCosts[0] = 9999;
        a.moneyUpCount = 5;
        Assert.NotEqual(9999, b.WidthCosts[0]);
        Assert.Equal(1, b.moneyUpCount);
    }

    [Theory]
    [InlineData(0.97f, false)]
    [InlineData(0.98f, false)]
    [InlineData(0.99f, true)]
    public void Later_days_count_as_cleaned_only_past_the_threshold(float gone, bool cleaned)
    {
        var e = Economy.Load();
        // Rounding comes before the cast because a float product such as 0.97f * 100 may land just
        // under the whole number and be cut down. The rows leave 3, 2 and 1 of 100 pieces; 2 left
        // is exactly at the threshold and does not count as cleaned.
        int left = 100 - (int)MathF.Round(gone * 100);
        Assert.Equal(cleaned, e.Cleaned(e.exactCleanDays, left, 100));
        // The day before exactCleanDays needs nothing left at all, so with 3, 2 or 1 pieces left
        // the expected answer is false.
        Assert.Equal(left == 0, e.Cleaned(e.exactCleanDays - 1, left, 100));
    }

    /// <summary>
    /// The limits are last indexes: 6 for seven upgrade steps and 7 for eight piece levels.
    /// </summary>
    [Theory]
    [InlineData("machines", "kind", "mill", "field 'machines[0].kind' must be one of grinder, money")]
    [InlineData("pads", "type", "shop", "field 'pads[0].type' must be one of landUpgrade, spaneUpgrade, playerUpgrade, stationBuy")]
    [InlineData("pads", "upgrade", "colour", "field 'pads[0].upgrade' must be one of width, height, speed, capacity")]
    [InlineData("pads", "index", "7", "field 'pads[0].index' must be at most 6")]
    [InlineData("groups", "level", "8", "field 'groups[0].level' must be at most 7")]
    [InlineData("groups", "shapes", "[\"cube\"]", "field 'groups[0].shapes[0]' must be one of pipe, tyre, barrel, crate")]
    public void A_day_with_an_unknown_kind_or_a_value_past_its_table_is_refused(string list, string field, string value, string message)
    {
        var json = DayJson(1);
        // Arrays and numbers go in as JSON as they stand, while a bare word such as mill is quoted
        // first to become a JSON string. An empty value would fail at value[0].
        json[list]![0]![field] = JsonNode.Parse(value.StartsWith('[') || char.IsDigit(value[0]) ? value : "\"" + value + "\"");
        var ex = Assert.Throws<GameDataException>(() => DayLayout.Parse("Days/day01.json", json.ToJsonString(), 1, Economy.Load()));
        Assert.Contains("Days/day01.json: " + message, ex.Message);
    }

    [Fact]
    public void A_day_may_hold_any_number_of_machines_and_sets()
    {
        var json = DayJson(1);
        var machines = json["machines"]!.AsArray();
        for (int i = 0; i < 3; i++)
        {
            var m = machines[0]!.DeepClone();
            // The copies stand at x -4, 0 and 4, so no two of them share a position.
            m["position"] = new JsonArray(i * 4 - 4, 0, 70);
            machines.Add(m);
        }
        var group = json["groups"]![0]!.DeepClone();
        // One group with set 5 is enough to bring setCount to 5.
        group["set"] = 5;
        group["position"] = new JsonArray(3.33, 0, 60);
        json["groups"]!.AsArray().Add(group);
        var day = DayLayout.Parse("Days/day01.json", json.ToJsonString(), 1, Economy.Load());
        Assert.True(day.machines.Length >= 4);
        Assert.Equal(5, day.setCount);
    }

    [Fact]
    public void Two_pads_of_the_chain_may_not_share_a_saved_key()
    {
        var e = Economy.Load();
        var d1 = DayLayout.Load(1, e);
        var json = DayJson(2);
        var p = d1.pads[0].position;
        // Only Z moves, by 50, and the keys still collide, so distance along Z does not keep two
        // pads apart. Each day parses without complaint on its own; the clash appears once both
        // are checked together.
        json["pads"]![0]!["position"] = new JsonArray(p.X, p.Y, p.Z + 50);
        var d2 = DayLayout.Parse("Days/day02.json", json.ToJsonString(), 2, e);
        var ex = Assert.Throws<GameDataException>(() => DayLayout.CheckPadKeys([d1, d2]));
        Assert.Contains("Days/day02.json: field 'pads'", ex.Message);
        Assert.Contains("Days/day01.json", ex.Message);
    }

    [Fact]
    public void Two_pads_of_one_day_may_not_share_a_saved_key()
    {
        var json = DayJson(1);
        var pads = json["pads"]!.AsArray();
        var p0 = pads[0]!["position"]!.AsArray();
        // The numbers are read out and put in a new array because the nodes of the first pad
        // already have a parent. Within one day the clash is found by Parse itself.
        pads[1]!["position"] = new JsonArray(p0[0]!.GetValue<double>(), p0[1]!.GetValue<double>(), p0[2]!.GetValue<double>() + 5);
        var ex = Assert.Throws<GameDataException>(() => DayLayout.Parse("Days/day01.json", json.ToJsonString(), 1, Economy.Load()));
        Assert.Contains("Days/day01.json: field 'pads' has two pads whose saved key", ex.Message);
    }

    [Fact]
    public void Shared_looks_are_frozen_and_a_renderer_changes_only_its_own_copy()
    {
        foreach (var f in typeof(Palette).GetFields())
        {
            var value = f.GetValue(null);
            // A palette field holds either one material or an array of them; a public field of
            // another type would fail at this cast.
            var mats = value as Material[] ?? [(Material)value!];
            Assert.All(mats, m => Assert.True(m.IsFrozen, f.Name));
        }
        Assert.Throws<InvalidOperationException>(() => Palette.Dirt.color = Color.Black);
        // Instance gives a copy that may be changed, which is how a renderer gets its own colour
        // without touching the shared look.
        var copy = Palette.Dirt.Instance();
        copy.color = Color.Black;
        Assert.NotEqual(Color.Black, Palette.Dirt.color);
    }
}
