/*
 * Opens one real Raylib window on an Xvfb display and checks the pixels that a small scene draws
 * there. WindowFixture starts the server, then a single thread that takes jobs from a queue; Run
 * puts a job on that queue and blocks until it has finished. WindowRenderTests builds a world with
 * Scene, steps its loop, and has Render draw a frame and read colours back at points found by
 * Project. A frame must have run before Project is used, since that places the camera. When no
 * window can be had, SkipReason says why and the tests skip.
 */
using System.Diagnostics;
using System.Numerics;
using Clearfield.Desktop;
using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Ui;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Tests.Desktop;

/// <summary>
/// A private Xvfb display and one Raylib window in this process, shared by the window tests. The GL
/// context belongs to the thread that made it, so every Raylib call runs on one thread of our own.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>
    /// Null when Xvfb was not found. It can also hold a process that has already exited, so Dispose
    /// checks HasExited before killing it.
    /// </summary>
    private readonly Process? _xvfb;
    /// <summary>
    /// Jobs for the window's thread, run one at a time in the order they were added. Completing the
    /// collection is what ends that thread's loop.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    /// <summary>
    /// Stays null when the constructor gave up before starting it. Dispose takes that as the sign
    /// that there is no window or renderer to release.
    /// </summary>
    private readonly Thread? _thread;

    public WindowFixture()
    {
        var xvfb = ProcessRunner.Which("Xvfb");
        if (xvfb == null)
        {
            SkipReason = "Xvfb is not installed, so no X server can be started for the window";
            return;
        }
        // Process ids spread the starting number over 90 to 489, so test processes running side by
        // side seldom try the same one: id 1234 gives 1234 % 400 = 34, hence display 124. The loop
        // then steps past numbers whose socket or lock file exists.
        int display = 90 + Environment.ProcessId % 400;
        while (File.Exists($"/tmp/.X11-unix/X{display}") || File.Exists($"/tmp/.X{display}-lock")) display++;
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { ":" + display, "-screen", "0", "800x600x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi);
        // The socket file is the sign that the server is up. Polling ends when it appears, after
        // ten seconds, or as soon as the server exits; the test below sorts out which of these it
        // was.
        var ready = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{display}") && ready.Elapsed < TimeSpan.FromSeconds(10) && !_xvfb!.HasExited) Thread.Sleep(50);
        if (_xvfb == null || _xvfb.HasExited || !File.Exists($"/tmp/.X11-unix/X{display}"))
        {
            SkipReason = "Xvfb did not start, so there is no X server for the window";
            return;
        }
        // GLFW reads the C environment, which .NET's own copy does not reach.
        Display = ":" + display;
        Environment.SetEnvironmentVariable("DISPLAY", ":" + display);
        SetEnv("DISPLAY", ":" + display, 1);
        // As a background thread it cannot keep the test process alive if Dispose is never
        // reached.
        _thread = new Thread(() =>
        {
            foreach (var job in _work.GetConsumingEnumerable()) job();
        })
        { IsBackground = true, Name = "raylib" };
        _thread.Start();
        // The first job makes the window, which ties the GL context to this thread. Its result
        // becomes the skip reason, so null means the window is ready.
        SkipReason = Run(() =>
        {
            // Opened as the game opens its own, so that tests see the same window (Raylib's F12 capture kept out included).
            Window = GameWindow.Open(640, 480, "Clearfield test", 0, verbose: false, out var problem);
            if (Window == null) return "a window could not be opened on the Xvfb display: " + problem;
            Renderer = new Renderer();
            // The first frames after the window appears can read back as blank; get them out of the way.
            for (int i = 0; i < 3; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                Raylib.EndDrawing();
            }
            return null;
        });
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    public string? SkipReason { get; }
    internal Renderer? Renderer { get; private set; }
    internal GameWindow? Window { get; private set; }

    /// <summary>The Xvfb display the window is on, as in ":93".</summary>
    public string? Display { get; private set; }

    /// <summary>Runs <paramref name="f"/> on the window's thread and hands back its result (or its exception).</summary>
    public T Run<T>(Func<T> f)
    {
        // Must not be called from inside a job: the inner job would wait in the queue behind the
        // outer one, which is itself waiting for it.
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        // The exception is caught here because it would otherwise end the shared thread, and the
        // event is set in the finally block so that the caller wakes after a failure too.
        _work.Add(() =>
        {
            try { result = f(); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        });
        done.Wait();
        // Rethrowing through ExceptionDispatchInfo keeps the stack trace from the window's thread,
        // so a failed assertion still points at the line inside the job.
        if (error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
        return result;
    }

    /// <summary>
    /// The order matters: the renderer and the window go first, on the thread that owns the
    /// context, then the queue is closed and the thread joined, and the X server they drew on is
    /// killed last.
    /// </summary>
    public void Dispose()
    {
        if (_thread != null)
        {
            Run(() =>
            {
                Renderer?.Dispose();
                Window?.Dispose();
                return 0;
            });
            _work.CompleteAdding();
            _thread.Join();
        }
        if (_xvfb is { HasExited: false }) _xvfb.Kill();
        _xvfb?.Dispose();
    }
}

/// <summary>
/// xUnit makes one fixture for the whole collection, so the classes in it share a window, and the
/// collection does not run in parallel with others.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public class WindowCollection : ICollectionFixture<WindowFixture>;

[Collection("Window")]
public class WindowRenderTests(WindowFixture window)
{
    /// <summary>
    /// Only builds the world; no frame has run when it returns, so the caller must step the loop
    /// before projecting points.
    /// </summary>
    private static World Scene(out GameLoop loop)
    {
        var w = new World(new MemoryKeyValueStore(), new GameServices(1), "render test");
        var screen = w.Feature<ScreenInfo>();
        screen.Width = 640;
        screen.Height = 480;
        var ground = w.CreateObject("ground");
        ground.transform.localScale = new Vector3(80, 0.2f, 80);
        ground.transform.position = new Vector3(0, -0.1f, 0);
        ground.AddComponent<MeshRenderer>().material.color = PColor.FromRgb(235, 235, 235);

        var red = w.CreateObject("red");
        red.transform.position = new Vector3(-3, 1, 0);
        red.transform.localScale = new Vector3(2);
        red.AddComponent<MeshRenderer>().material.color = PColor.FromRgb(230, 30, 30);

        var blue = w.CreateObject("blue");
        blue.transform.position = new Vector3(4, 1, 2);
        blue.transform.localScale = new Vector3(2);
        blue.AddComponent<MeshRenderer>().material.color = PColor.FromRgb(30, 60, 230);

        // The main camera and its brain take their view from the virtual camera, which looks down
        // at 45 degrees and is turned 20 degrees, so that the top and a side of each box are in
        // sight.
        w.CreateObject("Main Camera").AddComponent<Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 8;
        vcam.transform.eulerAngles = new Vector3(45, 20, 0);
        vcam.priority = 1;
        loop = new GameLoop(w);
        return w;
    }

    /// <summary>Runs one frame, draws it and reads the colours at the given screen points.</summary>
    private Raylib_cs.Color[] Render(World w, GameLoop loop, params Vector2[] points) => window.Run(() =>
    {
        loop.Frame(1.0 / 60);
        Raylib.BeginDrawing();
        window.Renderer!.Draw(w, w.Input);
        // Raylib collects draw calls in a batch. It has to be flushed before the screen is read,
        // or the last shapes would be missing from the image.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        if (Environment.GetEnvironmentVariable("CLEARFIELD_TEST_PNG") is string dbg) Raylib.ExportImage(img, dbg);
        // Points given as world positions are projected after the frame has placed the camera.
        var colors = points.Select(p => Raylib.GetImageColor(img, (int)MathF.Round(p.X), (int)MathF.Round(p.Y))).ToArray();
        // The image is native memory that the garbage collector does not free. The colours were
        // read into an array by then; a lazy query would read the image after its release.
        Raylib.UnloadImage(img);
        return colors;
    });

    private static Vector2 Project(World w, Vector3 p)
    {
        var s = w.Feature<CameraBrain>().Main!.WorldToScreenPoint(p);
        return new Vector2(s.X, s.Y);
    }


    [SkippableFact]
    public void Objects_are_drawn_in_their_colour_where_the_camera_projects_them()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var w = Scene(out var loop);
        // Render steps the loop once more, but the virtual camera is not moved in between, so
        // points projected now still fit the frame that is drawn.
        loop.Frame(1.0 / 60); // places the camera, so that projections are known
        var px = new[]
        {
            Project(w, new Vector3(-3, 1, 0)), Project(w, new Vector3(4, 1, 2)), Project(w, new Vector3(0, 0, -4)),
            Project(w, new Vector3(-3, 2, 0)), Project(w, new Vector3(-3, 1, -1)),
        };
        // The points are, in order, the red box, the blue box, bare ground, the top of the red box
        // and its front face. The limits below are loose because lighting changes the brightness
        // of a material's colour.
        var c = Render(w, loop, px);
        Assert.True(c[0].R > 110 && c[0].G < 60 && c[0].B < 60, $"red box drew {c[0]}");
        Assert.True(c[1].B > 110 && c[1].R < 60, $"blue box drew {c[1]}");
        Assert.True(c[2].R > 150 && c[2].G > 150 && c[2].B > 150, $"ground drew {c[2]}");
        // A lit scene: the top and the front face of a box differ in brightness.
        Assert.True(Math.Abs(c[3].R - c[4].R) > 10, $"top {c[3]} and front {c[4]} are lit alike");
    }

    [SkippableFact]
    public void Screen_ui_is_drawn_over_the_world_and_a_scaled_element_pops()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var w = Scene(out var loop);
        loop.Frame(1.0 / 60);
        // The panel is put exactly where the red box shows, so green at this point proves that the
        // UI is drawn after the world.
        var redAt = Project(w, new Vector3(-3, 1, 0));
        var canvas = w.CreateObject("Canvas");
        var panel = w.CreateObject("panel", canvas.transform).AddComponent<UiPanel>();
        panel.anchor = Vector2.Zero;
        panel.offset = redAt;
        panel.size = new Vector2(30, 30);
        panel.cornerRadius = 0;
        panel.color = PColor.FromRgb(20, 210, 40);

        var pop = w.CreateObject("pop", canvas.transform).AddComponent<UiImage>();
        pop.anchor = Vector2.Zero;
        pop.offset = new Vector2(500, 100);
        pop.size = new Vector2(20, 20);
        pop.color = PColor.FromRgb(250, 220, 20);
        pop.transform.localScale = new Vector3(3f);

        // Half of the 20 px image is 10 px, and at scale 3 it is 30 px, so a point 25 px out is
        // covered only if the element's scale is applied.
        var probe = new Vector2(500 + 25, 100);
        var c = Render(w, loop, redAt, probe);
        Assert.True(c[0].G > 180 && c[0].R < 60, $"UI panel drew {c[0]} over the red box");
        Assert.True(c[1].R > 200 && c[1].G > 180 && c[1].B < 80, $"the popped image did not reach 25 px out: {c[1]}");

        // The same point without the scale is the counter-check: the yellow seen before came from
        // the scaling and not from something else drawn there.
        pop.transform.localScale = Vector3.One;
        c = Render(w, loop, probe);
        Assert.False(c[0].R > 200 && c[0].G > 180 && c[0].B < 80, "an unscaled 20 px image reached 25 px out");
    }
}
