/*
 * Checks that input written down by InputRecorder and read back by ScriptedInput gives the game
 * the same input on the same frames. The recorder wraps another source, FakeDesktop, EveryNth or a
 * script, and writes its changes as text lines while a TestWorld steps. Run collects what the
 * world saw on each frame, so that a recorded and a replayed run can be compared entry by entry.
 * Other tests read the text itself, or the file while it is still open.
 */
using System.Numerics;
using Clearfield.Platform.Input;

namespace Clearfield.Tests.Platform;

public class InputRecorderTests
{
    /// <summary>
    /// Fills the input as the window's mouse-and-keyboard source does: pointer position, joystick origin,
    /// held keys, and axes from a drag (awkward floats, as a real drag gives), with presses and clicks.
    /// </summary>
    private sealed class FakeDesktop : IInputSource
    {
        private int _frame;

        public void Fill(InputState state, double gameTime)
        {
            // Frames count from 1, while the lists that Run returns count from 0: frame 31 is
            // entry 30.
            int f = ++_frame;
            var origin = new Vector2(400, 300);
            // The path depends on the frame number alone, so a new instance gives the same input
            // again, with long fractions that test how floats are written.
            var mouse = origin + new Vector2(MathF.Sin(f * 0.37f) * 93.7f, MathF.Cos(f * 0.11f) * 61.3f);
            state.PointerPosition = mouse;
            // Held for 35 frames out of 50, so a run contains both presses and releases of the
            // pointer.
            bool held = f % 50 is >= 5 and < 40;
            state.JoystickOrigin = held ? origin : null;
            state.Hold(Key.W, f % 7 == 0);
            var d = (mouse - origin) / 80f;
            // A drag of 80 units is full stick. One of 93.7 would give about 1.17, so longer drags
            // are cut to length 1 with their direction kept.
            if (d.Length() > 1f) d = Vector2.Normalize(d);
            // The stick rests for a few frames now and then, as a hand does.
            if (f % 9 < 3) d = new Vector2(0.1f + 0.2f, -1f / 3f);
            state.PointerHeld = held;
            // The sign of Y is turned: a pointer whose Y is above the origin's gives a negative
            // vertical axis.
            if (held) state.SetAxes(d.X, -d.Y);
            else state.SetAxes(0, 0);
            if (f % 13 == 0) state.Press(Key.F12);
            // Two keys in one frame check that a frame can hold more than one press.
            if (f % 17 == 0) { state.Press(Key.Space); state.Press(Key.Num5); }
            if (f % 23 == 0) state.Click("UpgradeWidthButton");
            if (f == 31) state.Click("Main Camera");
            if (f == 32) state.Click("Odd #name");
        }
    }

    /// <summary>
    /// The axes are kept as the bits of their floats, so a value that changes in its last digit on
    /// the way through text counts as different. Keys and clicks are joined into strings because a
    /// record compares lists by reference.
    /// </summary>
    private sealed record Seen(bool Held, int H, int V, string Keys, string Clicks);

    private static List<Seen> Run(IInputSource source, int frames)
    {
        // A new world for each run starts the clock at the same point, which the times in the
        // recording depend on.
        using var t = new TestWorld();
        t.Loop.InputSource = source;
        var seen = new List<Seen>();
        for (int i = 0; i < frames; i++)
        {
            t.Step();
            var s = t.World.Input;
            seen.Add(new Seen(s.PointerHeld, BitConverter.SingleToInt32Bits(s.Horizontal), BitConverter.SingleToInt32Bits(s.Vertical),
                string.Join(',', s.PressedKeys), string.Join(',', s.ClickedButtons)));
        }
        return seen;
    }

