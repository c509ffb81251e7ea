using Clearfield.Platform.Services;

namespace Clearfield.Desktop;

/// <summary>
/// A resumed game's start, on another core while the window opens (the window's thread spends most of
/// a bare window's time waiting on the display and the GL driver): the save opened, the sound, the
/// session and its scenes built, and with no intro to show the frames up to the main scene's first
/// played (see <see cref="FramesAhead"/>). Only a person's play of a save that is there goes ahead:
/// a new game wipes or makes a save, which a machine that cannot show the window must not find done,
/// and scripts, recordings and the autopilot keep the one order they were made with. A save the ahead
/// cannot open is left, untouched, to the usual path after the window, which says what is wrong with it.
/// </summary>
internal sealed class StartAhead
{
    private readonly ManualResetEventSlim _displayAnswered = new();
    private volatile bool _abandoned;
    private readonly Task<WindowStart?> _work;

    private StartAhead(Options o, GameSettings settings, string? settingsNotice, StopSignals? stop, Task? warm, Func<string, string>? dataText) =>
        _work = Task.Run(() => Work(o, settings, settingsNotice, stop, warm, dataText));

    /// <summary>Whether the run's start may go ahead of its window.</summary>
    public static bool Suits(Options o) =>
        !o.Headless && !o.NewGame && !o.Autoplay && o.InputFile == null && o.RecordFile == null && File.Exists(o.StorePath);

    /// <summary>Begins; the save is opened once <see cref="DisplayAnswered"/> says a window is likely.</summary>
    /// <param name="warm">SQLite's loading and the font's widths, begun before (null: done here).</param>
    /// <param name="dataText">Where the data files' text comes from; null reads the files built into the game.</param>
    public static StartAhead Begin(Options o, GameSettings settings, string? settingsNotice, StopSignals? stop, Task? warm = null, Func<string, string>? dataText = null) =>
        new(o, settings, settingsNotice, stop, warm, dataText);

    /// <summary>The display answered: the save may be opened and the game started.</summary>
    public void DisplayAnswered() => _displayAnswered.Set();

    private WindowStart? Work(Options o, GameSettings settings, string? settingsNotice, StopSignals? stop, Task? warm, Func<string, string>? dataText)
    {
        try
        {
            if (warm != null) warm.Wait();
            else
            {
                Program.WarmSqlite();
                Rendering.FontMetrics.Install();
            }
        }
        catch (Exception)
        {
            // Whatever went wrong goes wrong again, and is told, when the save itself is opened.
        }
        _displayAnswered.Wait();
        if (_abandoned || Program.OpenStoreAhead(o.StorePath) is not { } store) return null;
        StartupPhases.Mark("ahead: save opened");
        var run = new RunSetup(o, store) { Settings = settings, SettingsNotice = settingsNotice, Stop = stop, DataText = dataText };
        var start = WindowHost.Prepare(run, windowOpen: false);
        try
        {
            if (o.SkipIntro)
            {
                start.Ahead = FramesAhead.Play(start.Session!, start.AskedScreen, o.FrameLimit);
                StartupPhases.Mark($"ahead: {start.Ahead.Frames} frames played");
            }
            return start;
        }
        catch
        {
            start.Dispose();
            throw;
        }
    }

    /// <summary>The run as far as it got, waited for; null when the save could not be opened ahead.</summary>
    public WindowStart? Take() => _work.GetAwaiter().GetResult();

    /// <summary>
    /// The window did not open: the run ends. A save not opened yet is left alone; one opened already
    /// is closed with its session as a quit closes it (the game saves).
    /// </summary>
    public void Abandon()
    {
        _abandoned = true;
        _displayAnswered.Set();
        Take()?.Dispose();
    }
}
