using Clearfield.Game;
using Clearfield.Game.Builders;
using Clearfield.Game.Core;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>Game worlds use the game's singletons, so their tests run one at a time.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public class GameCollection;

/// <summary>The real game, headless on 1/60 s frames, with a memory store that a test may fill first.</summary>
internal sealed class GameHarness : IDisposable
{
    public GameHarness(Action<MemoryKeyValueStore>? seedStore = null, bool startScene = false, bool skipIntro = true, int seed = 1)
    {
        Store = new MemoryKeyValueStore();
        seedStore?.Invoke(Store);
        Services = new GameServices(seed);
        Scenes = new SceneLoader(Store, Services);
        GameScenes.Register(Scenes, new GameOptions { Seed = seed, SkipIntro = skipIntro });
        Loop = new GameLoop(Scenes);
        Host = new HeadlessHost(Loop);
        Scenes.LoadNow(startScene ? 0 : 1);
    }

    public MemoryKeyValueStore Store { get; }
    public GameServices Services { get; }
    public SceneLoader Scenes { get; }
    public GameLoop Loop { get; }
    public HeadlessHost Host { get; }
    public World World => Scenes.Current!;
    public MemoryLog Log => (MemoryLog)Services.Log;

    public GameManager Gm => GameManager.instance!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(double s) => Host.RunSeconds(s);

    public void Dispose() => Scenes.Current?.Dispose();
}
