using System.Globalization;
using Clearfield.Platform.Services;
using Raylib_cs;

namespace Clearfield.Desktop;

/// <summary>
/// Screen capture for the game (F12): the next drawn frame is written where it asked. A saved one is a
/// short toast at the screen's edge and its path a line in the log; one that cannot be written is a
/// notice in the window and a line in the log; the game plays on.
/// </summary>
internal sealed class WindowCapture(GameServices services) : IScreenCapture
{
    private readonly Queue<string> _pending = new();

    public bool Capture(string path)
    {
        _pending.Enqueue(path);
        return true;
    }

    /// <summary>Writes the asked-for captures of what has been drawn (the batch flushed); call before EndDrawing.</summary>
    /// <param name="now">The run's real seconds, which time the toast.</param>
    public void SaveIfAsked(double now)
    {
        while (_pending.Count > 0)
        {
            var path = _pending.Dequeue();
            var problem = Png.Save(path);
            if (problem == null)
            {
                // The player needs only to know it worked; where it went is in the log.
                Saved++;
                services.Log.Info($"Screenshot saved as '{Path.GetFullPath(path)}'.");
                services.Toasts.Show("Saved screenshot " + Saved.ToString(CultureInfo.InvariantCulture), now);
            }
            else
            {
                var line = $"The screenshot could not be saved: {problem}";
                services.Log.Info(line);
                services.Notices.Post(line);
            }
        }
    }

    /// <summary>Screenshots saved in this run.</summary>
    public int Saved { get; private set; }
}

/// <summary>Writes what has been drawn so far as a PNG.</summary>
internal static class Png
{
    /// <summary>Saves the screen (flush the batch first) to <paramref name="path"/>, making its folder; null, or what went wrong as a sentence.</summary>
    public static string? Save(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"the folder for '{path}' cannot be made ({(ex is UnauthorizedAccessException ? "permission denied" : ex.Message.TrimEnd('.'))}).";
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok;
        try
        {
            ok = Raylib.ExportImage(img, full);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
        return ok && File.Exists(full) ? null : $"'{path}' cannot be written.";
    }
}
