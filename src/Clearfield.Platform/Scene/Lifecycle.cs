using System.Reflection;

namespace Clearfield.Platform.Scene;

/// <summary>
/// Calls Awake/OnEnable/Start/OnDisable/OnDestroy at the right moments and keeps, per per-frame
/// callback, the list of components that override it (so a component without Update costs nothing).
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _deferred = new();
    // Whether an object is in the list already: a day's build defers hundreds of objects, and a search
    // of the list for each made the build quadratic in its size. The list alone keeps the wake order.
    private readonly HashSet<GameObject> _deferredSet = new(ReferenceEqualityComparer.Instance);
    private int _buildDepth;

    internal readonly CallbackList FixedUpdates = new();
    internal readonly CallbackList Updates = new();
    internal readonly CallbackList LateUpdates = new();

    public Lifecycle(World world) => _world = world;

    public bool Building => _buildDepth > 0;

    public void BeginBuild() => _buildDepth++;

    /// <summary>Ends a build; at the outermost end every object built is woken, parents first.</summary>
    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        var objects = _deferred.ToArray();
        _deferred.Clear();
        _deferredSet.Clear();
        foreach (var go in objects)
            if (!go.IsDestroyed && go.activeInHierarchy) Wake(go, recurse: false);
    }

    public void ComponentAdded(Component c)
    {
        if (Building) { Defer(c.gameObject); return; }
        if (!c.gameObject.activeInHierarchy) return;
        WakeComponent(c);
    }

    public void HierarchyActivationChanged(GameObject go, bool wasActive)
    {
        bool now = go.activeInHierarchy;
        if (now == wasActive) return;
        if (now)
        {
            if (Building) { DeferTree(go); return; }
            Wake(go, recurse: true);
        }
        else Sleep(go);
    }

    public void RefreshEnabled(Component c)
    {
        if (c.Destroyed || !c.Awoken) return;
        bool should = c.isActiveAndEnabled;
        if (should && !c.EnabledCalled) Enable(c);
        else if (!should && c.EnabledCalled) Disable(c);
    }

    /// <summary>Runs Start on every component due for it, including ones enabled by another's Start.</summary>
    public void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.isActiveAndEnabled) continue;
                c.Started = true;
                c.InvokeStart();
            }
        }
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.activeInHierarchy) Sleep(go);
        DestroyTree(go);
        go.transform.DetachAllForDestroy();
        _world.RemoveRoot(go);
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var child in go.transform.Children.ToArray()) DestroyTree(child.gameObject);
        foreach (var c in go.Components.ToArray())
        {
            _world.Routines.StopAll(c);
            if (c.Awoken && !c.Destroyed) c.InvokeOnDestroy();
            c.Destroyed = true;
        }
        go.IsDestroyed = true;
        _world.Tweens.KillAll(go);
    }

    private void Defer(GameObject go)
    {
        if (_deferredSet.Add(go)) _deferred.Add(go);
    }

    private void DeferTree(GameObject go)
    {
        Defer(go);
        foreach (var child in go.transform.Children) DeferTree(child.gameObject);
    }

    private void Wake(GameObject go, bool recurse)
    {
        // Components may deactivate their own object from Awake/OnEnable: stop as soon as that happens.
        foreach (var c in go.Components.ToArray())
        {
            if (!go.activeInHierarchy) return;
            WakeComponent(c);
        }
        if (!recurse) return;
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeInHierarchy) Wake(child.gameObject, recurse: true);
    }

    private void WakeComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            c.InvokeAwake();
        }
        if (c.isActiveAndEnabled && !c.EnabledCalled) Enable(c);
    }

    private void Sleep(GameObject go)
    {
        foreach (var child in go.transform.Children.ToArray())
            Sleep(child.gameObject);
        foreach (var c in go.Components.ToArray())
        {
            // A deactivated object stops its components' timed routines, enabled or not.
            _world.Routines.StopAll(c);
            if (c.EnabledCalled) Disable(c);
        }
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        var f = CallbackFlags.Of(c.GetType());
        if ((f & CallbackFlags.Kind.Fixed) != 0) FixedUpdates.Add(c);
        if ((f & CallbackFlags.Kind.Update) != 0) Updates.Add(c);
        if ((f & CallbackFlags.Kind.Late) != 0) LateUpdates.Add(c);
        if (!c.Started) _pendingStart.Add(c);
        c.InvokeOnEnable();
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        FixedUpdates.Remove(c);
        Updates.Remove(c);
        LateUpdates.Remove(c);
        c.InvokeOnDisable();
    }
}

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
internal static class CallbackFlags
{
    [Flags]
    public enum Kind { None = 0, Fixed = 1, Update = 2, Late = 4 }

