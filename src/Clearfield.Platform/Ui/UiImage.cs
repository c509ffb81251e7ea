using Clearfield.Platform.Rendering;

namespace Clearfield.Platform.Ui;

public enum ImageShape { Rect, Rounded, Circle, Ring }

public enum FillMethod { None, Horizontal, Radial }

/// <summary>A shape that can be partly filled (bars, rings, progress dials).</summary>
public sealed class UiImage : UiElement
{
    public Color color { get; set; } = Color.White;
    public ImageShape shape { get; set; } = ImageShape.Rect;
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    public float fillAmount { get; set; } = 1f;
    /// <summary>Name of a small drawn icon ("money", "star", "arrow"...), drawn over the shape.</summary>
    public string? icon { get; set; }

    /// <summary>Colour of the icon.</summary>
    public Color iconColor { get; set; } = Color.White;
}
