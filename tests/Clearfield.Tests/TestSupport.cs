using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests;

/// <summary>A bare world with a memory store and a headless host at a chosen frame time.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(double frameTime = 1.0 / 60.0, int seed = 1)
    {
        Store = new MemoryKeyValueStore();
        World = new World(Store, new GameServices(seed), "Test");
        Loop = new GameLoop(World);
        Host = new HeadlessHost(Loop, frameTime);
    }

    public MemoryKeyValueStore Store { get; }
    public World World { get; }
    public GameLoop Loop { get; }
    public HeadlessHost Host { get; }

    public GameObject Create(string name, Transform? parent = null) => World.CreateObject(name, parent);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => World.Dispose();
}

/// <summary>A component that writes each callback into a shared list, to check the order of calls.</summary>
internal class Probe : Component
{
    public List<string> Calls = new();
    public string Label = "p";

    private void Log(string what) => Calls.Add(Label + "." + what);

    protected override void Awake() => Log("Awake");
    protected override void OnEnable() => Log("OnEnable");
    protected override void OnDisable() => Log("OnDisable");
    protected override void Start() => Log("Start");
    protected override void Update() => Log("Update");
    protected override void LateUpdate() => Log("LateUpdate");
    protected override void FixedUpdate() => Log("FixedUpdate");
    protected override void OnDestroy() => Log("OnDestroy");
}

/// <summary>A component with no per-frame callbacks, on which tests start routines.</summary>
internal sealed class Host : Component { }
