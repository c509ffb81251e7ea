using System.Diagnostics;
using System.Globalization;
using Clearfield.Desktop.Audio;
using Clearfield.Desktop.Rendering;
using Clearfield.Game.Core;
using Clearfield.Platform.Input;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>The windowed game: real frame times (fixed ones when a run has an end or is recorded), the renderer, F12 screenshots.</summary>
internal static class WindowHost
{
    /// <summary>
    /// What a windowed run needs before it can draw, none of it touching the window: the sound, the
    /// settings, the input and the session with its first scene. Until the window is there (see
    /// <see cref="WindowStart.WindowReady"/>) the game lays itself out for the size asked for.
    /// </summary>
    public static WindowStart Prepare(RunSetup run, bool windowOpen)
    {
        var o = run.Options;
        var start = new WindowStart(run, RaylibSound.Open(run.Settings.Volume, o.Mute), windowOpen);
        var sound = start.Sound;
        try
        {
            if (sound.SilentBecause != null) Say(o, "clearfield: no sound: " + sound.SilentBecause + ".");
            var settings = new DesktopSettings(run.Settings, o.SettingsFileFor, sentence =>
            {
                Console.Error.WriteLine("clearfield: " + sentence);
                start.Session?.Services.Log.Info(sentence);
                start.Session?.Services.Notices.Post(sentence);
            });
            settings.Apply = (before, after) =>
            {
                // A recording keeps its window: the replay has only the one size to go by.
                if (o.RecordFile == null) DesktopSettings.ApplyToWindow(after);
                if (o.FrameLimit == null && after.VSync != before.VSync) DesktopSettings.ApplyVSync(after.VSync);
                sound.Volume = after.Volume;
            };
            start.Settings = settings;
            StartupPhases.Mark("sound open");
            IInputSource input = run.Script ?? new DesktopInput(() => start.Session!.World, settings: () => settings.Current);
            start.Session = GameSession.Start(run with { SettingsService = settings, Sound = sound }, input, start.ScreenSize);
            StartupPhases.Mark("start scene built");
            start.Session.Scenes.Loaded += w =>
            {
                if (w.SceneName == GameInfo.MainScene) StartupPhases.Mark("main scene set up");
            };
            start.Capture = new WindowCapture(start.Session.Services);
            start.Session.Services.ScreenCapture = start.Capture;
            return start;
        }
        catch
        {
            start.Dispose();
            throw;
        }
    }

    /// <param name="renderer">The window's renderer, which stays the caller's to dispose.</param>
    public static int Run(RunSetup run, GameWindow window, Renderer renderer) => Run(Prepare(run, windowOpen: true), window, renderer);

    /// <summary>Plays the prepared run in <paramref name="window"/> until it ends; disposes <paramref name="start"/>.</summary>
    /// <param name="renderer">The window's renderer, which stays the caller's to dispose.</param>
    public static int Run(WindowStart start, GameWindow window, Renderer renderer)
    {
        var run = start.Run;
        var o = run.Options;
        // A run with an end draws as fast as it can; only open-ended play waits for the screen.
        bool paced = o.FrameLimit == null;
        start.WindowReady();
        using var sound = start.Sound;
        var settings = start.Settings!;
        var session = start.Session!;
        try
        {
            if (paced) DesktopSettings.ApplyVSync(run.Settings.VSync);
            var capture = start.Capture!;
            // Only a person's open-ended play pauses when the window is away; anything scripted or with an end runs on.
            bool person = run.Script == null && o.FrameLimit == null && o.RecordFile == null;
            Func<bool>? away = person ? () => Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() : null;
            var loop = new WindowLoop(session, renderer, capture, window, o.FrameLimit, o.FixedFrames, o.Screenshot, settings, away,
                gone => sound.Volume = gone ? 0f : settings.Current.Volume, ahead: start.Ahead);
            bool playableTold = false;
            while (!loop.Done && !loop.QuitAsked && !run.StopAsked && session.ScriptProblem == null && !Raylib.WindowShouldClose())
            {
                loop.Step(playableTold ? null : () => StartupPhases.Mark("frame drawn"));
                // How long a player waits for the game, from the process's own start (the runtime's included):
                // the start-up benchmark reads this line.
                if (!playableTold && session.World.SceneName == GameInfo.MainScene)
                {
                    playableTold = true;
                    StartupPhases.Finish("first playable frame shown");
                    Say(o, $"clearfield: first playable frame shown {MsSinceStart().ToString("F0", CultureInfo.InvariantCulture)} ms after start");
                    StartupJit.Save();
                }
            }
            session.Quit();
            settings.Flush();
            var shown = new StateDump.WindowState(DesktopSettings.WindowFullscreen, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), sound.Audible);
            int exit = StateDump.WriteOrSay(o.DumpState, session, shown);
            var shotProblem = loop.ScreenshotProblem
                ?? (o.Screenshot != null && !loop.Done ? $"--screenshot: the {(loop.QuitAsked ? "game was quit" : run.StopAsked ? "game was stopped" : "window was closed")} before the last frame, so '{o.Screenshot}' was not written." : null);
            if (shotProblem != null)
            {
                Console.Error.WriteLine("clearfield: " + shotProblem);
                exit = Program.ExitOutputFailed;
            }
            int closed = session.Close();
            if (session.ScriptProblem is string scriptProblem)
            {
                Console.Error.WriteLine("clearfield: " + scriptProblem + " The run stopped there; the game is saved.");
                return Program.ExitBadInput;
            }
            return Math.Max(exit, closed);
        }
        finally
        {
            session.Dispose();
        }
    }

    /// <summary>A line for the run's log, and for the terminal under --verbose.</summary>
    private static void Say(Options o, string line)
    {
        RunLog.Current?.Line(line);
        if (o.Verbose) Console.WriteLine(line);
    }

    /// <summary>Milliseconds since this process started, as the system counts it (so the runtime's own start-up counts).</summary>
    internal static double MsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
