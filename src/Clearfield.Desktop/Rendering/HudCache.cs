using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Ui;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// The screen UI drawn once for as long as it looks the same. Every frame the renderer writes down
/// what the screen UI would draw with (each element's kind, place, colours, text, fill, icon, the
/// focus ring); while that is what it was the frame before, the layer made then is shown again as one
/// quad. When anything in it differs, the layer is drawn anew into its texture, colour kept
/// premultiplied, and shown. A frame that records the layout for tests draws it directly.
/// </summary>
internal sealed partial class Renderer
{
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private RenderTexture2D _hudLayer;
    // The layer as made, copied into a plain texture: a software GL (llvmpipe) that is asked to
    // sample a texture it renders into stops there and finishes everything drawn so far before going
    // on, which cost more than the UI itself; a plain texture it samples as any other.
    private Texture2D _hudShown;
    private bool _hudValid;
    private List<float> _hudLooks = new(), _hudLooksBefore = new();
    private List<string?> _hudTexts = new(), _hudTextsBefore = new();
    // Where each element's record starts in the lists above (this frame and the one before), and one
    // past the last: element i is looks[starts[i]..starts[i+1]), texts likewise.
    private List<int> _hudLookStarts = new(), _hudLookStartsBefore = new();
    private List<int> _hudTextStarts = new(), _hudTextStartsBefore = new();
    // What the layer holds: its first _hudLayerCount elements, as they looked when it was made.
    private readonly List<float> _hudLayerLooks = new();
    private readonly List<string?> _hudLayerTexts = new();
    private int _hudLayerCount;

    /// <summary>The screen UI is kept as a layer between frames that change nothing in it (off: drawn each frame, for comparing).</summary>
    public bool KeepHud { get; set; } = true;

    /// <summary>Whether the layer is shown from its plain copy (not from the texture it was drawn into).</summary>
    public bool HudShownFromCopy => _hudShown.Id != 0;

    /// <summary>The layer is copied into a plain texture to be shown (off: shown from where it was drawn, for comparing).</summary>
    public bool CopyHud { get; set; } = true;

    /// <summary>Times the screen UI layer was drawn anew (it is shown from the layer otherwise).</summary>
    public int HudRedraws { get; private set; }

    /// <summary>How many of the screen UI's elements the last frame showed from the layer (the rest it drew directly).</summary>
    public int HudLayered { get; private set; }

