/*
 * Adds the play record to the JSON object the caller already has open: times per day, restarts,
 * finished games and, when there is one, the autopilot's state. Times are rounded to two decimals.
 */
using System.Text.Json;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>The state dump's record of play: seconds per day and the games played to their end.</summary>
public static partial class StateReport
{
    private static void WriteRecord(World world, Utf8JsonWriter w)
    {
        var record = GameRecord.Of(world);
        w.WriteStartArray("dayTimes");
        foreach (var t in record.DayTimes) NumberValue(w, Math.Round(t, 2));
        w.WriteEndArray();
        w.WriteNumber("restarts", record.Restarts);
        w.WriteStartArray("finishedGames");
        foreach (var game in record.Finished)
        {
            w.WriteStartObject();
            w.WriteStartArray("dayTimes");
            foreach (var t in game) NumberValue(w, Math.Round(t, 2));
            w.WriteEndArray();
            // The sum is taken before rounding, so it can differ from the rounded entries: 1.004
            // and 1.004 show as 1 and 1 but total 2.01.
            Number(w, "seconds", Math.Round(game.Sum(), 2));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // With no live pilot the property is left out, not written as null.
        if (Autopilot.Latest?.TryGetTarget(out var pilot) == true)
        {
            w.WriteStartObject("autopilot");
            w.WriteString("activity", pilot.Activity);
            w.WriteNumber("stalls", pilot.Stalls);
            w.WriteEndObject();
        }
    }
}
