/*
 * Turns the live session into one indented JSON object and writes it to the path given with
 * --dump-state. WriteOrSay is the entry for a run's end: it calls Write and turns the sentence
 * that may come back into a line on stderr and an exit code. Write reads the session's world and
 * services, so it has to run before the session is closed, as the windowed host does. The JSON is
 * built in memory first and reaches the disk in a single step afterwards.
 */
using System.Text.Json;
using Clearfield.Desktop.Audio;
using Clearfield.Game.Core;
using Clearfield.Game.Tools;
using Clearfield.Platform.Services;

namespace Clearfield.Desktop;

/// <summary>The end-of-run state as JSON, for scripts and tests.</summary>
internal static class StateDump
{
    /// <summary>What the window showed at the end of a windowed run.</summary>
    public readonly record struct WindowState(bool Fullscreen, int Width, int Height, bool Audible);

    /// <summary>Writes the dump when one was asked for; a failure is one sentence and exit code 1, never an exception.</summary>
    public static int WriteOrSay(string? path, GameSession session, WindowState? window = null)
    {
        if (path == null) return Program.ExitOk;
        if (Write(path, session, window) is not string problem) return Program.ExitOk;
        Console.Error.WriteLine("clearfield: " + problem);
        return Program.ExitOutputFailed;
    }

    /// <summary>Writes the dump; null, or what went wrong as a sentence.</summary>
    public static string? Write(string path, GameSession session, WindowState? window = null)
    {
        var world = session.World;
        using var ms = new MemoryStream();
        // The writer buffers, and its disposal at the end of this block flushes the rest into the
        // stream; ToArray below must stay outside the block or the JSON would be cut short.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", world.Clock.frameCount);
            // Rounding leaves NaN and infinity as they are, so Number still catches them;
            // 1.23456789 becomes 1.234568.
            Number(w, "time", Math.Round(world.Clock.time, 6));
            w.WriteString("scene", world.SceneName);
            StateReport.Write(world, w);
            // The menu instance is static, so it counts only when it belongs to this session's
            // world; no menu, or another world's, gives false.
            w.WriteBoolean("paused", PauseMenu.instance is { paused: true } menu && menu.World == world);
            var s = session.Services.Settings.Current;
            w.WriteStartObject("settings");
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteNumber("windowWidth", s.WindowWidth);
            w.WriteNumber("windowHeight", s.WindowHeight);
            Number(w, "uiScale", Math.Round(s.UiScale, 3));
            Number(w, "volume", Math.Round(s.Volume, 3));
            w.WriteEndObject();
            if (window is { } shown)
            {
                w.WriteStartObject("window");
                w.WriteBoolean("fullscreen", shown.Fullscreen);
                w.WriteNumber("width", shown.Width);
                w.WriteNumber("height", shown.Height);
                w.WriteEndObject();
            }
            // Any other kind of sound service gives an empty list, and "played" is then an empty
            // object.
            var played = session.Services.Sound switch
            {
                RaylibSound r => r.Played,
                NullSound n => n.Played,
                _ => [],
            };
            w.WriteStartObject("sound");
            w.WriteBoolean("audible", window?.Audible ?? false);
            w.WriteStartObject("played");
            foreach (var (name, count) in played) w.WriteNumber(name, count);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartArray("notices");
            foreach (var n in session.Services.Notices.All) w.WriteStringValue(n.Text);
            w.WriteEndArray();
            w.WriteStartArray("log");
            foreach (var line in world.Log.Recent(50)) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        try
        {
            // Made absolute first, so a bare file name yields the current directory; a root has no
            // parent and skips the creation.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, ms.ToArray());
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The message's own full stop is trimmed because the sentence adds one: "Disk full."
            // ends as "(Disk full).".
            return $"--dump-state could not write '{path}' ({(ex is UnauthorizedAccessException ? "permission denied" : ex.Message.TrimEnd('.'))}).";
        }
    }

    // JSON has no NaN or infinity, and the writer throws on them: such a value is written as null.
    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }
}
