using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

/// <summary>
/// Lays out the screen UI after LateUpdate (so game code reads current screen positions next frame)
/// and delivers button clicks from the input snapshot at the start of the frame.
/// </summary>
public sealed class UiSystem
{
    private World? _world;
    private UiButton? _focused;

    internal List<UiCanvas> Canvases { get; } = new();

    /// <summary>Screen pixels per reference pixel in the last layout, for what is sized with the HUD (world labels).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// Which labels placed in the world are drawn (all when null): the game keeps those of other
    /// places from showing through where the player is.
    /// </summary>
    public Func<WorldUi, bool>? WorldLabelShown { get; set; }

    /// <summary>Frames the window drew in the last second of wall time, as its host measured them; null where nothing is drawn.</summary>
    public int? DrawnFramesPerSecond { get; set; }

    /// <summary>The button a gamepad's A clicks, while it can be clicked.</summary>
    public UiButton? Focused => _focused is { interactable: true, isActiveAndEnabled: true } ? _focused : null;

    /// <summary>Whether the focus is drawn: after a gamepad moved or used it, until the mouse clicks.</summary>
    public bool FocusShown { get; set; }

    /// <summary>
    /// Moves the focus to the next (+1) or previous (−1) clickable button in reading order (rows top to
    /// bottom, left to right in a row), wrapping round; the first one when none is focused.
    /// </summary>
    public UiButton? MoveFocus(int step)
    {
        if (_world == null) return null;
        var buttons = RenderRegistry.Of(_world).UiElements.OfType<UiButton>()
            .Where(b => b.interactable && b.isActiveAndEnabled)
            .OrderBy(b => MathF.Round(b.ScreenRect.min.Y / 40f)).ThenBy(b => b.ScreenRect.min.X)
            .ToList();
        FocusShown = true;
        if (buttons.Count == 0) return _focused = null;
        int at = Focused is { } f ? buttons.IndexOf(f) : -1;
        int next = at < 0 ? (step >= 0 ? 0 : buttons.Count - 1) : ((at + Math.Sign(step == 0 ? 1 : step)) % buttons.Count + buttons.Count) % buttons.Count;
        return _focused = buttons[next];
    }

    /// <summary>Puts the focus on <paramref name="button"/> (a panel that opens offers its first choice).</summary>
    public void Focus(UiButton? button) => _focused = button;

    public static UiSystem Attach(World world)
    {
        var ui = world.Feature<UiSystem>();
        if (ui._world == null)
        {
            ui._world = world;
            world.AddAfterLateUpdate(ui.Layout);
            world.AddAfterInput(ui.DeliverClicks);
        }
        return ui;
    }

    public void Layout()
    {
        if (_world == null) return;
        var screen = _world.Feature<ScreenInfo>();
        float uiScale = _world.Services.Settings.Current.UiScale;
        foreach (var c in Canvases) c.Apply(c.ScaleFor(screen.Width, screen.Height, uiScale));
        Scale = Canvases.Count > 0 ? Canvases[0].Scale : UiCanvas.Fit(screen.Width, screen.Height, 720f, 1000f, uiScale);
        foreach (var e in RenderRegistry.Of(_world).UiElements)
        {
            var parentTransform = e.transform.parent;
            var parent = parentTransform?.gameObject.GetComponent<UiElement>();
            Vector2 p;
            if (parent == null)
            {
                // The anchor is a share of the real screen; offsets are in the canvas's reference pixels.
                float s = parentTransform?.lossyScale.X ?? 1f;
                if (s <= 0f) s = 1f;
                p = e.anchor * new Vector2(screen.Width, screen.Height) / s + e.offset;
            }
            else p = (e.anchor - parent.pivot) * parent.size + e.offset;
            var lp = e.transform.localPosition;
            if (lp.X != p.X || lp.Y != p.Y) e.transform.localPosition = new Vector3(p.X, p.Y, 0);
        }
    }

    /// <summary>The topmost active, interactable button under a screen point.</summary>
    public UiButton? HitButton(Vector2 point)
    {
        if (_world == null) return null;
        var list = RenderRegistry.Of(_world).UiElements;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is UiButton b && b.interactable && b.isActiveAndEnabled && b.Contains(point)) return b;
        return null;
    }

    private void DeliverClicks()
    {
        if (_world == null || _world.Input.ClickedButtons.Count == 0) return;
        foreach (var name in _world.Input.ClickedButtons.ToArray())
        {
            foreach (var e in RenderRegistry.Of(_world).UiElements.ToArray())
                if (e is UiButton b && b.gameObject.name == name && b.isActiveAndEnabled)
                {
                    b.Click();
                    break;
                }
        }
    }
}
