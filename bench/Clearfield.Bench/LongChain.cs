using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Clearfield.Game.Data;

namespace Clearfield.Bench;

/// <summary>
/// The game's own chain of days repeated, for measuring what grows with the number of days: the
/// economy's per-day tables run twice, and day 13 + i is day i again under its own name, with its pads
/// moved far off (their saved keys come from their position) and without the tutorial, whose steps
/// stand on one day each. Only the bench builds it; the game reads it through its data seam.
/// </summary>
internal static class LongChain
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The text of each data file for a chain <paramref name="times"/> as long as the game's (1: the game's own).</summary>
    public static Func<string, string> Text(int times)
    {
        if (times <= 1) return DataReader.Embedded;
        var economy = JsonNode.Parse(DataReader.Embedded(Economy.FileName), documentOptions: Lenient)!.AsObject();
        int days = economy["dayCount"]!.GetValue<int>();
        foreach (var (key, value) in economy.ToList())
        {
            // Every table with one entry a day runs again for each repeat.
            if (value is JsonArray a && a.Count == days)
            {
                var longer = new JsonArray();
                for (int t = 0; t < times; t++)
                    foreach (var x in a) longer.Add(x?.DeepClone());
                economy[key] = longer;
            }
        }
        economy["dayCount"] = days * times;
        var files = new Dictionary<string, string>(StringComparer.Ordinal) { [Economy.FileName] = economy.ToJsonString() };
        for (int i = days; i < days * times; i++)
        {
            var day = JsonNode.Parse(DataReader.Embedded(DayLayout.FileNameFor(i % days)), documentOptions: Lenient)!.AsObject();
            day["index"] = i;
            day["name"] = "Day" + i.ToString("00", CultureInfo.InvariantCulture);
            day.Remove("tutorial");
            if (day["pads"] is JsonArray pads)
                foreach (var pad in pads)
                    if (pad?["position"] is JsonArray p) p[0] = p[0]!.GetValue<double>() + 1000.0 * (i / days);
            files[DayLayout.FileNameFor(i)] = day.ToJsonString();
        }
        return name => files.TryGetValue(name, out var text) ? text : DataReader.Embedded(name);
    }

    /// <summary>Writes the economy and every day file of a chain <paramref name="times"/> as long as the game's into <paramref name="dir"/>; returns the number of days.</summary>
    public static int Write(string dir, int times)
    {
        var text = Text(times);
        var economy = Economy.Parse(Economy.FileName, text(Economy.FileName));
        Directory.CreateDirectory(Path.Combine(dir, "Days"));
        File.WriteAllText(Path.Combine(dir, Economy.FileName), text(Economy.FileName));
        for (int i = 0; i < economy.dayCount; i++)
            File.WriteAllText(Path.Combine(dir, DayLayout.FileNameFor(i)), text(DayLayout.FileNameFor(i)));
        return economy.dayCount;
    }

    /// <summary>Data files read from <paramref name="dir"/> where it has them, else the game's own (the hints).</summary>
    public static Func<string, string> FromFolder(string dir) => name =>
    {
        var path = Path.Combine(dir, name);
        return File.Exists(path) ? File.ReadAllText(path) : DataReader.Embedded(name);
    };
}
