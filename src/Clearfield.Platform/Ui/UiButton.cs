using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

/// <summary>A clickable element; <see cref="onClick"/> runs when it is clicked (by the pointer or a script).</summary>
public sealed class UiButton : UiElement
{
    public Action? onClick { get; set; }
    public bool interactable { get; set; } = true;
    public int Clicks { get; private set; }

    /// <summary>The sound asked for on each click (none when empty).</summary>
    public string clickSound { get; set; } = "";

    internal void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        Clicks++;
        if (clickSound.Length > 0) World.Services.Sound.Play(clickSound);
        onClick?.Invoke();
    }
}
