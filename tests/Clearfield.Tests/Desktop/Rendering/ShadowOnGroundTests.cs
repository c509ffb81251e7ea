using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>A blob shadow shows on the ground it lies on, however high that ground's top stands.</summary>
[Collection("Window")]
public class ShadowOnGroundTests(WindowFixture window)
{
    // 640 x 480 with an orthographic size of 8: 30 pixels to a unit, looking straight down.
    private const float PxPerUnit = 30f;

    private static (World w, GameLoop loop, MeshRenderer post) Scene(float groundTop)
    {
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "shadow on ground test");
        var screen = w.Feature<ScreenInfo>();
        screen.Width = 640;
        screen.Height = 480;
        // A slab of ground, as the turf rim of a cleared day is: a box whose top stands at groundTop.
        var slab = w.CreateObject("slab");
        slab.transform.position = new Vector3(0, groundTop - 0.012f, 0);
        slab.transform.localScale = new Vector3(12, 0.024f, 12);
        var sr = slab.AddComponent<MeshRenderer>();
        sr.mesh = MeshKind.Box;
        sr.material.color = PColor.FromRgb(200, 220, 160);
        slab.AddComponent<GroundLayer>();
        // A tall post whose shadow's disc reaches well past it as seen from above.
        var post = w.CreateObject("post");
        post.transform.position = new Vector3(0, 1.5f, 0);
        post.transform.localScale = new Vector3(1, 3, 1);
        var pr = post.AddComponent<MeshRenderer>();
        pr.mesh = MeshKind.Cylinder;
        pr.material.color = PColor.FromRgb(90, 90, 200);
        pr.blobShadow = true;
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 8;
        vcam.transform.eulerAngles = new Vector3(90, 0, 0);
        vcam.priority = 1;
        return (w, new GameLoop(w), pr);
    }

    /// <summary>The colour one unit from the post's middle, beside it, after a frame.</summary>
    private Raylib_cs.Color BesideThePost(World w, GameLoop loop) => window.Run(() =>
    {
        loop.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        window.Renderer!.Draw(w, w.Input);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var c = Raylib.GetImageColor(img, img.Width / 2 + (int)(1.1f * PxPerUnit), img.Height / 2);
        Raylib.UnloadImage(img);
        return c;
    });

    [SkippableTheory]
    // The clean ground of a cleared day, under the shadows' height.
    [InlineData(0.012f)]
    // Its turf rim grown full, above it.
    [InlineData(0.036f)]
    // Ground well above any shadow (a raised floor).
    [InlineData(0.5f)]
    public void The_shadow_darkens_the_ground_beside_the_object(float groundTop)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var (w, loop, post) = Scene(groundTop);
        using var _ = w;
        BesideThePost(w, loop);
        var shaded = BesideThePost(w, loop);
        post.blobShadow = false;
        var lit = BesideThePost(w, loop);
        Assert.True(lit.G > 120, $"the ground beside the post drew {lit}, not the slab's colour");
        // A shadow's alpha is 0.28: the ground under it keeps about 72 % of its light.
        Assert.True(shaded.G < lit.G * 0.85f, $"with a shadow the ground beside the post drew {shaded}, without {lit}: no shadow showed on ground whose top is at {groundTop}");
    }
}
