using System.Numerics;

namespace Clearfield.Game.Data;

/// <summary>A day's bridges, pads and props as its file lays them out (the fields after the stations).</summary>
public sealed partial class DayLayout
{
    /// <summary>How a bridge opens: the vehicle parks on its pad, or the golden key is pushed into its lock.</summary>
    public enum BridgeKind { pad, keyLock }

    /// <summary>The look of a tree: a round crown or a pine's stacked cones.</summary>
    public enum TreeKind { round, pine }

    /// <summary>
    /// A passage over the water to the next land. <c>position</c> is the middle of its gate on this day's
    /// edge; the deck runs <c>span</c> units on in +z over the gap, and the pad or lock stands just before the gate.
    /// </summary>
    public sealed record BridgeLayout(BridgeKind kind, Vector3 position, float span, float cost, bool openedBridge, string text);

    public sealed record TreeLayout(TreeKind kind, Vector3 position, float size, float yaw);

    public sealed record KeyLayout(Vector3 position, float yaw);

    /// <summary>A bush whose fruit the vehicle knocks off one bump at a time, and which grows it back.</summary>
    public sealed record SourceLayout(Vector3 position, int parts, float spawnTime);

    /// <summary>What the bridge, tree and prop fields of a day file hold.</summary>
    public sealed record LandmarksLayout(BridgeLayout? bridge, BridgeLayout? buildProp, TreeLayout[] trees, KeyLayout? goldenKey,
        Vector3? nextLevel, bool finish, SourceLayout[] sources)
    {
        public static readonly LandmarksLayout None = new(null, null, [], null, null, false, []);
    }

    public LandmarksLayout landmarks { get; init; } = LandmarksLayout.None;

    /// <summary>How far the pad or lock stands before its bridge's gate.</summary>
    public const float PadSetBack = 2.4f;

    private static LandmarksLayout ReadLandmarks(DataReader r, Vector3 origin, Vector3 size, bool empty)
    {
        var file = r.File;
        var half = new Vector2(size.X / 2f, size.Z / 2f);
        // A prop standing nearer the edge than this would reach the catch areas outside the fence.
        void OnLand(DataReader at, string field, Vector3 p, float margin)
        {
            if (MathF.Abs(p.X - origin.X) > half.X - margin || MathF.Abs(p.Z - origin.Z) > half.Y - margin)
                throw new GameDataException($"{file}: field '{(at.Path.Length == 0 ? field : at.Path + "." + field)}' must lie on the day's land, at least {margin} from its edge.");
        }
        BridgeLayout? Bridge(string field, string fallbackText)
        {
            if (!r.Has(field)) return null;
            var b = r.Object(field);
            var kind = b.Enum<BridgeKind>("kind");
            var pos = b.Vector3("position");
            var bl = new BridgeLayout(kind, pos, b.Float("span", min: 1f, max: 30f), b.Float("cost", min: 1f, max: 1000f),
                b.Bool("openedBridge", kind == BridgeKind.keyLock), b.String("text", fallbackText));
            var pad = pos - new Vector3(0, 0, PadSetBack);
            if (MathF.Abs(pad.X - origin.X) > half.X - 2.5f || MathF.Abs(pad.Z - origin.Z) > half.Y - 1f)
                throw new GameDataException($"{file}: field '{field}.position' must be a gate whose pad, {PadSetBack} before it in z, lies on the day's land.");
            return bl;
        }
        var bridge = Bridge("bridge", "Locked");
        var buildProp = Bridge("buildProp", "Build the bridge!");
        // A pad's opening moves the game on from the current day; a day's bridge only becomes usable
        // once its day is cleared, when a later day is current, so a pad there would skip that day.
        if (bridge is { kind: BridgeKind.pad })
            throw new GameDataException($"{file}: field 'bridge.kind' must be keyLock; a construction pad goes in 'buildProp' on a day without scrap.");
        if (buildProp is { kind: BridgeKind.keyLock })
            throw new GameDataException($"{file}: field 'buildProp.kind' must be pad; the golden key is freed only once the pad has opened.");
        if (empty && buildProp == null)
            throw new GameDataException($"{file}: field 'buildProp' is missing; a day without scrap is left only through its prop pad.");
        if (!empty && buildProp != null)
            throw new GameDataException($"{file}: field 'buildProp' is only for a day without scrap ('groups' is not empty).");
        if (bridge != null && buildProp != null)
            throw new GameDataException($"{file}: fields 'bridge' and 'buildProp' both cross to the next land; keep one.");

        var trees = r.ObjectsOrEmpty("trees").Select(t =>
        {
            var p = t.Vector3("position");
            OnLand(t, "position", p, 1.5f);
            return new TreeLayout(t.Enum<TreeKind>("kind", TreeKind.round), p, t.Float("size", 1f), t.Float("yaw", 0f));
        }).ToArray();
        if (trees.Any(t => t.size is < 0.4f or > 3f)) throw new GameDataException($"{file}: field 'trees' has a tree whose 'size' is outside 0.4 … 3.");

        KeyLayout? key = null;
        if (r.Has("goldenKey"))
        {
            var k = r.Object("goldenKey");
            var p = k.Vector3("position");
            OnLand(k, "position", p, 2f);
            key = new KeyLayout(p, k.Float("yaw", 0f));
        }
        if (bridge is { kind: BridgeKind.keyLock } && key == null)
            throw new GameDataException($"{file}: field 'goldenKey' is missing; the key lock of 'bridge' opens only with the day's golden key.");

        Vector3? next = null;
        if (r.Has("nextLevel"))
        {
            var n = r.Object("nextLevel");
            var p = n.Vector3("position");
            OnLand(n, "position", p, 2f);
            next = p;
        }

        var sources = r.ObjectsOrEmpty("sources").Select(s =>
        {
            var p = s.Vector3("position");
            OnLand(s, "position", p, 1.5f);
            return new SourceLayout(p, s.Int("parts", min: 1, max: 8, fallback: 4), s.Float("spawnTime", 6f));
        }).ToArray();
        if (sources.Any(s => s.spawnTime < 0f)) throw new GameDataException($"{file}: field 'sources' has a source whose 'spawnTime' is below 0.");

        return new LandmarksLayout(bridge, buildProp, trees, key, next, r.Bool("finish"), sources);
    }
}
