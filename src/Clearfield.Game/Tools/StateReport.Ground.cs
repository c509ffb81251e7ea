using System.Text.Json;
using Clearfield.Game.Core;
using Clearfield.Game.Days;

namespace Clearfield.Game.Tools;

/// <summary>The ground's part of the state dump: the painted share of each day's dirty ground and the planted grass.</summary>
public static partial class StateReport
{
    private static void WriteGround(GameManager gm, Utf8JsonWriter w)
    {
        w.WriteStartObject("paint");
        foreach (var d in gm.Days) Number(w, d.name, Math.Round(d.PaintedFraction, 5));
        w.WriteEndObject();
        var grass = GrassManager.instance;
        w.WriteStartObject("grass");
        w.WriteNumber("tufts", grass != null && grass.World == gm.World ? (grass.grassParent ?? grass.transform).childCount : 0);
        w.WriteNumber("grassCount", grass?.grassCount ?? 0);
        w.WriteEndObject();
    }
}
