using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Input;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>The windowed game: real frame times (fixed ones when a run has an end or is recorded), the renderer, F12 screenshots.</summary>
internal static class WindowHost
{
    public static int Run(RunSetup run, GameWindow window)
    {
        var o = run.Options;
        GameSession? session = null;
        try
        {
            IInputSource input = run.Script ?? new DesktopInput(() => session!.World);
            session = GameSession.Start(run, input, () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            var capture = new WindowCapture(session.Services);
            session.Services.ScreenCapture = capture;
            using var renderer = new Renderer();
            var loop = new WindowLoop(session, renderer, capture, window, o.FrameLimit, o.FixedFrames, o.Screenshot);
            while (!loop.Done && !Raylib.WindowShouldClose()) loop.Step();
            session.Quit();
            int exit = StateDump.WriteOrSay(o.DumpState, session);
            var shotProblem = loop.ScreenshotProblem
                ?? (o.Screenshot != null && !loop.Done ? $"--screenshot: the window was closed before the last frame, so '{o.Screenshot}' was not written." : null);
            if (shotProblem != null)
            {
                Console.Error.WriteLine("clearfield: " + shotProblem);
                exit = Program.ExitOutputFailed;
            }
            return Math.Max(exit, session.Close());
        }
        finally
        {
            session?.Dispose();
            if (session == null) run.Store.Dispose();
        }
    }
}
