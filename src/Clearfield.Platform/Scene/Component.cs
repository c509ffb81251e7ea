using System.Collections;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;

namespace Clearfield.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle, in the order it happens:
/// <list type="number">
/// <item><c>Awake</c> once, when the component is added to an object that is active in the hierarchy,
/// or on the object's first activation. Inside <see cref="World.Instantiate"/> and scene set-up it runs
/// after the whole hierarchy is built and placed, so references set by the builder are there.</item>
/// <item><c>OnEnable</c> right after <c>Awake</c>, and again every time the component becomes enabled and
/// its object active in the hierarchy; <c>OnDisable</c> pairs with each <c>OnEnable</c>.</item>
/// <item><c>Start</c> once, before the component's first <c>FixedUpdate</c> or <c>Update</c>.</item>
/// <item>Each frame (see <see cref="Hosting.GameLoop"/>): <c>FixedUpdate</c> per physics step, then the trigger
/// and contact hooks of that step, <c>Update</c>, timed routines, tweens, <c>LateUpdate</c>.</item>
/// <item><c>OnDestroy</c> when the object is destroyed or its scene unloaded; <c>OnApplicationQuit</c> when the game quits.</item>
/// </list>
/// Inactive objects and disabled components get no per-frame calls. Deactivating an object stops the
/// timed routines of all components below it; disabling a single component does not.
/// A subclass pays for a per-frame callback only if it overrides it.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal readonly List<Routine> Routines = new();

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public World World => gameObject.World;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject.World.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !Destroyed && gameObject.activeInHierarchy;

    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>
    /// Stops the calls to this component's <c>Update</c> until <see cref="WakeUpdate"/>, for one that
    /// has nothing to do until something happens to it: hundreds of those cost a frame nothing. It
    /// keeps its place in the frame's order. Disabling the component forgets it; enabled again, it is
    /// called as before.
    /// </summary>
    protected void SleepUpdate() => gameObject.World.Lifecycle.Updates.Sleep(this);

    /// <summary>Calls <c>Update</c> again from this frame's pass on, if its place in the pass is still to come.</summary>
    protected void WakeUpdate() => gameObject.World.Lifecycle.Updates.Wake(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine owned by this component. It runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);
}
