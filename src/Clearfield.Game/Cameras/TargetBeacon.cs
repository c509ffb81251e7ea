using System.Numerics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Cameras;

/// <summary>
/// The tutorial marker's look: a ring on the ground that breathes, a soft column of light and a
/// chevron bobbing over it, shown only while the marker is armed, so that it reads as the next goal.
/// </summary>
public sealed class TargetBeacon : Component
{
    public TargetRefController? marker;
    public GameObject? look;
    public WorldUi? ring;
    public Transform? chevron;

    /// <summary>Seconds of one breath of the ring and one bob of the chevron.</summary>
    public float period = 1.2f;

    private Vector2 _ringSize;
    private float _chevronY;

    protected override void Start()
    {
        if (ring != null) _ringSize = ring.worldSize;
        if (chevron != null) _chevronY = chevron.localPosition.Y;
    }

    protected override void LateUpdate()
    {
        bool armed = marker != null && marker.Armed;
        if (look != null && look.activeSelf != armed) look.SetActive(armed);
        if (!armed) return;
        float phase = (float)(World.Clock.time % period / period) * MathF.PI * 2f;
        float s = MathF.Sin(phase);
        if (ring != null) ring.worldSize = new Vector2(_ringSize.X * (1f + 0.12f * s), _ringSize.Y);
        if (chevron != null)
        {
            chevron.localPosition = chevron.localPosition with { Y = _chevronY + 0.25f * s };
            chevron.localEulerAngles = new Vector3(0, (float)(World.Clock.time * 90.0 % 360.0), 0);
        }
    }
}
