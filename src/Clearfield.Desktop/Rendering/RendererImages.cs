using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// The pictures the renderer starts with, made on the CPU with no window: the ground's blotchy
/// textures and the font's glyphs packed into an atlas, its mipmaps made here too. Only handing them
/// to the GL needs the window, so a windowed start makes them on another core while the window opens
/// (they were most of the renderer's own start-up). The renderer takes them over; whatever it does
/// not take is freed by <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class RendererImages : IDisposable
{
    /// <summary>The font's size in the atlas, in pixels.</summary>
    public const int FontSize = 64;

    // Room round each glyph in the atlas, as Raylib's own font loading leaves it (so that the
    // glyphs' filtering and mipmaps never reach a neighbour).
    private const int GlyphPadding = 4;

    private RendererImages() { }

    /// <summary>The ground's textures by name (dirt, grass, water).</summary>
    public List<(string Name, Image Image)> Noise { get; } = new();

    /// <summary>The font's glyphs and their places in <see cref="FontAtlas"/>; null when there is no font file.</summary>
    public GlyphInfo* Glyphs { get; private set; }

    public Rectangle* GlyphRecs { get; private set; }

    /// <summary>The font's atlas with its mipmaps.</summary>
    public Image FontAtlas { get; private set; }

    public static Task<RendererImages> Begin() => Task.Run(Make);

    public static RendererImages Make()
    {
        var made = new RendererImages();
        try
        {
            made.Noise.Add(("dirt", NoiseImage(128, new RColor(122, 98, 70, 255), new RColor(98, 78, 56, 255), 3)));
            made.Noise.Add(("grass", NoiseImage(128, new RColor(104, 170, 72, 255), new RColor(84, 148, 58, 255), 5)));
            made.Noise.Add(("water", NoiseImage(128, new RColor(235, 246, 255, 255), new RColor(196, 222, 246, 255), 9)));
            made.MakeFont(Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf"));
            return made;
        }
        catch
        {
            made.Dispose();
            throw;
        }
    }

    private void MakeFont(string path)
    {
        if (!File.Exists(path)) return;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return;
        }
        var codepoints = Renderer.Glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, FontSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontSize, GlyphPadding, 0);
            // A software GL (a machine without a GPU driver, Xvfb) took about 47 ms to make the mipmaps
            // of the 1024 x 1024 atlas; here they cost a few, and nothing of the window's thread.
            Raylib.ImageMipmaps(ref atlas);
            Glyphs = glyphs;
            GlyphRecs = recs;
            FontAtlas = atlas;
        }
    }

    /// <summary>
    /// Hands the font to the GL: the atlas uploaded with its mipmaps. The font then owns the glyphs
    /// (freed with it); null when there was no font.
    /// </summary>
    public Font? TakeFont()
    {
        if (Glyphs == null) return null;
        var texture = Raylib.LoadTextureFromImage(FontAtlas);
        var font = new Font
        {
            BaseSize = FontSize,
            GlyphCount = Renderer.Glyphs.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = GlyphRecs,
            Glyphs = Glyphs,
        };
        Raylib.UnloadImage(FontAtlas);
        FontAtlas = default;
        Glyphs = null;
        GlyphRecs = null;
        return font;
    }

    /// <summary>A soft blotchy pattern between two colours, the same every run, that tiles without seams.</summary>
    private static Image NoiseImage(int size, RColor a, RColor b, uint seed)
    {
        var img = Raylib.GenImageColor(size, size, a);
        uint s = seed * 2654435761u;
        for (int i = 0; i < size * 6; i++)
        {
            s = s * 1664525u + 1013904223u;
            int x = (int)(s % (uint)size);
            s = s * 1664525u + 1013904223u;
            int y = (int)(s % (uint)size);
            s = s * 1664525u + 1013904223u;
            int r = 2 + (int)(s % 6u);
            // Drawn again across each edge so the pattern tiles without seams.
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                    Raylib.ImageDrawCircle(ref img, x + ox * size, y + oy * size, r, b);
        }
        return img;
    }

    public void Dispose()
    {
        foreach (var (_, image) in Noise) Raylib.UnloadImage(image);
        Noise.Clear();
        if (Glyphs != null)
        {
            for (int i = 0; i < Renderer.Glyphs.Length; i++) Raylib.UnloadImage(Glyphs[i].Image);
            Raylib.MemFree(Glyphs);
            Raylib.MemFree(GlyphRecs);
            Raylib.UnloadImage(FontAtlas);
            Glyphs = null;
            GlyphRecs = null;
        }
    }
}
