using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Ui;

/// <summary>The drawn width and height in pixels of one line of text at a font size.</summary>
public delegate Vector2 TextMeasure(string text, float size);

/// <summary>A rectangle on the screen in pixels, origin top left, y down.</summary>
public readonly record struct LayoutBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public bool Overlaps(LayoutBox o) => X < o.Right && Right > o.X && Y < o.Bottom && Bottom > o.Y;

    /// <summary>Wholly inside a screen of <paramref name="w"/> by <paramref name="h"/>.</summary>
    public bool Within(float w, float h) => X >= 0 && Y >= 0 && Right <= w && Bottom <= h;
}

/// <summary>A text as laid out: what it says, where it is drawn, and whether it belongs to a place in the world.</summary>
public readonly record struct LaidText(string Text, LayoutBox Box, bool InWorld);

/// <summary>A panel as laid out: its name, where it is drawn, and the element behind it (none for notices and toasts).</summary>
public readonly record struct LaidPanel(string Name, LayoutBox Box, UiElement? Element);

/// <summary>Where a world label goes: its plate, the middle of its lines, and each line's size.</summary>
public readonly record struct LabelPlace(LayoutBox Box, float CenterX, float Size, float TitleSize, Vector2 TitleExtent, Vector2 TextExtent, float PadY, float Gap);

/// <summary>A notice's banner: its box, its wrapped lines and how they are set.</summary>
public readonly record struct NoticeBanner(LayoutBox Box, IReadOnlyList<string> Lines, float Size, float LineHeight, float Pad, float Alpha);

/// <summary>
/// Where every text and panel of a frame goes on the screen, worked out once for both the window
/// (which draws it) and a headless run (which reports it), so that a state dump shows what a window
/// of that size would. World labels that would be cut by the screen's edge are moved in, and not
/// drawn when they lie wholly off it; those that would fall on the HUD are not drawn; one that
/// would fall on a label already placed is lifted clear of it.
/// </summary>
public sealed class ScreenLayout(TextMeasure? measure = null)
{
    /// <summary>
    /// The metrics of the font the window draws with, installed by the host at start; until then a
    /// rough estimate (about half the font size per letter).
    /// </summary>
    public static TextMeasure DefaultMeasure { get; set; } = Estimate;

    public static Vector2 Estimate(string text, float size) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : new Vector2(text.Length * size * 0.55f, size);

    public const float NoticeFontSize = 22f, ToastFontSize = 20f;

    private readonly TextMeasure? _measure = measure;
    private readonly List<LayoutBox> _hud = new();
    // This frame's banners, placed once in Begin: the world labels keep off them and Notices sets their text.
    private List<NoticeBanner> _banners = new();
    private readonly List<LayoutBox> _labels = new();
    private readonly List<LayoutBox> _menus = new();
    private readonly List<LayoutBox> _hudTexts = new();

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Screen pixels per HUD reference pixel in this layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Every text placed so far this frame, in drawing order.</summary>
    public List<LaidText> Texts { get; } = new();

    /// <summary>Every HUD panel of this frame, notices and the toast included.</summary>
    public List<LaidPanel> Panels { get; } = new();

    /// <summary>The HUD's rectangles (its panels and texts) that world labels keep out of.</summary>
    public IReadOnlyList<LayoutBox> Hud => _hud;

    public Vector2 Measure(string text, float size) => (_measure ?? DefaultMeasure)(text, size);

