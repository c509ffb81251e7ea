namespace Clearfield.Platform.Input;

/// <summary>The on-screen joystick as a component: horizontal and vertical in −1..1, read from the frame's input.</summary>
public sealed class Joystick : Scene.Component
{
    public float Horizontal => World.Input.Horizontal;
    public float Vertical => World.Input.Vertical;
}
