using System.Globalization;
using System.Text.Json;
using Clearfield.Platform.Services;

namespace Clearfield.Desktop;

/// <summary>
/// The analytics SDK on the desktop: each design event is one JSON line appended to
/// <c>events.jsonl</c> beside the saved game, and nothing leaves the machine. A file that cannot be
/// written is said once, in the log and to the player as the save's troubles are (<paramref name="notice"/>:
/// the window and standard error); the game plays on without it.
/// </summary>
internal sealed class FileAnalytics(string path, ILog log, Action<string>? notice = null) : IAnalytics
{
    public const string FileName = "events.jsonl";

    /// <summary>The size at which the file becomes events.jsonl.1 and a new one begins (some 500 game hours of events).</summary>
    public const long MaxBytes = 1 << 20;

    private bool _failed;

    /// <summary>Where the events of the game saved at <paramref name="storePath"/> go.</summary>
    public static string BesideSave(string storePath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(storePath)) ?? ".", FileName);

    public string FilePath { get; } = path;
    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void DesignEvent(string name)
    {
        log.Info("analytics: " + name);
        string line = "{\"event\":" + JsonSerializer.Serialize(name) + ",\"utc\":\"" +
            DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture) + "\"}\n";
        try
        {
            RunLog.RotateIfFull(FilePath, MaxBytes);
            File.AppendAllText(FilePath, line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_failed) return;
            _failed = true;
            string sentence = $"Analytics events cannot be written to '{FilePath}' ({ex.Message.Trim().TrimEnd('.')}); the game plays on without them.";
            log.Info(sentence);
            notice?.Invoke(sentence);
        }
    }
}
