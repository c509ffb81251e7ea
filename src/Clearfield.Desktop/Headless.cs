using Clearfield.Platform.Hosting;

namespace Clearfield.Desktop;

/// <summary>Runs the game without a window on fixed 1/60 s frames, as fast as it can.</summary>
internal static class Headless
{
    public static int Run(RunSetup run)
    {
        var o = run.Options;
        // The game is told the screen size it would have in a window of --width by --height.
        using var session = GameSession.Start(run, run.Script, () => (o.Width, o.Height));
        var host = new HeadlessHost(session.Loop, 1.0 / 60.0);
        int frames = o.FrameLimit ?? 0;
        // A script may quit through the pause menu; the run then ends on that frame, as in a window.
        for (int i = 0; i < frames && !session.Services.QuitRequested && !run.StopAsked; i++) host.Step();
        session.Quit();
        int dump = StateDump.WriteOrSay(o.DumpState, session);
        return Math.Max(dump, session.Close());
    }
}
