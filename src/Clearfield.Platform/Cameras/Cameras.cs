using System.Numerics;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Tweens;

namespace Clearfield.Platform.Cameras;

/// <summary>Size of the drawing surface in pixels; the host keeps it current.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}

/// <summary>
/// A camera pose the brain can show: its transform is its pose, <see cref="orthographicSize"/> its
/// zoom (half the view height in world units). With <see cref="Follow"/> set it keeps
/// <see cref="followOffset"/> from that target every frame.
/// </summary>
public sealed class VirtualCamera : Component
{
    private int _priority;

    public int priority
    {
        get => _priority;
        set
        {
            _priority = value;
            // Equal priorities go to the camera raised last.
            RaisedAt = World.Feature<CameraBrain>().NextRaise();
        }
    }

    public float orthographicSize { get; set; } = 10f;
    public Transform? Follow { get; set; }
    public Vector3 followOffset { get; set; }

    internal long RaisedAt;

    protected override void OnEnable()
    {
        var brain = World.Feature<CameraBrain>();
        RaisedAt = brain.NextRaise();
        brain.Cameras.Add(this);
    }

    protected override void OnDisable() => World.Feature<CameraBrain>().Cameras.Remove(this);
}

/// <summary>
/// The main camera: an orthographic projection looking along its transform's forward. The brain
/// places it; screen points have their origin top left, y down, in pixels.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 10f;
    public float nearClipPlane { get; set; } = -200f;
    public float farClipPlane { get; set; } = 400f;
    public Rendering.Color backgroundColor { get; set; } = Rendering.Color.FromRgb(120, 180, 220);

    /// <summary>Small offsets added to the shown pose (shakes), cleared by whoever set them.</summary>
    public Vector3 shakeOffset { get; set; }

    public ScreenInfo Screen => World.Feature<ScreenInfo>();

    public float HalfHeight => orthographicSize;
    public float HalfWidth => orthographicSize * Screen.Aspect;

    protected override void OnEnable() => World.Feature<CameraBrain>().Main = this;

    protected override void OnDisable()
    {
        var brain = World.Feature<CameraBrain>();
        if (brain.Main == this) brain.Main = null;
    }

    /// <summary>Screen pixel (x, y) and depth along the view of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var rel = world - (t.position + shakeOffset);
        var inv = Quaternion.Inverse(t.rotation);
        var v = Vector3.Transform(rel, inv);
        var s = Screen;
        float px = (v.X / HalfWidth * 0.5f + 0.5f) * s.Width;
        float py = (0.5f - v.Y / HalfHeight * 0.5f) * s.Height;
        return new Vector3(px, py, v.Z);
    }

    /// <summary>The world point at screen pixel (x, y), <paramref name="screen"/>.Z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Screen;
        float vx = (screen.X / s.Width - 0.5f) * 2f * HalfWidth;
        float vy = (0.5f - screen.Y / s.Height) * 2f * HalfHeight;
        var t = transform;
        return t.position + shakeOffset + Vector3.Transform(new Vector3(vx, vy, screen.Z), t.rotation);
    }
}

/// <summary>
/// Puts the main camera at the live virtual camera: the highest priority wins, ties go to the one
/// raised last. A change of live camera blends pose and size over <see cref="blendTime"/> seconds
/// with ease in-out. Runs after every LateUpdate.
/// </summary>
public sealed class CameraBrain
{
    private long _raise;
    private VirtualCamera? _live;
    private Vector3 _fromPos;
    private Quaternion _fromRot = Quaternion.Identity;
    private float _fromSize;
    private double _blendStart = double.NegativeInfinity;
    private World? _world;

    public List<VirtualCamera> Cameras { get; } = new();
    public Camera? Main { get; set; }
    public float blendTime { get; set; } = 1f;

    public VirtualCamera? Live => _live;
    public bool IsBlending => _world != null && _world.Clock.time - _blendStart < blendTime;

    internal long NextRaise() => ++_raise;

    /// <summary>Hooks the brain into a world's frame; called once by whoever sets up the main camera.</summary>
    public static CameraBrain Attach(World world)
    {
        var brain = world.Feature<CameraBrain>();
        if (brain._world == null)
        {
            brain._world = world;
            world.AddAfterLateUpdate(brain.Settle);
        }
        return brain;
    }

    public VirtualCamera? Pick()
    {
        VirtualCamera? best = null;
        foreach (var c in Cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.RaisedAt > best.RaisedAt)) best = c;
        }
        return best;
    }

    /// <summary>Moves the main camera; after the first camera appears it blends between changes.</summary>
    public void Settle()
    {
        if (Main == null || _world == null) return;
        foreach (var c in Cameras)
        {
            if (c.Follow != null && c.isActiveAndEnabled) c.transform.position = c.Follow.position + c.followOffset;
        }
        var pick = Pick();
        if (pick == null) return;
        var mt = Main.transform;
        if (pick != _live)
        {
            if (_live == null) _blendStart = double.NegativeInfinity; // the first camera cuts in
            else
            {
                _fromPos = mt.position;
                _fromRot = mt.rotation;
                _fromSize = Main.orthographicSize;
                _blendStart = _world.Clock.time;
            }
            _live = pick;
        }
        var pt = pick.transform;
        float k = blendTime <= 0 ? 1f : MathX.Clamp01((float)((_world.Clock.time - _blendStart) / blendTime));
        if (k >= 1f)
        {
            mt.SetPositionAndRotation(pt.position, pt.rotation);
            Main.orthographicSize = pick.orthographicSize;
        }
        else
        {
            float e = Easing.Evaluate(Ease.InOutSine, k);
            mt.SetPositionAndRotation(Vector3.Lerp(_fromPos, pt.position, e), Quaternion.Slerp(_fromRot, pt.rotation, e));
            Main.orthographicSize = MathX.Lerp(_fromSize, pick.orthographicSize, e);
        }
    }
}
