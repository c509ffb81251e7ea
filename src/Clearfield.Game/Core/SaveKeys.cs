using System.Globalization;
using System.Text.RegularExpressions;
using Clearfield.Platform.Storage;

namespace Clearfield.Game.Core;

/// <summary>
/// Every key the game keeps in the saved game, in one place: the fixed keys as constants, the keys
/// built from a day's name, a position or a number as functions that build them, and
/// <see cref="Declared"/>, which says for each its kind, its meaning and the code that writes it.
/// Players' saves hold these exact strings: a key here may be added, never renamed. A change of what a
/// key holds raises <see cref="CurrentFormat"/> and brings a migration step (see the README).
/// </summary>
public static class SaveKeys
{
    /// <summary>The format this game writes and the newest it reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>The format of the save (int). A save without it is format 1, the format of every save before the key existed.</summary>
    public const string SaveFormat = "saveFormat";

    // Game state.
    public const string Money = "Money";
    public const string DayIndex = "dayIndex";
    public const string SecIndex = "secIndex";
    public const string IndexWidth = "indexWidth";
    public const string IndexHeight = "indexHeight";
    public const string IndexSpeed = "indexSpeed";

    // The vehicle.
    public const string Level = "Level";
    public const string ScaleX = "ScaleX";
    public const string ScaleY = "ScaleY";
    public const string ScaleZ = "ScaleZ";
    public const string Speed = "Speed";

    // The camera.
    public const string OrthoSize = "orthoSize";

    // Tutorials.
    public const string Tut = "tut";
    public const string Tut2 = "tut2";
    public const string TreeTut = "treeTut";
    public const string KeyTut = "keyTut";
    public const string KeyTut2 = "keyTut2";
    public const string TutIndex = "tutIndex";

    // Grass.
    public const string GrassCount = "grassCount";
    public const string GrassJournal = "grassCountJournal";

    // Finished games: kept apart from the progress, through a new game's wipe.
    /// <summary>"endScreen": the number of the finished game whose end screen shows (wiped with the progress).</summary>
    public const string EndScreen = "endScreen";

    /// <summary>"gameUnderWay": the game being played, timed as a finished game is (JSON); wiped with the progress.</summary>
    public const string GameUnderWay = "gameUnderWay";

    private const string FinishedGamePrefix = "finishedGame";

    /// <summary>"finishedGame" + its number (counted from 1): one game played to the last gate, as JSON.</summary>
    public static string FinishedGame(int number) => FinishedGamePrefix + N(number);