    private void DrawScreenUiOnce(RenderRegistry registry, UiSystem? ui, ScreenInfo screen)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        HudLayered = 0;
        if (!KeepHud || RecordLayout || w <= 0 || h <= 0)
        {
            DrawScreenUi(registry, ui);
            return;
        }
        (_hudLooks, _hudLooksBefore) = (_hudLooksBefore, _hudLooks);
        (_hudTexts, _hudTextsBefore) = (_hudTextsBefore, _hudTexts);
        (_hudLookStarts, _hudLookStartsBefore) = (_hudLookStartsBefore, _hudLookStarts);
        (_hudTextStarts, _hudTextStartsBefore) = (_hudTextStartsBefore, _hudTextStarts);
        _hudLooks.Clear();
        _hudTexts.Clear();
        _hudLookStarts.Clear();
        _hudTextStarts.Clear();
        WriteDownHud(registry, ui, w, h);
        Section?.Invoke("screen UI written down");
        int count = _hudLookStarts.Count - 1;
        // A layer that no longer shows what its elements look like is let go, and this frame draws the
        // UI as it is: a layer is made only from elements a frame finds as the frame before left them.
        if (_hudValid && !LayerStillHolds())
        {
            _hudValid = false;
            DrawScreenUi(registry, ui);
            return;
        }
        // The UI is layered from its first element up to the first that changed since the frame
        // before; that one and all after it are drawn over the layer each frame, in their order, so one
        // element that moves every frame (a pulsing marker, a counter running up) leaves the rest kept.
        int still = StillSincePreviousFrame(count);
        if (!_hudValid || still > _hudLayerCount)
        {
            if (still <= 1)
            {
                _hudValid = false;
                DrawScreenUi(registry, ui);
                return;
            }
            if (!MakeHudLayer(registry, ui, w, h, still))
            {
                DrawScreenUi(registry, ui);
                return;
            }
        }
        // Only where the layer has something: a whole screen of blended texture would cost more than the UI.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in _hudRegions)
            Raylib.DrawTextureRec(_hudShown.Id != 0 ? _hudShown : _hudLayer.Texture, new Rectangle(r.X0, h - r.Z1, r.X1 - r.X0, -(r.Z1 - r.Z0)), new Vector2(r.X0, r.Z0), RColor.White);
        Raylib.EndBlendMode();
        Section?.Invoke("screen UI layer shown");
        HudLayered = _hudLayerCount - 1;
        if (_hudLayerCount < count) DrawScreenUi(registry, ui, _hudLayerCount - 1);
    }

    /// <summary>Whether this frame's first elements, as many as the layer holds, look as they did when it was made.</summary>
    private bool LayerStillHolds()
    {
        if (_hudLookStarts.Count - 1 < _hudLayerCount) return false;
        int looks = _hudLookStarts[_hudLayerCount], texts = _hudTextStarts[_hudLayerCount];
        if (looks != _hudLayerLooks.Count || texts != _hudLayerTexts.Count) return false;
        for (int i = 0; i < looks; i++)
            if (!_hudLooks[i].Equals(_hudLayerLooks[i])) return false;
        for (int i = 0; i < texts; i++)
            if (!string.Equals(_hudTexts[i], _hudLayerTexts[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>How many of this frame's first elements are as the frame before had them.</summary>
    private int StillSincePreviousFrame(int count)
    {
        int before = _hudLookStartsBefore.Count - 1;
        int n = 0;
        while (n < count && n < before && SameElement(n)) n++;
        return n;
    }

    private bool SameElement(int i)
    {
        int l0 = _hudLookStarts[i], l1 = _hudLookStarts[i + 1], t0 = _hudTextStarts[i], t1 = _hudTextStarts[i + 1];
        if (l0 != _hudLookStartsBefore[i] || l1 != _hudLookStartsBefore[i + 1]) return false;
        if (t0 != _hudTextStartsBefore[i] || t1 != _hudTextStartsBefore[i + 1]) return false;
        for (int k = l0; k < l1; k++)
            if (!_hudLooks[k].Equals(_hudLooksBefore[k])) return false;
        for (int k = t0; k < t1; k++)
            if (!string.Equals(_hudTexts[k], _hudTextsBefore[k], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Draws the first <paramref name="count"/> elements (the screen's size counted as the first) into the layer.</summary>
    private bool MakeHudLayer(RenderRegistry registry, UiSystem? ui, int w, int h, int count)
    {
        _hudValid = false;
        if (_hudLayer.Id != 0 && (_hudLayer.Texture.Width != w || _hudLayer.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_hudLayer);
            _hudLayer = default;
        }
        if (_hudLayer.Id == 0)
        {
            _hudLayer = Raylib.LoadRenderTexture(w, h);
            if (_hudLayer.Id == 0) return false;
            Raylib.SetTextureFilter(_hudLayer.Texture, TextureFilter.Point);
        }
        Raylib.BeginTextureMode(_hudLayer);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour as the screen would blend it, coverage added up as premultiplied alpha. The
        // outlined texts go their five passes here: the layer is made seldom, and the atlas of
        // strings is a texture target of its own.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        bool once = OutlineOnce;
        OutlineOnce = false;
        try
        {
            DrawScreenUi(registry, ui, 0, count - 1);
        }
        finally
        {
            OutlineOnce = once;
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        _hudLayerCount = count;
        _hudLayerLooks.Clear();
        _hudLayerTexts.Clear();
        for (int i = 0; i < _hudLookStarts[count]; i++) _hudLayerLooks.Add(_hudLooks[i]);
        for (int i = 0; i < _hudTextStarts[count]; i++) _hudLayerTexts.Add(_hudTexts[i]);
        CopyHudLayer();
        _hudValid = true;
        HudRedraws++;
        FindHudRegions(registry, ui, w, h, count - 1);
        return true;
    }

    private readonly List<GroundRenderer.Rect> _hudRegions = new();
    private readonly List<GroundRenderer.Rect> _regionPieces = new(), _regionScratch = new();

    /// <summary>
    /// The parts of the screen the layer covers, as rectangles that do not overlap (each is blended
    /// once): every element's rectangle with room for borders, outlines and icons that reach past it,
    /// a text's own measured box, and the focus ring; in whole pixels.
    /// </summary>
    private void FindHudRegions(RenderRegistry registry, UiSystem? ui, int w, int h, int to)
    {
        _hudRegions.Clear();
        int index = 0;
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
            if (index++ >= to) return;
            if (e is UiPanel hidden && Unseen(hidden)) continue;
            float scale = MathF.Abs(e.transform.lossyScale.Y);
            float x0 = min.X, y0 = min.Y, x1 = min.X + size.X, y1 = min.Y + size.Y, pad = 3f + 2f * scale;
            switch (e)
            {
                case UiText text when !string.IsNullOrEmpty(text.text):
                    {
                        float fontSize = text.fontSize * scale;
                        var m = MeasureText(text.text, fontSize);
                        float cy = min.Y + size.Y / 2;
                        float left = text.alignment switch
                        {
                            TextAlign.Left => min.X,
                            TextAlign.Right => min.X + size.X - m.X,
                            _ => min.X + size.X / 2 - m.X / 2,
                        };
                        x0 = MathF.Min(x0, left);
                        x1 = MathF.Max(x1, left + m.X);
                        y0 = MathF.Min(y0, cy - m.Y / 2);
                        y1 = MathF.Max(y1, cy + m.Y / 2);
                        pad += fontSize * 0.25f;
                        break;
                    }
                case UiImage img when img.icon != null:
                    pad += MathF.Min(size.X, size.Y) * 0.4f;
                    break;
            }
            AddRegion(x0 - pad, y0 - pad, x1 + pad, y1 + pad, w, h);
        }
        if (index < to && ui is { FocusShown: true, Focused: { } focused })
        {
            var (min, size) = focused.ScreenRect;
            float pad = 8f + 8f * MathF.Abs(focused.transform.lossyScale.Y);
            AddRegion(min.X - pad, min.Y - pad, min.X + size.X + pad, min.Y + size.Y + pad, w, h);
        }
    }

    private void AddRegion(float x0, float y0, float x1, float y1, int w, int h)
    {
        var r = new GroundRenderer.Rect(MathF.Max(0, MathF.Floor(x0)), MathF.Max(0, MathF.Floor(y0)), MathF.Min(w, MathF.Ceiling(x1)), MathF.Min(h, MathF.Ceiling(y1)));
        if (r.Empty) return;
        _regionPieces.Clear();
        _regionPieces.Add(r);
        foreach (var c in _hudRegions)
        {
            if (_regionPieces.Count == 0) return;
            if (!c.Overlaps(r)) continue;
            _regionScratch.Clear();
            foreach (var p in _regionPieces) p.Subtract(c, _regionScratch);
            _regionPieces.Clear();
            _regionPieces.AddRange(_regionScratch);
        }
        _hudRegions.AddRange(_regionPieces);
    }

    /// <summary>Everything the screen UI draws with, in its order.</summary>
    private void WriteDownHud(RenderRegistry registry, UiSystem? ui, int w, int h)
    {
        var looks = _hudLooks;
        _hudLookStarts.Add(0);
        _hudTextStarts.Add(0);
        looks.Add(w);
        looks.Add(h);
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
            _hudLookStarts.Add(looks.Count);
            _hudTextStarts.Add(_hudTexts.Count);
            // A panel that shows nothing (a hidden area kept for its children's sake) may grow and
            // shrink as it likes: where it is makes no pixel of the UI.
            if (e is UiPanel hidden && Unseen(hidden))
            {
                looks.Add(4);
                continue;
            }
            looks.Add(min.X);
            looks.Add(min.Y);
            looks.Add(size.X);
            looks.Add(size.Y);
            looks.Add(e.transform.lossyScale.Y);
            switch (e)
            {
                case UiPanel panel:
                    looks.Add(1);
                    Add(panel.color);
                    Add(panel.borderColor);
                    looks.Add(panel.cornerRadius);
                    break;
                case UiImage img:
                    looks.Add(2);
                    Add(img.color);
                    Add(img.iconColor);
                    looks.Add(img.fillAmount);
                    looks.Add((float)img.shape);
                    looks.Add((float)img.fillMethod);
                    _hudTexts.Add(img.icon);
                    break;
                case UiText text:
                    looks.Add(3);
                    Add(text.color);
                    looks.Add(text.fontSize);
                    looks.Add((float)text.alignment);
                    looks.Add(text.outline ? 1 : 0);
                    looks.Add(text.fitWidth ? 1 : 0);
                    _hudTexts.Add(text.text);
                    break;
                default:
                    looks.Add(0);
                    break;
            }
        }
        if (ui is { FocusShown: true, Focused: { } focused })
        {
            var (min, size) = focused.ScreenRect;
            _hudLookStarts.Add(looks.Count);
            _hudTextStarts.Add(_hudTexts.Count);
            looks.Add(-1);
            looks.Add(min.X);
            looks.Add(min.Y);
            looks.Add(size.X);
            looks.Add(size.Y);
            looks.Add(focused.transform.lossyScale.Y);
        }
        _hudLookStarts.Add(looks.Count);
        _hudTextStarts.Add(_hudTexts.Count);
    }

    /// <summary>A panel whose fill rounds to no coverage and that has no border draws nothing.</summary>
    private static bool Unseen(UiPanel panel) => ToR(panel.color).A == 0 && panel.borderColor.a <= 0.01f;

    private void Add(PColor c)
    {
        _hudLooks.Add(c.r);
        _hudLooks.Add(c.g);
        _hudLooks.Add(c.b);
        _hudLooks.Add(c.a);
    }

    /// <summary>Copies the layer just made into <see cref="_hudShown"/>, byte for byte; without a copy the layer is shown itself.</summary>
    private unsafe void CopyHudLayer()
    {
        var image = CopyHud ? Raylib.LoadImageFromTexture(_hudLayer.Texture) : default;
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            if (_hudShown.Id != 0) Raylib.UnloadTexture(_hudShown);
            _hudShown = default;
            return;
        }
        if (_hudShown.Id != 0 && (_hudShown.Width != image.Width || _hudShown.Height != image.Height))
        {
            Raylib.UnloadTexture(_hudShown);
            _hudShown = default;
        }
        if (_hudShown.Id == 0)
        {
            _hudShown = Raylib.LoadTextureFromImage(image);
            if (_hudShown.Id != 0) Raylib.SetTextureFilter(_hudShown, TextureFilter.Point);
        }
        else Raylib.UpdateTexture(_hudShown, image.Data);
        Raylib.UnloadImage(image);
    }

    private void DisposeHud()
    {
        if (_hudShown.Id != 0) Raylib.UnloadTexture(_hudShown);
        _hudShown = default;
        if (_hudLayer.Id != 0) Raylib.UnloadRenderTexture(_hudLayer);
        _hudLayer = default;
    }
}
