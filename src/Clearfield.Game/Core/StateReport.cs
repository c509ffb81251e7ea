/*
 * Writes the position of the first DemoDriver found as a "vehicle" object, and nothing when the
 * scene has none. The writer must be inside an open object, since both methods write named
 * properties.
 */
using System.Text.Json;
using Clearfield.Game.Data;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>Writes the game's part of the state dump: whatever the loaded scene has to show.</summary>
public static class StateReport
{
    public static void Write(World world, Utf8JsonWriter w)
    {
        var driver = world.FindAll<DemoDriver>().FirstOrDefault();
        if (driver != null)
        {
            w.WriteStartObject("vehicle");
            WriteVector(w, "position", driver.transform.position);
            w.WriteEndObject();
        }
    }

    public static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        // Four decimals keep the dump short; NaN or infinity would make the writer throw.
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(v.X, 4));
        w.WriteNumberValue(Math.Round(v.Y, 4));
        w.WriteNumberValue(Math.Round(v.Z, 4));
        w.WriteEndArray();
    }
}
