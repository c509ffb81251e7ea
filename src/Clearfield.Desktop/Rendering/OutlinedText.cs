using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// Outlined strings made once and then shown as one picture each. An outline is the string four
/// times in a dark tone, nudged each way, under the string itself: five passes over every glyph, for
/// every outlined HUD text every frame. Here each string, at its size and colours, is drawn those five
/// times into one shared atlas the first time it is shown, on the same pixel grid as the screen, with
/// its colour kept premultiplied; after that it is one quad from the atlas, blended as premultiplied.
/// The atlas fills shelf by shelf; when full it is wiped and what is still shown is made again.
/// A string is made in a small texture target of its own and copied into the atlas, which is a plain
/// texture: a software GL (llvmpipe) asked to sample a texture it has rendered into finishes
/// everything drawn so far, there and then, every frame it is shown.
/// </summary>
internal sealed unsafe class OutlinedText : IDisposable
{
    public const int AtlasSize = 2048;

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private readonly record struct Key(string Text, float Size, RColor Color);

    private readonly record struct Slot(int X, int Y, int W, int H, int Pad);

    private readonly Dictionary<Key, Slot> _slots = new();
    private RenderTexture2D _atlas;
    private Texture2D _plain;

    /// <summary>Strings are copied into a plain atlas (off: made and shown in the texture target itself, for comparing).</summary>
    public bool Copy { get; set; } = true;

    /// <summary>Whether the strings are shown from the plain atlas.</summary>
    public bool ShownFromCopy => _plain.Id != 0;
    private int _shelfX, _shelfY, _shelfH;

    /// <summary>Strings made into the atlas since it opened (for tests and benchmarks).</summary>
    public int Baked { get; private set; }

    /// <summary>Strings in the atlas now.</summary>
    public int Count => _slots.Count;

    /// <summary>
    /// Strings that may still be made into the atlas before the caller says otherwise; past it a new
    /// string is drawn as its five passes (as when it cannot be made) and made on a later frame. Each
    /// one made switches the GL to a target and back, and the first makes the atlas (16 MB for the GL
    /// to take, about 20 ms on a software GL): a first frame of the HUD making all of them at once spent
    /// tens of milliseconds there, while the passes of its strings cost about one.
    /// </summary>
    public int BakeBudget { get; set; } = int.MaxValue;

    /// <summary>
    /// Shows <paramref name="text"/> outlined with its top left at <paramref name="pos"/> (whole pixels),
    /// as the five passes would. False when it cannot be made (no atlas, a string wider than the atlas):
    /// the caller then draws the passes itself.
    /// </summary>
    public bool Draw(Font font, string text, Vector2 pos, float size, float spacing, RColor color, RColor dark, float offset)
    {
        var key = new Key(text, size, color);
        if (!_slots.TryGetValue(key, out var slot))
        {
            if (BakeBudget <= 0 || !Bake(font, key, spacing, dark, offset, out slot)) return false;
            BakeBudget--;
        }
        // The atlas is drawn upside down (a framebuffer's rows go up): its rows are read from the bottom.
        var source = new Rectangle(slot.X, AtlasSize - slot.Y - slot.H, slot.W, -slot.H);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(_plain.Id != 0 ? _plain : _atlas.Texture, source, new Vector2(pos.X - slot.Pad, pos.Y - slot.Pad), RColor.White);
        Raylib.EndBlendMode();
        return true;
    }

    private bool Bake(Font font, Key key, float spacing, RColor dark, float offset, out Slot slot)
    {
        slot = default;
        if (_atlas.Id == 0 && _plain.Id == 0)
        {
            if (Copy) _plain = Blank();
            if (_plain.Id == 0)
            {
                _atlas = Raylib.LoadRenderTexture(AtlasSize, AtlasSize);
                if (_atlas.Id == 0) return false;
                Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
            }
            Wipe();
        }
        var m = Raylib.MeasureTextEx(font, key.Text, key.Size, spacing);
        // Room round the measured box for the nudged copies and for glyphs that reach past their advance.
        int pad = (int)MathF.Ceiling(offset * 1.4f + key.Size * 0.1f) + 2;
        int w = (int)MathF.Ceiling(m.X) + 2 * pad, h = (int)MathF.Ceiling(m.Y) + 2 * pad;
        if (w > AtlasSize || h > AtlasSize) return false;
        if (_shelfX + w > AtlasSize)
        {
            _shelfX = 0;
            _shelfY += _shelfH;
            _shelfH = 0;
        }
        if (_shelfY + h > AtlasSize)
        {
            Wipe();
        }
        slot = new Slot(_shelfX, _shelfY, w, h, pad);
        _shelfX += w;
        _shelfH = Math.Max(_shelfH, h);

        // Made at the same place in whole pixels within its slot either way.
        var target = _atlas;
        if (_plain.Id != 0)
        {
            target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0) return false;
        }
        Raylib.BeginTextureMode(target);
        if (_plain.Id != 0) Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour as the screen would blend it, coverage added up as premultiplied alpha.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var at = _plain.Id != 0 ? new Vector2(pad, pad) : new Vector2(slot.X + pad, slot.Y + pad);
        Raylib.DrawTextEx(font, key.Text, at + new Vector2(-offset, 0), key.Size, spacing, dark);
        Raylib.DrawTextEx(font, key.Text, at + new Vector2(offset, 0), key.Size, spacing, dark);
        Raylib.DrawTextEx(font, key.Text, at + new Vector2(0, -offset), key.Size, spacing, dark);
        Raylib.DrawTextEx(font, key.Text, at + new Vector2(0, offset * 1.4f), key.Size, spacing, dark);
        Raylib.DrawTextEx(font, key.Text, at, key.Size, spacing, key.Color);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (_plain.Id != 0)
        {
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            if (image.Data == null) return false;
            bool fits = image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Width == w && image.Height == h;
            // Rows as the target holds them (bottom up), into the slot's rows of the atlas as it would hold them.
            if (fits) Raylib.UpdateTextureRec(_plain, new Rectangle(slot.X, AtlasSize - slot.Y - h, w, h), image.Data);
            Raylib.UnloadImage(image);
            if (!fits) return false;
        }
        _slots[key] = slot;
        Baked++;
        return true;
    }

    /// <summary>Empties the atlas: every slot is free again and the texture transparent.</summary>
    private void Wipe()
    {
        _slots.Clear();
        _shelfX = _shelfY = _shelfH = 0;
        if (_plain.Id != 0)
        {
            Raylib.UnloadTexture(_plain);
            _plain = Blank();
            return;
        }
        Raylib.BeginTextureMode(_atlas);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
    }

    /// <summary>A transparent plain atlas, or none when it cannot be made.</summary>
    private static Texture2D Blank()
    {
        var image = Raylib.GenImageColor(AtlasSize, AtlasSize, new RColor(0, 0, 0, 0));
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (t.Id != 0) Raylib.SetTextureFilter(t, TextureFilter.Point);
        return t;
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        _atlas = default;
        if (_plain.Id != 0) Raylib.UnloadTexture(_plain);
        _plain = default;
        _slots.Clear();
    }
}
