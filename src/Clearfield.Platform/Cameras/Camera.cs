using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Cameras;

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
