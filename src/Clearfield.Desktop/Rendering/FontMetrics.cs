using System.Numerics;
using System.Text;
using Clearfield.Platform.Ui;
using Raylib_cs;

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// The widths of the window's font, read from the font file without a window (no atlas, no GPU), and
/// measured as Raylib measures a line: each letter's advance at the atlas size, scaled to the font
/// size, plus the letter spacing the renderer uses between letters. A headless run lays the HUD out
/// with these, so that its state dump shows the rectangles a window of that size draws.
/// </summary>
internal sealed class FontMetrics
{
    private const int BaseSize = 64;
    private readonly Dictionary<int, int> _advance = new();
    private readonly int _fallback;

    private FontMetrics(Dictionary<int, int> advance)
    {
        _advance = advance;
        _fallback = advance.TryGetValue('?', out int q) ? q : 0;
    }

    /// <summary>Installs the font's metrics as the layout's measure; with no font file the layout keeps its estimate.</summary>
    public static void Install()
    {
        try
        {
            if (Load(Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf")) is { } m) ScreenLayout.DefaultMeasure = m.Measure;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A machine without the native library still runs headless; its dump then uses the estimate.
        }
    }

    public static unsafe FontMetrics? Load(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return null;
        }
        var glyphs = Renderer.Glyphs;
        var advance = new Dictionary<int, int>();
        fixed (byte* d = data)
        fixed (int* cps = glyphs)
        {
            GlyphInfo* info = Raylib.LoadFontData(d, data.Length, BaseSize, cps, glyphs.Length, FontType.Default);
            if (info == null) return null;
            try
            {
                for (int i = 0; i < glyphs.Length; i++) advance[info[i].Value] = info[i].AdvanceX;
            }
            finally
            {
                Raylib.UnloadFontData(info, glyphs.Length);
            }
        }
        return new FontMetrics(advance);
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return Vector2.Zero;
        float sum = 0;
        int letters = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            letters++;
            if (rune.Value == '\n') continue;
            sum += _advance.TryGetValue(rune.Value, out int a) ? a : _fallback;
        }
        return new Vector2(sum * size / BaseSize + (letters - 1) * size * 0.02f, size);
    }
}
