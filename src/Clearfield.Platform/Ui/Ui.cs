using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

public enum TextAlign { Left, Center, Right }
public enum FillMethod { None, Horizontal, Radial }
public enum ImageShape { Rect, Rounded, Circle, Ring }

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

/// <summary>A rectangle of colour, for panels and backgrounds.</summary>
public sealed class UiPanel : UiElement
{
    public Color color { get; set; } = new(0, 0, 0, 0.5f);
    public float cornerRadius { get; set; } = 12f;

    /// <summary>A thin border drawn round the panel (none when fully clear).</summary>
    public Color borderColor { get; set; } = Color.Clear;

    /// <summary>The panel belongs to the HUD: labels placed in the world are not drawn where it is.</summary>
    public bool hidesWorldLabels { get; set; } = true;
}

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
