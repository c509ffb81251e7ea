/*
 * Writes the flat arrays "bridges", "trees" and "sources" into the JSON object that Write has
 * open. Each array walks gm.Days anew, so its entries follow the order of the days and carry the
 * day's name instead of being nested under a day. The game's state is only read, as it stands when
 * the dump is taken. A missing bridge or source group adds no entry, but the arrays themselves are
 * written even when empty.
 */
using System.Text.Json;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;

namespace Clearfield.Game.Tools;

public static partial class StateReport
{
    /// <summary>Every day's bridges and prop pads, trees (the golden key among them) and resource sources.</summary>
    private static void WriteBridges(GameManager gm, Utf8JsonWriter w)
    {
        w.WriteStartArray("bridges");
        foreach (var d in gm.Days)
            foreach (var (role, b) in new (string, BridgeManager?)[] { ("bridge", d._bridge), ("buildProp", d._buildProp) })
            {
                // Skipped before the object is opened, so the JSON stays balanced: a day with a
                // _bridge and no _buildProp gives one entry, with role "bridge".
                if (b == null) continue;
                w.WriteStartObject();
                w.WriteString("day", d.name);
                w.WriteString("name", b.name);
                w.WriteString("role", role);
                // The role tells which of the day's two fields holds the manager; the kind comes
                // from the manager's own _build flag, so neither is derived from the other.
                w.WriteString("kind", b._build ? "pad" : "keyLock");
                w.WriteNumber("progress", Math.Round(b.progress, 4));
                w.WriteNumber("currentValue", b.currentValue);
                w.WriteNumber("bridgeCost", b.bridgeCost);
                w.WriteBoolean("available", b.available);
                w.WriteBoolean("contact", b.contact);
                w.WriteBoolean("opened", b.opened);
                // A manager without a border object also reads false here.
                w.WriteBoolean("gateClosed", b._border?.activeSelf ?? false);
                w.WriteString("caption", b.bridgeText?.text ?? "");
                w.WriteEndObject();
            }
        w.WriteEndArray();

        w.WriteStartArray("trees");
        foreach (var d in gm.Days)
            foreach (var t in d.Props)
            {
                w.WriteStartObject();
                w.WriteString("day", d.name);
                w.WriteString("name", t.name);
                w.WriteBoolean("turned", t.turned);
                w.WriteBoolean("goldenKey", t.goldenKey);
                // These three fields exist only on entries whose goldenKey is true, so a reader
                // has to test that first.
                if (t.goldenKey)
                {
                    w.WriteBoolean("free", t.free);
                    w.WriteBoolean("placed", t.placed);
                    w.WriteBoolean("shown", t.gameObject.activeSelf);
                }
                WriteVector(w, "position", t.transform.position);
                w.WriteEndObject();
            }
        w.WriteEndArray();

        w.WriteStartArray("sources");
        foreach (var d in gm.Days)
            if (d.GetComponentInChildren<SourceGroupManager>() is { } group)
                foreach (var s in group.Sources)
                {
                    w.WriteStartObject();
                    w.WriteString("day", d.name);
                    w.WriteString("name", s.name);
                    w.WriteNumber("parts", s.TreeParts.Length);
                    w.WriteNumber("shown", s.PartsShown);
                    w.WriteBoolean("empty", s.empty);
                    w.WriteEndObject();
                }
        w.WriteEndArray();
    }
}
