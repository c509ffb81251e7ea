using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;

namespace Clearfield.Game.Data;

/// <summary>
/// A day's layout as read from <c>Days/dayNN.json</c>: where its land lies, its reference point,
/// border and overview cameras. The day's template builds one hierarchy at the world origin from it.
/// </summary>
public sealed partial class DayLayout
{
    public required string File { get; init; }
    public required string name { get; init; }
    public int index { get; init; }
    public int sector { get; init; }
    public bool newSector { get; init; }
    public bool buildDay { get; init; }
    public Vector3 origin { get; init; }
    public Vector2 size { get; init; }
    public Vector3 dayRef { get; init; }
    public Vector3 landColor { get; init; }
    public CameraLayout[] cameras { get; init; } = [];
    public GroupLayout[] groups { get; init; } = [];
    public MachineLayout[] machines { get; init; } = [];
    public PadLayout[] pads { get; init; } = [];

    /// <summary>Height at which the day's scrap waits before a new day drops it into place.</summary>
    public float scrapsHeight { get; init; }

    public bool empty => groups.Length == 0;

    /// <summary>The land's rectangle on the ground, in world units; its edges count as on it.</summary>
    public readonly record struct LandBounds(float xmin, float zmin, float xmax, float zmax)
    {
        public bool Contains(Vector3 p) => p.X >= xmin && p.X <= xmax && p.Z >= zmin && p.Z <= zmax;
    }

    public LandBounds land => new(origin.X - size.X / 2f, origin.Z - size.Y / 2f, origin.X + size.X / 2f, origin.Z + size.Y / 2f);

    public readonly record struct CameraLayout(Vector3 position, Vector3 rotation, float size);

    /// <summary>A scrap group: its set (1 or more), centre, level, pieces (laid on a sunflower spiral) and shapes.</summary>
    public sealed record GroupLayout(int set, Vector3 position, int level, int count, ScrapShape[] shapes, float radius, bool tutorial, int[] levels);

    /// <summary>What a scrap machine does with what reaches it.</summary>
    public enum MachineKind { grinder, money }

    /// <summary>A scrap machine: grinder or money station, where it stands, which way it faces, whether it is open.</summary>
    public sealed record MachineLayout(MachineKind kind, Vector3 position, float yaw, bool opened, int index);

    /// <summary>An upgrade pad: which panel it opens, which fixed level it sells, whether it is paid in bills, and its second panel.</summary>
    public sealed record PadLayout(UpgradeZoneManger.Type type, Vector3 position, UpgradeZoneManger.UpType upgrade, int index, bool paid, UpgradeZoneManger.Type second);

    /// <summary>The number of scrap sets: the highest set a group names (the game names three, ScrapGroups1..3).</summary>
    public int setCount => groups.Length == 0 ? 0 : groups.Max(g => g.set);

    public static string FileNameFor(int index) => "Days/day" + index.ToString("00", CultureInfo.InvariantCulture) + ".json";

    public static DayLayout Load(int index, Economy economy)
    {
        var file = FileNameFor(index);
        return Parse(file, DataReader.Embedded(file), index, economy);
    }

    /// <summary>
    /// Every day of the chain, checked together: a pad's saved key is built from its position alone,
    /// so two pads anywhere in the chain must never share one.
    /// </summary>
    public static DayLayout[] LoadAll(Economy economy)
    {
        var days = Enumerable.Range(0, economy.dayCount).Select(i => Load(i, economy)).ToArray();
        CheckPadKeys(days);
        return days;
    }

