using System.Globalization;

namespace Clearfield.Platform.Input;

/// <summary>
/// Writes what the player does, as the game sees it after <paramref name="source"/> filled the frame's
/// input, in the <see cref="ScriptedInput"/> format: a <c>stick</c> line when the held stick changes, a
/// <c>release</c> when it is let go, a line per key press and per button click. Each line carries the
/// frame's time as the loop hands it (the program hands the run's seconds, through
/// <see cref="RunTimeInput"/>, which go on while the game is paused) in round-trip form, and
/// ScriptedInput fires a command in the first frame whose time has reached it, so a replay on the same
/// frame times applies every command on the frame it was recorded in; axes are written round-trip too,
/// so they come back to the bit. Frames whose time does not advance (a zero frame time) cannot be told
/// apart on replay. Every line is flushed at once, so a run that dies keeps what it recorded.
/// </summary>
public sealed class InputRecorder(IInputSource? source, TextWriter output) : IInputSource
{
    private bool _held;
    private float _h, _v;

    /// <summary>Lines of commands written so far (comments not counted).</summary>
    public int Commands { get; private set; }

    public void Fill(InputState state, double gameTime)
    {
        source?.Fill(state, gameTime);
        string t = gameTime.ToString("R", CultureInfo.InvariantCulture);
        if (state.PointerHeld)
        {
            // Compared as bits: -0 and 0 drive alike, but an exact replay keeps even that.
            if (!_held || BitConverter.SingleToInt32Bits(state.Horizontal) != BitConverter.SingleToInt32Bits(_h)
                       || BitConverter.SingleToInt32Bits(state.Vertical) != BitConverter.SingleToInt32Bits(_v))
                Write($"{t} stick {Axis(state.Horizontal)} {Axis(state.Vertical)}");
        }
        else if (_held) Write($"{t} release");
        _held = state.PointerHeld;
        _h = state.Horizontal;
        _v = state.Vertical;

        foreach (var key in state.PressedKeys) Write($"{t} key {key}");
        foreach (var name in state.ClickedButtons)
        {
            if (Nameable(name)) Write($"{t} click {name}");
            // A name is the rest of its line and '#' starts a comment: such a name cannot be written as a command.
            else Comment($"{t} a click on '{name}' is left out: the input format cannot name that object");
        }
    }

    /// <summary>Writes a <c>#</c> comment line (a header saying how to replay, say).</summary>
    public void Comment(string text)
    {
        foreach (var line in text.Replace("\r\n", "\n").Split('\n')) output.WriteLine("# " + line);
        output.Flush();
    }

    private void Write(string line)
    {
        output.WriteLine(line);
        output.Flush();
        Commands++;
    }

    private static string Axis(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static bool Nameable(string name) =>
        name.Length > 0 && name.Trim() == name && !name.Contains('#') && !name.Contains('\n') && !name.Contains('\r');
}
