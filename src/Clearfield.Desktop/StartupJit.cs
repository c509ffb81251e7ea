using System.Runtime;

namespace Clearfield.Desktop;

/// <summary>
/// The runtime's multi-core JIT for the windowed start: a start writes down which methods it had to
/// compile up to its first playable frame (the ahead-of-time code cannot hold the collections' code
/// for the game's own value types), and the next start compiles those on another core ahead of their
/// first call, much of it while the window opens. The list is a small file beside the run logs; with
/// no such folder, or a list from another build of the game (the runtime checks), a start compiles as
/// it goes, as it always did. Which core compiled a method changes nothing but when it was ready.
/// </summary>
internal static class StartupJit
{
    public const string FileName = "startup.jitprofile";

    /// <summary>
    /// The list of a start that goes ahead of its window (a resumed game, see <see cref="StartAhead"/>):
    /// it compiles other methods, on other threads, than a new game's start does, and one list for
    /// both was always the other kind's after a change between them.
    /// </summary>
    public const string AheadFileName = "startup-resume.jitprofile";

    private static bool _recording;

    /// <summary>Plays the last start's list, if there is one, and records this start's.</summary>
    public static void Begin(string fileName = FileName)
    {
        if (_recording || RunLog.DefaultFolder() is not string folder) return;
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(fileName);
            _recording = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No folder to keep the list in: this start compiles as it goes.
        }
    }

    /// <summary>
    /// Ends the recording and writes the list, once the first playable frame is shown: the start is
    /// what it is for, and a run that is killed later (as the start-up benchmark does) still leaves it.
    /// </summary>
    public static void Save()
    {
        if (!_recording) return;
        _recording = false;
        ProfileOptimization.StartProfile(null);
    }
}
