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

    public readonly record struct CameraLayout(Vector3 position, Vector3 rotation, float size);

    public static string FileNameFor(int index) => "Days/day" + index.ToString("00", CultureInfo.InvariantCulture) + ".json";

    public static DayLayout Load(int index)
    {
        var file = FileNameFor(index);
        return Parse(file, DataReader.Embedded(file), index);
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
        return new DayLayout
        {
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