    [Fact]
    public void A_recording_of_window_style_input_replays_the_same_on_every_frame()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(new FakeDesktop(), text);
        var recorded = Run(recorder, 600);
        var replay = ScriptedInput.Parse(text.ToString(), "recording");
        var replayed = Run(replay, 600);
        // Nothing may be left in the script, or some recorded command came too late to be
        // replayed.
        Assert.Equal(0, replay.Remaining);
        // Frame 32's click names no object the format can write (see the next test); every other frame matches.
        Assert.Equal(recorded[31] with { Clicks = "" }, replayed[31]);
        for (int i = 0; i < recorded.Count; i++)
            if (i != 31) Assert.True(recorded[i] == replayed[i], $"frame {i + 1}: recorded {recorded[i]}, replayed {replayed[i]}");
        // These checks make sure that the recording held real drag values, keys and clicks; two
        // empty runs would also be equal.
        Assert.Contains(recorded, s => s.Held && s.H != BitConverter.SingleToInt32Bits(0.3f) && s.H != 0);
        Assert.Contains(recorded, s => s.Keys.Contains("F12"));
        Assert.Contains(recorded, s => s.Clicks == "UpgradeWidthButton");
        Assert.Equal("Main Camera", replayed[30].Clicks);
    }

    [Fact]
    public void Only_changes_are_written_and_a_click_the_format_cannot_name_is_a_comment()
    {
        var text = new StringWriter();
        var recorder = new InputRecorder(new FakeDesktop(), text);
        Run(recorder, 60);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The recorder's count covers commands only, so the comment lines have to be left out
        // before comparing.
        Assert.Equal(recorder.Commands, lines.Count(l => !l.StartsWith('#')));
        Assert.Contains(lines, l => l.EndsWith(" click Main Camera"));
        Assert.Contains(lines, l => l.StartsWith('#') && l.Contains("'Odd #name'"));
        Assert.DoesNotContain(lines, l => l.Contains("click Odd"));
        // Three resting frames in a row make one stick line, not three.
        var stickTimes = lines.Where(l => l.Contains(" stick ")).Select(l => l.Split(' ')[0]).ToList();
        // The first field of a line is its time, so a repeated time would mean two stick lines for
        // one frame.
        Assert.Equal(stickTimes.Count, stickTimes.Distinct().Count());
        Assert.True(stickTimes.Count < 60);
    }

    [Fact]
    public void Each_line_is_on_disk_when_its_frame_ends()
    {
        using var dir = new TempDir();
        var path = dir.File("rec.txt");
        // Declared after the directory and so disposed before it: the file is closed by the time
        // its folder is cleaned up.
        using var file = new StreamWriter(path);
        var script = ScriptedInput.Parse("0 stick 0.25 1\n0.05 key F\n0.1 release\n");
        var recorder = new InputRecorder(script, file);
        using var t = new TestWorld();
        t.Loop.InputSource = recorder;
        string Disk()
        {
            // The writer still has the file open, so this second handle must allow shared writing.
            // The test never flushes, so text found here was pushed out by the recorder.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        t.Step();
        Assert.EndsWith(" stick 0.25 1\n", Disk().Replace("\r\n", "\n"));
        t.Step(3);
        Assert.Contains(" key F\n", Disk().Replace("\r\n", "\n"));
        t.Step(4);
        Assert.EndsWith(" release\n", Disk().Replace("\r\n", "\n"));
    }

    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(0.02)]
    public void A_recorded_command_fires_on_the_frame_it_was_recorded_in(double frameTime)
    {
        var text = new StringWriter();
        // One press on every seventh frame: on replay, each must land on that frame, neither before nor after.
        var recorder = new InputRecorder(new EveryNth(7), text);
        using (var rec = new TestWorld(frameTime))
        {
            rec.Loop.InputSource = recorder;
            rec.Step(300);
        }
        // The replay uses the frame time of the recording, because the text stores times and not
        // frame numbers.
        using var play = new TestWorld(frameTime);
        play.Loop.InputSource = ScriptedInput.Parse(text.ToString());
        for (int f = 1; f <= 300; f++)
        {
            play.Step();
            // Compares both ways on all 300 frames: a press on frame 8 in place of 7 fails at 7,
            // where it is missing.
            Assert.True(play.World.Input.KeyPressed(Key.C) == (f % 7 == 0), $"frame {f}");
        }
    }

    private sealed class EveryNth(int n) : IInputSource
    {
        private int _frame;

        public void Fill(InputState state, double gameTime)
        {
            // The count goes up before the test, so the first press comes on frame n and not on
            // the very first frame.
            if (++_frame % n == 0) state.Press(Key.C);
        }
    }
}
