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

/// <summary>A rectangle of colour, for panels and backgrounds.</summary>
public sealed class UiPanel : UiElement
{
    public Color color { get; set; } = new(0, 0, 0, 0.5f);
    public float cornerRadius { get; set; } = 12f;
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
}

/// <summary>A clickable element; <see cref="onClick"/> runs when it is clicked (by the pointer or a script).</summary>
public sealed class UiButton : UiElement
{
    public Action? onClick { get; set; }
    public bool interactable { get; set; } = true;
    public int Clicks { get; private set; }

    internal void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        Clicks++;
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
        foreach (var e in RenderRegistry.Of(_world).UiElements)
        {
            var parent = e.transform.parent?.gameObject.GetComponent<UiElement>();
            Vector2 p;
            if (parent == null) p = e.anchor * new Vector2(screen.Width, screen.Height) + e.offset;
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
