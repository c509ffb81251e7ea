/*
 * Compares the screen drawn with a kept UI layer to the same UI drawn whole, while one element
 * changes frame by frame. The theory builds six elements, then for 12 frames applies Change, steps
 * the loop once and takes two shots, kept first and whole second. Shot does not step the loop, so
 * both show the same state. The renderer's counts are read between the two shots, while they still
 * describe the kept one.
 */
using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Ui;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>
/// One element of the screen UI that changes every frame leaves the elements before it kept in the
/// layer; it and those after it are drawn over the layer in their order, and the screen looks as the
/// UI drawn whole each frame.
/// </summary>
[Collection("Window")]
public class HudSplitLayerTests(WindowFixture window)
{
    private (Raylib_cs.Color[] pixels, int width) Shot(World w, bool keep) => window.Run(() =>
    {
        var r = window.Renderer!;
        r.KeepHud = keep;
        try
        {
            Raylib.BeginDrawing();
            r.Draw(w, w.Input);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var colors = new Raylib_cs.Color[img.Width * img.Height];
            // Pixel (x, y) lands at y * width + x; the width is returned too, so that a caller can
            // turn an index back into a position.
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++) colors[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
            int width = img.Width;
            Raylib.UnloadImage(img);
            return (colors, width);
        }
        finally
        {
            // The renderer is shared through the fixture, so the flag goes back even when drawing
            // throws; otherwise later tests would run without the kept layer.
            r.KeepHud = true;
        }
    });

    private static UiPanel Panel(World w, Clearfield.Platform.Scene.Transform parent, string name, Vector2 at, Vector2 size, PColor color, float corner = 0)
    {
        var p = w.CreateObject(name, parent).AddComponent<UiPanel>();
        p.anchor = p.pivot = new Vector2(0, 0);
        p.offset = at;
        p.size = size;
        p.cornerRadius = corner;
        p.color = color;
        return p;
    }

    [SkippableTheory]
    [InlineData("panel")]
    [InlineData("text")]
    [InlineData("hidden")]
    public void An_element_changing_every_frame_keeps_the_rest_layered_and_the_screen_as_drawn_whole(string changing)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "hud split test");
        using var _ = w;
        var screen = w.Feature<ScreenInfo>();
        (screen.Width, screen.Height) = window.Run(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var canvas = w.CreateObject("canvas").AddComponent<UiCanvas>();
        // Shows nothing, first in the UI: its size going up and down changes no pixel.
        var hidden = Panel(w, canvas.transform, "hidden", new Vector2(300, 40), new Vector2(40, 40), PColor.FromRgb(0, 0, 0).WithAlpha(0f));
        hidden.borderColor = PColor.FromRgb(0, 0, 0).WithAlpha(0f);
        var still = Panel(w, canvas.transform, "still", new Vector2(20, 20), new Vector2(200, 80), PColor.FromRgb(220, 40, 40), 12);
        var title = w.CreateObject("title", still.transform).AddComponent<UiText>();
        title.size = new Vector2(200, 80);
        title.text = "Day 3";
        title.outline = true;
        title.color = PColor.White;
        // It spans 60 to 180 both ways, across the lower part of the still panel, and is
        // translucent: drawn twice or in the wrong order, it would blend to another colour.
        var pulse = Panel(w, canvas.transform, "pulse", new Vector2(60, 60), new Vector2(120, 120), PColor.FromRgb(40, 40, 200).WithAlpha(0.6f));
        var counter = w.CreateObject("counter", pulse.transform).AddComponent<UiText>();
        counter.size = new Vector2(120, 120);
        counter.text = "0";
        counter.color = PColor.White;
        // Drawn after the changing one and over it: it must stay over it.
        var over = Panel(w, canvas.transform, "over", new Vector2(100, 100), new Vector2(80, 40), PColor.FromRgb(30, 200, 60));
        w.CreateObject("Main Camera").AddComponent<Camera>();
        var loop = new GameLoop(w);

        void Change(int i)
        {
            // The size runs from 40 to 44 and starts over, so it differs from one frame to the
            // next.
            if (changing == "hidden") hidden.size = new Vector2(40 + i % 5, 40 + i % 5);
            else if (changing == "panel") pulse.color = PColor.FromRgb(40, 40, 120 + 10 * (i % 12)).WithAlpha(0.6f);
            else counter.text = (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        int made = -1;
        for (int i = 0; i < 12; i++)
        {
            Change(i);
            window.Run(() => { loop.Frame(1.0 / 60); return 0; });
            var (kept, width) = Shot(w, keep: true);
            // Frames 0 and 1 let the layer settle. The count at frame 2 is the mark for the later
            // ones, and it must hold although a whole draw comes between the kept ones.
            if (i == 2) made = window.Renderer!.HudRedraws;
            if (i >= 2)
            {
                // Made once, as the changing element's frames began, and kept since.
                Assert.Equal(made, window.Renderer!.HudRedraws);
                // The elements draw as hidden, still, title, pulse, counter, over. A changing
                // pulse leaves the 3 before it in the layer, a changing counter leaves 4, and the
                // invisible panel holds back none of the 6.
                Assert.Equal(changing switch { "panel" => 3, "text" => 4, _ => 6 }, window.Renderer.HudLayered);
            }
            // Within what the one-pass outline differs from the five passes the layer draws with.
            var (whole, _) = Shot(w, keep: false);
            // The index stays -1 when no pixel differs. The failure message is built even when the
            // assertion passes, hence its tests for at >= 0.
            int worst = 0, at = -1;
            for (int k = 0; k < kept.Length; k++)
            {
                // The largest difference in one channel counts, not the sum: (40, 40, 200) against
                // (42, 39, 200) gives 2.
                int d = Math.Max(Math.Max(Math.Abs(kept[k].R - whole[k].R), Math.Abs(kept[k].G - whole[k].G)), Math.Max(Math.Abs(kept[k].B - whole[k].B), Math.Abs(kept[k].A - whole[k].A)));
                if (d > worst) (worst, at) = (d, k);
            }
            Assert.True(worst <= 4, $"frame {i}: at ({at % width}, {at / width}) the layered screen shows {(at >= 0 ? kept[at] : default)}, the whole UI {(at >= 0 ? whole[at] : default)}");
        }
    }
}
