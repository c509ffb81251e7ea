/*
 * Checks, by pixel and by counter, when the renderer rebuilds its kept UI layer. The theory builds
 * a world with a red panel, a bar and a label, and then goes through Frame, which steps the loop,
 * draws, and returns one pixel with the renderer's HudRedraws. The renderer belongs to the window
 * fixture, so counts are compared only with each other, never with a fixed number. The order
 * matters: settle, change, then three frames of which just the second rebuilds.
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

/// <summary>The screen UI layer is made again only after something in it changed, and each change shows at once.</summary>
[Collection("Window")]
public class HudLayerTests(WindowFixture window)
{
    private (Raylib_cs.Color at, int redraws) Frame(World w, GameLoop loop, Vector2 at) => window.Run(() =>
    {
        loop.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        window.Renderer!.Draw(w, w.Input);
        // raylib gathers draw calls in a batch; flushing it here puts them in the framebuffer
        // before the screenshot reads it.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var c = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
        Raylib.UnloadImage(img);
        return (c, window.Renderer!.HudRedraws);
    });

    public static TheoryData<string> Changes() => ["panel colour", "panel moved", "text", "panel off", "fill"];

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void The_layer_is_kept_while_nothing_changes_and_made_again_for_any_change(string change)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "hud layer test");
        using var _ = w;
        var screen = w.Feature<ScreenInfo>();
        (screen.Width, screen.Height) = window.Run(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var canvas = w.CreateObject("canvas").AddComponent<UiCanvas>();
        var go = w.CreateObject("panel", canvas.transform);
        var panel = go.AddComponent<UiPanel>();
        panel.anchor = panel.pivot = new Vector2(0, 0);
        panel.offset = new Vector2(20, 20);
        panel.size = new Vector2(200, 80);
        // Square corners keep the point sampled 5 in from the panel's corner on solid colour.
        panel.cornerRadius = 0;
        panel.color = PColor.FromRgb(220, 40, 40);
        var bar = w.CreateObject("bar", canvas.transform).AddComponent<UiImage>();
        bar.anchor = bar.pivot = new Vector2(0, 0);
        bar.offset = new Vector2(20, 140);
        bar.size = new Vector2(200, 20);
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        bar.color = PColor.FromRgb(40, 200, 60);
        var label = w.CreateObject("label", go.transform).AddComponent<UiText>();
        label.size = new Vector2(200, 80);
        label.text = "";
        label.color = PColor.White;
        w.CreateObject("Main Camera").AddComponent<Camera>();
        var loop = new GameLoop(w);
        loop.Frame(1.0 / 60);
        var (pmin, _) = panel.ScreenRect;
        var inPanel = pmin + new Vector2(5, 5);
        // Three quarters along the bar: empty at first.
        var (bmin, bsize) = bar.ScreenRect;
        var inBar = bmin + new Vector2(bsize.X * 0.75f, bsize.Y * 0.5f);

        var (first, r0) = Frame(w, loop, inPanel);
        Assert.True(first.R > 180 && first.G < 80, $"the panel drew {first}");
        var (_, r1) = Frame(w, loop, inPanel);
        var (_, r2) = Frame(w, loop, inPanel);
        // Nothing changed between these two frames, so a higher count would mean the layer is
        // rebuilt needlessly.
        Assert.Equal(r1, r2);
        var at = inPanel;
        switch (change)
        {
            case "panel colour": panel.color = PColor.FromRgb(40, 40, 220); break;
            // The panel is 200 by 80, so from (400, 300) it no longer covers the point sampled
            // near its old corner.
            case "panel moved": panel.offset = new Vector2(400, 300); break;
            case "text": label.text = "Day 5"; break;
            case "panel off": go.SetActive(false); break;
            // A full bar reaches the point at 0.75 that a fill of 0.25 left empty, so the sample
            // moves there from the panel.
            case "fill": bar.fillAmount = 1f; at = inBar; break;
        }
        // The frame of the change draws the UI as it is; the next, finding it the same, makes the layer again.
        var (after, r3) = Frame(w, loop, at);
        var (layered, r4) = Frame(w, loop, at);
        var (_, r5) = Frame(w, loop, at);
        // If r2 is 7, the three frames after the change must count 7, 8 and 8: one rebuild, a
        // frame late, and then kept again.
        Assert.Equal(r2, r3);
        Assert.Equal(r2 + 1, r4);
        Assert.Equal(r4, r5);
        // New text leaves the panel red, which the check below would take for a stale picture, so
        // here the counts alone decide.
        if (change == "text") return;
        foreach (var c in new[] { after, layered })
        {
            if (change == "fill") Assert.True(c.G > 150 && c.R < 80, $"{change}: the bar drew {c}");
            else Assert.False(c.R > 180 && c.G < 80, $"{change}: the old panel still shows {c}");
        }
    }
}
