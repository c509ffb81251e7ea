using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>
/// An arrow that circles the vehicle and points at <see cref="target"/>, hidden while there is none.
/// The scene holds two: the guidance arrow (<c>instance</c>: the tutorial marker, a cleared day's exit)
/// and the way-back arrow (<c>instanceLand</c>: home to the current day when the vehicle strays).
/// </summary>
public sealed class TargetIndicatorController : Component
{
    public static TargetIndicatorController? instance;
    public static TargetIndicatorController? instanceLand;

    /// <summary>Scene value: true registers this arrow as <c>instance</c>, false as <c>instanceLand</c>.</summary>
    public bool _instance;
    public Transform? target;

    /// <summary>The arrow; its parent is the part that turns.</summary>
    public GameObject? indicator;

    /// <summary>The arrow's visible part, shown only while there is a target.</summary>
    public GameObject? indicatorSign;

    /// <summary>What the arrow circles; the vehicle when none is set.</summary>
    public Transform? follow;

    /// <summary>Depth of the arrow's gentle beat, as a share of its size (0 keeps it still).</summary>
    public float beat;

    protected override void Start()
    {
        if (_instance) instance = this;
        else instanceLand = this;
        TraceTarget();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (instanceLand == this) instanceLand = null;
    }

    public bool IsShowing => indicatorSign != null && indicatorSign.activeSelf;

    public void SetTarget(Transform? t)
    {
        target = t;
        TraceTarget();
    }

    public void CloseTarget()
    {
        if (target == null) return;
        target = null;
        TraceTarget();
    }

    public void TraceTarget()
    {
        // A target whose object went away (a day's exit hidden again) is no target.
        if (target == null || !target.gameObject.activeInHierarchy)
        {
            indicatorSign?.SetActive(false);
            return;
        }
        indicatorSign?.SetActive(true);
        Follow();
        Aim();
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        if (!target.gameObject.activeInHierarchy)
        {
            if (IsShowing) indicatorSign!.SetActive(false);
            return;
        }
        // The vehicle moved in this frame's physics steps after whoever traced the arrow in Update.
        Follow();
        Aim();
        if (beat > 0f && indicatorSign != null)
        {
            float s = 1f + beat * MathF.Sin((float)World.Clock.time * MathF.PI * 2f / 0.8f);
            indicatorSign.transform.localScale = new Vector3(s);
        }
    }

    private void Follow()
    {
        var f = follow ?? PlayerController.instance?.transform;
        // Most frames the vehicle stands or the arrow is where it was: then it is left unmarked.
        if (f != null) transform.SetPositionUnlessSame(f.position);
    }

    /// <summary>Turns the arrow's parent about the vertical only, toward the target at the arrow's own height.</summary>
    private void Aim()
    {
        var pivot = indicator?.transform.parent;
        if (pivot == null || target == null) return;
        var p = target.position;
        var here = pivot.position;
        var look = new Vector3(p.X, transform.position.Y, p.Z);
        if (new Vector2(look.X - here.X, look.Z - here.Z).LengthSquared() < 1e-6f) return;
        pivot.LookAtUnlessSame(new Vector3(look.X, here.Y, look.Z));
    }
}
