/*
 * Feeds hand-made GamepadSnapshot values to GamepadInput.Apply and reads the outcome from
 * InputState and the UiSystem's focus. Buttons builds a small world with three buttons for the
 * focus to move over. Clicks pile up in InputState until BeginFrame, so the long test calls that
 * between its checks, while the focus lives on in the UiSystem from one Apply to the next.
 */
using System.Numerics;
using Clearfield.Platform.Input;
using Clearfield.Platform.Ui;

namespace Clearfield.Tests.Desktop;

/// <summary>The gamepad as input: the left stick drives like the joystick, A clicks the focused button, Start is Escape.</summary>
public class GamepadTests
{
    /// <summary>
    /// Left and Right stand almost level, at y 300 and 305, and Below at y 500, so the expected
    /// reading order is Left, Right, Below.
    /// </summary>
    private static (TestWorld w, UiSystem ui, UiButton left, UiButton right, UiButton below) Buttons()
    {
        var w = new TestWorld();
        var ui = UiSystem.Attach(w.World);
        UiButton Make(string name, Vector2 at)
        {
            var b = w.Create(name).AddComponent<UiButton>();
            b.anchor = Vector2.Zero;
            b.pivot = Vector2.Zero;
            b.offset = at;
            b.size = new Vector2(100, 40);
            return b;
        }
        var left = Make("Left", new Vector2(100, 300));
        var right = Make("Right", new Vector2(300, 305));
        var below = Make("Below", new Vector2(100, 500));
        w.Step();
        return (w, ui, left, right, below);
    }

    /// <summary>
    /// The vertical sign flips: a stick y of -1 gives Vertical 1. The value 0.625 becomes 0.5,
    /// which fits a dead zone of 0.25 with the rest stretched to full range: (0.625 - 0.25) / 0.75.
    /// A NaN axis counts as 0 and leaves the other axis working.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, false, 0f, 0f)]
    [InlineData(1f, 0f, true, 1f, 0f)]
    [InlineData(0f, -1f, true, 0f, 1f)]
    [InlineData(0f, 0.625f, true, 0f, -0.5f)]
    [InlineData(float.NaN, 1f, true, 0f, -1f)]
    public void The_left_stick_drives_past_its_dead_zone_with_up_as_forward(float x, float y, bool held, float h, float v)
    {
        var state = new InputState();
        var (w, ui, _, _, _) = Buttons();
        using var _w = w;
        Assert.Equal(held, GamepadInput.Apply(new GamepadSnapshot(true, x, y), state, ui));
        Assert.Equal(held, state.PointerHeld);
        Assert.Equal(h, state.Horizontal, 3);
        Assert.Equal(v, state.Vertical, 3);
    }

    [Fact]
    public void A_pad_that_is_not_there_does_nothing()
    {
        var state = new InputState();
        var (w, ui, _, _, _) = Buttons();
        using var _w = w;
        // Full stick and both buttons are set, so only the false first argument can explain that
        // nothing happens.
        Assert.False(GamepadInput.Apply(new GamepadSnapshot(false, 1, 1, APressed: true, StartPressed: true), state, ui));
        Assert.Empty(state.ClickedButtons);
        Assert.False(state.KeyPressed(Key.Escape));
    }

    [Fact]
    public void Start_is_Escape_and_A_clicks_the_focused_button_which_the_d_pad_moves_in_reading_order()
    {
        var (w, ui, left, right, below) = Buttons();
        using var _w = w;
        var state = new InputState();
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, StartPressed: true), state, ui);
        Assert.True(state.KeyPressed(Key.Escape));

        // With nothing focused, A takes the first button.
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, APressed: true), state, ui);
        Assert.Equal(["Left"], state.ClickedButtons);
        Assert.True(ui.FocusShown);
        state.BeginFrame();
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, NextPressed: true), state, ui);
        Assert.Same(right, ui.Focused);
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, NextPressed: true), state, ui);
        Assert.Same(below, ui.Focused);
        // Below is the last button, so Next wraps round to Left.
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, NextPressed: true), state, ui);
        Assert.Same(left, ui.Focused);
        // Previous wraps from Left back to Below, and the click lands there: within one snapshot
        // the focus moves before A is applied.
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, PreviousPressed: true, APressed: true), state, ui);
        Assert.Equal(["Below"], state.ClickedButtons);

        // A button that goes away loses the focus; the next A takes the first one there is.
        below.gameObject.SetActive(false);
        Assert.Null(ui.Focused);
        state.BeginFrame();
        GamepadInput.Apply(new GamepadSnapshot(true, 0, 0, APressed: true), state, ui);
        Assert.Equal(["Left"], state.ClickedButtons);
    }
}
