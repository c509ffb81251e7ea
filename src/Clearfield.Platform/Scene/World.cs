using System.Numerics;
using Clearfield.Platform.Input;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Timing;
using Clearfield.Platform.Tweens;

namespace Clearfield.Platform.Scene;

/// <summary>
/// One loaded scene: its objects, clock, timed routines, tweens and physics, plus the store and the
/// services that it shares with the scenes before and after it.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Action> _afterLateUpdate = new();
    private readonly List<Action> _afterInput = new();
    private object?[] _features = new object?[16];

    /// <param name="clock">Shared with the previous scene when loading, so that time and frame count run on.</param>
    public World(IKeyValueStore store, GameServices services, string sceneName = "", GameClock? clock = null, InputState? input = null)
    {
        Store = store;
        Services = services;
        SceneName = sceneName;
        Clock = clock ?? new GameClock();
        Input = input ?? new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(Clock);
        Tweens = new TweenManager(Clock);
    }

    public string SceneName { get; }
    public GameClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public IKeyValueStore Store { get; }
    public GameServices Services { get; }
    public ILog Log => Services.Log;
    public GameRandom Random => Services.Random;
    public InputState Input { get; }

    /// <summary>The physics of this world, if it has one (created by the physics layer on first use).</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Set by the scene loader; lets components ask for another scene.</summary>
    public SceneLoader? Scenes { get; internal set; }

    /// <summary>Objects without a parent, in creation order.</summary>
    public List<GameObject> Roots => _roots;

    internal Lifecycle Lifecycle { get; }

    /// <summary>A per-world helper object of type <typeparamref name="T"/> (render registry, camera brain), made on first use.</summary>
    public T Feature<T>() where T : class, new()
    {
        int slot = FeatureSlot<T>.Index;
        var slots = _features;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } f) return (T)f;
        var made = new T();
        if (slot >= slots.Length) Array.Resize(ref _features, Math.Max(slot + 1, 2 * slots.Length));
        _features[slot] = made;
        return made;
    }

    public bool HasFeature<T>() where T : class
    {
        int slot = FeatureSlot<T>.Index;
        return (uint)slot < (uint)_features.Length && _features[slot] != null;
    }

    // Features are looked up many times a frame: each type gets a slot number once per process, and a
    // world keeps its features in an array by slot rather than in a dictionary by type. The numbers
    // depend on which type was asked for first, but only ever find a feature, never order anything.
    private static int _featureSlots;

    private static class FeatureSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _featureSlots) - 1;
    }

    /// <summary>Registers a call made right after the frame's input snapshot (UI clicks are delivered there).</summary>
    public void AddAfterInput(Action call) => _afterInput.Add(call);

    /// <summary>Registers a call made after every LateUpdate of a frame (the camera brain settles there).</summary>
    public void AddAfterLateUpdate(Action call) => _afterLateUpdate.Add(call);

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    /// <summary>
    /// Builds a copy of <paramref name="template"/> placed at a world pose under <paramref name="parent"/>.
    /// Its components wake (Awake, OnEnable) once the whole copy is built and placed.
    /// </summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        Lifecycle.BeginBuild();
        try
        {
            var go = template.Build(this);
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(position, rotation);
            return go;
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>Builds a copy at the template's own pose, with no parent.</summary>
    public GameObject Instantiate(Template template)
    {
        Lifecycle.BeginBuild();
        try { return template.Build(this); }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Builds several objects whose components must all see each other before any wakes (scene set-up).</summary>
    public void Build(Action build)
    {
        Lifecycle.BeginBuild();
        try { build(); }
        finally { Lifecycle.EndBuild(); }
    }

    /// <summary>Destroys an object and its children at once: OnDisable, then OnDestroy, routines and tweens ended.</summary>
    public void Destroy(GameObject? go)
    {
        if (go != null) Lifecycle.Destroy(go);
    }

    /// <summary>First object of that name, searched depth first from the roots (a tool's look-up, not the game's).</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var r in _roots)
        {
            var f = Find(r.transform, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    // Frame phases, called by the game loop in its order.
    internal void RunFixedUpdates() => Lifecycle.FixedUpdates.Run(default(FixedUpdateCall));
    internal void RunUpdates() => Lifecycle.Updates.Run(default(UpdateCall));
    internal void RunLateUpdates() => Lifecycle.LateUpdates.Run(default(LateUpdateCall));
    internal void FlushStarts() => Lifecycle.FlushStarts();

    internal void RunAfterInput()
    {
        foreach (var a in _afterInput) a();
    }

    internal void RunAfterLateUpdate()
    {
        foreach (var a in _afterLateUpdate) a();
    }

    /// <summary>Calls OnApplicationQuit on every live component (the game saves there).</summary>
    public void Quit()
    {
        foreach (var c in FindAll<Component>(includeInactive: true).ToArray())
            if (c.Awoken && !c.Destroyed) c.InvokeOnApplicationQuit();
    }

    /// <summary>Unloads the scene: every object is destroyed and the physics released. The store stays open.</summary>
    public void Dispose()
    {
        foreach (var r in _roots.ToArray()) Destroy(r);
        Physics?.Dispose();
        Physics = null;
    }

    internal void AddRoot(GameObject go) => _roots.Add(go);
    // From the end: an object made under a parent is a root for a moment, the newest one, and a
    // search from the front went through every root made before it (the pools' hundreds) each time.
    internal void RemoveRoot(GameObject go)
    {
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
    }

    private static GameObject? Find(Transform t, string name, bool includeInactive)
    {
        if (!includeInactive && !t.gameObject.activeSelf) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.Children)
        {
            var f = Find(c, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }
}
