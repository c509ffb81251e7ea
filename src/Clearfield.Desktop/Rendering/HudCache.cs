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
    private bool _hudValid;
    private List<float> _hudLooks = new(), _hudLooksBefore = new();
    private List<string?> _hudTexts = new(), _hudTextsBefore = new();

    /// <summary>The screen UI is kept as a layer between frames that change nothing in it (off: drawn each frame, for comparing).</summary>
    public bool KeepHud { get; set; } = true;

    /// <summary>Times the screen UI layer was drawn anew (it is shown from the layer otherwise).</summary>
    public int HudRedraws { get; private set; }

    private void DrawScreenUiOnce(RenderRegistry registry, UiSystem? ui, ScreenInfo screen)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!KeepHud || RecordLayout || w <= 0 || h <= 0)
        {
            DrawScreenUi(registry, ui);
            return;
        }
        (_hudLooks, _hudLooksBefore) = (_hudLooksBefore, _hudLooks);
        (_hudTexts, _hudTextsBefore) = (_hudTextsBefore, _hudTexts);
        _hudLooks.Clear();
        _hudTexts.Clear();
        WriteDownHud(registry, ui, w, h);
        // A UI that changes frame after frame (a counter running up) is drawn as it always was: the
        // layer is made only once a frame finds it as the frame before left it.
        if (!_hudLooks.SequenceEqual(_hudLooksBefore) || !_hudTexts.SequenceEqual(_hudTextsBefore, StringComparer.Ordinal))
        {
            _hudValid = false;
            DrawScreenUi(registry, ui);
            return;
        }
        if (_hudLayer.Id != 0 && (_hudLayer.Texture.Width != w || _hudLayer.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(_hudLayer);
            _hudLayer = default;
        }
        if (_hudLayer.Id == 0)
        {
            _hudLayer = Raylib.LoadRenderTexture(w, h);
            _hudValid = false;
            if (_hudLayer.Id == 0)
            {
                DrawScreenUi(registry, ui);
                return;
            }
            Raylib.SetTextureFilter(_hudLayer.Texture, TextureFilter.Point);
        }
        if (!_hudValid)
        {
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
                DrawScreenUi(registry, ui);
            }
            finally
            {
                OutlineOnce = once;
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
            }
            _hudValid = true;
            HudRedraws++;
            FindHudRegions(registry, ui, w, h);
        }
        // Only where the layer has something: a whole screen of blended texture would cost more than the UI.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var r in _hudRegions)
            Raylib.DrawTextureRec(_hudLayer.Texture, new Rectangle(r.X0, h - r.Z1, r.X1 - r.X0, -(r.Z1 - r.Z0)), new Vector2(r.X0, r.Z0), RColor.White);
        Raylib.EndBlendMode();
    }

    private readonly List<GroundRenderer.Rect> _hudRegions = new();
    private readonly List<GroundRenderer.Rect> _regionPieces = new(), _regionScratch = new();

    /// <summary>
    /// The parts of the screen the layer covers, as rectangles that do not overlap (each is blended
    /// once): every element's rectangle with room for borders, outlines and icons that reach past it,
    /// a text's own measured box, and the focus ring; in whole pixels.
    /// </summary>
    private void FindHudRegions(RenderRegistry registry, UiSystem? ui, int w, int h)
    {
        _hudRegions.Clear();
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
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
        if (ui is { FocusShown: true, Focused: { } focused })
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
        looks.Add(w);
        looks.Add(h);
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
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
            looks.Add(-1);
            looks.Add(min.X);
            looks.Add(min.Y);
            looks.Add(size.X);
            looks.Add(size.Y);
            looks.Add(focused.transform.lossyScale.Y);
        }
    }

    private void Add(PColor c)
    {
        _hudLooks.Add(c.r);
        _hudLooks.Add(c.g);
        _hudLooks.Add(c.b);
        _hudLooks.Add(c.a);
    }

    private void DisposeHud()
    {
        if (_hudLayer.Id != 0) Raylib.UnloadRenderTexture(_hudLayer);
        _hudLayer = default;
    }
}
