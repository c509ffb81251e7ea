using System.Text.Json;
using Clearfield.Game.Cameras;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

public static partial class StateReport
{
    /// <summary>The named objects inside the camera's view as the dump is taken, in the scene's order.</summary>
    private static void WriteView(World world, Utf8JsonWriter w)
    {
        w.WriteStartArray("onScreen");
        foreach (var s in ViewQuery.Visible(world)) w.WriteStringValue(s.Name);
        w.WriteEndArray();
        if (PersonPilot.Latest?.TryGetTarget(out var person) == true)
        {
            // Where the person's time went, errand by errand, in game seconds.
            w.WriteStartObject("personTime");
            foreach (var (errand, seconds) in person.Spent) Number(w, errand, Math.Round(seconds, 1));
            w.WriteEndObject();
        }
    }
}
