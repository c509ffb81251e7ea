/*
 * Checks the embedded building, day and economy data in two ways: as it stands, and after one
 * value has been spoilt. The first tests load designs, days and economy together, because a
 * building site only works on a day that also yields bricks. The refusal tests parse an embedded
 * file into a JSON tree, change it in memory and hand the text to the game's parser, expecting a
 * GameDataException that names file and field. No game world is started.
 */
using System.Text.Json.Nodes;
using Clearfield.Game.Builders;
using Clearfield.Game.Data;

namespace Clearfield.Tests.Game;

/// <summary>The buildings and where the days place them and their money trees, as the data files say.</summary>
public class ConstructionDataTests
{
    /// <summary>
    /// Parses the file afresh on each call, so a test can edit its tree without changing what
    /// another test reads.
    /// </summary>
    private static JsonObject DayJson(int index) => JsonNode.Parse(DataReader.Embedded(DayLayout.FileNameFor(index)))!.AsObject();

    [Fact]
    public void Every_design_is_a_building_of_60_to_250_blocks_in_several_looks()
    {
        var designs = Enum.GetValues<DayLayout.BuildDesign>();
        Assert.True(designs.Length >= 3);
        foreach (var d in designs)
        {
            var bp = BuildDesigns.For(d);
            Assert.InRange(bp.BlockCount, 60, 250);
            Assert.True(bp.Parts.Count >= 2, $"{d} rises in parts");
            Assert.All(bp.Parts, p => Assert.NotEmpty(p));
            Assert.True(bp.Parts.SelectMany(p => p).Select(b => b.look).Distinct().Count() >= 3, $"{d} uses several looks");
        }
        // At least one design sits exactly on the upper bound checked above, so neither number can
        // move alone.
        Assert.Contains(designs, d => BuildDesigns.For(d).BlockCount == 250);
    }

    [Fact]
    public void The_days_hold_sites_early_and_often_each_with_bricks_to_build_it_and_money_trees_on_three_days()
    {
        var e = Economy.Load();
        var days = DayLayout.LoadAll(e);
        var sites = days.SelectMany(d => d.builds.Select(b => (d, b))).ToList();
        Assert.True(sites.Count >= 4);
        Assert.Contains(sites, s => s.d.index < 3);
        // With the loop below this ties the tables both ways: a site needs a brick amount above 0,
        // and a day with such an amount needs a site.
        Assert.All(sites, s =>
        {
            Assert.True(s.d.buildDay);
            Assert.True(e.BrickAmount(s.d.index) > 0);
        });
        // Every construction day of the brick table has its site.
        for (int i = 0; i < e.dayCount; i++)
            if (e.BrickAmount(i) > 0) Assert.NotEmpty(days[i].builds);
        Assert.True(days.Count(d => d.moneyTrees.Length > 0) >= 3);
    }

    [Theory]
    [InlineData(2, "builds", "field 'builds' names sites on a day whose grinders make no bricks (BrickAmounts[2] is 0 in economy.json)")]
    [InlineData(1, "buildDay", "field 'buildDay' must be true on a day with building sites")]
    [InlineData(1, "design", "field 'builds[0].design' must be one of cottage, windmill")]
    [InlineData(1, "position", "field 'builds[0].position' must lie on the day's land")]
    [InlineData(1, "slots", "field 'builds[0].income.slots' must be at least 1")]
    [InlineData(2, "bills", "field 'moneyTrees[0].bills' must be at most 10")]
    public void A_site_or_tree_that_could_not_work_is_refused_naming_the_file_and_the_field(int day, string edit, string message)
    {
        var json = DayJson(day);
        // Cloned because a JsonNode can have only one parent; adding the node itself to another
        // array would throw.
        var cottage = DayJson(1)["builds"]![0]!.DeepClone();
        switch (edit)
        {
            case "builds":
                // Set first so that the missing bricks cause the refusal, not the buildDay rule
                // that the next case tests.
                json["buildDay"] = true;
                cottage["position"] = new JsonArray(4, 0, 80);
                cottage["income"]!["position"] = new JsonArray(8, 0, 80);
                json["builds"] = new JsonArray(cottage);
                break;
            case "buildDay": json["buildDay"] = false; break;
            case "design": json["builds"]![0]!["design"] = "castle"; break;
            case "position": json["builds"]![0]!["position"] = new JsonArray(40, 0, 36); break;
            // One step past the limit: 0 slots where at least 1 is needed, as 11 bills below
            // exceed 10.
            case "slots": json["builds"]![0]!["income"]!["slots"] = 0; break;
            case "bills": json["moneyTrees"]![0]!["bills"] = 11; break;
        }
        string file = DayLayout.FileNameFor(day);
        var ex = Assert.Throws<GameDataException>(() => DayLayout.Parse(file, json.ToJsonString(), day, Economy.Load()));
        Assert.Contains(file + ": " + message, ex.Message);
    }

    [Fact]
    public void Brick_values_are_one_per_item_tier()
    {
        // The default JSON reader throws on comments, so they are skipped here.
        var json = JsonNode.Parse(DataReader.Embedded(Economy.FileName), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        json["BrickValues"]!.AsArray().RemoveAt(0);
        var ex = Assert.Throws<GameDataException>(() => Economy.Parse("economy.json", json.ToJsonString()));
        Assert.Contains("economy.json: field 'BrickValues' has 5 entries; it must have 6, one per item tier", ex.Message);
    }
}
