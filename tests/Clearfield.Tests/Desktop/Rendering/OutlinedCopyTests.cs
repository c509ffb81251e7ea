using System.Numerics;
using Clearfield.Desktop.Rendering;
using Raylib_cs;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>
/// Outlined strings made each in a small target and copied into a plain atlas show what the atlas
/// drawn into directly shows (to within a rounding), wherever in it their slots fall.
/// </summary>
[Collection("Window")]
public class OutlinedCopyTests(WindowFixture window)
{
    private static readonly (string text, float size, Color color)[] Strings =
    [
        ("Day 4  $ 1,234", 34f, Color.White),
        ("Lv 3", 22.5f, new Color(255, 200, 50, 255)),
        ("fading", 18f, new Color(255, 255, 255, 153)),
        ("127", 40f, new Color(255, 240, 200, 255)),
    ];

    private static Color[] Shot(OutlinedText atlas, Font font)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(90, 140, 200, 255));
        float y = 40;
        foreach (var (text, size, color) in Strings)
        {
            Assert.True(atlas.Draw(font, text, new Vector2(50, y), size, size * 0.02f, color, new Color(30, 30, 40, (int)(220 * color.A / 255f)), MathF.Max(1f, size * 0.06f)));
            y += 60;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var colors = new Color[img.Width * img.Height];
        for (int yy = 0; yy < img.Height; yy++)
            for (int x = 0; x < img.Width; x++) colors[yy * img.Width + x] = Raylib.GetImageColor(img, x, yy);
        Raylib.UnloadImage(img);
        return colors;
    }

    [SkippableFact]
    public void Strings_copied_into_the_plain_atlas_look_as_drawn_into_the_atlas_itself()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var (copied, direct, usedCopy, usedDirect, width) = window.Run(() =>
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf");
            var font = Raylib.LoadFontEx(path, 64, Renderer.Glyphs, Renderer.Glyphs.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            try
            {
                using var plain = new OutlinedText { Copy = true };
                using var target = new OutlinedText { Copy = false };
                // Made in the first frame, shown from the atlas in the second.
                Shot(plain, font);
                var a = Shot(plain, font);
                Shot(target, font);
                var b = Shot(target, font);
                return (a, b, plain.ShownFromCopy, target.ShownFromCopy, Raylib.GetScreenWidth());
            }
            finally
            {
                Raylib.UnloadFont(font);
            }
        });
        Assert.True(usedCopy, "the strings were not shown from the plain atlas");
        Assert.False(usedDirect);
        int differ = 0, worst = 0;
        var where = new List<string>();
        for (int i = 0; i < copied.Length; i++)
        {
            if (copied[i].Equals(direct[i])) continue;
            differ++;
            worst = Math.Max(worst, Math.Max(Math.Max(Math.Abs(copied[i].R - direct[i].R), Math.Abs(copied[i].G - direct[i].G)), Math.Abs(copied[i].B - direct[i].B)));
            if (where.Count < 6) where.Add($"{i % width},{i / width}: {copied[i]} vs {direct[i]}");
        }
        // A string made at the corner of a small target goes through the projection with other
        // numbers than at its slot in the big one: a bilinear fetch may round the other way, no more.
        Assert.True(worst <= 1 && differ < 100, $"{differ} pixels differ, by up to {worst}: " + string.Join("; ", where));
        // And something was drawn at all: the strings' own light colours show over the sky.
        Assert.Contains(copied, c => c.R > 200 && c.G > 200);
    }
}
