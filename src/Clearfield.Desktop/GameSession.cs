using Clearfield.Game;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Desktop;

/// <summary>One run of the game: its store, services, scenes and loop. Disposing it quits (the game saves) and closes the store.</summary>
internal sealed class GameSession : IDisposable
{
    private bool _quit;

    private GameSession(IKeyValueStore store, GameServices services, SceneLoader scenes, GameLoop loop)
    {
        Store = store;
        Services = services;
        Scenes = scenes;
        Loop = loop;
    }

    public IKeyValueStore Store { get; }
    public GameServices Services { get; }
    public SceneLoader Scenes { get; }
    public GameLoop Loop { get; }
    public World World => Loop.World;

    public static GameSession Start(Options o, IKeyValueStore store, IInputSource? input)
    {
        var log = new MemoryLog(500, o.Verbose ? line => Console.WriteLine(line) : null);
        var services = new GameServices(o.Seed) { Log = log };
        services.Analytics = new LocalAnalytics(log);
        var scenes = new SceneLoader(store, services);
        GameScenes.Register(scenes, new GameOptions
        {
            Seed = o.Seed,
            SkipIntro = o.SkipIntro,
            DebugKeys = o.DebugKeys,
            Autoplay = o.Autoplay,
            ScreenshotDir = o.ScreenshotDir,
        });
        var loop = new GameLoop(scenes) { InputSource = input };
        // The autopilot plays through the same joystick a person uses.
        if (o.Autoplay)
        {
            var pilot = new Clearfield.Game.Core.Autopilot(() => scenes.Current);
            // A script's keys and clicks still count; the autopilot has the stick.
            loop.InputSource = input is ScriptedInput ? new CompositeInput(input, pilot) : pilot;
        }
        scenes.LoadNow(GameScenes.FirstScene);
        return new GameSession(store, services, scenes, loop);
    }

    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        World.Quit();
    }

    public void Dispose()
    {
        Quit();
        Scenes.Current?.Dispose();
        Store.Dispose();
    }
}