    /// <summary>True for a finished game's key, with its number.</summary>
    public static bool IsFinishedGame(string key, out int number)
    {
        number = 0;
        return key.StartsWith(FinishedGamePrefix, StringComparison.Ordinal) && key.Length > FinishedGamePrefix.Length
            && key.AsSpan(FinishedGamePrefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
            && int.TryParse(key.AsSpan(FinishedGamePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);

    /// <summary>"cleared" + day: the day counts as cleaned.</summary>
    public static string DayCleared(string day) => "cleared" + day;

    /// <summary>"opened" + day: the day is open to drive on. Also the bridge and pad flag, with their object's name.</summary>
    public static string Opened(string name) => "opened" + name;

    /// <summary>"focusClean" + day: the day's clearing show has run.</summary>
    public static string DayFocusClean(string day) => "focusClean" + day;

    /// <summary>day + "Opened": the day's first-visit record.</summary>
    public static string AreaOpened(string day) => day + "Opened";

    /// <summary>day + "Cleared": the day's cleared record.</summary>
    public static string AreaCleared(string day) => day + "Cleared";

    /// <summary>"openedBridge" + the bridge's name: the bridge is usable.</summary>
    public static string BridgeUsable(string bridge) => "openedBridge" + bridge;

    /// <summary>A group's remaining pieces: the day name and trunc(100 × world x), as in "Day00-399".</summary>
    public static string Group(string day, float worldX) => day + N((int)MathF.Truncate(100f * worldX));

    /// <summary>A group laid out without its day's set-up: trunc(x) and trunc(z) of its position.</summary>
    public static string LooseGroup(float x, float z) => N((int)MathF.Truncate(x)) + N((int)MathF.Truncate(z));

    /// <summary>"opened" + the pad's x and y: the pad was bought (also a bought station's pad).</summary>
    public static string PadOpened(float x, float y) => "opened" + F(x) + F(y);

    /// <summary>"paid" + the pad's x and y: money paid into the pad and not yet spent on it.</summary>
    public static string PadPaid(float x, float y) => "paid" + F(x) + F(y);

    /// <summary>A site's key: its number in the day, the day's name and what it keeps ("" for the site itself).</summary>
    public static string Site(int buildId, string day, string suffix = "") => N(buildId) + day + suffix;

    /// <summary>The site part with that id is finished.</summary>
    public static string SitePart(int buildId, string day, int partId) => Site(buildId, day, N(partId));

    public const string SiteComplete = "Complete", SitePartIndex = "currentBuildPartIndex", SitePlacedBlocks = "placedBlocks", SiteItemValue = "itemValue";

    /// <summary>A grinder's name in its keys: the day's name and the machine's place in the day.</summary>
    public static string Grinder(string day, int machine) => day + N(machine);

    public static string ItemCredit(string grinder) => "itemCredit" + grinder;
    public static string BrickCredit(string grinder) => "brickCredit" + grinder;
    public static string Bricks(string grinder) => "bricks" + grinder;

    /// <summary>A day's paint mask; its journal is this key + "Journal".</summary>
    public static string Paint(string day) => "paint" + day;

    public static string PaintJournal(string day) => Paint(day) + "Journal";

    public static string GrassX(int i) => "X" + N(i);
    public static string GrassZ(int i) => "Z" + N(i);

    /// <summary>One declared key or family of keys.</summary>
    public sealed record Entry(string Shape, StoreKind Kind, string Meaning, string WrittenBy)
    {
        private readonly Regex _match = new("^(?:" + Shape + ")$", RegexOptions.CultureInvariant);

        public bool Matches(string key) => _match.IsMatch(key);
    }

    private const string Day = @"Day\d\d";
    private const string Number = @"-?\d+(?:\.\d+)?(?:E[-+]?\d+)?";

    /// <summary>Every key the game writes, as a pattern over the key; no key matches two entries.</summary>
    public static readonly IReadOnlyList<Entry> Declared =
    [
        new(SaveFormat, StoreKind.Int, "format of the save (absent: 1)", "GameScenes.Register, GameManager.RestartNextMapGame"),
        new(Money, StoreKind.Float, "the true balance", "GameManager.MoneyUp/MoneyDown, at every change"),
        new(DayIndex, StoreKind.Int, "the current day", "GameManager.SaveGame"),
        new(SecIndex, StoreKind.Int, "the current day's sector", "GameManager.SaveGame"),
        new(IndexWidth, StoreKind.Int, "blade width upgrades bought", "GameManager.SaveGame"),
        new(IndexHeight, StoreKind.Int, "blade height upgrades bought", "GameManager.SaveGame"),
        new(IndexSpeed, StoreKind.Int, "speed upgrades bought", "GameManager.SaveGame"),
        new(Level, StoreKind.Int, "the vehicle's level", "PlayerController.SavePlayer"),
        new("Scale[XYZ]", StoreKind.Float, "the blade's scale", "PlayerController.SavePlayer"),
        new(Speed, StoreKind.Float, "the vehicle's speed", "PlayerController.SavePlayer"),
        new(OrthoSize, StoreKind.Float, "the vehicle camera's zoom", "CameraManager.SaveCamera"),
        new("tut|tut2|treeTut|keyTut|keyTut2", StoreKind.Int, "a tutorial was done (1)", "TargetRefController"),
        new(TutIndex, StoreKind.Int, "the first tutorial's step", "TargetRefController"),
        new(GrassCount, StoreKind.Int, "tufts stored whole", "GrassManager.SaveGrasses"),
        new(GrassJournal, StoreKind.Blob, "tufts planted and taken since", "GrassManager, each frame the grass changes"),
        new(@"[XZ]\d+", StoreKind.Float, "a stored tuft's x or z", "GrassManager.SaveGrasses"),
        new("cleared" + Day, StoreKind.Int, "the day counts as cleaned (1)", "DayManager, when it happens and in SaveDay"),
        new("focusClean" + Day, StoreKind.Int, "the day's clearing show has run (1)", "DayManager.SaveDay"),
        new("opened" + Day, StoreKind.Int, "the day is open (1)", "DayManager.SaveDay"),
        new("opened" + Day + "(?:Bridge|Prop)", StoreKind.Int, "the bridge or prop pad is built (1)", "BridgeManager"),
        new("openedBridge" + Day + "(?:Bridge|Prop)", StoreKind.Int, "the bridge is usable (1)", "BridgeManager"),
        new(Day + "(?:Opened|Cleared)", StoreKind.Int, "the day's opened or cleared record (1)", "OpenArea.SetAreaOpen"),
        new(Day + @"-?\d+", StoreKind.Int, "a scrap group's pieces left", "ScrapGroupManager, as pieces leave"),
        new(@"-?\d+-?\d+", StoreKind.Int, "pieces left in a group laid out without its day", "ScrapGroupManager"),
        new("opened" + Number + Number, StoreKind.Int, "the pad (or the station it buys) was bought (1)", "UpgradeZoneManger, ScrapMachineManager"),
        new("paid" + Number + Number, StoreKind.Float, "money paid into a pad not yet bought", "UpgradeZoneManger, as it is paid"),
        new(@"\d+" + Day, StoreKind.Int, "the site was started (1)", "BuildManager"),
        new(@"\d+" + Day + SiteComplete, StoreKind.Int, "the site is complete (1)", "BuildManager"),
        new(@"\d+" + Day + SitePartIndex, StoreKind.Int, "the part under construction", "BuildManager"),
        new(@"\d+" + Day + @"\d+", StoreKind.Int, "the site's part is finished (1)", "BuildPartManager.SavePart"),
        new(@"\d+" + Day + "(?:" + SitePlacedBlocks + "|" + SiteItemValue + ")", StoreKind.Int, "blocks standing in the part under way; construction value not yet spent", "BuildManager, each frame it changes"),
        new("(?:itemCredit|brickCredit)" + Day + @"\d+", StoreKind.Int, "a grinder's credit waiting to become items or bricks", "RecycleZoneController, each frame it changes"),
        new("bricks" + Day + @"\d+", StoreKind.Blob, "the bricks a grinder threw out that are not back in its pool", "RecycleZoneController, each frame they move"),
        new(FinishedGamePrefix + @"\d+", StoreKind.String, "a game played to the last gate: seconds, days, purchases, sites, money (JSON); the last " + N(GameRecord.Kept) + " are kept through a new game", "GameRecord.EndGame, at the last gate"),
        new(GameUnderWay, StoreKind.String, "the game being played: seconds on each day, purchase times, money earned (JSON)", "GameRecord, at each purchase, earning and change of day and every 10 game seconds"),
        new(EndScreen, StoreKind.Int, "the finished game whose end screen shows", "GameRecord.EndGame, at the last gate"),
        new("paint" + Day, StoreKind.Blob, "the day's paint mask, stored whole", "the day's PaintableTexture"),
        new("paint" + Day + "Journal", StoreKind.Blob, "paint stamps since the mask was stored whole", "the day's PaintableTexture, each frame it is painted"),
    ];

    /// <summary>The declaration <paramref name="key"/> belongs to, or null for a key the game does not know.</summary>
    public static Entry? Find(string key)
    {
        foreach (var e in Declared)
            if (e.Matches(key)) return e;
        return null;
    }

    /// <summary>
    /// Why the game cannot play <paramref name="store"/>, as one sentence naming <paramref name="where"/>,
    /// or null: a save of a newer format than this game knows would be misread and then overwritten.
    /// </summary>
    public static string? Refusal(IKeyValueStore store, string where)
    {
        if (!store.HasKey(SaveFormat)) return null;
        int format = store.GetInt(SaveFormat, CurrentFormat);
        if (format <= CurrentFormat) return null;
        return $"The saved game '{where}' is of format {N(format)}, made by a newer Clearfield than this one (which knows format {N(CurrentFormat)}), so it was left as it is.";
    }

    /// <summary>Marks the save as of today's format (a newer one is left as it is); the frame that starts a game commits it.</summary>
    public static void Stamp(IKeyValueStore store)
    {
        if (store.GetInt(SaveFormat) < CurrentFormat) store.SetInt(SaveFormat, CurrentFormat);
    }
}
