using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;
using Transform = Clearfield.Platform.Scene.Transform;

namespace Clearfield.Tests.Desktop.Rendering;

/// <summary>
/// The renderers of a subtree out of view are passed over as one run, without a look at each, and
/// the frame is the same as one that looks at every renderer: the same pixels, the same counts, also
/// in the frame after renderers came, went (the registry's last one moving into the gap) or changed
/// parent.
/// </summary>
[Collection("Window")]
public class CulledRunTests(WindowFixture window)
{
    private static readonly PColor[] Colors = [PColor.FromRgb(230, 30, 30), PColor.FromRgb(30, 200, 40), PColor.FromRgb(40, 60, 220)];

    private (Raylib_cs.Color[] pixels, int drawn, int culled, int lookedAt) Shot(World w, bool runs) => window.Run(() =>
    {
        var r = window.Renderer!;
        r.PassOverCulledRuns = runs;
        try
        {
            Raylib.BeginDrawing();
            r.Draw(w, w.Input);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var colors = new Raylib_cs.Color[img.Width * img.Height];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++) colors[y * img.Width + x] = Raylib.GetImageColor(img, x, y);
            Raylib.UnloadImage(img);
            return (colors, r.LastDrawn, r.LastCulled, r.LastLookedAt);
        }
        finally
        {
            r.PassOverCulledRuns = true;
        }
    });

    private static GameObject Box(World w, Transform parent, Vector3 local, int i)
    {
        var box = w.CreateObject($"box {i}", parent);
        box.transform.localPosition = local;
        box.transform.localScale = new Vector3(0.8f);
        var r = box.AddComponent<MeshRenderer>();
        r.material.color = Colors[i % Colors.Length];
        if (i % 4 == 3) r.material.color = r.material.color.WithAlpha(0.5f);
        return box;
    }

    public static TheoryData<string> Changes() => ["nothing", "a near renderer is turned off", "a far renderer is turned off", "a near box goes", "a far box goes", "a box comes", "a far box moves to the near day"];

    [SkippableTheory]
    [MemberData(nameof(Changes))]
    public void Passing_over_a_far_day_draws_what_looking_at_every_renderer_draws(string change)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "culled run test");
        using var _ = w;
        var screen = w.Feature<ScreenInfo>();
        (screen.Width, screen.Height) = window.Run(() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        // Days made in turn, their boxes after each other in the registry, one day in view.
        var near = w.CreateObject("near day");
        var far = w.CreateObject("far day");
        far.transform.position = new Vector3(300, 0, 0);
        var other = w.CreateObject("other far day");
        other.transform.position = new Vector3(-300, 0, 0);
        var nearBoxes = new List<GameObject>();
        var farBoxes = new List<GameObject>();
        for (int i = 0; i < 12; i++) farBoxes.Add(Box(w, far.transform, new Vector3(i % 4 * 1.5f - 2, 0.5f, i / 4 * 1.5f - 2), i));
        for (int i = 0; i < 6; i++) Box(w, other.transform, new Vector3(i, 0.5f, 0), i + 2);
        // The near day last: a far renderer going takes the near day's last box into its place.
        for (int i = 0; i < 12; i++) nearBoxes.Add(Box(w, near.transform, new Vector3(i % 4 * 1.5f - 2, 0.5f, i / 4 * 1.5f - 2), i + 1));
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 6;
        vcam.transform.eulerAngles = new Vector3(90, 0, 0);
        vcam.priority = 1;
        var loop = new GameLoop(w);
        void Step() => window.Run(() => { loop.Frame(1.0 / 60); return 0; });
        for (int i = 0; i < 3; i++)
        {
            Step();
            Shot(w, runs: true);
        }
        int all = RenderRegistry.Of(w).Renderers.Count;
        var still = Shot(w, runs: true);
        Assert.True(still.lookedAt <= all - 18, $"looked at {still.lookedAt} of {all}: the far days were not passed over");

        switch (change)
        {
            case "a near renderer is turned off": nearBoxes[1].GetComponent<MeshRenderer>()!.enabled = false; break;
            case "a far renderer is turned off": farBoxes[3].GetComponent<MeshRenderer>()!.enabled = false; break;
            case "a near box goes": nearBoxes[2].SetActive(false); break;
            case "a far box goes": farBoxes[0].SetActive(false); break;
            case "a box comes": Box(w, near.transform, new Vector3(0, 1.5f, 0), 5); break;
            case "a far box moves to the near day":
                farBoxes[5].transform.SetParent(near.transform, keepWorld: false);
                farBoxes[5].transform.localPosition = new Vector3(0, 1.5f, 0);
                break;
        }
        // Two frames after the change passing over what is out of view (a frame that looks at every
        // renderer would take the runs anew), then the same scene looking at every renderer.
        Step();
        Shot(w, runs: true);
        Step();
        var passed = Shot(w, runs: true);
        var every = Shot(w, runs: false);
        Assert.Equal(RenderRegistry.Of(w).Renderers.Count, every.lookedAt);
        Assert.True(passed.lookedAt < every.lookedAt, $"{change}: nothing was passed over");
        Assert.Equal(every.drawn, passed.drawn);
        Assert.Equal(every.culled, passed.culled);
        int differ = 0;
        for (int k = 0; k < every.pixels.Length; k++)
            if (!every.pixels[k].Equals(passed.pixels[k])) differ++;
        Assert.True(differ == 0, $"{change}: {differ} pixels differ");
    }
}
