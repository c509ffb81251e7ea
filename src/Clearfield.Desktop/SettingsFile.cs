using System.Globalization;
using System.Text.Json;
using Clearfield.Platform.Services;

namespace Clearfield.Desktop;

/// <summary>
/// The player's settings as a small JSON file in the user's config folder
/// (<c>~/.config/clearfield/settings.json</c>, or under <c>$XDG_CONFIG_HOME</c>), apart from the saved
/// game. A file that cannot be read as settings is moved aside, replaced by the defaults, and the
/// reason is told in one sentence; values out of range are brought into range.
/// </summary>
internal static class SettingsFile
{
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "clearfield", "settings.json");
    }

    /// <summary>
    /// The settings in <paramref name="path"/>; the defaults when there is no file. <paramref name="problem"/>
    /// is the sentence for a file that could not be used (it is then kept beside as NAME.broken-TIME and
    /// the defaults are written in its place), or null.
    /// </summary>
    public static GameSettings Load(string path, DateTime utcNow, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return GameSettings.Default;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The settings file '{path}' could not be read ({ex.Message.TrimEnd('.')}); the default settings are used this time.";
            return GameSettings.Default;
        }
        if (Parse(text) is { } settings) return settings;
        string? kept = null;
        try
        {
            kept = path + ".broken-" + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            File.Move(path, kept, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            kept = null;
        }
        string? saveProblem = Save(path, GameSettings.Default);
        problem = $"The settings file '{path}' is not readable settings" + (kept != null ? $" (it is kept as '{kept}')" : "")
            + (saveProblem == null ? "; the default settings replace it." : "; the default settings are used this time.");
        return GameSettings.Default;
    }

    /// <summary>The settings a JSON text holds, or null when it is not a settings object; fields left out keep their defaults.</summary>
    public static GameSettings? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var s = GameSettings.Default;
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "fullscreen" when v.ValueKind is JsonValueKind.True or JsonValueKind.False: s = s with { Fullscreen = v.GetBoolean() }; break;
                    case "windowWidth" when v.TryGetInt32(out int w): s = s with { WindowWidth = w }; break;
                    case "windowHeight" when v.TryGetInt32(out int h): s = s with { WindowHeight = h }; break;
                    case "uiScale" when v.ValueKind == JsonValueKind.Number: s = s with { UiScale = (float)v.GetDouble() }; break;
                    case "volume" when v.ValueKind == JsonValueKind.Number: s = s with { Volume = (float)v.GetDouble() }; break;
                    case "vsync" when v.ValueKind is JsonValueKind.True or JsonValueKind.False: s = s with { VSync = v.GetBoolean() }; break;
                    // A key name this version does not know falls back to its default, as a value out of range does.
                    case "keyUp" when v.ValueKind == JsonValueKind.String: s = s with { KeyUp = v.GetString()! }; break;
                    case "keyDown" when v.ValueKind == JsonValueKind.String: s = s with { KeyDown = v.GetString()! }; break;
                    case "keyLeft" when v.ValueKind == JsonValueKind.String: s = s with { KeyLeft = v.GetString()! }; break;
                    case "keyRight" when v.ValueKind == JsonValueKind.String: s = s with { KeyRight = v.GetString()! }; break;
                    case "keyPause" when v.ValueKind == JsonValueKind.String: s = s with { KeyPause = v.GetString()! }; break;
                    case "fullscreen" or "windowWidth" or "windowHeight" or "uiScale" or "volume" or "vsync"
                        or "keyUp" or "keyDown" or "keyLeft" or "keyRight" or "keyPause":
                        return null;
                    // Fields of a later version are left alone.
                    default: break;
                }
            }
            return s.Checked();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string ToJson(GameSettings s)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("fullscreen", s.Fullscreen);
            w.WriteNumber("windowWidth", s.WindowWidth);
            w.WriteNumber("windowHeight", s.WindowHeight);
            w.WriteNumber("uiScale", Math.Round(s.UiScale, 3));
            w.WriteNumber("volume", Math.Round(s.Volume, 3));
            w.WriteBoolean("vsync", s.VSync);
            w.WriteString("keyUp", s.KeyUp);
            w.WriteString("keyDown", s.KeyDown);
            w.WriteString("keyLeft", s.KeyLeft);
            w.WriteString("keyRight", s.KeyRight);
            w.WriteString("keyPause", s.KeyPause);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>Writes the settings (through a temporary file, so a crash leaves the old file or the new one); null, or the problem.</summary>
    public static string? Save(string path, GameSettings s)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, ToJson(s));
            File.Move(tmp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The settings could not be written to '{path}' ({ex.Message.TrimEnd('.')}).";
        }
    }
}
