/*
 * Writes building progress for the running game and, as a short pair, for finished ones.
 * WriteConstruction is called by Write and walks the days twice, because "builds" and
 * "payStations" are sibling arrays and the JSON writer only goes forward. WriteSites is called by
 * WriteRecord and WriteStoredRecords while a finished game's object is open, so both lists of
 * games show their sites in the same form.
 */
using System.Text.Json;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Game.Data;

namespace Clearfield.Game.Tools;

/// <summary>The state dump's building sites and pay stations.</summary>
public static partial class StateReport
{
    /// <summary>A finished game's building sites: [complete, total] at its end.</summary>
    private static void WriteSites(Utf8JsonWriter w, GameRecord.FinishedGame game)
    {
        // The two numbers have no names, so their order is the format: 3 sites complete out of 5
        // is written as [3,5].
        w.WriteStartArray("sites");
        w.WriteNumberValue(game.SitesComplete);
        w.WriteNumberValue(game.Sites);
        w.WriteEndArray();
    }

    private static void WriteConstruction(Utf8JsonWriter w, GameManager gm)
    {
        w.WriteStartArray("builds");
        foreach (var d in gm.Days)
            foreach (var b in d.Builds)
            {
                w.WriteStartObject();
                w.WriteString("day", d.name);
                w.WriteString("name", b.name);
                w.WriteNumber("buildId", b.buildId);
                w.WriteNumber("partIndex", b.currentPartIndex);
                w.WriteNumber("parts", b.BuildParts.Length);
                w.WriteNumber("bricksWanted", b.brickCount);
                w.WriteNumber("blocks", b.TotalBlocks);
                w.WriteNumber("placed", b.PlacedBlocks);
                w.WriteNumber("bricksInSite", b.Bricks.Count);
                w.WriteBoolean("complete", b.buildComplete);
                // True only for a camera that exists and has a priority above zero; a site without
                // one gives false.
                w.WriteBoolean("closeUp", b.camVBuild is { priority: > 0 });
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteNumber("flyingBlocks", Clearfield.Game.Construction.CollectManager.instance?.InFlight ?? 0);
        // Two shapes share this array, told apart by "kind": "income" entries name their build and
        // have a limit, "moneyTree" entries have a regrowing count instead.
        w.WriteStartArray("payStations");
        foreach (var d in gm.Days)
        {
            foreach (var b in d.Builds)
            {
                // A build without a pay station is passed over before its object is opened.
                if (b._buildPay is not { } pay) continue;
                w.WriteStartObject();
                w.WriteString("kind", "income");
                w.WriteString("day", d.name);
                w.WriteString("build", b.name);
                w.WriteBoolean("active", pay.gameObject.activeInHierarchy);
                w.WriteNumber("bills", pay.MoneyPrefs.Count);
                w.WriteNumber("limit", pay.moneyLimit);
                w.WriteEndObject();
            }
            // Runs inside the same pass over the day, so a day's money trees come right after its
            // income stations.
            foreach (var t in DayTemplates.MoneyTrees(d))
            {
                w.WriteStartObject();
                w.WriteString("kind", "moneyTree");
                w.WriteString("day", d.name);
                w.WriteString("name", t.name);
                w.WriteNumber("bills", t.MoneyObjs.Count);
                w.WriteNumber("regrowing", t.Removed.Count);
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }
}
