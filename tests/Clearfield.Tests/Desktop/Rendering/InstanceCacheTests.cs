/*
 * Draws one box from above and reads the pixel at the middle of the screen to see whether a change
 * gets past the kept instance matrix. Scene builds the world, its loop and the red box; Middle
 * steps the loop, draws and samples. The theory needs its order: two unchanged frames, one change,
 * then a single frame that must already show it.
 */
using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>
/// An object that stands still keeps its instance matrix between frames; whatever else changes its
/// picture (its colour, its material, a move) shows in the very next frame.
/// </summary>
[Collection("Window")]
public class InstanceCacheTests(WindowFixture window)
{
    /// <summary>
    /// The caller owns the returned world and disposes it. The renderer is returned rather than its
    /// object, since material and transform are both reached through it.
    /// </summary>
    private static (World w, GameLoop loop, MeshRenderer box) Scene()
    {
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "instance cache test");
        var screen = w.Feature<ScreenInfo>();
        screen.Width = 640;
        screen.Height = 480;
        var box = w.CreateObject("box");
        box.transform.position = new Vector3(0, 1, 0);
        box.transform.localScale = new Vector3(3);
        var r = box.AddComponent<MeshRenderer>();
        r.material.color = PColor.FromRgb(230, 30, 30);
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 8;
        vcam.transform.eulerAngles = new Vector3(90, 0, 0);
        vcam.priority = 1;
        return (w, new GameLoop(w), r);
    }

    /// <summary>The colour at the middle of the screen after a frame.</summary>
    private Raylib_cs.Color Middle(World w, GameLoop loop) => window.Run(() =>
    {
        loop.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        window.Renderer!.Draw(w, w.Input);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var c = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
        Raylib.UnloadImage(img);
        return c;
    });

    public static TheoryData<string> Changes() => ["colour", "material", "move"];

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void A_change_to_a_still_object_shows_in_the_next_frame(string change)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var (w, loop, box) = Scene();
        using var _ = w;
        var red = Middle(w, loop);
        // The limits are wide, 110 against the material's 230, so the drawn shade may differ from
        // the material's colour. This also proves that the box covers the middle before anything
        // changes.
        Assert.True(red.R > 110 && red.G < 60, $"the box drew {red}");
        // A second frame without a change lets the box stand still between frames, so the change
        // below meets a matrix already kept.
        Middle(w, loop);
        switch (change)
        {
            case "colour": box.material.color = PColor.FromRgb(30, 200, 40); break;
            // This hands the renderer another material object, where the colour case alters the
            // one it has.
            case "material": box.sharedMaterial = new Clearfield.Platform.Rendering.Material("green", PColor.FromRgb(30, 200, 40)); break;
            // Moving 40 along x takes a box scaled by 3 well off the middle; a stale matrix would
            // leave it red there.
            case "move": box.transform.position = new Vector3(40, 1, 0); break;
        }
        var after = Middle(w, loop);
        // After a move the background shows, whatever its colour, so that case asks only that the
        // red is gone.
        if (change is "colour" or "material") Assert.True(after.G > 110 && after.R < 60, $"{change}: the box still drew {after}, not green");
        else Assert.False(after.R > 110 && after.G < 60, $"the box drew {after} where it no longer is");
    }
}