    private static readonly Dictionary<Type, Kind> Cache = new();

    public static Kind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = Kind.None;
            if (Overrides(t, "FixedUpdate")) k |= Kind.Fixed;
            if (Overrides(t, "Update")) k |= Kind.Update;
            if (Overrides(t, "LateUpdate")) k |= Kind.Late;
            Cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>One per-frame callback, called without a delegate: each pass is compiled for its kind.</summary>
internal interface IFrameCall
{
    void Call(Component c);
}

internal readonly struct FixedUpdateCall : IFrameCall
{
    public void Call(Component c) => c.InvokeFixedUpdate();
}

internal readonly struct UpdateCall : IFrameCall
{
    public void Call(Component c) => c.InvokeUpdate();
}

internal readonly struct LateUpdateCall : IFrameCall
{
    public void Call(Component c) => c.InvokeLateUpdate();
}

/// <summary>
/// An ordered set of components for one callback. Removal leaves a hole that the next pass compacts,
/// so enabling and disabling thousands of pooled objects stays cheap. A pass sees the components that
/// were in the list when it began.
/// <para>
/// A listed component may also be put to sleep: it stays in the set, keeps its place in the order,
/// but is not called until it is woken. Woken in the middle of a pass, it is called in that pass if
/// its place has not been passed yet, exactly as if it had been called all along and had returned.
/// </para>
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> _items = new();
    // The order each item joined in, aligned with _items (holes keep theirs, so it stays sorted).
    private readonly List<long> _order = new();
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, long> _asleep = new(ReferenceEqualityComparer.Instance);
    private long _nextOrder;
    private int _holes;

    // The pass under way: the item being called, where the pass stops, and the order of the first item added during it.
    private bool _running;
    private int _at, _end;
    private long _passFrom;

    /// <summary>Components listed and awake.</summary>
    public int Count => _items.Count - _holes;

    /// <summary>Components listed and asleep.</summary>
    public int Asleep => _asleep.Count;

    public void Add(Component c)
    {
        if (_index.ContainsKey(c) || _asleep.ContainsKey(c)) return;
        _index[c] = _items.Count;
        _items.Add(c);
        _order.Add(_nextOrder++);
    }

    public void Remove(Component c)
    {
        if (_asleep.Remove(c)) return;
        if (!_index.Remove(c, out int i)) return;
        _items[i] = null;
        _holes++;
    }

    /// <summary>Stops calling a listed component until <see cref="Wake"/>; it keeps its place.</summary>
    public void Sleep(Component c)
    {
        if (!_index.Remove(c, out int i)) return;
        _asleep[c] = _order[i];
        _items[i] = null;
        _holes++;
    }

    /// <summary>Puts a sleeping component back at its place in the order.</summary>
    public void Wake(Component c)
    {
        if (!_asleep.Remove(c, out long order)) return;
        int at = _order.BinarySearch(order);
        if (at >= 0)
        {
            // Its hole is still there (no pass has compacted the list since it slept): it takes it back,
            // and a pass under way reaches it or has passed it as it would have anyway.
            _items[at] = c;
            _index[c] = at;
            _holes--;
            return;
        }
        at = ~at;
        _items.Insert(at, c);
        _order.Insert(at, order);
        for (int k = at; k < _items.Count; k++)
            if (_items[k] is { } moved) _index[moved] = k;
        if (!_running) return;
        if (at <= _at) { _at++; _end++; }
        else if (order < _passFrom) _end++;
    }

    public void Run<T>(T call) where T : struct, IFrameCall
    {
        Compact();
        _running = true;
        _end = _items.Count;
        _passFrom = _nextOrder;
        try
        {
            for (_at = 0; _at < _end; _at++)
            {
                var c = _items[_at];
                // A listed component is one whose OnEnable ran and whose OnDisable has not (that takes it
                // out at once): no walk up its hierarchy is needed to know it is active.
                if (c == null || !c.Started || !c.EnabledCalled) continue;
                call.Call(c);
            }
        }
        finally
        {
            _running = false;
        }
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            _order[w] = _order[r];
            _index[c] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _order.RemoveRange(w, _order.Count - w);
        _holes = 0;
    }
}
