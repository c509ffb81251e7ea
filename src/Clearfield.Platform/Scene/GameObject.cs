namespace Clearfield.Platform.Scene;

/// <summary>A named, tagged scene object with a transform and components. Belongs to one <see cref="World"/>.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(World world, string name = "GameObject", Transform? parent = null)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        world.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public World World { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Free slot for hosts and tools (the renderer keeps its per-object data here).</summary>
    public object? HostData { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        World.Lifecycle.HierarchyActivationChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("A component belongs to one object.");
        component.gameObject = this;
        _components.Add(component);
        _componentsVersion++;
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        foreach (var child in transform.Children)
            child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void OnHierarchyChanged(bool wasActive) => World.Lifecycle.HierarchyActivationChanged(this, wasActive);

    internal void RemoveComponentInternal(Component c)
    {
        if (_components.Remove(c)) _componentsVersion++;
    }

    // Moves with every component added or taken off.
    private int _componentsVersion;
    private Component[]? _stayHandlers;
    private int _stayHandlersOf = -1;

    /// <summary>
    /// This object's components that handle a trigger stay, in their order. Found again only after a
    /// component came or went: the physics asks for them for every pair that stays, every step.
    /// The array is never changed once handed out, so a caller may walk it while handlers run.
    /// </summary>
    internal Component[] StayHandlers()
    {
        if (_stayHandlers != null && _stayHandlersOf == _componentsVersion) return _stayHandlers;
        var found = new List<Component>();
        foreach (var c in _components)
            if (c is not Physics.Collider && Physics.StayHandlers.Handles(c.GetType())) found.Add(c);
        _stayHandlers = found.Count == 0 ? [] : found.ToArray();
        _stayHandlersOf = _componentsVersion;
        return _stayHandlers;
    }

    public override string ToString() => name;
}
