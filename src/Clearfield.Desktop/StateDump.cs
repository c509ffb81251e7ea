using System.Text.Json;
using Clearfield.Game.Core;

namespace Clearfield.Desktop;

/// <summary>The end-of-run state as JSON, for scripts and tests.</summary>
internal static class StateDump
{
    public static void Write(string path, GameSession session)
    {
        var world = session.World;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", world.Clock.frameCount);
            w.WriteNumber("time", Math.Round(world.Clock.time, 6));
            w.WriteString("scene", world.SceneName);
            StateReport.Write(world, w);
            w.WriteStartArray("log");
            foreach (var line in world.Log.Recent(50)) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, ms.ToArray());
    }
}
