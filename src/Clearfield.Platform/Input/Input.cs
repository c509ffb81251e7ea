using System.Numerics;

namespace Clearfield.Platform.Input;

/// <summary>Keys the game and its tools read.</summary>
public enum Key
{
    None, Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What the player does this frame, as the game reads it.</summary>
public interface IInput
{
    /// <summary>Primary pointer (mouse button or finger) held down, outside any button.</summary>
    bool PointerHeld { get; }

    /// <summary>Pointer in screen pixels, origin top left.</summary>
    Vector2 PointerPosition { get; }

    /// <summary>On-screen joystick, each axis in −1..1; +vertical is away from the player (screen up).</summary>
    float Horizontal { get; }
    float Vertical { get; }

    /// <summary>True in the one frame in which <paramref name="key"/> went down.</summary>
    bool KeyPressed(Key key);

    bool KeyHeld(Key key);

    /// <summary>Names of the UI button objects clicked this frame.</summary>
    IReadOnlyList<string> ClickedButtons { get; }
}

/// <summary>The per-frame input snapshot. Sources write it at the start of each frame.</summary>
public sealed class InputState : IInput
{
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<string> _clicks = new();

    public bool PointerHeld { get; set; }
    public Vector2 PointerPosition { get; set; }
    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public IReadOnlyList<string> ClickedButtons => _clicks;

    /// <summary>Joystick origin while held, for drawing the floating stick.</summary>
    public Vector2? JoystickOrigin { get; set; }

    /// <summary>Keys that went down this frame, in key order.</summary>
    public IEnumerable<Key> PressedKeys => _pressed.Order();

    public bool KeyPressed(Key key) => _pressed.Contains(key);
    public bool KeyHeld(Key key) => _held.Contains(key) || _pressed.Contains(key);

    public void SetAxes(float horizontal, float vertical)
    {
        Horizontal = Clamp(horizontal);
        Vertical = Clamp(vertical);
    }

    public void Press(Key key) => _pressed.Add(key);
    public void Hold(Key key, bool down)
    {
        if (down) _held.Add(key);
        else _held.Remove(key);
    }

    public void Click(string buttonObjectName) => _clicks.Add(buttonObjectName);

    /// <summary>Clears what lasts one frame only (presses, clicks).</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _clicks.Clear();
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}

/// <summary>Something that fills the input snapshot each frame: the window, a script, an autopilot.</summary>
public interface IInputSource
{
    void Fill(InputState state, double gameTime);
}