    /// <summary>Starts a frame: the screen's size, the HUD's rectangles, the open menus.</summary>
    public void Begin(World world)
    {
        var screen = world.Feature<ScreenInfo>();
        Width = screen.Width;
        Height = screen.Height;
        Scale = world.HasFeature<UiSystem>() ? world.Feature<UiSystem>().Scale : 1f;
        _hud.Clear();
        _labels.Clear();
        _menus.Clear();
        _hudTexts.Clear();
        Texts.Clear();
        Panels.Clear();
        foreach (var e in RenderRegistry.Of(world).UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            bool hides = e switch
            {
                UiPanel panel => panel.hidesWorldLabels && panel.color.a >= 0.05f,
                UiText text => text.text.Length > 0,
                _ => false,
            };
            if (!hides) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
            var box = new LayoutBox(min.X, min.Y, size.X, size.Y);
            _hud.Add(box);
            if (e is UiText) _hudTexts.Add(box);
            if (e is UiPanel p)
            {
                Panels.Add(new LaidPanel(e.gameObject.name, box, e));
                if (p.menu) _menus.Add(box);
            }
        }
        // World labels are placed before the notices are drawn: a label never lies under a banner.
        double now = world.Clock.realtimeSinceStartup;
        _banners = Banners(world.Services.Notices.Showing(now), now);
        foreach (var b in _banners) _hud.Add(b.Box);
    }

    /// <summary>Whether a world label of this object is drawn at all this frame.</summary>
    public static bool Shows(World world, WorldUi w) =>
        !world.HasFeature<UiSystem>() || world.Feature<UiSystem>().WorldLabelShown is not { } shown || shown(w);

    public bool UnderHud(LayoutBox r)
    {
        foreach (var h in _hud)
            if (r.Overlaps(h)) return true;
        return false;
    }

    /// <summary>
    /// Places a world label (a title over a text, on a plate) whose place projects to <paramref name="p"/>;
    /// null when it is not drawn. A label whose plate would be cut by an edge is moved in by the part
    /// that would be cut, so that it stays by its pad at the edge; one wholly off the screen is not drawn.
    /// </summary>
    public LabelPlace? PlaceLabel(WorldUi w, Vector2 p)
    {
        bool hasTitle = !string.IsNullOrEmpty(w.title), hasText = !string.IsNullOrEmpty(w.text);
        if (!hasTitle && !hasText) return null;
        float size = w.fontSize * Scale;
        float titleSize = hasText ? size * 0.9f : size;
        var tm = hasTitle ? Measure(w.title, titleSize) : Vector2.Zero;
        var xm = hasText ? Measure(w.text, size) : Vector2.Zero;
        float gap = hasTitle && hasText ? size * 0.08f : 0f;
        float padX = size * 0.45f, padY = size * 0.22f;
        float width = MathF.Max(tm.X, xm.X), height = tm.Y + gap + xm.Y;
        var box = new LayoutBox(p.X - width / 2 - padX, p.Y - height / 2 - padY, width + 2 * padX, height + 2 * padY);
        if (!box.Overlaps(new LayoutBox(0, 0, Width, Height))) return null;
        box = Inside(box);
        for (int tries = 0; tries < 4 && Overlapping(box, _labels) is { } under; tries++)
            box = box with { Y = under.Y - box.Height - 2f };
        if (!box.Within(Width, Height) || Overlapping(box, _labels) != null || UnderHud(box)) return null;
        _labels.Add(box);
        float cx = box.X + box.Width / 2;
        float y = box.Y + padY;
        if (hasTitle)
        {
            Texts.Add(new LaidText(w.title, new LayoutBox(cx - tm.X / 2, y, tm.X, tm.Y), true));
            y += tm.Y + gap;
        }
        if (hasText) Texts.Add(new LaidText(w.text, new LayoutBox(cx - xm.X / 2, y, xm.X, xm.Y), true));
        return new LabelPlace(box, cx, size, titleSize, tm, xm, padY, gap);
    }

    /// <summary>The box moved the least that puts it inside the screen (as far as it fits).</summary>
    private LayoutBox Inside(LayoutBox b)
    {
        float x = b.X, y = b.Y;
        if (b.Right > Width) x = Width - b.Width;
        if (x < 0) x = 0;
        if (b.Bottom > Height) y = Height - b.Height;
        if (y < 0) y = 0;
        return b with { X = x, Y = y };
    }

    private static LayoutBox? Overlapping(LayoutBox r, List<LayoutBox> rects)
    {
        foreach (var h in rects)
            if (r.Overlaps(h)) return h;
        return null;
    }

