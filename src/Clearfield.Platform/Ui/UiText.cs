using Clearfield.Platform.Rendering;

namespace Clearfield.Platform.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text.</summary>
public sealed class UiText : UiElement
{
    public string text { get; set; } = "";
    public float fontSize { get; set; } = 28f;
    public Color color { get; set; } = Color.White;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    /// <summary>A dark outline that keeps text readable over any ground.</summary>
    public bool outline { get; set; } = true;

    /// <summary>A text wider than its rectangle is drawn smaller until it fits, rather than spill over its neighbours.</summary>
    public bool fitWidth { get; set; } = true;
}
