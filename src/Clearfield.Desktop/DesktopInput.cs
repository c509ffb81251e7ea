using System.Numerics;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Ui;
using Raylib_cs;
using Key = Clearfield.Platform.Input.Key;

namespace Clearfield.Desktop;

/// <summary>
/// Mouse, keyboard and the first gamepad as the game's input. A press that is not on a button drops a
/// floating joystick under the pointer; dragging sets the axes, clamped at <see cref="JoystickRadius"/>.
/// WASD and the arrow keys act as the joystick with the pointer held. Clicks go to UI buttons first.
/// The gamepad is read through <see cref="GamepadInput"/>; keys and mouse win over its stick.
/// </summary>
internal sealed class DesktopInput : IInputSource
{
    public const float JoystickRadius = 80f;

    private static readonly (KeyboardKey raylib, Key key)[] Keys = BuildKeys();
    private readonly Func<World> _world;
    private readonly Func<GamepadSnapshot> _pad;
    private readonly Func<GameSettings> _settings;
    private Vector2? _origin;

    /// <param name="settings">The settings in force, for the driving keys the player chose; the defaults when null.</param>
    public DesktopInput(Func<World> world, Func<GamepadSnapshot>? pad = null, Func<GameSettings>? settings = null)
    {
        _world = world;
        _pad = pad ?? ReadGamepad;
        _settings = settings ?? (() => GameSettings.Default);
    }

    /// <summary>The stick the driving keys make: the chosen keys and the arrow keys, each axis −1, 0 or 1.</summary>
    public static (float h, float v) KeyAxes(Func<Key, bool> down, GameSettings s)
    {
        bool Bound(string name, Key arrow) => down(arrow) || GameSettings.KeyOf(name) is var k && k != Key.None && down(k);
        float h = (Bound(s.KeyRight, Key.Right) ? 1 : 0) - (Bound(s.KeyLeft, Key.Left) ? 1 : 0);
        float v = (Bound(s.KeyUp, Key.Up) ? 1 : 0) - (Bound(s.KeyDown, Key.Down) ? 1 : 0);
        return (h, v);
    }

    private static bool KeyDown(Key key)
    {
        foreach (var (rk, k) in Keys)
            if (k == key) return Raylib.IsKeyDown(rk);
        return false;
    }

    /// <summary>Gamepad 0 as Raylib sees it: A is the bottom face button, Start the right middle one, the d-pad and shoulders move the focus.</summary>
    public static GamepadSnapshot ReadGamepad()
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return default;
        static bool Pressed(GamepadButton b) => Raylib.IsGamepadButtonPressed(pad, b);
        return new GamepadSnapshot(
            true,
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            APressed: Pressed(GamepadButton.RightFaceDown),
            StartPressed: Pressed(GamepadButton.MiddleRight),
            NextPressed: Pressed(GamepadButton.LeftFaceRight) || Pressed(GamepadButton.LeftFaceDown) || Pressed(GamepadButton.RightTrigger1),
            PreviousPressed: Pressed(GamepadButton.LeftFaceLeft) || Pressed(GamepadButton.LeftFaceUp) || Pressed(GamepadButton.LeftTrigger1));
    }

    public void Fill(InputState state, double gameTime)
    {
        foreach (var (rk, k) in Keys)
        {
            if (Raylib.IsKeyPressed(rk)) state.Press(k);
            state.Hold(k, Raylib.IsKeyDown(rk));
        }

        var mouse = Raylib.GetMousePosition();
        state.PointerPosition = mouse;
        var ui = UiSystem.Attach(_world());
        bool padHeld = GamepadInput.Apply(_pad(), state, ui);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            ui.FocusShown = false;
            var button = ui.HitButton(mouse);
            if (button != null) state.Click(button.gameObject.name);
            else _origin = mouse;
        }
        if (!Raylib.IsMouseButtonDown(MouseButton.Left)) _origin = null;

        float h = 0, v = 0;
        bool held = false;
        if (_origin is { } o)
        {
            var d = (mouse - o) / JoystickRadius;
            if (d.Length() > 1f) d = Vector2.Normalize(d);
            h = d.X;
            v = -d.Y;
            held = true;
        }
        var (kh, kv) = KeyAxes(KeyDown, _settings());
        if (kh != 0 || kv != 0)
        {
            var k = new Vector2(kh, kv);
            k = Vector2.Normalize(k);
            h = k.X;
            v = k.Y;
            held = true;
        }
        state.JoystickOrigin = _origin;
        if (held || !padHeld)
        {
            state.PointerHeld = held;
            state.SetAxes(h, v);
        }
    }

    private static (KeyboardKey, Key)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Num0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
