/*
 * Checks the settings from the file to the running program: SettingsFile parses, loads and saves
 * them, Options decides which file a run uses, Program.ReadSettings lays the command line over it,
 * and DesktopSettings holds the current values and writes changes back. Faults are graded: a field
 * of the wrong type spoils the whole file, while a number out of range or an unknown key name is
 * mended alone. Most tests call these parts directly; one starts the real program with a broken
 * file.
 */
using System.Text.Json;
using Clearfield.Desktop;
using Clearfield.Platform.Services;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>The settings file: kept apart from the save, read back as written, a broken one reported, kept aside and replaced by the defaults.</summary>
public class SettingsFileTests
{
    /// <summary>
    /// A fixed time handed to Load, so the name of a file put aside can be foretold: this one gives
    /// the ending .broken-20250305T140709Z.
    /// </summary>
    private static readonly DateTime When = new(2025, 3, 5, 14, 7, 9, DateTimeKind.Utc);

    [Fact]
    public void Settings_written_are_read_back_the_same()
    {
        using var dir = new TempDir();
        var path = dir.File("cfg/settings.json");
        var s = new GameSettings { Fullscreen = true, WindowWidth = 1600, WindowHeight = 900, UiScale = 1.2f, Volume = 0.3f, VSync = false, KeyUp = "I", KeyDown = "K", KeyLeft = "J", KeyRight = "L", KeyPause = "P" };
        Assert.Null(SettingsFile.Save(path, s));
        // Two separate settings are compared by value, so a field lost in writing or reading would
        // show.
        Assert.Equal(s, SettingsFile.Load(path, When, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void No_file_means_the_defaults_and_nothing_to_tell()
    {
        using var dir = new TempDir();
        Assert.Equal(GameSettings.Default, SettingsFile.Load(dir.File("none.json"), When, out var problem));
        Assert.Null(problem);
        // Loading must not create the file: a missing one is a normal first start, not damage to
        // repair.
        Assert.False(File.Exists(dir.File("none.json")));
    }

    /// <summary>
    /// The rows cover text that is not JSON, a root that is not an object, four fields of the wrong
    /// type and an empty file. One wrong field is enough to give up the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"fullscreen\": \"yes\"}")]
    [InlineData("{\"windowWidth\": 12.5}")]
    [InlineData("{\"vsync\": 0}")]
    [InlineData("{\"keyUp\": 7}")]
    [InlineData("")]
    public void A_broken_file_is_told_kept_aside_and_replaced_by_the_defaults(string text)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        var s = SettingsFile.Load(path, When, out var problem);
        Assert.Equal(GameSettings.Default, s);
        Assert.NotNull(problem);
        Assert.Contains(path, problem);
        Assert.EndsWith(".", problem);
        var kept = path + ".broken-20250305T140709Z";
        // The player's text survives exactly in the kept copy, while the original path now holds
        // defaults that parse, so the next start has nothing to report.
        Assert.Equal(text, File.ReadAllText(kept));
        Assert.Equal(GameSettings.Default, SettingsFile.Parse(File.ReadAllText(path)));
    }

    /// <summary>
    /// Names are matched by case, so "w" is refused although "W" is the default. The fallback is
    /// per key: the valid "J" in the same file stays.
    /// </summary>
    [Theory]
    [InlineData("NoSuchKey")]
    [InlineData("None")]
    [InlineData("w")]
    [InlineData("")]
    public void A_key_name_that_is_no_key_falls_back_to_its_default(string name)
    {
        var s = SettingsFile.Parse($"{{\"keyUp\": \"{name}\", \"keyPause\": \"{name}\", \"keyLeft\": \"J\"}}")!;
        Assert.Equal("W", s.KeyUp);
        Assert.Equal("Escape", s.KeyPause);
        Assert.Equal("J", s.KeyLeft);
    }

    /// <summary>
    /// Right and up count +1, left and down -1. With L and K held, KeyRight gives h = 1 and KeyDown
    /// gives v = -1; L with J cancels to 0. W does nothing, because up has moved to I, but the
    /// arrows work whatever the player chose.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("I", 0, 1)]
    [InlineData("W", 0, 0)]
    [InlineData("Up", 0, 1)]
    [InlineData("L,J", 0, 0)]
    [InlineData("L,K", 1, -1)]
    [InlineData("Left,Down", -1, -1)]
    public void The_driving_keys_are_the_players_and_the_arrows(string held, float h, float v)
    {
        // Dropping empty entries turns "" into no keys held; otherwise Enum.Parse would throw on
        // the empty name.
        var keys = held.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Clearfield.Platform.Input.Key>).ToHashSet();
        var s = new GameSettings { KeyUp = "I", KeyDown = "K", KeyLeft = "J", KeyRight = "L" };
        Assert.Equal((h, v), DesktopInput.KeyAxes(keys.Contains, s));
    }

    [Fact]
    public void Values_out_of_range_are_brought_into_range_and_unknown_fields_are_left_alone()
    {
        // Each number is clamped to the nearer limit: 100000 comes down to MaxWidth, 10 goes up to
        // MinHeight and -3 becomes 0. The unknown "later" must not make Parse return null.
        var s = SettingsFile.Parse("{\"windowWidth\": 100000, \"windowHeight\": 10, \"uiScale\": 40, \"volume\": -3, \"later\": {\"x\": 1}}")!;
        Assert.Equal(GameSettings.MaxWidth, s.WindowWidth);
        Assert.Equal(GameSettings.MinHeight, s.WindowHeight);
        Assert.Equal(GameSettings.MaxUiScale, s.UiScale);
        Assert.Equal(0f, s.Volume);
    }

    [Fact]
    public void Only_a_windowed_run_played_by_a_person_uses_the_users_own_settings_file()
    {
        Assert.Equal(SettingsFile.DefaultPath(), new Options().SettingsFileFor);
        // Null means the run has no settings file. A frame limit, a headless run, or an input or
        // record file is each enough, so such runs do not depend on one user's choices.
        Assert.Null(new Options { Frames = 60 }.SettingsFileFor);
        Assert.Null(new Options { Headless = true, Seconds = 5 }.SettingsFileFor);
        Assert.Null(new Options { InputFile = "in.txt" }.SettingsFileFor);
        Assert.Null(new Options { RecordFile = "rec.txt" }.SettingsFileFor);
        // A path given by hand wins even in a run that would otherwise have none.
        Assert.Equal("mine.json", new Options { Frames = 60, SettingsPath = "mine.json" }.SettingsFileFor);
        Assert.EndsWith(Path.Combine("clearfield", "settings.json"), SettingsFile.DefaultPath());
    }

    [Fact]
    public void The_command_lines_size_and_full_screen_win_over_the_file_for_the_run()
    {
        using var dir = new TempDir();
        var path = dir.File("s.json");
        SettingsFile.Save(path, new GameSettings { WindowWidth = 1600, WindowHeight = 900, Volume = 0.2f });
        var fromFile = Program.ReadSettings(new Options { SettingsPath = path }, out _);
        Assert.Equal((1600, 900, 0.2f), (fromFile.WindowWidth, fromFile.WindowHeight, fromFile.Volume));
        // SizeGiven marks the size as asked for; the call above leaves it out and gets 1600×900
        // from the file. The volume is not on this command line, so 0.2 still comes from the file.
        var given = Program.ReadSettings(new Options { SettingsPath = path, Width = 800, Height = 600, SizeGiven = true, Fullscreen = true }, out _);
        Assert.Equal((800, 600, true, 0.2f), (given.WindowWidth, given.WindowHeight, given.Fullscreen, given.Volume));
    }

    [Fact]
    public void A_headless_run_with_a_broken_settings_file_says_so_in_the_game_and_plays_on()
    {
        using var dir = new TempDir();
        var settings = dir.File("settings.json");
        File.WriteAllText(settings, "{{{");
        var dump = dir.File("s.json");
        var r = ProcessRunner.Clearfield("--headless", "--skip-intro", "--store", dir.File("save.db"), "--settings", settings, "--frames", "30", "--dump-state", dump, "--mute");
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("settings", r.Stderr);
        var d = JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        // The problem must reach the player as a notice in the game as well as stderr, where it
        // was checked above.
        Assert.Contains(d.GetProperty("notices").EnumerateArray(), n => n.GetString()!.Contains("settings.json"));
        Assert.Equal(GameSettings.Default, SettingsFile.Parse(File.ReadAllText(settings)));
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.broken-*"));
        Assert.False(d.GetProperty("paused").GetBoolean());
    }

    [Fact]
    public void A_resized_window_is_kept_for_the_next_run_and_a_change_is_applied_and_kept_at_once()
    {
        using var dir = new TempDir();
        var path = dir.File("s.json");
        var told = new List<string>();
        var applied = new List<(GameSettings before, GameSettings after)>();
        var settings = new DesktopSettings(GameSettings.Default, path, told.Add) { Apply = (a, b) => applied.Add((a, b)) };
        // A resize is only remembered, and reaches the file at Flush. The toggle below writes at
        // once, with no Flush.
        settings.WindowResized(1111, 666);
        Assert.False(File.Exists(path));
        settings.Flush();
        Assert.Equal((1111, 666), (SettingsFile.Parse(File.ReadAllText(path))!.WindowWidth, SettingsFile.Parse(File.ReadAllText(path))!.WindowHeight));
        settings.ToggleFullscreen();
        Assert.True(SettingsFile.Parse(File.ReadAllText(path))!.Fullscreen);
        // Single also proves that the resize did not call Apply: the window already has that size.
        Assert.Equal((false, true), (applied.Single().before.Fullscreen, applied.Single().after.Fullscreen));
        // In full screen the window's size is the monitor's, not the player's choice.
        settings.WindowResized(800, 600);
        Assert.Equal(1111, settings.Current.WindowWidth);
        Assert.Empty(told);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_told_once_and_the_run_keeps_its_settings()
    {
        var told = new List<string>();
        // On Linux no folder can be made under /proc, so both saves below fail whatever rights the
        // test has.
        var settings = new DesktopSettings(GameSettings.Default, "/proc/clearfield-test/settings.json", told.Add);
        settings.Change(settings.Current with { Volume = 0.5f });
        settings.Change(settings.Current with { Volume = 0.4f });
        // The second change holds in memory although neither was written, and the failure is told
        // once, not per attempt.
        Assert.Equal(0.4f, settings.Current.Volume);
        var sentence = Assert.Single(told);
        Assert.Contains("/proc/clearfield-test/settings.json", sentence);
    }

    [Fact]
    public void A_settings_file_named_like_the_save_is_refused_before_anything_runs()
    {
        // Problem checks the arguments and returns the sentence for the user; no process is
        // started. Sharing one path would let the settings and the save overwrite each other.
        Assert.Equal("--store and --settings name the same file, 'same.db'.", Program.Problem("--headless", "--frames", "1", "--store", "same.db", "--settings", "same.db"));
    }
}
