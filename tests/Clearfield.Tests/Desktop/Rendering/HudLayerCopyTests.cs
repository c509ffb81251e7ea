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
/// The kept screen UI layer is shown from a plain copy of itself (a software GL finishes all that was
/// drawn before it samples a texture it renders into), and the copy shows exactly what the layer
/// itself does: translucent panels, a border, outlined and plain text.
/// </summary>
[Collection("Window")]
public class HudLayerCopyTests(WindowFixture window)
{
    private Raylib_cs.Color[] Shot(World w, GameLoop loop, bool copy) => window.Run(() =>
    {
        var r = window.Renderer!;
        r.CopyHud = copy;
        try
        {
            loop.Frame(1.0 / 60);
            Raylib.BeginDrawing();
            r.Draw(w, w.Input);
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
            r.CopyHud = true;
        }
    });

    [SkippableFact]
    public void A_still_HUD_is_shown_from_its_copy_as_it_looks_drawn_whole()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "hud copy test");
        using var _ = w;
        var screen = w.Feature<ScreenInfo>();
        (screen.Width, screen.Height) = window.Run(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        var canvas = w.CreateObject("canvas").AddComponent<UiCanvas>();
        var panel = w.CreateObject("panel", canvas.transform).AddComponent<UiPanel>();
        panel.anchor = panel.pivot = new Vector2(0, 0);
        panel.offset = new Vector2(20, 20);
        panel.size = new Vector2(260, 90);
        panel.cornerRadius = 14;
        panel.color = PColor.FromRgb(24, 28, 40).WithAlpha(0.85f);
        panel.borderColor = PColor.FromRgb(255, 200, 50);
        var title = w.CreateObject("title", panel.transform).AddComponent<UiText>();
        title.size = new Vector2(260, 90);
        title.text = "Day 13";
        title.outline = true;
        title.color = PColor.White;
        var money = w.CreateObject("money", canvas.transform).AddComponent<UiText>();
        money.anchor = money.pivot = new Vector2(0, 0);
        money.offset = new Vector2(320, 30);
        money.size = new Vector2(200, 60);
        money.text = "7565";
        money.color = PColor.FromRgb(255, 220, 120).WithAlpha(0.9f);
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 8;
        vcam.transform.eulerAngles = new Vector3(90, 0, 0);
        vcam.priority = 1;
        var loop = new GameLoop(w);

        // The layer is made on a frame that finds the UI as the frame before left it.
        Shot(w, loop, copy: false);
        Shot(w, loop, copy: false);
        var fromLayer = Shot(w, loop, copy: false);
        Assert.False(window.Renderer!.HudShownFromCopy);
        // A change makes the layer anew, this time copied, and back again to the same look.
        money.text = "7566";
        Shot(w, loop, copy: true);
        money.text = "7565";
        Shot(w, loop, copy: true);
        Shot(w, loop, copy: true);
        var fromCopy = Shot(w, loop, copy: true);
        Assert.True(window.Renderer!.HudShownFromCopy, "the layer was shown from the texture it was drawn into");
        Assert.True(window.Renderer!.HudLayered > 0, "nothing was shown from the layer");
        int differ = 0;
        for (int i = 0; i < fromLayer.Length; i++)
            if (!fromLayer[i].Equals(fromCopy[i])) differ++;
        Assert.Equal(0, differ);
    }
}
