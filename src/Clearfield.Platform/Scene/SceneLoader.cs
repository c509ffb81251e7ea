namespace Clearfield.Platform.Scene;

/// <summary>
/// The game's scenes, by name and by build index. A load asked for during a frame happens at the end
/// of that frame: the old world is unloaded and a fresh one built by the scene's set-up function,
/// with the same store and services.
/// </summary>
public sealed class SceneLoader
{
    private readonly List<(string Name, Action<World> Setup)> _scenes = new();
    private int? _pending;
    // One clock and one input snapshot for the whole run: time and frame count run on across loads.
    private readonly Timing.GameClock _clock = new();
    private readonly Input.InputState _input = new();

    public SceneLoader(Storage.IKeyValueStore store, Services.GameServices services)
    {
        Store = store;
        Services = services;
    }

    public Storage.IKeyValueStore Store { get; }
    public Services.GameServices Services { get; }
    public World? Current { get; private set; }
    public Timing.GameClock Clock => _clock;
    public Input.InputState Input => _input;
    public int CurrentIndex { get; private set; } = -1;

    /// <summary>Called with each new world right after it was built (hosts hook their per-world set-up here).</summary>
    public event Action<World>? Loaded;

    /// <summary>Registers a scene; its build index is the order of registration.</summary>
    public int Register(string name, Action<World> setup)
    {
        _scenes.Add((name, setup));
        return _scenes.Count - 1;
    }

    public int IndexOf(string name)
    {
        int i = _scenes.FindIndex(s => s.Name == name);
        if (i < 0) throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        return i;
    }

    public void LoadScene(string name) => LoadScene(IndexOf(name));

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene has that build index");
        _pending = buildIndex;
    }

    public bool HasPendingLoad => _pending.HasValue;

    /// <summary>Loads at once (the host's first load, and end-of-frame loads).</summary>
    public World LoadNow(int buildIndex)
    {
        _pending = null;
        Current?.Dispose();
        var (name, setup) = _scenes[buildIndex];
        var world = new World(Store, Services, name, _clock, _input) { Scenes = this };
        Current = world;
        CurrentIndex = buildIndex;
        world.Build(() => setup(world));
        Loaded?.Invoke(world);
        return world;
    }

    internal void ApplyPending()
    {
        if (_pending is int i) LoadNow(i);
    }
}
