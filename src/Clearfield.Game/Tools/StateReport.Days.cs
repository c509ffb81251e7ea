/*
 * Writes the timings of the running game from the GameRecord of this world, then the games it
 * lists as finished, then the autopilot's state if there is one. WritePurchases serves the running
 * and the finished games alike, and WriteStoredRecords as well.
 */
using System.Text.Json;
using Clearfield.Game.Core;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

/// <summary>The state dump's record of play: seconds per day, purchase times and the games played to their end.</summary>
public static partial class StateReport
{
    private static void WriteRecord(World world, Utf8JsonWriter w)
    {
        var record = GameRecord.Of(world);
        w.WriteStartArray("dayTimes");
        // A time that is not finite becomes null rather than being dropped, so the later times
        // keep their positions.
        foreach (var t in record.DayTimes) NumberValue(w, Math.Round(t, 2));
        w.WriteEndArray();
        WritePurchases(w, record.Purchases);
        w.WriteNumber("restarts", record.Restarts);
        w.WriteStartArray("finishedGames");
        foreach (var game in record.Finished)
        {
            w.WriteStartObject();
            w.WriteStartArray("dayTimes");
            foreach (var t in game.DayTimes) NumberValue(w, Math.Round(t, 2));
            w.WriteEndArray();
            // Summed before rounding, so it can differ from the sum of the times written above:
            // 1.004 and 1.004 are written as 1 and 1, but their total as 2.01.
            Number(w, "seconds", Math.Round(game.DayTimes.Sum(), 2));
            WritePurchases(w, game.Purchases);
            WriteSites(w, game);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // Latest holds the pilot weakly, so the section is left out when no pilot was made or it
        // has been collected.
        if (Autopilot.Latest?.TryGetTarget(out var pilot) == true)
        {
            w.WriteStartObject("autopilot");
            w.WriteString("pilot", pilot.Kind);
            w.WriteString("activity", pilot.Activity);
            w.WriteNumber("stalls", pilot.Stalls);
            w.WriteEndObject();
        }
    }

    private static void WritePurchases(Utf8JsonWriter w, IReadOnlyList<double> times)
    {
        w.WriteStartArray("purchases");
        foreach (var t in times) NumberValue(w, Math.Round(t, 2));
        w.WriteEndArray();
    }
}
