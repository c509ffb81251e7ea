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

/// <summary>
/// An ordered set of components for one callback. Removal leaves a hole that the next pass compacts,
/// so enabling and disabling thousands of pooled objects stays cheap. A pass sees the components that
/// were in the list when it began.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Component?> _items = new();
    private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(Component c)
    {
        if (_index.ContainsKey(c)) return;
        _index[c] = _items.Count;
        _items.Add(c);
    }

    public void Remove(Component c)
    {
        if (!_index.Remove(c, out int i)) return;
        _items[i] = null;
        _holes++;
    }

    public void Run(Action<Component> call)
    {
        Compact();
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _items[i];
            // A listed component is one whose OnEnable ran and whose OnDisable has not (that takes it
            // out at once): no walk up its hierarchy is needed to know it is active.
            if (c == null || !c.Started || !c.EnabledCalled) continue;
            call(c);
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
            _index[c] = w;
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
