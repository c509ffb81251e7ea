using System.Globalization;

namespace Clearfield.Platform.Input;

/// <summary>The scripted input file could not be read; the message names the line and what was wrong.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Input from a script, one command a line: <c>&lt;seconds&gt; &lt;command&gt; [args]</c>, with
/// <c>#</c> comments. <c>stick X Y</c> holds the pointer with those joystick axes until the next
/// stick or <c>release</c>; <c>key NAME</c> presses a key in that frame; <c>click OBJECTNAME</c>
/// clicks the UI button on the object of that name (the rest of the line, spaces and all). Each command applies in the first frame whose
/// time has reached its time. The time is what the loop hands the source: game seconds, or the
/// seconds of the run through <see cref="RunTimeInput"/> (as the program does, so a paused game can be resumed).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Command> _commands;
    private int _next;
    private bool _held;
    private float _h, _v;

    private ScriptedInput(List<Command> commands) => _commands = commands;

    public int Remaining => _commands.Count - _next;

    /// <summary>
    /// Says whether a button of that name exists at all (shown or hidden) where a click is about to land;
    /// null takes every name. A click on a name nothing has is a mistake in the script, not a miss.
    /// </summary>
    public Func<string, bool>? ButtonExists { get; set; }

    /// <summary>The first click the script made on a button that did not exist, naming its line; null while there is none.</summary>
    public string? Problem { get; private set; }

    public static ScriptedInput Parse(string text, string sourceName = "input")
    {
        var list = new List<Command>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"{sourceName} line {i + 1}";
            string said = $"{sourceName} line {i + 1} ('{lines[i].Trim()}')";
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
                throw new InputScriptException($"{where}: '{parts[0]}' is not a time in seconds (expected a number such as 1.5).");
            if (parts.Length < 2) throw new InputScriptException($"{where}: a command is missing after the time.");
            string cmd = parts[1].ToLowerInvariant();
            switch (cmd)
            {
                case "stick":
                    if (parts.Length != 4 || !TryAxis(parts[2], out float x) || !TryAxis(parts[3], out float y))
                        throw new InputScriptException($"{where}: 'stick' takes two numbers from -1 to 1, as in 'stick 0 1'.");
                    list.Add(new Command(t, Kind.Stick, x, y, null, default, said));
                    break;
                case "release":
                    if (parts.Length != 2) throw new InputScriptException($"{where}: 'release' takes nothing after it.");
                    list.Add(new Command(t, Kind.Release, 0, 0, null, default, said));
                    break;
                case "key":
                    if (parts.Length != 3 || !TryKey(parts[2], out var key))
                        throw new InputScriptException($"{where}: 'key' takes one key name such as Space, F, C or F12.");
                    list.Add(new Command(t, Kind.Key, 0, 0, null, key, said));
                    break;
                case "click":
                    {
                        // The name is the rest of the line, so that an object named with spaces can be clicked too.
                        var name = RestAfter(line, 2);
                        if (name.Length == 0) throw new InputScriptException($"{where}: 'click' takes the name of one button object.");
                        list.Add(new Command(t, Kind.Click, 0, 0, name, default, said));
                        break;
                    }
                default:
                    throw new InputScriptException($"{where}: unknown command '{parts[1]}' (expected stick, release, key or click).");
            }
        }
        // Stable: commands at the same time keep their file order.
        return new ScriptedInput(list.Select((c, i) => (c, i)).OrderBy(p => p.c.Time).ThenBy(p => p.i).Select(p => p.c).ToList());
    }

    public void Fill(InputState state, double gameTime)
    {
        while (_next < _commands.Count && _commands[_next].Time <= gameTime + 1e-9)
        {
            var c = _commands[_next++];
            switch (c.Kind)
            {
                case Kind.Stick: _held = true; _h = c.X; _v = c.Y; break;
                case Kind.Release: _held = false; _h = 0; _v = 0; break;
                case Kind.Key: state.Press(c.Key); break;
                case Kind.Click:
                    if (ButtonExists != null && !ButtonExists(c.Name!))
                        Problem ??= $"{c.Where}: there is no button named '{c.Name}' in the scene at that time.";
                    else state.Click(c.Name!);
                    break;
            }
        }
        state.PointerHeld = _held;
        state.SetAxes(_h, _v);
    }

    /// <summary>What follows the first <paramref name="words"/> blank-separated words of a line, trimmed.</summary>
    private static string RestAfter(string line, int words)
    {
        int i = 0;
        for (int w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }

    private static bool TryAxis(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v >= -1f && v <= 1f;

    public static bool TryKey(string s, out Key key)
    {
        if (s.Length > 0 && s.All(char.IsAsciiDigit))
        {
            key = Key.None;
            return s.Length == 1 && Enum.TryParse("Num" + s, out key);
        }
        return Enum.TryParse(s, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    private enum Kind { Stick, Release, Key, Click }

    private readonly record struct Command(double Time, Kind Kind, float X, float Y, string? Name, Key Key, string Where);
}
