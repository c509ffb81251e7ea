using Clearfield.Platform.Rendering;

namespace Clearfield.Platform.Ui;

/// <summary>A rectangle of colour, for panels and backgrounds.</summary>
public sealed class UiPanel : UiElement
{
    public Color color { get; set; } = new(0, 0, 0, 0.5f);
    public float cornerRadius { get; set; } = 12f;

    /// <summary>A thin border drawn round the panel (none when fully clear).</summary>
    public Color borderColor { get; set; } = Color.Clear;

    /// <summary>The panel belongs to the HUD: labels placed in the world are not drawn where it is.</summary>
    public bool hidesWorldLabels { get; set; } = true;

    /// <summary>A menu the player reads: notices and toasts keep clear of it while it is open.</summary>
    public bool menu { get; set; }
}
