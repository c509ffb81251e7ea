using Clearfield.Game.Data;

namespace Clearfield.Desktop;

/// <summary>
/// The game's data files (the economy, the days, the hint texts), read and cross-checked as the main scene
/// will read them, before anything of the player's is opened: a damaged one stops the start with its file
/// and field named, and the save is never touched by a game that could not have run.
/// </summary>
internal static class DataCheck
{
    /// <summary>The sentence naming the first file and field that is wrong, or null when all of them hold.</summary>
    /// <param name="text">Where a data file's text comes from (by its name under Data/); the files built into the game by default.</param>
    public static string? Problem(Func<string, string>? text = null)
    {
        text ??= DataReader.Embedded;
        try
        {
            var economy = Economy.Parse(Economy.FileName, text(Economy.FileName));
            var days = new DayLayout[economy.dayCount];
            for (int i = 0; i < days.Length; i++)
            {
                string file = DayLayout.FileNameFor(i);
                days[i] = DayLayout.Parse(file, text(file), i, economy);
            }
            DayLayout.CheckPadKeys(days);
            var texts = HintTexts.Parse(HintTexts.File, text(HintTexts.File));
            DayLayout.CheckTutorial(days, texts);
            EndTexts.Parse(HintTexts.File, text(HintTexts.File));
            return null;
        }
        catch (GameDataException ex)
        {
            return ex.Message;
        }
    }
}
