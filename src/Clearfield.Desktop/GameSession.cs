using System.Globalization;
using Clearfield.Game;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Desktop;

/// <summary>What a run starts from: its options, the open save, a script, where to record, and a notice from opening the save.</summary>
internal sealed record RunSetup(Options Options, IKeyValueStore Store, IInputSource? Script = null, TextWriter? Record = null, string? StoreNotice = null)
{
    /// <summary>The settings the run starts with.</summary>
    public GameSettings Settings { get; init; } = GameSettings.Default;

    /// <summary>What was wrong with the settings file, for the player.</summary>
    public string? SettingsNotice { get; init; }

    /// <summary>The settings service (the window host's, which applies changes); null keeps them in memory.</summary>
    public ISettings? SettingsService { get; init; }

    /// <summary>The sound device; null plays nothing.</summary>
    public ISound? Sound { get; init; }

    /// <summary>A stop asked for from outside (SIGTERM, SIGINT): the loop ends after the frame under way; null never stops.</summary>
    public StopSignals? Stop { get; init; }

    /// <summary>True once the run should end after the frame under way.</summary>
    public bool StopAsked => Stop?.Requested == true;
}

/// <summary>One run of the game: its store, services, scenes and loop. Disposing it quits (the game saves) and closes the store.</summary>
internal sealed class GameSession : IDisposable
{
    private bool _quit;

    private GameSession(IKeyValueStore store, GameServices services, SceneLoader scenes, GameLoop loop, InputRecorder? recorder)
    {
        Store = store;
        Services = services;
        Scenes = scenes;
        Loop = loop;
        Recorder = recorder;
    }

    public IKeyValueStore Store { get; }
    public GameServices Services { get; }
    public SceneLoader Scenes { get; }
    public GameLoop Loop { get; }
    public InputRecorder? Recorder { get; }
    public World World => Loop.World;

    /// <summary>The first mistake the input script made while running (a click on a button that is not there), or null.</summary>
    public string? ScriptProblem => (Script as ScriptedInput)?.Problem;

    private IInputSource? Script { get; init; }

    /// <summary>
    /// Builds the run and loads its first scene. <paramref name="screen"/> is the drawing surface's size,
    /// given to every world as it loads (the window host also sets it before each frame).
    /// </summary>
    public static GameSession Start(RunSetup run, IInputSource? input, Func<(int Width, int Height)> screen)
    {
        var o = run.Options;
        var log = new MemoryLog(500, RunLog.Sink(o.Verbose ? line => Console.WriteLine(line) : null));
        var services = new GameServices(o.Seed) { Log = log };
        services.Settings = run.SettingsService ?? new MemorySettings(run.Settings);
        services.Sound = run.Sound ?? new NullSound { Volume = o.Mute ? 0f : services.Settings.Current.Volume };
        services.Analytics = new FileAnalytics(FileAnalytics.BesideSave(o.StorePath), log, sentence =>
        {
            services.Notices.Post(sentence);
            Console.Error.WriteLine("clearfield: " + sentence);
        });
        var scenes = new SceneLoader(run.Store, services);
        // Real seconds of the run, which also pass headless: a notice stays up as long in a test as on screen.
        services.Notices = new NoticeBoard(() => scenes.Clock.realtimeSinceStartup);
        GameScenes.Register(scenes, new GameOptions
        {
            Seed = o.Seed,
            SkipIntro = o.SkipIntro,
            DebugKeys = o.DebugKeys,
            Autoplay = o.Autoplay,
            ScreenshotDir = o.ScreenshotFolder,
        });
        var loop = new GameLoop(scenes) { InputSource = input };
        // A hidden button is still there (a person's click on it does nothing); only a name no object of
        // the loaded scene has is a mistake in the script.
        if (input is ScriptedInput script)
            script.ButtonExists = name => scenes.Current is not { } w || w.FindAll<Clearfield.Platform.Ui.UiButton>(includeInactive: true).Any(b => b.gameObject.name == name);
        // The autopilot plays through the same joystick a person uses.
        if (o.Autoplay)
        {
            IInputSource pilot = o.PersonPilot
                ? new Clearfield.Game.Tools.PersonPilot(() => scenes.Current, o.Seed)
                : new Clearfield.Game.Tools.Autopilot(() => scenes.Current);
            // A script's keys and clicks still count; the autopilot has the stick.
            loop.InputSource = input is ScriptedInput ? new CompositeInput(input, pilot) : pilot;
        }
        InputRecorder? recorder = null;
        if (run.Record != null)
        {
            // What the game got, whoever made it: a person, a script or the autopilot.
            recorder = new InputRecorder(loop.InputSource, run.Record);
            recorder.Comment(Header(o, screen()));
            loop.InputSource = recorder;
        }
        // Commands and recordings count the seconds of the run, which go on while the game is paused.
        if (loop.InputSource != null) loop.InputSource = new RunTimeInput(loop.InputSource, scenes.Clock);
        scenes.Loaded += w => SetScreen(w, screen());
        foreach (var notice in new[] { run.StoreNotice, run.SettingsNotice })
        {
            if (notice == null) continue;
            log.Info(notice);
            services.Notices.Post(notice);
        }
        // What the save says of itself (a value it could not read, a disk that stopped taking writes)
        // goes to the game's log and to standard error; the player sees the turns of its health.
        run.Store.Log = line =>
        {
            log.Info("save: " + line);
            Console.Error.WriteLine("clearfield: " + line);
        };
        run.Store.Notice += sentence =>
        {
            log.Info(sentence);
            services.Notices.Post(sentence);
            Console.Error.WriteLine("clearfield: " + sentence);
        };
        scenes.LoadNow(GameScenes.FirstScene);
        return new GameSession(run.Store, services, scenes, loop, recorder) { Script = input };
    }

    public static void SetScreen(World world, (int Width, int Height) size)
    {
        var info = world.Feature<ScreenInfo>();
        info.Width = size.Width;
        info.Height = size.Height;
    }

    private static string Header(Options o, (int Width, int Height) screen)
    {
        var args = new List<string> { "--seed", o.Seed.ToString(CultureInfo.InvariantCulture), "--width", screen.Width.ToString(CultureInfo.InvariantCulture), "--height", screen.Height.ToString(CultureInfo.InvariantCulture) };
        if (o.NewGame) args.Add("--new-game");
        if (o.SkipIntro) args.Add("--skip-intro");
        if (o.DebugKeys) args.Add("--debug-keys");
        return "Clearfield input, recorded on fixed 1/60 s frames (times are seconds of the run, which go on while the game is paused).\n" +
               "Replay it from the save as it was when the recording began, with: clearfield --input FILE " + string.Join(' ', args);
    }

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        World.Quit();
    }

    /// <summary>
    /// Quits (the game saves), unloads and closes the save, which commits what is still pending. When
    /// writes were still failing at the end, says how many changes were lost and why (the first error)
    /// and returns <see cref="Program.ExitOutputFailed"/>; otherwise <see cref="Program.ExitOk"/>.
    /// </summary>
    public int Close()
    {
        if (_closed) return _closeResult;
        _closed = true;
        Quit();
        Scenes.Current?.Dispose();
        Store.Dispose();
        var health = Store.Health;
        if (health.UnsavedWrites > 0)
        {
            Console.Error.WriteLine($"clearfield: {health.UnsavedWrites} changes to the saved game could not be written ({health.FirstError ?? "the disk refused them"}); the game played on without them.");
            _closeResult = Program.ExitOutputFailed;
        }
        return _closeResult;
    }

    private bool _closed;
    private int _closeResult = Program.ExitOk;

    public void Dispose() => Close();
}
