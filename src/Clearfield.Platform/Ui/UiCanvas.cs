using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

/// <summary>
/// The root of a screen UI. Its elements are laid out in reference pixels, as on a screen
/// <see cref="referenceHeight"/> pixels high and at least <see cref="minimumWidth"/> wide, and drawn
/// scaled to the real screen (times the player's UI scale setting): the HUD keeps its proportions at
/// any window size, and what sits side by side at 1280 by 720 still does at 800 by 600.
/// </summary>
public sealed class UiCanvas : Component
{
    public float referenceHeight { get; set; } = 720f;
    public float minimumWidth { get; set; } = 1000f;

    /// <summary>Screen pixels per reference pixel, as of the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The scale for a screen of the given size and a player's UI factor.</summary>
    public float ScaleFor(int width, int height, float uiScale) => Fit(width, height, referenceHeight, minimumWidth, uiScale);

    /// <summary>Screen pixels per reference pixel for a screen of the given size (at least 0.05).</summary>
    public static float Fit(int width, int height, float referenceHeight, float minimumWidth, float uiScale)
    {
        float s = MathF.Min(height / MathF.Max(1f, referenceHeight), width / MathF.Max(1f, minimumWidth));
        return MathF.Max(0.05f, s * (float.IsFinite(uiScale) && uiScale > 0 ? uiScale : 1f));
    }

    internal void Apply(float scale)
    {
        Scale = scale;
        var ls = transform.localScale;
        if (ls.X != scale || ls.Y != scale) transform.localScale = new Vector3(scale, scale, 1f);
        if (transform.localPosition != Vector3.Zero) transform.localPosition = Vector3.Zero;
    }

    protected override void OnEnable() => UiSystem.Attach(World).Canvases.Add(this);
    protected override void OnDisable() => UiSystem.Attach(World).Canvases.Remove(this);
}
