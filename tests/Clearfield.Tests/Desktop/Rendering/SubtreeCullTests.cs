/*
 * Builds a world with a red box and a switched-off green one under a root 200 units away, and a
 * camera that looks straight down at the origin. Frame advances the game by one step, draws it,
 * and returns the middle pixel with the renderer's count of culled subtrees. The test first shows
 * that the far root is culled, then brings one object into the middle in one of four ways and
 * expects its colour in the very next frame.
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
/// A subtree far out of view (a day away from the one played) is passed over whole; whatever brings
/// one of its objects into view (a move, a new parent, an object turned on) shows in the next frame.
/// </summary>
[Collection("Window")]
public class SubtreeCullTests(WindowFixture window)
{
    /// <summary>
    /// The orthographic size of 8 is half the view's height, so at 640 x 480 the camera sees about
    /// 10.7 units to each side: the floor at x = 6 is in view but off the middle, and x = 200 is
    /// far outside.
    /// </summary>
    private static (World w, GameLoop loop, GameObject far, GameObject box, GameObject hidden) Scene()
    {
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "subtree cull test");
        var screen = w.Feature<ScreenInfo>();
        screen.Width = 640;
        screen.Height = 480;
        var near = w.CreateObject("near");
        var floor = w.CreateObject("floor", near.transform);
        floor.transform.position = new Vector3(6, 0, 0);
        floor.AddComponent<MeshRenderer>().material.color = PColor.FromRgb(200, 200, 200);
        var far = w.CreateObject("far day");
        far.transform.position = new Vector3(200, 0, 0);
        var box = w.CreateObject("box", far.transform);
        box.transform.localPosition = new Vector3(0, 1, 0);
        box.transform.localScale = new Vector3(3);
        box.AddComponent<MeshRenderer>().material.color = PColor.FromRgb(230, 30, 30);
        // Off at first; once on, it stands in the middle of the view though its day is far.
        var hidden = w.CreateObject("hidden", far.transform);
        // This is a world position, so under a parent at x = 200 the local x becomes -200. The
        // object belongs to the far subtree and yet stands at the origin.
        hidden.transform.position = new Vector3(0, 1, 0);
        hidden.transform.localScale = new Vector3(3);
        hidden.AddComponent<MeshRenderer>().material.color = PColor.FromRgb(30, 200, 40);
        hidden.SetActive(false);
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 8;
        vcam.transform.eulerAngles = new Vector3(90, 0, 0);
        vcam.priority = 1;
        return (w, new GameLoop(w), far, box, hidden);
    }

    /// <summary>
    /// Both calls belong to one frame: the loop steps the world first, so a change made just before
    /// shows in this drawing. The pixel is read before EndDrawing swaps the buffers.
    /// </summary>
    private (Raylib_cs.Color middle, int culledSubtrees) Frame(World w, GameLoop loop) => window.Run(() =>
    {
        loop.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        window.Renderer!.Draw(w, w.Input);
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var c = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
        Raylib.UnloadImage(img);
        return (c, window.Renderer!.LastCulledSubtrees);
    });

    public static TheoryData<string> Ways() => ["move the object", "move its root", "give it a new parent", "turn on an object"];

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public void An_object_of_a_subtree_passed_over_is_drawn_once_it_comes_into_view(string way)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var (w, loop, far, box, hidden) = Scene();
        using var _ = w;
        // The results of the first two frames are dropped; the checks look at the third, with the
        // change made after it.
        Frame(w, loop);
        Frame(w, loop);
        var (before, culled) = Frame(w, loop);
        // Without a culled subtree here, the later check would pass without proving anything about
        // culling.
        Assert.True(culled >= 1, "the far day was not passed over");
        Assert.False(before.R > 110 && before.G < 60, $"the far box shows in the middle: {before}");
        switch (way)
        {
            case "move the object": box.transform.position = new Vector3(0, 1, 0); break;
            // The box sits at local (0, 1, 0), so moving the root to the origin carries it to the
            // middle without touching the box itself.
            case "move its root": far.transform.position = new Vector3(0, 0, 0); break;
            case "give it a new parent":
                var here = w.CreateObject("here");
                // With keepWorld true the box would keep its place near x = 200; here its local
                // position is then set outright.
                box.transform.SetParent(here.transform, keepWorld: false);
                box.transform.localPosition = new Vector3(0, 1, 0);
                break;
            case "turn on an object": hidden.SetActive(true); break;
        }
        var (after, _) = Frame(w, loop);
        // Only the hidden object is green and the box is red, so the stronger channel tells which
        // one was drawn. The bounds sit well inside the material colours, 230 against 30 for the
        // box, which leaves room for shading.
        if (way == "turn on an object") Assert.True(after.G > 110 && after.R < 60, $"{way}: the middle drew {after}");
        else Assert.True(after.R > 110 && after.G < 60, $"{way}: the middle drew {after}");
    }
}
