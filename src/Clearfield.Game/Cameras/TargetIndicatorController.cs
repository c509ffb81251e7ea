using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>
/// An arrow around the vehicle that points at <see cref="target"/>. <c>instance</c> is the guidance
/// arrow, <c>instanceLand</c> the way-back arrow.
/// </summary>
public sealed class TargetIndicatorController : Component
{
    public static TargetIndicatorController? instance;
    public static TargetIndicatorController? instanceLand;

    /// <summary>Which of the two arrows this is.</summary>
    public bool isLand;
    public Transform? target;
    public GameObject? arrow;
    public float radius = 2.4f;

    protected override void Start()
    {
        if (isLand) instanceLand = this;
        else instance = this;
        arrow?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (instanceLand == this) instanceLand = null;
    }

    public bool IsShowing => arrow != null && arrow.activeSelf;

    /// <summary>Points the arrow at a new target and shows it.</summary>
    public void SetTarget(Transform? t)
    {
        target = t;
        if (t != null) TraceTarget();
    }

    public void TraceTarget()
    {
        if (arrow == null || target == null) return;
        arrow.SetActive(true);
        Aim();
    }

    public void CloseTarget()
    {
        target = null;
        arrow?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (target != null && IsShowing) Aim();
    }

    private void Aim()
    {
        var player = PlayerController.instance;
        if (player == null || arrow == null || target == null) return;
        var from = player.transform.position;
        var d = target.position - from;
        d.Y = 0;
        if (d.LengthSquared() < 1e-4f) return;
        d = Vector3.Normalize(d);
        arrow.transform.position = from + d * radius + new Vector3(0, 0.3f, 0);
        arrow.transform.rotation = MathX.LookRotation(d);
    }
}
