using System.Globalization;
using System.Text.Json;

namespace Clearfield.Bench;

/// <summary>
/// One figure of the bench: a ratio (or a share, or a difference) taken pass by pass, the two sides of
/// a pass measured side by side in turns; the figure is the median of the passes, and the lowest and
/// highest pass are its spread.
/// </summary>
internal sealed record Figure(string Name, double Value, double Low, double High, int Passes, string Detail)
{
    /// <summary>The median of <paramref name="passes"/> (each one pass's figure), with their spread.</summary>
    public static Figure Of(string name, IReadOnlyList<double> passes, string detail) =>
        new(name, Median(passes), passes.Count == 0 ? double.NaN : passes.Min(), passes.Count == 0 ? double.NaN : passes.Max(), passes.Count, detail);

    public static double Median(IEnumerable<double> xs)
    {
        var s = xs.Where(double.IsFinite).OrderBy(x => x).ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private const string Mark = "= figure|";

    /// <summary>The line a child run prints for the run that started it; see <see cref="Parse"/>.</summary>
    public string Line() => Mark + string.Join('|', Name, R(Value), R(Low), R(High), Passes.ToString(CultureInfo.InvariantCulture), Detail.Replace('|', '/').Replace('\n', ' '));

    public static Figure? Parse(string line)
    {
        if (!line.StartsWith(Mark, StringComparison.Ordinal)) return null;
        var f = line[Mark.Length..].Split('|', 6);
        if (f.Length != 6) return null;
        return new Figure(f[0], D(f[1]), D(f[2]), D(f[3]), int.Parse(f[4], CultureInfo.InvariantCulture), f[5]);
    }

    public string Shown => string.Create(CultureInfo.InvariantCulture, $"{Value:F3} (passes {Low:F3}-{High:F3}, n {Passes})");

    public void Print()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Name}: {Shown}"));
        if (Detail.Length > 0) Console.WriteLine("   " + Detail);
        Console.WriteLine(Line());
    }

    private static string R(double x) => x.ToString("R", CultureInfo.InvariantCulture);

    private static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the figures as one JSON object: each figure's value under its name (the goals read these),
    /// and under "spread" and "detail" its passes and what it was measured on.
    /// </summary>
    public static void WriteJson(string path, IEnumerable<Figure> figures, IReadOnlyDictionary<string, string>? notes = null)
    {
        var list = figures.ToList();
        using var stream = File.Create(path);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var f in list)
        {
            if (double.IsFinite(f.Value)) w.WriteNumber(f.Name, Math.Round(f.Value, 4));
            else w.WriteNull(f.Name);
        }
        w.WriteStartObject("spread");
        foreach (var f in list)
        {
            w.WriteStartObject(f.Name);
            if (double.IsFinite(f.Low)) w.WriteNumber("low", Math.Round(f.Low, 4));
            if (double.IsFinite(f.High)) w.WriteNumber("high", Math.Round(f.High, 4));
            w.WriteNumber("passes", f.Passes);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteStartObject("detail");
        foreach (var f in list) w.WriteString(f.Name, f.Detail);
        if (notes != null)
            foreach (var (k, v) in notes.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Pulls "--json FILE" out of <paramref name="args"/>.</summary>
    public static string? JsonPath(ref string[] args)
    {
        int i = Array.IndexOf(args, "--json");
        if (i < 0 || i + 1 >= args.Length) return null;
        var path = args[i + 1];
        args = args.Take(i).Concat(args.Skip(i + 2)).ToArray();
        return path;
    }
}
