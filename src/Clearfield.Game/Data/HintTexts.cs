/*
 * Reads the hint lines from the root of the embedded JSON and checks them before anyone can show
 * them. Load feeds the embedded text to Parse, which uses Lines for the two arrays and Line for
 * the single texts; both end in Fit, which throws a GameDataException on blank or overlong text.
 */
namespace Clearfield.Game.Data;

/// <summary>The tutorials' hint texts, read from <c>texts.json</c>.</summary>
public sealed class HintTexts
{
    /// <summary>
    /// EndTexts.Load reads this same file, so a change of name affects both classes.
    /// </summary>
    public const string File = "texts.json";

    /// <summary>Longest hint, so that one line fits the hint bar on an 800 × 600 window.</summary>
    public const int MaxLength = 42;

    public required string[] tutorial { get; init; }
    public required string[] tutorial2 { get; init; }
    public required string tree { get; init; }
    public required string key { get; init; }
    public required string key2 { get; init; }

    public static HintTexts Load() => Parse(File, DataReader.Embedded(File));

    public static HintTexts Parse(string file, string json)
    {
        var r = DataReader.Parse(file, json);
        return new HintTexts
        {
            tutorial = Lines(r, "tutorial"),
            tutorial2 = Lines(r, "tutorial2"),
            tree = Line(r, "tree"),
            key = Line(r, "key"),
            key2 = Line(r, "key2"),
        };
    }

    /// <summary>
    /// ToArray runs the lazy Select at once, so a bad element fails inside Parse. Its own path goes
    /// into the message, which tells it from its neighbours.
    /// </summary>
    private static string[] Lines(DataReader r, string field) =>
        r.Objects(field, 1, expectArrays: true).Select(x => Fit(r.File, x.Path, x.AsString())).ToArray();

    private static string Line(DataReader r, string field) => Fit(r.File, field, r.String(field));

    private static string Fit(string file, string field, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new GameDataException($"{file}: field '{field}' must be a non-empty hint.");
        // Exactly 42 characters still pass; 43 throw.
        if (text.Length > MaxLength) throw new GameDataException($"{file}: field '{field}' must be at most {MaxLength} characters, so that it fits the hint bar; it has {text.Length}.");
        return text;
    }
}
