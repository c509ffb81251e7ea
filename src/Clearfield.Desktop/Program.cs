using System.CommandLine;
using System.CommandLine.Parsing;
using Clearfield.Game.Core;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>The <c>clearfield</c> command: play (windowed or headless), and export or import the saved game.</summary>
public static class Program
{
    public const int ExitOk = 0;

    /// <summary>The run could not write one of its outputs (a screenshot, the state dump) after it ran.</summary>
    public const int ExitOutputFailed = 1;

    /// <summary>Nothing ran: a bad value or path on the command line, no display, a save that cannot be used.</summary>
    public const int ExitBadInput = 2;

    // The check of the data built into the game, started as the program starts (null in tests that call Play).
    private static Task<string?>? _builtInDataCheck;

    // What a run's start needs and no file of the player's, started as the program starts (null in tests that call Play).
    private static Task? _warm;

    public static int Main(string[] args)
    {
        StartupPhases.Begin();
        if (args.Length == 0 || args[0] != "save")
        {
            // The game's own data is checked on another core while the command line is read; the answer
            // is waited for before anything else happens (see Play), so nothing of the player's is touched first.
            _builtInDataCheck = Task.Run(() => DataCheck.Problem());
            // Meanwhile other cores load SQLite (a save opened later opens warm), read the font's widths
            // (the HUD is measured with them) and run the physics' one-off warm-up (else part of the main
            // scene's first build). Anything that goes wrong here goes wrong again, and is told, later.
            _warm = Task.Run(() =>
            {
                WarmSqlite();
                Rendering.FontMetrics.Install();
            });
            Platform.Physics.PhysicsWarmUp.Begin();
        }
        WindowsConsole.AttachToParent();
        var root = BuildCommand(out _);
        var parse = root.Parse(args);
        if (CommandLineProblem(args, parse) is string problem)
        {
            Console.Error.WriteLine("clearfield: " + problem);
            return ExitBadInput;
        }
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine("clearfield: " + OptionRules.Describe(parse.Errors));
            return ExitBadInput;
        }
        return parse.Invoke();
    }

    /// <summary>The sentence a command line gets for its first problem found before anything runs (parse, values, paths), or null.</summary>
    internal static string? Problem(params string[] args)
    {
        var root = BuildCommand(out var read);
        var parse = root.Parse(args);
        if (CommandLineProblem(args, parse) is string problem) return problem;
        if (parse.Errors.Count > 0) return OptionRules.Describe(parse.Errors);
        if (parse.CommandResult.Command != root) return null;
        var o = read(parse);
        return Check(o) ?? CheckPaths(o);
    }

    internal static RootCommand BuildCommand(out Func<ParseResult, Options> readOptions)
    {
        var store = new Option<string>("--store") { Description = "The saved-game file (default: " + Options.DefaultStorePath() + ").", HelpName = "PATH" };
        var newGame = new Option<bool>("--new-game") { Description = "Wipe the saved game first and start at day 0." };
        var width = OptionRules.Int(OptionRules.Width, "Window width in pixels, 320 to 8192; headless, the screen width the game is told.", 1280);
        var height = OptionRules.Int(OptionRules.Height, "Window height in pixels, 240 to 8192; headless, the screen height the game is told.", 720);
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var seed = OptionRules.Int(OptionRules.Seed, "Seed of the game's random numbers (a whole number).", 1);
        var skipIntro = new Option<bool>("--skip-intro") { Description = "Go straight to the game, without the loading screen's wait." };
        var debugKeys = new Option<bool>("--debug-keys") { Description = "Enable the developer keys (Space, F, C, money)." };
        var autoplay = OptionRules.Autoplay("Let the built-in autopilot play: alone, the all-knowing one; '--autoplay person', one that knows only what the camera has shown it and plays as a person would.");
        var headless = new Option<bool>("--headless") { Description = "Run without a window on fixed 1/60 s frames, as fast as possible; needs --seconds or --frames." };
        var seconds = OptionRules.OptionalDouble(OptionRules.Seconds, "Game seconds to run (0 to 1000000), then stop.");
        var frames = OptionRules.OptionalInt(OptionRules.Frames, "Frames to run (0 to 60000000), then stop.");
        var input = new Option<string>("--input") { Description = "Scripted input: one '<seconds> <command> [args]' a line (stick X Y, release, key NAME, click OBJECTNAME); # comments. The seconds are the run's, which go on while the game is paused. The window then runs fixed 1/60 s game frames, as headless.", HelpName = "FILE" };
        var record = new Option<string>("--record") { Description = "Write what the player does into FILE in the --input format, as it happens. The window then runs fixed 1/60 s game frames (and keeps its size), so that --input FILE with the same save, seed and size replays it exactly, headless or windowed.", HelpName = "FILE" };
        var dump = new Option<string>("--dump-state") { Description = "Write the game state as JSON when the run ends (a value that is not a number as null).", HelpName = "FILE" };
        var screenshot = new Option<string>("--screenshot") { Description = "Windowed: save a PNG (FILE ends in .png) of the last frame and exit after --frames/--seconds (default 60 frames).", HelpName = "FILE" };
        var screenshotDir = new Option<string>("--screenshot-dir") { Description = "Folder for F12 screenshots (default: " + Options.DefaultScreenshotDir() + ").", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose") { Description = "Print the game's log lines as they happen." };
        var mute = new Option<bool>("--mute") { Description = "No sound this run." };
        var settings = new Option<string>("--settings") { Description = "The settings file (full screen, window size, UI size, volume) to read and keep (default: " + SettingsFile.DefaultPath() + ", for a windowed run played by a person; other runs start from the defaults).", HelpName = "FILE" };

        var root = new RootCommand("Clearfield: push scrap, grow money, turn dirty land green. Exit codes: 0 done, 1 an output (screenshot, state dump) could not be written, 2 nothing ran (a bad option or path, no display, a save that cannot be used).")
        {
            store, newGame, width, height, fullscreen, seed, skipIntro, debugKeys, autoplay, headless, seconds, frames, input, record, dump, screenshot, screenshotDir, verbose, mute, settings,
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
            Autoplay = p.GetResult(autoplay) != null,
            PersonPilot = p.GetValue(autoplay) == OptionRules.PersonPilot,
            Headless = p.GetValue(headless),
            Seconds = p.GetValue(seconds),
            Frames = p.GetValue(frames),
            InputFile = p.GetValue(input),
            RecordFile = p.GetValue(record),
            DumpState = p.GetValue(dump),
            Screenshot = p.GetValue(screenshot),
            ScreenshotDir = p.GetValue(screenshotDir),
            Verbose = p.GetValue(verbose),
            Mute = p.GetValue(mute),
            SettingsPath = p.GetValue(settings),
            SizeGiven = p.GetResult(width) is { Implicit: false } || p.GetResult(height) is { Implicit: false },
        };
        readOptions = Read;
        root.SetAction(p =>
        {
            var o = Read(p);
            if ((Check(o) ?? CheckPaths(o)) is string problem)
            {
                Console.Error.WriteLine("clearfield: " + problem);
                return ExitBadInput;
            }
            return Play(o);
        });

        var save = new Command("save", "Look at or replace the saved game.");
        var exportStore = new Option<string>("--store") { Description = "The saved-game file.", HelpName = "PATH" };
        var export = new Command("export", "Print the saved game as JSON. It only reads: a read-only save, one on a full disk or one a running game holds can be exported.") { exportStore };
        export.SetAction(p => Export(p.GetValue(exportStore) ?? Options.DefaultStorePath()));
        var importStore = new Option<string>("--store") { Description = "The saved-game file.", HelpName = "PATH" };
        var importFile = new Argument<string>("FILE") { Description = "JSON as printed by 'save export'." };
        var import = new Command("import", "Replace the saved game with the contents of a JSON file, after checking all of it; the replaced save is kept beside it as NAME.before-import-<UTC time>.") { importFile, importStore };
        import.SetAction(p => Import(p.GetValue(importFile)!, p.GetValue(importStore) ?? Options.DefaultStorePath()));
        save.Add(export);
        save.Add(import);
        root.Add(save);
        return root;
    }

    /// <summary>The first thing wrong with a parsed set of options, as one sentence, or null.</summary>
    internal static string? Check(Options o)
    {
        // The parser holds these ranges already; options built in code get the same sentences.
        if (o.Width is < 320 or > 8192) return OptionRules.Sentence(OptionRules.Width, o.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.Height is < 240 or > 8192) return OptionRules.Sentence(OptionRules.Height, o.Height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.Seconds is double s && (!double.IsFinite(s) || s < 0 || s > 1e6)) return OptionRules.Sentence(OptionRules.Seconds, s.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.Frames is < 0 or > 60_000_000) return OptionRules.Sentence(OptionRules.Frames, o.Frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (o.Seconds != null && o.Frames != null) return "Give --seconds or --frames, not both.";
        if (o.Headless && o.Seconds == null && o.Frames == null) return "--headless needs --seconds or --frames to know when to stop.";
        if (o.Headless && o.Screenshot != null) return "--screenshot needs a window; leave out --headless.";
        if (o.Screenshot != null && o.FrameLimit == 0) return "--screenshot needs at least one frame to draw; give --frames 1 or more.";
        if (string.IsNullOrWhiteSpace(o.StorePath)) return "--store needs a file path.";
        return null;
    }

    /// <summary>The first path the run could not use, as one sentence naming the option and the path, or null.</summary>
    internal static string? CheckPaths(Options o)
    {
        if (PathCheck.StoreFile("--store", o.StorePath) is string storeProblem) return storeProblem;
        if (o.InputFile != null && PathCheck.InputFile("--input", o.InputFile) is string input) return input;
        if (o.RecordFile != null && PathCheck.OutputFile("--record", o.RecordFile) is string record) return record;
        if (o.DumpState != null && PathCheck.OutputFile("--dump-state", o.DumpState) is string dump) return dump;
        if (o.Screenshot != null && PathCheck.OutputFile("--screenshot", o.Screenshot, ".png") is string shot) return shot;
        if (o.ScreenshotDir != null && PathCheck.OutputFolder("--screenshot-dir", o.ScreenshotDir) is string dir) return dir;
        if (o.SettingsPath != null && PathCheck.OutputFile("--settings", o.SettingsPath) is string settingsFile) return settingsFile;
        // Two outputs in one file would overwrite each other; a recording over its own script would erase it before it is read.
        var named = new List<(string option, string path)>();
        foreach (var (option, path) in new[] { ("--input", o.InputFile), ("--record", o.RecordFile), ("--dump-state", o.DumpState), ("--screenshot", o.Screenshot), ("--store", o.StorePath), ("--settings", o.SettingsPath) })
        {
            if (path == null) continue;
            foreach (var (other, otherPath) in named)
                if (PathCheck.Same(path, otherPath)) return $"{other} and {option} name the same file, '{path}'.";
            named.Add((option, path));
        }
        return null;
    }

    /// <summary>
    /// What the parser would word badly or not at all: an option given twice (the parser reads the second
    /// as a missing value, or keeps one silently) and a 'save' without a command it knows.
    /// </summary>
    internal static string? CommandLineProblem(IReadOnlyList<string> args, ParseResult parse)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var token in parse.Tokens)
            if (token.Type == TokenType.Option && !seen.Add(token.Value))
                return $"{token.Value} is given twice; give it once.";
        if (args.Count > 0 && args[0] == "save")
        {
            const string use = "use 'save export' or 'save import FILE'";
            if (args.Count == 1) return $"'save' needs a command; {use}.";
            string sub = args[1];
            if (sub is not ("export" or "import" or "-h" or "--help" or "-?"))
                return $"unknown save command '{sub}'; {use}.";
        }
        return null;
    }

    private static int Export(string path)
    {
        if (Directory.Exists(path))
        {
            Console.Error.WriteLine($"clearfield: --store names '{path}', which is a folder, not a saved-game file.");
            return ExitBadInput;
        }
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"clearfield: there is no saved game at '{path}'.");
            return ExitBadInput;
        }
        try
        {
            // What the store or the export has to leave out goes to stderr; the JSON on stdout stays clean.
            Action<string> toStderr = line => Console.Error.WriteLine("clearfield: " + line);
            // Read-only: a player rescuing a save from a read-only or full disk, or from under a running
            // game, must be able to, and looking must never change the file.
            var entries = SqliteKeyValueStore.ReadOnlySnapshot(path, toStderr);
            Console.WriteLine(SaveJson.Export(entries, toStderr));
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
            entries = SaveJson.Parse(SaveJson.ReadText(file), $"'{file}'");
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
        bool existed = File.Exists(path);
        try
        {
            // Outside a game loop: the replacement is one durable transaction, and a disk that refuses it throws.
            using var store = new SqliteKeyValueStore(path, line => Console.Error.WriteLine("clearfield: " + line));
            // The open store holds the save against a running game; the copy is taken under that hold.
            string? kept = null;
            if (existed)
            {
                try
                {
                    kept = SaveBackup.Keep(path, DateTime.UtcNow);
                }
                catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"clearfield: the save '{path}' could not be copied aside before the import ({ex.Message.TrimEnd('.')}), so it was left as it is.");
                    return ExitBadInput;
                }
            }
            store.ReplaceAll(entries);
            Console.WriteLine(kept != null
                ? $"Imported {entries.Count} keys into '{path}'; the save it replaced is kept as '{kept}'."
                : $"Imported {entries.Count} keys into '{path}' (there was no save there before).");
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
        using var runLog = RunLog.Start(DateTime.UtcNow, Environment.ProcessId, Environment.GetCommandLineArgs().Skip(1));
        // From the first moment: a logout during the start must not cut a save in half either.
        using var stop = StopSignals.Listen();
        // Headless runs keep the terminal to the game's own lines (scripts read them); their log still has these.
        if (!o.Headless) StartupJit.Begin(StartAhead.Suits(o) ? StartupJit.AheadFileName : StartupJit.FileName);
        StartupPhases.Attach(o.Verbose && !o.Headless);
        StartupPhases.Mark("options read, log open");
        int code = Play(o, stop);
        if (stop.Name is string signal)
        {
            Console.Error.WriteLine(code == ExitOk
                ? $"clearfield: stopped by {signal} after the frame under way; the game is saved in '{Path.GetFullPath(o.StorePath)}'."
                : $"clearfield: stopped by {signal} after the frame under way.");
        }
        return code;
    }

    /// <param name="dataText">Where the data files' text comes from; the files built into the game by default (tests give damaged ones, benchmarks longer chains).</param>
    internal static int Play(Options o, StopSignals? stop, Func<string, string>? dataText = null)
    {
        var warm = _warm;
        // Before the window and the save: a game whose data cannot be read must not open, let alone write, either.
        var dataProblem = dataText == null && _builtInDataCheck is { } check ? check.GetAwaiter().GetResult() : DataCheck.Problem(dataText);
        if (dataProblem is string damaged)
        {
            Console.Error.WriteLine("clearfield: the game's data is damaged: " + damaged);
            return ExitBadInput;
        }
        StartupPhases.Mark("data checked");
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

        var settings = ReadSettings(o, out var settingsNotice);

        // The window comes before the save: a machine that cannot show it must not be left with a new save.
        GameWindow? window = null;
        StartAhead? startAhead = null;
        Rendering.Renderer? renderer = null;
        Task<Rendering.RendererImages>? images = null;
        if (!o.Headless)
        {
            // The window's opening keeps this thread waiting on the display and the GL driver: meanwhile
            // a resumed game is opened, built and started on another core, its save once the display is
            // known to answer.
            if (StartAhead.Suits(o)) startAhead = StartAhead.Begin(o, settings, settingsNotice, stop, warm, dataText);
            // The renderer's pictures too, all but their upload.
            images = Rendering.RendererImages.Begin();
            var flags = (ConfigFlags)0;
            // A recording keeps one size: the game places some things by screen position, and the replay gets only that one size.
            if (o.RecordFile == null) flags |= ConfigFlags.ResizableWindow;
            window = GameWindow.Open(settings.WindowWidth, settings.WindowHeight, "Clearfield", flags, o.Verbose, out var problem, startAhead == null ? null : startAhead.DisplayAnswered);
            if (window == null)
            {
                startAhead?.Abandon();
                // Pictures for a window that never came (a failure to make them matters no more either).
                images.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
                Console.Error.WriteLine("clearfield: " + problem);
                return ExitBadInput;
            }
            if (settings.Fullscreen) DesktopSettings.ApplyToWindow(settings);
            StartupPhases.Mark("window open");
        }
        try
        {
            if (window != null)
            {
                // Before the save: a resumed game's first frames may still be running on the other core.
                renderer = new Rendering.Renderer(images!.GetAwaiter().GetResult());
                StartupPhases.Mark("renderer ready");
            }
            if (startAhead?.Take() is { } started) return WindowHost.Run(started, window!, renderer!);
            // Waited for so that the save is opened by one thread alone.
            try { warm?.Wait(); }
            catch (AggregateException) { }
            var store = OpenStore(o.StorePath, out int failure, out string? notice);
            if (store == null) return failure;
            StartupPhases.Mark("save opened");
            StreamWriter? record = null;
            if (o.RecordFile != null)
            {
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(o.RecordFile));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    record = new StreamWriter(o.RecordFile, append: false) { AutoFlush = true };
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    store.Dispose();
                    Console.Error.WriteLine($"clearfield: --record cannot write '{o.RecordFile}' ({ex.Message.TrimEnd('.')}).");
                    return ExitBadInput;
                }
            }
            using (record)
            {
                if (o.NewGame) store.DeleteAll();
                var run = new RunSetup(o, store, script, record, notice) { Settings = settings, SettingsNotice = settingsNotice, Stop = stop, DataText = dataText };
                if (warm == null) Rendering.FontMetrics.Install();
                return o.Headless ? Headless.Run(run) : WindowHost.Run(run, window!, renderer!);
            }
        }
        finally
        {
            renderer?.Dispose();
            window?.Dispose();

        }
    }

    /// <summary>
    /// Loads SQLite's native library and runs the code the save's opening runs, on a database in memory
    /// that touches no file, on another core as the program starts: the save then opens warm. Anything that goes wrong
    /// here goes wrong again, and is told, when the save itself is opened.
    /// </summary>
    internal static void WarmSqlite()
    {
        using var conn = new SqliteConnection("Data Source=:memory:;Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check; CREATE TABLE kv (k TEXT PRIMARY KEY, v BLOB); INSERT INTO kv VALUES ($k, $v); SELECT k, v FROM kv;";
        cmd.Parameters.AddWithValue("$k", "k");
        cmd.Parameters.AddWithValue("$v", new byte[] { 1 });
        using var reader = cmd.ExecuteReader();
        do
        {
            while (reader.Read()) { }
        }
        while (reader.NextResult());
    }

    /// <summary>
    /// The settings the run starts with: the settings file's (see <see cref="Options.SettingsFileFor"/>),
    /// or the defaults, with what the command line says for this run on top (--width, --height,
    /// --fullscreen). A file that could not be used gives a sentence in <paramref name="notice"/>.
    /// </summary>
    internal static Platform.Services.GameSettings ReadSettings(Options o, out string? notice)
    {
        notice = null;
        var s = Platform.Services.GameSettings.Default;
        if (o.SettingsFileFor is string path)
        {
            s = SettingsFile.Load(path, DateTime.UtcNow, out notice);
            if (notice != null) Console.Error.WriteLine("clearfield: " + notice);
        }
        if (o.SizeGiven || o.Headless) s = s with { WindowWidth = o.Width, WindowHeight = o.Height, Fullscreen = false };
        if (o.Fullscreen) s = s with { Fullscreen = true };
        return s.Checked();
    }

    /// <summary>
    /// Opens the save. A damaged one is moved aside (with its -wal and -shm) and a fresh one started,
    /// with one sentence saying so (also handed back in <paramref name="notice"/> for the window); a save
    /// held by another running game, or one that cannot be written (read-only file or folder, a folder
    /// path through a file, a full disk), stops the run untouched.
    /// </summary>
    internal static IKeyValueStore? OpenStore(string path, out int failure, out string? notice)
    {
        failure = ExitOk;
        notice = null;
        try
        {
            return Started(new SqliteKeyValueStore(path, ToStderr), path);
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
            notice = $"{ex.Message} It was kept as '{moved}' and a new game starts.";
            Console.Error.WriteLine("clearfield: " + notice);
            try
            {
                return Started(new SqliteKeyValueStore(path, ToStderr), path);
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

    /// <summary>
    /// Opens the save as <see cref="OpenStore"/> does when nothing is wrong with it, and does nothing
    /// else: null for a save that is damaged, held by another game, newer or unwritable, which the
    /// usual opening then handles and reports.
    /// </summary>
    internal static IKeyValueStore? OpenStoreAhead(string path)
    {
        try
        {
            return Started(new SqliteKeyValueStore(path, ToStderr), path);
        }
        catch (StoreException)
        {
            return null;
        }
    }

    // The game drives this store with its loop from here on, so even the start's writes (a
    // --new-game wipe) go in frame commits, which a failing disk cannot turn into a crash.
    private static IKeyValueStore Started(SqliteKeyValueStore store, string path)
    {
        // A newer game's save would be misread and then overwritten: refuse it as it is.
        if (Clearfield.Game.Core.SaveKeys.Refusal(store, path) is string newer)
        {
            store.Dispose();
            throw new StoreException(newer);
        }
        store.UtcClock = () => DateTime.UtcNow;
        store.EnterFrameMode();
        return store;
    }

    private static void ToStderr(string line) => Console.Error.WriteLine("clearfield: " + line);
}
