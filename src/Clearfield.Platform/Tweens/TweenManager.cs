using System.Numerics;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Timing;

namespace Clearfield.Platform.Tweens;

/// <summary>Axis of a single-coordinate tween.</summary>
public enum Axis { X, Y, Z }

/// <summary>
/// The world's tweens, advanced in game time once a frame after the timed routines, in the order
/// they were started (so when two tweens drive one property, the later one's value stands).
/// </summary>
public sealed class TweenManager
{
    private readonly GameClock _clock;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _completed = new();

    internal TweenManager(GameClock clock) => _clock = clock;

    public int Count => _tweens.Count;

    public Tween To(Func<float> get, Action<float> set, float end, float duration, GameObject? owner = null) =>
        Add(new ValueTween<float>(get, set, MathX.Lerp, end) { Owner = owner }, duration);

    public Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, GameObject? owner = null) =>
        Add(new ValueTween<Vector2>(get, set, Vector2.Lerp, end) { Owner = owner }, duration);

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, GameObject? owner = null) =>
        Add(new ValueTween<Vector3>(get, set, Vector3.Lerp, end) { Owner = owner }, duration);

    public Tween Move(Transform t, Vector3 end, float duration) =>
        To(() => t.position, v => t.position = v, end, duration, t.gameObject);

    public Tween LocalMove(Transform t, Vector3 end, float duration) =>
        To(() => t.localPosition, v => t.localPosition = v, end, duration, t.gameObject);

    public Tween LocalMoveAxis(Transform t, Axis axis, float end, float duration) =>
        To(() => Get(t.localPosition, axis), v => t.localPosition = With(t.localPosition, axis, v), end, duration, t.gameObject);

    /// <summary>World position along one axis (used to lower a group to y = 0).</summary>
    public Tween MoveAxis(Transform t, Axis axis, float end, float duration) =>
        To(() => Get(t.position, axis), v => t.position = With(t.position, axis, v), end, duration, t.gameObject);

    /// <summary>World rotation to Euler angles in degrees, along the shortest path.</summary>
    public Tween Rotate(Transform t, Vector3 endEuler, float duration) =>
        Add(new ValueTween<Quaternion>(() => t.rotation, q => t.rotation = q, Quaternion.Slerp, MathX.Euler(endEuler)) { Owner = t.gameObject }, duration);

    /// <summary>Local rotation to Euler angles in degrees, along the shortest path.</summary>
    public Tween LocalRotate(Transform t, Vector3 endEuler, float duration) =>
        Add(new ValueTween<Quaternion>(() => t.localRotation, q => t.localRotation = q, Quaternion.Slerp, MathX.Euler(endEuler)) { Owner = t.gameObject }, duration);

    public Tween Scale(Transform t, Vector3 end, float duration) =>
        To(() => t.localScale, v => t.localScale = v, end, duration, t.gameObject);

    public Tween Scale(Transform t, float end, float duration) => Scale(t, new Vector3(end), duration);

    public Tween ScaleAxis(Transform t, Axis axis, float end, float duration) =>
        To(() => Get(t.localScale, axis), v => t.localScale = With(t.localScale, axis, v), end, duration, t.gameObject);

    public Tween TextureOffset(Material m, Vector2 end, float duration) =>
        To(() => m.mainTextureOffset, v => m.mainTextureOffset = v, end, duration);

    public Tween TextureTiling(Material m, Vector2 end, float duration) =>
        To(() => m.mainTextureScale, v => m.mainTextureScale = v, end, duration);

    /// <summary>Kills every tween whose target object is <paramref name="owner"/>.</summary>
    public void KillAll(GameObject owner)
    {
        foreach (var tw in _tweens)
            if (tw.Owner == owner) tw.IsActive = false;
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="root"/> or an object under it: a pooled
    /// object's tweens often drive its visible child, and those must end with it too.
    /// </summary>
    public void KillTree(GameObject root)
    {
        var top = root.transform;
        foreach (var tw in _tweens)
        {
            if (!tw.IsActive || tw.Owner == null) continue;
            for (var t = tw.Owner.transform; t != null; t = t.parent)
                if (t == top) { tw.IsActive = false; break; }
        }
    }

    /// <summary>Phase 5 of the frame.</summary>
    internal void Advance()
    {
        if (_tweens.Count == 0) return;
        double now = _clock.time;
        // Tweens started by an OnComplete run from the next frame on; index by the count at entry.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tw = _tweens[i];
            if (!tw.IsActive) continue;
            if (tw.Owner is { IsDestroyed: true }) { tw.IsActive = false; continue; }
            if (!tw.Captured)
            {
                tw.Capture();
                tw.Captured = true;
            }
            float t = tw.Duration <= 0f ? 1f : (float)((now - tw.StartTime) / tw.Duration);
            if (t >= 1f - 1e-6f)
            {
                tw.Apply(1f);
                tw.IsActive = false;
                _completed.Add(tw);
            }
            else tw.Apply(Easing.Evaluate(tw.Ease, t < 0f ? 0f : t));
        }
        _tweens.RemoveAll(static tw => !tw.IsActive);
        if (_completed.Count > 0)
        {
            foreach (var tw in _completed) tw.OnComplete?.Invoke();
            _completed.Clear();
        }
    }

    private Tween Add(Tween tw, float duration)
    {
        tw.Duration = MathF.Max(0f, duration);
        tw.StartTime = _clock.time;
        _tweens.Add(tw);
        return tw;
    }

    private static float Get(Vector3 v, Axis a) => a switch { Axis.X => v.X, Axis.Y => v.Y, _ => v.Z };

    private static Vector3 With(Vector3 v, Axis a, float value) => a switch
    {
        Axis.X => v with { X = value },
        Axis.Y => v with { Y = value },
        _ => v with { Z = value },
    };
}
