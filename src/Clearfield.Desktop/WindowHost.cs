using System.Diagnostics;
using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Input;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>The windowed game: Raylib window, real frame times (fixed ones when a run has a frame limit), the renderer.</summary>
internal static class WindowHost
{
    public static int Run(Options o, IKeyValueStore store, IInputSource? script)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (o.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetTraceLogLevel(o.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, "Clearfield");
        if (!Raylib.IsWindowReady())
        {
            store.Dispose();
            Console.Error.WriteLine("clearfield: no window could be opened (is there a display? try --headless).");
            return Program.ExitBadInput;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        GameSession? session = null;
        try
        {
            var capture = new WindowCapture();
            DesktopInput? desktopInput = null;
            IInputSource input = script ?? (desktopInput = new DesktopInput(() => session!.World));
            session = GameSession.Start(o, store, input);
            session.Services.ScreenCapture = capture;
            using var renderer = new Renderer();
            int? limit = o.FrameLimit ?? (o.Screenshot != null ? 60 : null);
            int frames = 0;
            var clock = Stopwatch.StartNew();
            double last = 0;
            while (!Raylib.WindowShouldClose())
            {
                var world = session.World;
                // Game code converts between screen and world during the frame: it needs this frame's size.
                var screen = world.Feature<Clearfield.Platform.Cameras.ScreenInfo>();
                screen.Width = Raylib.GetScreenWidth();
                screen.Height = Raylib.GetScreenHeight();
                int fps = world.Clock.targetFrameRate;
                Raylib.SetTargetFPS(limit != null ? 0 : fps > 0 ? fps : 60);
                double now = clock.Elapsed.TotalSeconds;
                // A run with a frame limit is a recording: fixed frames make it the same every time.
                double dt = limit != null ? 1.0 / 60.0 : now - last;
                last = now;
                session.Loop.Frame(dt);
                frames++;
                bool lastFrame = limit != null && frames >= limit;

                Raylib.BeginDrawing();
                renderer.Draw(session.World, session.World.Input);
                Rlgl.DrawRenderBatchActive();
                if (lastFrame && o.Screenshot != null) SavePng(o.Screenshot);
                capture.SaveIfAsked();
                Raylib.EndDrawing();
                if (lastFrame) break;
            }
            session.Quit();
            if (o.DumpState != null) StateDump.Write(o.DumpState, session);
            return Program.ExitOk;
        }
        finally
        {
            session?.Dispose();
            if (session == null) store.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Writes what has been drawn so far (the batch must be flushed first) as a PNG at a full path.</summary>
    public static void SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
    }

    /// <summary>Screen capture for the game (F12): the next drawn frame is written where it asked.</summary>
    private sealed class WindowCapture : IScreenCapture
    {
        private readonly Queue<string> _pending = new();

        public bool Capture(string path)
        {
            _pending.Enqueue(path);
            return true;
        }

        public void SaveIfAsked()
        {
            while (_pending.Count > 0) SavePng(_pending.Dequeue());
        }
    }
}
