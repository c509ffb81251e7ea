using Clearfield.Platform.Ui;

namespace Clearfield.Platform.Input;

/// <summary>What the first gamepad does this frame: the left stick, and the buttons that went down.</summary>
public readonly record struct GamepadSnapshot(
    bool Connected,
    float LeftX,
    float LeftY,
    bool APressed = false,
    bool StartPressed = false,
    bool NextPressed = false,
    bool PreviousPressed = false);

/// <summary>
/// A gamepad as the game's input: the left stick drives like the joystick (held past a dead zone), A
/// clicks the focused panel button, Start is Escape (the pause menu), and the d-pad or shoulder buttons
/// move the focus from button to button. The stick's y points down, as gamepads report it.
/// </summary>
public static class GamepadInput
{
    public const float DeadZone = 0.25f;

    /// <summary>Adds the pad to the frame's input; true when its stick is held (it then has the axes).</summary>
    public static bool Apply(GamepadSnapshot pad, InputState state, UiSystem ui)
    {
        if (!pad.Connected) return false;
        if (pad.StartPressed) state.Press(Key.Escape);
        if (pad.NextPressed) ui.MoveFocus(+1);
        if (pad.PreviousPressed) ui.MoveFocus(-1);
        if (pad.APressed)
        {
            var b = ui.Focused ?? ui.MoveFocus(+1);
            if (b != null) state.Click(b.gameObject.name);
        }
        float x = float.IsFinite(pad.LeftX) ? pad.LeftX : 0f, y = float.IsFinite(pad.LeftY) ? pad.LeftY : 0f;
        float length = MathF.Sqrt(x * x + y * y);
        if (length < DeadZone) return false;
        // Past the dead zone the stick's travel is spread over the whole range, so a light push still creeps.
        float k = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone)) / length;
        state.PointerHeld = true;
        state.SetAxes(x * k, -y * k);
        return true;
    }
}
