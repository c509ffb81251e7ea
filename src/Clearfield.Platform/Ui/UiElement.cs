using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

/// <summary>
/// A screen-space UI element. Its rectangle is <see cref="size"/> pixels with its <see cref="pivot"/>
/// at <see cref="anchor"/> of the parent element (or of the screen) plus <see cref="offset"/>. The
/// layout writes the pivot's screen position (origin top left, y down) into the transform's position,
/// and the drawn size is <see cref="size"/> times the transform's world scale, so scale tweens pop it.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 offset { get; set; }
    public Vector2 size { get; set; } = new(100, 40);

    /// <summary>Top-left corner and size on screen as drawn, after scale.</summary>
    public (Vector2 min, Vector2 size) ScreenRect
    {
        get
        {
            var s = transform.lossyScale;
            var drawn = new Vector2(size.X * s.X, size.Y * s.Y);
            var p = transform.position;
            return (new Vector2(p.X, p.Y) - pivot * drawn, drawn);
        }
    }

    public bool Contains(Vector2 point)
    {
        var (min, sz) = ScreenRect;
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + sz.X && point.Y <= min.Y + sz.Y;
    }

    protected override void OnEnable()
    {
        UiSystem.Attach(World);
        RenderRegistry.Of(World).UiElements.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Of(World).UiElements.Remove(this);
}
