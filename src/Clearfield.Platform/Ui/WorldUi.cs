using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

public enum WorldUiKind { Text, Bar, Ring, Icon }

/// <summary>
/// UI that belongs to a place in the world (a pad's ring and price, a counter over a site, a bar
/// over the vehicle): drawn on screen at the projection of its object's position plus <see cref="worldOffset"/>.
/// </summary>
public sealed class WorldUi : Component
{
    public WorldUiKind kind { get; set; } = WorldUiKind.Text;
    public Vector3 worldOffset { get; set; }
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 24f;
    /// <summary>Size in world units (so it zooms with the camera).</summary>
    public Vector2 worldSize { get; set; } = new(2, 0.3f);
    public float fill { get; set; } = 1f;
    public Color color { get; set; } = Color.White;
    public Color backColor { get; set; } = new(0, 0, 0, 0.45f);
    /// <summary>A ring lies flat on the ground instead of facing the camera.</summary>
    public bool flat { get; set; } = true;

    /// <summary>A first line over <see cref="text"/> on the same plate (a pad's caption over its price).</summary>
    public string title { get; set; } = "";
    public Color titleColor { get; set; } = Color.White;

    /// <summary>A rounded plate behind the text, so that it reads over any ground (clear: none).</summary>
    public Color plate { get; set; } = Color.Clear;

    protected override void OnEnable() => RenderRegistry.Of(World).WorldUi.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).WorldUi.Remove(this);
}
