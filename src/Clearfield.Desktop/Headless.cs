using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;

namespace Clearfield.Desktop;

/// <summary>Runs the game without a window on fixed 1/60 s frames, as fast as it can.</summary>
internal static class Headless
{
    public static int Run(Options o, IKeyValueStore store, IInputSource? input)
    {
        using var session = GameSession.Start(o, store, input);
        var host = new HeadlessHost(session.Loop, 1.0 / 60.0);
        host.Step(o.FrameLimit ?? 0);
        session.Quit();
        if (o.DumpState != null) StateDump.Write(o.DumpState, session);
        return Program.ExitOk;
    }
}
