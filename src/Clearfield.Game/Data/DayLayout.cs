using System.Globalization;
using System.Numerics;

namespace Clearfield.Game.Data;

/// <summary>
/// A day's layout as read from <c>Days/dayNN.json</c>: where its land lies, its reference point,
/// border and overview cameras. The day's template builds one hierarchy at the world origin from it.
/// </summary>
public sealed class DayLayout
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

    public readonly record struct CameraLayout(Vector3 position, Vector3 rotation, float size);

    /// <summary>A scrap group: its set (1..3), centre, level, pieces (laid on a sunflower spiral) and shapes.</summary>
    public sealed record GroupLayout(int set, Vector3 position, int level, int count, string[] shapes, float radius, bool tutorial, int[] levels);

    /// <summary>A scrap machine: "grinder" or "money" station, where it stands, which way it faces, whether it is open.</summary>
    public sealed record MachineLayout(string kind, Vector3 position, float yaw, bool opened, int index);

    /// <summary>An upgrade pad: which panel it opens, which fixed level it sells and whether it is paid in bills.</summary>
    public sealed record PadLayout(string type, Vector3 position, string upgrade, int index, bool paid, string second);

    public static readonly string[] ShapeNames = ["pipe", "tyre", "barrel", "crate"];

    public static string FileNameFor(int index) => "Days/day" + index.ToString("00", CultureInfo.InvariantCulture) + ".json";

    public static DayLayout Load(int index)
    {
        var file = FileNameFor(index);
        return Parse(file, DataReader.Embedded(file), index);
    }

    private static string[] StringArray(string file, DataReader r, string field)
    {
        var items = r.Objects(field, 1, expectArrays: true);
        var names = new string[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            var n = items[i].AsString();
            if (!ShapeNames.Contains(n)) throw new GameDataException($"{file}: field '{items[i].Path}' must be one of {string.Join(", ", ShapeNames)}.");
            names[i] = n;
        }
        return names;
    }

    public static DayLayout Parse(string file, string json, int expectedIndex)
    {
        var r = DataReader.Parse(file, json);
        int index = r.Int("index", min: 0, max: 12);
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
            var shapes = g.Has("shapes") ? StringArray(file, g, "shapes") : ShapeNames;
            return new GroupLayout(
                g.Int("set", min: 1, max: 3),
                g.Vector3("position"),
                g.Int("level", min: 0, max: 7),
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
        var machines = r.ObjectsOrEmpty("machines").Select(m =>
        {
            var kind = m.String("kind");
            if (kind is not ("grinder" or "money")) throw new GameDataException($"{file}: field '{m.Path}.kind' must be \"grinder\" or \"money\".");
            return new MachineLayout(kind, m.Vector3("position"), m.Float("yaw", 0f), m.Bool("opened", true), m.Int("index", expectedIndex));
        }).ToArray();
        var pads = r.ObjectsOrEmpty("pads").Select(pd =>
        {
            var type = pd.String("type");
            if (type is not ("landUpgrade" or "spaneUpgrade" or "playerUpgrade" or "stationBuy"))
                throw new GameDataException($"{file}: field '{pd.Path}.type' must be landUpgrade, spaneUpgrade, playerUpgrade or stationBuy.");
            var up = pd.String("upgrade", "width");
            if (up is not ("width" or "height" or "speed")) throw new GameDataException($"{file}: field '{pd.Path}.upgrade' must be width, height or speed.");
            var second = pd.String("second", "player");
            if (second is not ("land" or "spane" or "player")) throw new GameDataException($"{file}: field '{pd.Path}.second' must be land, spane or player.");
            return new PadLayout(type, pd.Vector3("position"), up, pd.Int("index", 0), pd.Bool("paid"), second);
        }).ToArray();
        if (machines.Length > 2) throw new GameDataException($"{file}: field 'machines' may hold at most two machines.");
        return new DayLayout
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
        };
    }
}
