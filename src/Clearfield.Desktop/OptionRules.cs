using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Clearfield.Desktop;

/// <summary>
/// What each option with a value takes, in the player's words. A value that does not parse or is out of
/// range gets one sentence naming the option, what it takes and an example, never a .NET type.
/// </summary>
internal static class OptionRules
{
    /// <summary>A numeric option: its range, whether it must be whole, and how it is described.</summary>
    internal sealed record Number(string Name, string Takes, double Min, double Max, bool Whole, string Example);

    public static readonly Number Width = new("--width", "a whole number of pixels from 320 to 8192", 320, 8192, true, "1280");
    public static readonly Number Height = new("--height", "a whole number of pixels from 240 to 8192", 240, 8192, true, "720");
    public static readonly Number Seed = new("--seed", "a whole number from -2147483648 to 2147483647", int.MinValue, int.MaxValue, true, "5");
    public static readonly Number Seconds = new("--seconds", "a number of game seconds from 0 to 1000000", 0, 1e6, false, "60");
    public static readonly Number Frames = new("--frames", "a whole number of frames from 0 to 60000000", 0, 60_000_000, true, "600");

    public static readonly Number[] Numbers = [Width, Height, Seed, Seconds, Frames];

    /// <summary>What the options with a path take, for a path left out.</summary>
    private static readonly Dictionary<string, string> Paths = new()
    {
        ["--store"] = "the path of the saved-game file, as in --store save.db",
        ["--input"] = "the path of an input script, as in --input moves.txt",
        ["--record"] = "the path of the file to record into, as in --record moves.txt",
        ["--dump-state"] = "the path of the JSON file to write, as in --dump-state state.json",
        ["--screenshot"] = "the path of the PNG file to write, as in --screenshot shot.png",
        ["--screenshot-dir"] = "the path of a folder, as in --screenshot-dir shots",
    };

    public static string Sentence(Number n, string? given) =>
        $"{n.Name} takes {n.Takes}, as in {n.Name} {n.Example}" + given switch
        {
            null => ", and none was given.",
            // The parser hands an option the next option when its value is left out.
            _ when given.StartsWith("--", StringComparison.Ordinal) => $", and none was given (it was followed by {given}).",
            _ => $", not '{given}'.",
        };

    /// <summary>The pilots <c>--autoplay</c> may name; none named is the all-knowing one.</summary>
    public const string PersonPilot = "person";

    /// <summary>
    /// <c>--autoplay</c>, alone (the all-knowing pilot, an empty name) or with the name of a pilot; null
    /// when the option is not given.
    /// </summary>
    public static Option<string?> Autoplay(string description)
    {
        var o = new Option<string?>("--autoplay") { Description = description, HelpName = PersonPilot, Arity = ArgumentArity.ZeroOrOne };
        o.CustomParser = r =>
        {
            if (r.Tokens.Count == 0) return "";
            string token = r.Tokens[0].Value;
            if (token == PersonPilot) return token;
            r.AddError($"--autoplay takes nothing (the all-knowing pilot) or '{PersonPilot}' (a pilot that plays from what it sees, as a person would), as in --autoplay {PersonPilot}, not '{token}'.");
            return null;
        };
        return o;
    }

    public static Option<int> Int(Number n, string description, int? defaultValue = null, string helpName = "N")
    {
        var o = new Option<int>(n.Name) { Description = description, HelpName = helpName, CustomParser = r => (int)Parse(n, r) };
        if (defaultValue is int d) o.DefaultValueFactory = _ => d;
        return o;
    }

    public static Option<int?> OptionalInt(Number n, string description, string helpName = "N") =>
        new(n.Name) { Description = description, HelpName = helpName, CustomParser = r => (int?)Parse(n, r) };

    public static Option<double?> OptionalDouble(Number n, string description, string helpName = "S") =>
        new(n.Name) { Description = description, HelpName = helpName, CustomParser = r => Parse(n, r) };

    private static double Parse(Number n, ArgumentResult r)
    {
        string? token = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (token != null && double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double v)
            && double.IsFinite(v) && v >= n.Min && v <= n.Max && (!n.Whole || Math.Floor(v) == v))
            return v;
        r.AddError(Sentence(n, token));
        return 0;
    }

    /// <summary>
    /// The one sentence for a failed parse: an error about an option we describe comes first, because a
    /// left-out value also makes the parser stumble over the tokens after it.
    /// </summary>
    public static string Describe(IReadOnlyList<ParseError> errors)
    {
        var ours = errors.FirstOrDefault(e => OptionOf(e) is { } o && (Numbers.Any(n => n.Name == o.Name) || Paths.ContainsKey(o.Name)));
        return Describe(ours ?? errors[0]);
    }

    private static Option? OptionOf(ParseError error) => error.SymbolResult switch
    {
        OptionResult o => o.Option,
        ArgumentResult { Parent: OptionResult o } => o.Option,
        _ => null,
    };

    /// <summary>The sentence for a parse error: ours where the error belongs to an option we describe, else the parser's own.</summary>
    public static string Describe(ParseError error)
    {
        var option = OptionOf(error);
        if (option != null)
        {
            // Our own sentences come through as they are; the parser's (a missing value, say) are replaced.
            if (Numbers.FirstOrDefault(n => n.Name == option.Name) is { } n)
                return error.Message.StartsWith(n.Name + " takes ", StringComparison.Ordinal) ? error.Message : Sentence(n, null);
            if (Paths.TryGetValue(option.Name, out var takes)) return $"{option.Name} takes {takes}.";
        }
        var s = error.Message.Trim();
        return s.EndsWith('.') ? s : s + ".";
    }
}
