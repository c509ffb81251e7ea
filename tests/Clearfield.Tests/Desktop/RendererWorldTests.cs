/*
 * Checks that the shared renderer lets go of a world once another has been drawn. Scene builds a
 * minimal world with cameras and a particle effect, and Draw runs its loop and renders it on the
 * window. The test draws and disposes one world, keeps only a weak reference to it, draws a
 * second, then forces a collection and expects the first to be gone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Raylib_cs;

namespace Clearfield.Tests.Desktop;

/// <summary>The renderer lives as long as the window; the worlds it draws come and go with each new game.</summary>
[Collection("Window")]
public class RendererWorldTests(WindowFixture window)
{
    private static (World w, GameLoop loop) Scene(string name)
    {
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), name);
        var screen = w.Feature<ScreenInfo>();
        screen.Width = 640;
        screen.Height = 480;
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 8;
        vcam.transform.eulerAngles = new Vector3(45, 20, 0);
        vcam.priority = 1;
        // A sparkle that stays where its burst began, as a bill's does.
        var sparkle = w.CreateObject("sparkle").AddComponent<ParticleEffect>();
        sparkle.stayAtStart = true;
        // Far longer than the three frames drawn (0.05 s), so the effect hasn't run out when its
        // world is disposed.
        sparkle.lifetime = 5f;
        return (w, new GameLoop(w));
    }

    private void Draw(World w, GameLoop loop, int frames) => window.Run(() =>
    {
        for (int i = 0; i < frames; i++)
        {
            loop.Frame(1.0 / 60);
            Raylib.BeginDrawing();
            window.Renderer!.Draw(w, w.Input);
            Raylib.EndDrawing();
        }
        return 0;
    });

    /// <summary>
    /// Kept out of line so that the locals holding the world and loop die with this call; inlined,
    /// they could stay reachable from the test's own frame and fail it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference DrawAndUnload()
    {
        var (w, loop) = Scene("first game");
        Draw(w, loop, 3);
        w.Dispose();
        return new WeakReference(w);
    }

    [SkippableFact]
    public void A_world_drawn_and_unloaded_is_not_kept_alive_by_the_renderer()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var first = DrawAndUnload();
        var (next, loop) = Scene("new game");
        // The second world must be drawn before the check, because the renderer is only required
        // to drop the old one by then.
        Draw(next, loop, 3);
        // The second collection takes objects that were held only until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(first.IsAlive, "the first game's world is still reachable after the new game's frames were drawn");
        next.Dispose();
    }
}
