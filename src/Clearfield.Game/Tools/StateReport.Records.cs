/*
 * Writes the "records" object from the games that GameRecord.Stored reads out of the world's
 * store, unlike WriteRecord, which takes them from the world's live GameRecord. Purchases and
 * sites go through the same helpers as there, so those fields look alike in both.
 */
using System.Text.Json;
using Clearfield.Game.Core;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

/// <summary>The state dump's finished games as the save keeps them, across new games and restarts.</summary>
public static partial class StateReport
{
    private static void WriteStoredRecords(World world, Utf8JsonWriter w)
    {
        w.WriteStartObject("records");
        // The end screen is a static instance, so it counts only if it is showing and belongs to
        // this world.
        w.WriteBoolean("endScreen", EndScreen.instance is { showing: true } end && end.World == world);
        w.WriteStartArray("finishedGames");
        foreach (var (number, game) in GameRecord.Stored(world.Store))
        {
            w.WriteStartObject();
            w.WriteNumber("number", number);
            Number(w, "seconds", Math.Round(game.Seconds, 2));
            WritePurchases(w, game.Purchases);
            // Holds the times per day, which WriteRecord names "dayTimes".
            w.WriteStartArray("days");
            foreach (var t in game.DayTimes) NumberValue(w, Math.Round(t, 2));
            w.WriteEndArray();
            WriteSites(w, game);
            Number(w, "money", Math.Round(game.Money, 2));
            w.WriteStartArray("openSites");
            // A record with no list of open sites gives an empty array, not null.
            foreach (var s in game.OpenSites ?? []) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