    /// <summary>Fails when two pads of <paramref name="days"/> would store their purchase under one key.</summary>
    public static void CheckPadKeys(IEnumerable<DayLayout> days)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var d in days)
            foreach (var pd in d.pads)
            {
                var key = UpgradeZoneManger.KeyFor(pd.position.X, pd.position.Y);
                if (seen.TryGetValue(key, out var other))
                    throw new GameDataException(other == d.File
                        ? $"{d.File}: field 'pads' has two pads whose saved key '{key}' (from x and y) is the same; move one."
                        : $"{d.File}: field 'pads' has a pad whose saved key '{key}' is also a pad's in {other}; move one.");
                seen[key] = d.File;
            }
    }

    // The second panel a pad opens is named by its short name in the files: land, spane or player.
    private static UpgradeZoneManger.Type SecondPanel(DataReader pd)
    {
        var second = pd.String("second", "player");
        return second switch
        {
            "land" => UpgradeZoneManger.Type.landUpgrade,
            "spane" => UpgradeZoneManger.Type.spaneUpgrade,
            "player" => UpgradeZoneManger.Type.playerUpgrade,
            _ => throw new GameDataException($"{pd.File}: field '{pd.Path}.second' must be land, spane or player."),
        };
    }

    public static DayLayout Parse(string file, string json, int expectedIndex, Economy economy)
    {
        var r = DataReader.Parse(file, json);
        int index = r.Int("index", min: 0, max: economy.LastDayIndex);
        if (index != expectedIndex) throw new GameDataException($"{file}: field 'index' must be {expectedIndex}, the day this file is for.");
        string name = r.String("name");
        string expectedName = "Day" + index.ToString("00", CultureInfo.InvariantCulture);
        if (name != expectedName) throw new GameDataException($"{file}: field 'name' must be \"{expectedName}\" (day names are part of the saved keys).");
        var land = r.Object("land");
        var size = land.Vector3("size");
        if (size.X <= 0 || size.Z <= 0) throw new GameDataException($"{file}: field 'land.size' must have a positive width and depth.");
        var cams = r.Objects("cameras", 2).Select(c => new CameraLayout(c.Vector3("position"), c.Vector3("rotation"), c.Float("size", min: 1f))).ToArray();
        var groups = r.ObjectsOrEmpty("groups").Select(g =>
        {
            var shapes = g.Has("shapes") ? g.Objects("shapes", 1, expectArrays: true).Select(x => x.AsEnum<ScrapShape>()).ToArray() : Enum.GetValues<ScrapShape>();
            return new GroupLayout(
                g.Int("set", min: 1),
                g.Vector3("position"),
                g.Int("level", min: 0, max: economy.pieceLevels - 1),
                g.Int("count", min: 1, max: 60),
                shapes,
                g.Float("radius", min: 0.3f, max: 12f),
                g.Bool("tutorial"),
                g.Has("levels") ? g.IntArray("levels", 1, min: 0) : []);
        }).ToArray();
        var xs = groups.Select(g => (int)MathF.Truncate(g.position.X * 100f)).ToList();
        if (xs.Distinct().Count() != xs.Count)
            throw new GameDataException($"{file}: field 'groups' has two groups whose x positions are the same to 0.01; each group's saved count is keyed by its x.");
        if (groups.Count(g => g.tutorial) > 1) throw new GameDataException($"{file}: field 'groups' may hold at most one tutorial group.");
        var machines = r.ObjectsOrEmpty("machines").Select(m => new MachineLayout(
            m.Enum<MachineKind>("kind"), m.Vector3("position"), m.Float("yaw", 0f), m.Bool("opened", true),
            m.Int("index", min: 0, max: economy.LastDayIndex, fallback: expectedIndex))).ToArray();
        var pads = r.ObjectsOrEmpty("pads").Select(pd => new PadLayout(
            pd.Enum<UpgradeZoneManger.Type>("type"), pd.Vector3("position"),
            pd.Enum<UpgradeZoneManger.UpType>("upgrade", UpgradeZoneManger.UpType.width), pd.Int("index", min: 0, max: economy.LastStep, fallback: 0),
            pd.Bool("paid"), SecondPanel(pd))).ToArray();
        for (int i = 0; i < pads.Length; i++)
            if (pads[i].paid && pads[i].upgrade == UpgradeZoneManger.UpType.capacity)
                throw new GameDataException($"{file}: field 'pads[{i}].upgrade' is capacity, which is sold nowhere (nothing in the game carries a load); a paid pad sells width, height or speed.");
        var layout = new DayLayout
        {
            groups = groups,
            machines = machines,
            pads = pads,
            scrapsHeight = r.Float("scrapsHeight", 0f),
            File = file,
            name = name,
            index = index,
            sector = r.Int("sector", 0),
            newSector = r.Bool("newSector"),
            buildDay = r.Bool("buildDay"),
            origin = land.Vector3("origin"),
            size = new Vector2(size.X, size.Z),
            landColor = land.Vector3("color", new Vector3(0.47f, 0.4f, 0.3f)),
            dayRef = r.Vector3("dayRef"),
            cameras = cams,
            guide = ParseGuide(r),
            landmarks = ReadLandmarks(r, land.Vector3("origin"), size, groups.Length == 0),
            builds = ParseBuilds(r, land, economy, index),
            moneyTrees = ParseMoneyTrees(r, land),
            look = ParseLook(r),
        };
        CheckPadKeys([layout]);
        return layout;
    }
}
