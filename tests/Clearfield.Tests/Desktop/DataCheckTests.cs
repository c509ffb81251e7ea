/*
 * Checks that a broken data file is caught at startup, before any save is touched. Damage lists
 * file, damage and expected sentence, and Damage_ turns the first two into a name-to-text function
 * that spoils one file and passes the others through from the embedded data. That function goes
 * either to DataCheck.Problem, whose answer is compared with the sentence, or to Program.Play,
 * whose exit code and effect on the save folder are compared.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Clearfield.Desktop;
using Clearfield.Game.Data;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>A damaged data file stops the start before the save is opened: one sentence naming the file and the field, exit 2.</summary>
public class DataCheckTests
{
    /// <summary>
    /// JsonNode.Parse throws on comments by default; skipping them lets a data file that carries
    /// them be edited.
    /// </summary>
    private static readonly System.Text.Json.JsonDocumentOptions Comments = new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip };

    /// <summary>The game's data files with one of them changed by <paramref name="edit"/>.</summary>
    private static Func<string, string> Damaged(string file, Action<JsonObject> edit) => name =>
    {
        string text = DataReader.Embedded(name);
        if (name != file) return text;
        var json = JsonNode.Parse(text, documentOptions: Comments)!.AsObject();
        edit(json);
        return json.ToJsonString();
    };

    /// <summary>
    /// The sentences are matched as prefixes, so a row may stop early, as the 'tutorial' one does
    /// before its counts.
    /// </summary>
    public static TheoryData<string, string, string> Damage => new()
    {
        { "economy.json", "a price that is text", "economy.json: field 'WidthCosts[0]' must be a number." },
        { "Days/day03.json", "a day without its land", "Days/day03.json: field 'land' is missing." },
        { "texts.json", "an empty hint", "texts.json: field 'tree' must be a non-empty string." },
        { "texts.json", "a hint more than the tutorial's targets", "texts.json: field 'tutorial' has " },
        { "Days/day12.json", "not JSON at all", "Days/day12.json: not valid JSON" },
        { "texts.json", "no end screen words", "texts.json: field 'ending' is missing." },
        { "texts.json", "an end screen title too long", "texts.json: field 'ending.title' must be at most 40 characters" },
    };

    /// <summary>
    /// Keyed by the same words as the rows of Damage, so a new row needs an arm here or it throws.
    /// The "not JSON at all" case bypasses Damaged, since an edited JSON tree always serializes to
    /// valid JSON. The long title has 41 characters, one over the limit of 40.
    /// </summary>
    private static Func<string, string> Damage_(string file, string what) => what switch
    {
        "a price that is text" => Damaged(file, j => j["WidthCosts"]!.AsArray()[0] = "ten"),
        "a day without its land" => Damaged(file, j => j.Remove("land")),
        "an empty hint" => Damaged(file, j => j["tree"] = ""),
        "a hint more than the tutorial's targets" => Damaged(file, j => j["tutorial"]!.AsArray().Add("One more step")),
        "no end screen words" => Damaged(file, j => j.Remove("ending")),
        "an end screen title too long" => Damaged(file, j => j["ending"]!["title"] = new string('x', 41)),
        "not JSON at all" => name => name == file ? "{ \"name\": " : DataReader.Embedded(name),
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_data_file_is_named_with_its_field_in_one_sentence(string file, string what, string sentence)
    {
        var problem = DataCheck.Problem(Damage_(file, what));
        Assert.NotNull(problem);
        Assert.StartsWith(sentence, problem);
        Assert.DoesNotContain("\n", problem);
    }

    [Fact]
    public void The_shipped_data_files_hold()
    {
        Assert.Null(DataCheck.Problem());
    }

    private static string Hash(string path) => File.Exists(path) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path))) : "absent";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_with_damaged_data_exits_2_without_opening_the_save(bool saveExists)
    {
        using var dir = new TempDir();
        var save = dir.File("save.db");
        if (saveExists)
        {
            using (var s = new SqliteKeyValueStore(save)) s.SetInt("dayIndex", 4);
            // With the lock file gone beforehand, one found after the run can only come from Play.
            File.Delete(SqliteKeyValueStore.LockPathFor(save));
        }
        // Sorted because the file system promises no order. Comparing names with hashes catches an
        // added file, a removed one and a changed byte alike.
        var before = Directory.GetFileSystemEntries(dir.Path).Order().Select(f => f + " " + Hash(f)).ToArray();
        var o = new Options { StorePath = save, Headless = true, NewGame = true, SkipIntro = true, Frames = 60 };

        int exit = Program.Play(o, null, Damage_("economy.json", "a price that is text"));

        Assert.Equal(Program.ExitBadInput, exit);
        // Not opened: no lock, no log, not one byte of the file changed (its change counter included).
        Assert.Equal(before, Directory.GetFileSystemEntries(dir.Path).Order().Select(f => f + " " + Hash(f)).ToArray());
    }
}
