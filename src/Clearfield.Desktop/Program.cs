using System.CommandLine;
using System.CommandLine.Parsing;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;

namespace Clearfield.Desktop;

/// <summary>The <c>clearfield</c> command: play (windowed or headless), and export or import the saved game.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitBadInput = 2;

    public static int Main(string[] args)
    {
        var root = BuildCommand(out var play);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine("clearfield: " + Sentence(parse.Errors[0].Message));
            return ExitBadInput;
        }
        return parse.Invoke();
    }

    private static string Sentence(string s)
    {
        s = s.Trim();
        return s.EndsWith('.') ? s : s + ".";
    }

    internal static RootCommand BuildCommand(out Func<ParseResult, Options> readOptions)
    {
        var store = new Option<string>("--store") { Description = "The saved-game file (default: " + Options.DefaultStorePath() + ").", HelpName = "PATH" };
        var newGame = new Option<bool>("--new-game") { Description = "Wipe the saved game first and start at day 0." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", DefaultValueFactory = _ => 1, HelpName = "N" };
        var skipIntro = new Option<bool>("--skip-intro") { Description = "Go straight to the game, without the loading screen's wait." };
        var debugKeys = new Option<bool>("--debug-keys") { Description = "Enable the developer keys (Space, F, C, money)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the built-in autopilot play." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window on fixed 1/60 s frames, as fast as possible; needs --seconds or --frames." };
        var seconds = new Option<double?>("--seconds") { Description = "Game seconds to run, then stop.", HelpName = "S" };
        var frames = new Option<int?>("--frames") { Description = "Frames to run, then stop.", HelpName = "N" };
        var input = new Option<string>("--input") { Description = "Scripted input: one '<game seconds> <command> [args]' a line (stick X Y, release, key NAME, click OBJECTNAME).", HelpName = "FILE" };
        var dump = new Option<string>("--dump-state") { Description = "Write the game state as JSON when the run ends.", HelpName = "FILE" };
        var screenshot = new Option<string>("--screenshot") { Description = "Windowed: save a PNG of the last frame and exit after --frames/--seconds (default 60 frames).", HelpName = "FILE" };
        var screenshotDir = new Option<string>("--screenshot-dir") { Description = "Folder for F12 screenshots (default: the user's pictures folder).", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's log lines as they happen." };

        var root = new RootCommand("Clearfield: push scrap, grow money, turn dirty land green.")
        {
            store, newGame, width, height, fullscreen, seed, skipIntro, debugKeys, autoplay, headless, seconds, frames, input, dump, screenshot, screenshotDir, verbose,
        };
        Options Read(ParseResult p) => new()
        {
            StorePath = p.GetValue(store) ?? Options.DefaultStorePath(),
            NewGame = p.GetValue(newGame),
            Width = p.GetValue(width),
            Height = p.GetValue(height),
            Fullscreen = p.GetValue(fullscreen),
            Seed = p.GetValue(seed),
            SkipIntro = p.GetValue(skipIntro),
            DebugKeys = p.GetValue(debugKeys),
            Autoplay = p.GetValue(autoplay),
            Headless = p.GetValue(headless),
            Seconds = p.GetValue(seconds),
            Frames = p.GetValue(frames),
            InputFile = p.GetValue(input),
            DumpState = p.GetValue(dump),
            Screenshot = p.GetValue(screenshot),
            ScreenshotDir = p.GetValue(screenshotDir) ?? Options.DefaultScreenshotDir(),
            Verbose = p.GetValue(verbose),
        };
        readOptions = Read;
        root.SetAction(p =>
        {
            var o = Read(p);
            if (Check(o) is string problem)
            {
                Console.Error.WriteLine("clearfield: " + problem);
                return ExitBadInput;
            }
            return Play(o);
        });

        var save = new Command("save", "Look at or replace the saved game.");
        var exportStore = new Option<string>("--store") { Description = "The saved-game file.", HelpName = "PATH" };
        var export = new Command("export", "Print the saved game as JSON.") { exportStore };
        export.SetAction(p => Export(p.GetValue(exportStore) ?? Options.DefaultStorePath()));
        var importStore = new Option<string>("--store") { Description = "The saved-game file.", HelpName = "PATH" };
        var importFile = new Argument<string>("FILE") { Description = "JSON as printed by 'save export'." };
        var import = new Command("import", "Replace the saved game with the contents of a JSON file, after checking all of it.") { importFile, importStore };
        import.SetAction(p => Import(p.GetValue(importFile)!, p.GetValue(importStore) ?? Options.DefaultStorePath()));
        save.Add(export);
        save.Add(import);
        root.Add(save);
        return root;
    }

    /// <summary>The first thing wrong with a parsed set of options, as one sentence, or null.</summary>
    internal static string? Check(Options o)
    {
        if (o.Width is < 320 or > 8192) return "--width must be from 320 to 8192 pixels.";
        if (o.Height is < 240 or > 8192) return "--height must be from 240 to 8192 pixels.";
        if (o.Seconds is double s && (!double.IsFinite(s) || s <= 0 || s > 1e6)) return "--seconds must be a positive number of seconds.";
        if (o.Frames is <= 0) return "--frames must be a positive whole number.";
        if (o.Seconds != null && o.Frames != null) return "Give --seconds or --frames, not both.";
        if (o.Headless && o.Seconds == null && o.Frames == null) return "--headless needs --seconds or --frames to know when to stop.";
        if (o.Headless && o.Screenshot != null) return "--screenshot needs a window; leave out --headless.";
        if (string.IsNullOrWhiteSpace(o.StorePath)) return "--store needs a file path.";
        return null;
    }

    private static int Export(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"clearfield: there is no saved game at '{path}'.");
            return ExitBadInput;
        }
        try
        {
            // What the store or the export has to leave out goes to stderr; the JSON on stdout stays clean.
            Action<string> toStderr = line => Console.Error.WriteLine("clearfield: " + line);
            using var store = new SqliteKeyValueStore(path, toStderr);
            Console.WriteLine(SaveJson.Export(store, toStderr));
            return ExitOk;
        }
        catch (StoreException ex)
        {
            Console.Error.WriteLine("clearfield: " + ex.Message);
            return ExitBadInput;
        }
    }

    private static int Import(string file, string path)
    {
        List<KeyValuePair<string, StoreValue>> entries;
        try
        {
            entries = SaveJson.Parse(File.ReadAllText(file), $"'{file}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"clearfield: cannot read '{file}' ({ex.Message.TrimEnd('.')}).");
            return ExitBadInput;
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("clearfield: " + ex.Message);
            return ExitBadInput;
        }
        try
        {
            // Outside a game loop: the replacement is one durable transaction, and a disk that refuses it throws.
            using var store = new SqliteKeyValueStore(path, line => Console.Error.WriteLine("clearfield: " + line));
            store.ReplaceAll(entries);
            Console.WriteLine($"Imported {entries.Count} keys into '{path}'.");
            return ExitOk;
        }
        catch (StoreException ex)
        {
            Console.Error.WriteLine("clearfield: " + ex.Message);
            return ExitBadInput;
        }
    }

    internal static int Play(Options o)
    {
        IInputSource? script = null;
        if (o.InputFile != null)
        {
            try
            {
                script = ScriptedInput.Parse(File.ReadAllText(o.InputFile), $"'{o.InputFile}'");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"clearfield: cannot read the input file '{o.InputFile}' ({ex.Message.TrimEnd('.')}).");
                return ExitBadInput;
            }
            catch (InputScriptException ex)
            {
                Console.Error.WriteLine("clearfield: " + ex.Message);
                return ExitBadInput;
            }
        }

        var store = OpenStore(o.StorePath, out int failure);
        if (store == null) return failure;
        if (o.NewGame) store.DeleteAll();

        if (o.Headless) return Headless.Run(o, store, script);
        return WindowHost.Run(o, store, script);
    }

    /// <summary>
    /// Opens the save. A damaged one is moved aside (with its -wal and -shm) and a fresh one started,
    /// with one sentence saying so; a save held by another running game, or one that cannot be written
    /// (read-only file or folder, a folder path through a file, a full disk), stops the run untouched.
    /// </summary>
    internal static IKeyValueStore? OpenStore(string path, out int failure)
    {
        // The game drives this store with its loop from here on, so even the start's writes (a
        // --new-game wipe) go in frame commits, which a failing disk cannot turn into a crash.
        static IKeyValueStore Started(SqliteKeyValueStore store)
        {
            store.EnterFrameMode();
            return store;
        }
        static void ToStderr(string line) => Console.Error.WriteLine("clearfield: " + line);

        failure = ExitOk;
        try
        {
            return Started(new SqliteKeyValueStore(path, ToStderr));
        }
        catch (StoreCorruptException ex)
        {
            string moved;
            try
            {
                moved = SqliteKeyValueStore.MoveAside(path, DateTime.UtcNow);
            }
            catch (Exception mex) when (mex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"clearfield: {ex.Message} It could not be moved aside ({mex.Message.TrimEnd('.')}), so the game did not start.");
                failure = ExitBadInput;
                return null;
            }
            Console.Error.WriteLine($"clearfield: {ex.Message} It was kept as '{moved}' and a new game starts.");
            try
            {
                return Started(new SqliteKeyValueStore(path, ToStderr));
            }
            catch (StoreException again)
            {
                Console.Error.WriteLine("clearfield: " + again.Message);
                failure = ExitBadInput;
                return null;
            }
        }
        catch (StoreException ex)
        {
            Console.Error.WriteLine("clearfield: " + ex.Message);
            failure = ExitBadInput;
            return null;
        }
    }
}
