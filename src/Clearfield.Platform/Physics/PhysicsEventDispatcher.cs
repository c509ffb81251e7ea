using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Physics;

internal enum TriggerEvent { Enter, Stay, Exit }

/// <summary>
/// Hands one physics event to the components of a collider's object and of its body's object (a
/// child collider's messages also reach the body, as the blade's reach the vehicle). Triggers and
/// contacts share this one path.
/// </summary>
internal sealed class PhysicsEventDispatcher
{
    // The components of every delivery under way, innermost last: a handler that sets off another
    // delivery gathers above the range its caller is still walking, and the array may grow under it.
    private Component[] _buffer = new Component[32];
    private int _top;

    public void Trigger(Collider self, Collider other, TriggerEvent e)
    {
        if (e == TriggerEvent.Stay) Stay(self, other);
        else Deliver(self, e, other, default);
    }

    /// <summary>
    /// A stay goes only to the components that handle it, found once per change of an object's
    /// components; both objects' lists are taken before any is called, as a snapshot of the moment.
    /// </summary>
    private static void Stay(Collider self, Collider other)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var own = go.StayHandlers();
        var rbObject = self.attachedRigidbody?.gameObject;
        var theirs = rbObject != null && rbObject != go && rbObject.activeInHierarchy ? rbObject.StayHandlers() : [];
        foreach (var comp in own)
            if (!comp.Destroyed) comp.InvokeTriggerStay(other);
        foreach (var comp in theirs)
            if (!comp.Destroyed) comp.InvokeTriggerStay(other);
    }

    public void CollisionEnter(Collider self, in Collision collision) => Deliver(self, null, null, collision);

    /// <summary>A trigger event when <paramref name="trigger"/> is set, else a contact begin.</summary>
    private void Deliver(Collider self, TriggerEvent? trigger, Collider? other, in Collision collision)
    {
        var go = self.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        int start = _top;
        // A snapshot: handlers may add or remove components while the event goes round.
        Gather(go);
        var rbObject = self.attachedRigidbody?.gameObject;
        if (rbObject != null && rbObject != go && rbObject.activeInHierarchy) Gather(rbObject);
        int end = _top;
        try
        {
            for (int i = start; i < end; i++)
            {
                var comp = _buffer[i];
                if (comp.Destroyed) continue;
                switch (trigger)
                {
                    case TriggerEvent.Enter: comp.InvokeTriggerEnter(other!); break;
                    case TriggerEvent.Exit: comp.InvokeTriggerExit(other!); break;
                    default: comp.InvokeCollisionEnter(collision); break;
                }
            }
        }
        finally
        {
            // Let go of the components, so that a pooled or destroyed object is not held on to.
            Array.Clear(_buffer, start, end - start);
            _top = start;
        }
    }

    private void Gather(GameObject go)
    {
        var components = go.Components;
        int n = components.Count;
        if (_top + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _top + n));
        for (int i = 0; i < n; i++)
        {
            var comp = components[i];
            // Colliders are the volumes themselves, not listeners.
            if (comp is Collider) continue;
            _buffer[_top++] = comp;
        }
    }
}

/// <summary>Which component types handle a trigger stay, found once per type.</summary>
internal static class StayHandlers
{
    // Read without a lock on every stay; worlds in parallel tests share it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

    public static bool Handles(Type t) => Cache.TryGetValue(t, out var yes) ? yes : Cache.GetOrAdd(t, Find);

    private static bool Find(Type t)
    {
        var m = t.GetMethod("OnTriggerStay", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, [typeof(Collider)]);
        return m != null && m.DeclaringType != typeof(Component);
    }

}
