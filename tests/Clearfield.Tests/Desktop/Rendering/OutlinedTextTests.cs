/*
 * Draws the same outlined strings in a shared window with the renderer's OutlineOnce switch on or
 * off, and reads the screen back as a flat array of pixels. Both tests go through Frame, which
 * sets the switch, draws, and puts it back to true. One test counts how many outlined strings the
 * renderer makes over three frames; the other compares the two ways of drawing pixel by pixel.
 */
using System.Numerics;
using Clearfield.Platform.Ui;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>Outlined strings are made once into the atlas and look as the five passes did.</summary>
[Collection("Window")]
public class OutlinedTextTests(WindowFixture window)
{
    /// <summary>
    /// The result is row by row, so pixel (x, y) lies at y * Width + x, and two frames of one
    /// window can be compared index by index.
    /// </summary>
    private Raylib_cs.Color[] Frame(bool once, Action<Clearfield.Desktop.Rendering.Renderer> draw) => window.Run(() =>
    {
        var r = window.Renderer!;
        r.OutlineOnce = once;
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(90, 140, 200, 255));
            draw(r);
            // Raylib gathers draw calls in a batch; without this flush the text could still be
            // waiting there when the screen is read.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var colors = new Raylib_cs.Color[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++) colors[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
            Raylib.UnloadImage(img);
            return colors;
        }
        finally
        {
            // The renderer outlives the test, so even a draw that throws must not leave the switch
            // off for the next one.
            r.OutlineOnce = true;
        }
    });

    private static void Hud(Clearfield.Desktop.Rendering.Renderer r) => Hud(r, "");

    private static void Hud(Clearfield.Desktop.Rendering.Renderer r, string tag)
    {
        r.DrawText("Day 4  $ 1,234" + tag, new Vector2(200, 60), 34f, PColor.White, TextAlign.Center, true);
        r.DrawText("Blade Lv 4" + tag, new Vector2(60, 140), 22.5f, PColor.FromRgb(255, 200, 50), TextAlign.Left, true);
        r.DrawText("fading" + tag, new Vector2(300, 200), 18f, PColor.White.WithAlpha(0.6f), TextAlign.Right, true);
    }

    [SkippableFact]
    public void An_outlined_string_is_made_once_and_drawn_from_then_on_as_one_picture()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // The counter runs on across tests, so only its growth from here means anything.
        int before = window.Run(() => window.Renderer!.OutlinedStringsMade);
        // Strings of their own: the window and its renderer are shared with the other tests.
        void Once(Clearfield.Desktop.Rendering.Renderer r) => Hud(r, " once");
        Frame(true, Once);
        int afterFirst = window.Run(() => window.Renderer!.OutlinedStringsMade);
        Frame(true, Once);
        Frame(true, Once);
        int afterThird = window.Run(() => window.Renderer!.OutlinedStringsMade);
        // Hud draws three strings, so the first frame makes three and the two later frames add
        // none.
        Assert.Equal(3, afterFirst - before);
        Assert.Equal(afterFirst, afterThird);
    }

    [SkippableFact]
    public void The_atlas_shows_what_the_five_passes_showed_to_within_rounding()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var passes = Frame(false, Hud);
        var atlas = Frame(true, Hud);
        var bg = new Raylib_cs.Color(90, 140, 200, 255);
        int inked = 0, differ = 0, worst = 0;
        for (int i = 0; i < passes.Length; i++)
        {
            var a = passes[i];
            var b = atlas[i];
            if (a.R != bg.R || a.G != bg.G || a.B != bg.B) inked++;
            // The largest gap in one channel counts: (90, 140, 200) against (92, 139, 200) gives
            // 2. The bytes widen to int, so a negative difference is not wrapped.
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            if (d > 0) differ++;
            worst = Math.Max(worst, d);
        }
        // Two blank frames would match perfectly, so enough pixels must differ from the background
        // first.
        Assert.True(inked > 500, $"only {inked} pixels of text drawn");
        // The one rounding of the premultiplied atlas: a few levels at the rims of the glyphs, never a shifted glyph.
        Assert.True(worst <= 4, $"a pixel differs by {worst}");
        Assert.True(differ < inked / 2, $"{differ} of {inked} pixels differ");
    }
}
