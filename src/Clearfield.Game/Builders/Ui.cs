/*
 * Builds screen elements as child objects of a given transform, so that HUD and panel code states
 * only place, size and look. Element makes the object and fills in the layout; Panel, Text, Image
 * and Button go through it and add their own settings, while HudPanel builds on Panel and Bar on
 * Image. Bar and Button nest further elements, and what they return is the part a caller goes on
 * using.
 */
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>Small builders for the HUD and panels, and the HUD's colours.</summary>
public static class UiBuild
{
    /// <summary>Panels are opaque: the world under them must not show through and read as part of the HUD.</summary>
    public static readonly Color PanelColor = new(0.09f, 0.11f, 0.17f, 1f);
    public static readonly Color PanelBorder = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Gold = Color.FromRgb(255, 200, 50);
    public static readonly Color BuyGreen = Color.FromRgb(60, 170, 80);
    public static readonly Color Disabled = Color.FromRgb(70, 74, 86);
    public static readonly Color Blue = Color.FromRgb(60, 140, 220);
    public static readonly Color Red = Color.FromRgb(200, 70, 60);

    /// <summary>A HUD panel: the panel colour, a faint border, rounded.</summary>
    public static UiPanel HudPanel(World w, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null)
    {
        var p = Panel(w, parent, name, anchor, offset, size, PanelColor, pivot);
        p.borderColor = PanelBorder;
        return p;
    }

    /// <summary>
    /// Makes the object, adds the component and sets its layout. Without a pivot the anchor serves
    /// as one: an element anchored at (1, 0) is also held by its own (1, 0) point, so a zero offset
    /// puts it flush in that corner instead of centred on it.
    /// </summary>
    public static T Element<T>(World w, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null) where T : UiElement, new()
    {
        var go = w.CreateObject(name, parent);
        var e = go.AddComponent<T>();
        e.anchor = anchor;
        e.offset = offset;
        e.size = size;
        e.pivot = pivot ?? anchor;
        return e;
    }

    public static UiPanel Panel(World w, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Vector2? pivot = null)
    {
        var p = Element<UiPanel>(w, parent, name, anchor, offset, size, pivot);
        p.color = color;
        return p;
    }

    public static UiText Text(World w, Transform parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, TextAlign align = TextAlign.Center, Vector2? pivot = null)
    {
        var t = Element<UiText>(w, parent, name, anchor, offset, size, pivot);
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = align;
        return t;
    }

    public static UiImage Image(World w, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape = ImageShape.Rect, Vector2? pivot = null)
    {
        var i = Element<UiImage>(w, parent, name, anchor, offset, size, pivot);
        i.color = color;
        i.shape = shape;
        return i;
    }

    /// <summary>A horizontal bar: a dark rounded back with a fill image in it; returns the fill.</summary>
    public static UiImage Bar(World w, Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color fill, Vector2? pivot = null)
    {
        // The caller's anchor, offset and pivot place the back; the fill is laid out inside it.
        // Since the fill is returned, the back is reached as its parent.
        var back = Image(w, parent, name, anchor, offset, size, new Color(0, 0, 0, 0.4f), ImageShape.Rounded, pivot);
        // Held by its left middle 3 units in and 6 smaller each way, the fill keeps a margin of 3
        // all round: a 200 by 20 bar gets a 194 by 14 fill. Both sides of the size must therefore
        // exceed 6.
        var f = Image(w, back.transform, name + "Fill", new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(size.X - 6, size.Y - 6), fill, ImageShape.Rounded, new Vector2(0, 0.5f));
        f.fillMethod = FillMethod.Horizontal;
        // The bar starts empty; the caller moves it by setting fillAmount.
        f.fillAmount = 0;
        return f;
    }

    public static UiButton Button(World w, Transform parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Color color, out UiText text, Vector2? pivot = null)
    {
        var b = Element<UiButton>(w, parent, name, anchor, offset, size, pivot);
        b.clickSound = Sounds.Click;
        // The colour goes to this child image, not to the button element, so recolouring a button
        // means finding its look.
        var look = Image(w, b.transform, name + "Look", new Vector2(0.5f), Vector2.Zero, size, color, ImageShape.Rounded);
        // The label is inset from the look, so a 200 by 60 button leaves it 184 by 52. It is
        // handed out so that the caller can change the wording later.
        text = Text(w, look.transform, name + "Text", label, new Vector2(0.5f), Vector2.Zero, size - new Vector2(16, 8), 24);
        return b;
    }
}
