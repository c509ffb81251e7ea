/*
 * Turns the "ending" object of the JSON text into one checked, read-only set of words. Load
 * fetches the embedded file named by HintTexts.File and hands its text to Parse, which passes each
 * field through the local function Line before storing it. The first blank or overlong field ends
 * the reading with a GameDataException, so a caller gets a complete EndTexts or none.
 */
namespace Clearfield.Game.Data;

/// <summary>The end screen's words, read from the "ending" part of <c>texts.json</c>.</summary>
public sealed class EndTexts
{
    /// <summary>Longest line, so that a heading fits its place on the end screen at 800 × 600.</summary>
    public const int MaxLength = 40;

    public required string title { get; init; }
    public required string subtitle { get; init; }
    public required string days { get; init; }
    public required string purchases { get; init; }
    public required string money { get; init; }
    public required string buildings { get; init; }
    public required string best { get; init; }
    public required string bestThis { get; init; }
    public required string builtOf { get; init; }
    public required string allBuilt { get; init; }
    public required string toBuild { get; init; }
    public required string playAgain { get; init; }
    public required string gate { get; init; }
    public required string finishedNone { get; init; }
    public required string finishedOne { get; init; }
    public required string finishedMany { get; init; }
    public required string finishedTimes { get; init; }

    public static EndTexts Load() => Parse(HintTexts.File, DataReader.Embedded(HintTexts.File));

    public static EndTexts Parse(string file, string json)
    {
        var r = DataReader.Parse(file, json).Object("ending");
        // Both messages put "ending." before the field name, so that the error points to the full
        // place in the JSON.
        string Line(string field)
        {
            string text = r.String(field);
            if (string.IsNullOrWhiteSpace(text)) throw new GameDataException($"{file}: field 'ending.{field}' must be a non-empty text.");
            // The limit is inclusive: 40 characters pass and 41 throw. Length counts UTF-16 units,
            // so a character outside the basic plane, such as an emoji, counts as two or more.
            if (text.Length > MaxLength) throw new GameDataException($"{file}: field 'ending.{field}' must be at most {MaxLength} characters, so that it fits the end screen; it has {text.Length}.");
            return text;
        }
        // Property and JSON field names match one to one. Because the properties are required, a
        // new one does not compile until it is also filled here, and the JSON then needs that
        // field too.
        return new EndTexts
        {
            title = Line("title"),
            subtitle = Line("subtitle"),
            days = Line("days"),
            purchases = Line("purchases"),
            money = Line("money"),
            buildings = Line("buildings"),
            best = Line("best"),
            bestThis = Line("bestThis"),
            builtOf = Line("builtOf"),
            allBuilt = Line("allBuilt"),
            toBuild = Line("toBuild"),
            playAgain = Line("playAgain"),
            gate = Line("gate"),
            finishedNone = Line("finishedNone"),
            finishedOne = Line("finishedOne"),
            finishedMany = Line("finishedMany"),
            finishedTimes = Line("finishedTimes"),
        };
    }
}