    /// <summary>
    /// A screen text in its rectangle: the font size it is drawn at (shrunk to fit the width when it
    /// asks), the point it is aligned on, and the box the letters take; the text is recorded.
    /// </summary>
    public (float fontSize, Vector2 anchor, LayoutBox drawn) PlaceText(UiText text, LayoutBox rect)
    {
        float fontSize = text.fontSize * text.transform.lossyScale.Y;
        var m = Measure(text.text, fontSize);
        // Shrunk to its rectangle: a long number must not run into the next element.
        if (text.fitWidth && m.X > rect.Width && m.X > 0)
        {
            fontSize = MathF.Max(6f, fontSize * rect.Width / m.X);
            m = Measure(text.text, fontSize);
        }
        var anchor = text.alignment switch
        {
            TextAlign.Left => new Vector2(rect.X, rect.Y + rect.Height / 2),
            TextAlign.Right => new Vector2(rect.Right, rect.Y + rect.Height / 2),
            _ => new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2),
        };
        float left = text.alignment switch
        {
            TextAlign.Left => anchor.X,
            TextAlign.Right => anchor.X - m.X,
            _ => anchor.X - m.X / 2,
        };
        var drawn = new LayoutBox(left, anchor.Y - m.Y / 2, m.X, m.Y);
        Texts.Add(new LaidText(text.text, drawn, false));
        return (fontSize, anchor, drawn);
    }

    /// <summary>
    /// The notice board as banners under the top panel, newest lowest, each wrapped to the screen and
    /// sized with the HUD, fading out in its last half second. While a menu is open they keep clear of
    /// it and of the HUD's texts, smaller if they must; one that finds no room waits.
    /// </summary>
    public List<NoticeBanner> Notices()
    {
        var banners = _banners;
        foreach (var p in banners)
        {
            Panels.Add(new LaidPanel("notice", p.Box, null));
            for (int i = 0; i < p.Lines.Count; i++)
            {
                var lm = Measure(p.Lines[i], p.Size);
                float cy = p.Box.Y + p.Pad + i * p.LineHeight + p.Size / 2f;
                Texts.Add(new LaidText(p.Lines[i], new LayoutBox(Width / 2f - lm.X / 2f, cy - lm.Y / 2f, lm.X, lm.Y), false));
            }
        }
        return banners;
    }

    /// <summary>Where this frame's banners go, newest lowest; placing them changes nothing else.</summary>
    private List<NoticeBanner> Banners(IReadOnlyList<Clearfield.Platform.Services.Notice> showing, double now)
    {
        var banners = new List<NoticeBanner>();
        if (showing.Count == 0) return banners;
        float s = Scale;
        float y = MathF.Min(136f * s, Height * 0.2f);
        foreach (var n in showing)
        {
            double left = Clearfield.Platform.Services.NoticeBoard.ShowSeconds - (now - n.PostedAt);
            float alpha = (float)Math.Clamp(left / 0.5, 0, 1);
            NoticeBanner? placed = _menus.Count == 0 ? Banner(n.Text, y, s, alpha) : BesideMenus(n.Text, s, alpha, banners);
            if (placed is not { } p) continue;
            banners.Add(p);
            y = p.Box.Bottom + 8f * s;
        }
        return banners;
    }

    /// <summary>
    /// With a menu open: the highest place, at full size or a little smaller, where the banner covers
    /// neither the menu nor a HUD text nor a banner already placed; null (it waits) where there is none.
    /// </summary>
    private NoticeBanner? BesideMenus(string text, float s, float alpha, List<NoticeBanner> placed)
    {
        foreach (float shrink in new[] { 1f, 0.8f })
        {
            for (float y = 4f * s; ; y += 4f * s)
            {
                var b = Banner(text, y, s * shrink, alpha);
                if (b.Box.Bottom > Height - 4f * s) break;
                if (OverlapsMenu(b.Box) || placed.Exists(o => o.Box.Overlaps(b.Box)) || _hudTexts.Exists(b.Box.Overlaps)) continue;
                return b;
            }
        }
        return null;
    }

    private bool OverlapsMenu(LayoutBox b)
    {
        foreach (var m in _menus)
            if (b.Overlaps(m)) return true;
        return false;
    }

    private NoticeBanner Banner(string text, float y, float s, float alpha)
    {
        float size = NoticeFontSize * s, pad = 12f * s;
        float maxWidth = MathF.Min(Width - 40f * s, 960f * s) - 2 * pad;
        var lines = Wrap(text, size, maxWidth);
        float lineHeight = size * 1.25f;
        float w = lines.Max(l => Measure(l, size).X) + 2 * pad;
        float h = lines.Count * lineHeight + 2 * pad - (lineHeight - size);
        return new NoticeBanner(new LayoutBox(Width / 2f - w / 2f, y, w, h), lines, size, lineHeight, pad, alpha);
    }

    /// <summary>
    /// The toast at the bottom right corner, lifted over any HUD panel or menu it would cover; null
    /// with none up. Its text and box are recorded.
    /// </summary>
    public (LayoutBox box, string text, float size, float alpha)? Toast(ToastBoard board, double now)
    {
        if (board.Current(now) is not { } t) return null;
        float s = Scale, size = ToastFontSize * s, pad = 10f * s, margin = 14f * s;
        var m = Measure(t.text, size);
        var box = new LayoutBox(Width - margin - m.X - 2 * pad, Height - margin - m.Y - 2 * pad, m.X + 2 * pad, m.Y + 2 * pad);
        for (int tries = 0; tries < 6; tries++)
        {
            LayoutBox? hit = null;
            foreach (var h in _hud)
                if (box.Overlaps(h) && h.Width < Width * 2) { hit = h; break; }
            if (hit == null && OverlapsMenu(box)) hit = _menus.Find(box.Overlaps);
            if (hit is not { } under) break;
            box = box with { Y = under.Y - box.Height - 6f * s };
        }
        if (!box.Within(Width, Height)) return null;
        float alpha = (float)Math.Clamp(t.left / 0.4, 0, 1);
        Panels.Add(new LaidPanel("toast", box, null));
        Texts.Add(new LaidText(t.text, new LayoutBox(box.X + pad, box.Y + pad, m.X, m.Y), false));
        return (box, t.text, size, alpha);
    }

    /// <summary>Splits a text into lines no wider than <paramref name="maxWidth"/>, at spaces where it can.</summary>
    public List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var whole in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var word = whole;
            // A word wider than a line (a long path) is cut where it fills one.
            while (Measure(word, size).X > maxWidth && word.Length > 1)
            {
                int cut = word.Length - 1;
                while (cut > 1 && Measure(word[..cut], size).X > maxWidth) cut--;
                if (line.Length > 0) lines.Add(line);
                lines.Add(word[..cut]);
                line = "";
                word = word[cut..];
            }
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(candidate, size).X > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line);
        return lines;
    }

    /// <summary>
    /// Lays out a whole frame as the window would draw it, without drawing: world labels, the screen
    /// texts, the notices and the toast. For state dumps and tests.
    /// </summary>
    public void LayOut(World world)
    {
        Begin(world);
        var cam = world.HasFeature<CameraBrain>() ? world.Feature<CameraBrain>().Main : null;
        var registry = RenderRegistry.Of(world);
        if (cam != null)
            foreach (var w in registry.WorldUi)
            {
                if (!w.isActiveAndEnabled || w.kind != WorldUiKind.Text || !Shows(world, w)) continue;
                var sp = cam.WorldToScreenPoint(w.transform.position + w.worldOffset);
                PlaceLabel(w, new Vector2(sp.X, sp.Y));
            }
        foreach (var e in registry.UiElements)
        {
            if (e is not UiText text || !text.isActiveAndEnabled || string.IsNullOrEmpty(text.text)) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
            PlaceText(text, new LayoutBox(min.X, min.Y, size.X, size.Y));
        }
        Notices();
        Toast(world.Services.Toasts, world.Clock.realtimeSinceStartup);
    }
}
