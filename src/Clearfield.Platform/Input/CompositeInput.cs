namespace Clearfield.Platform.Input;

/// <summary>Several input sources filling one snapshot in turn (a script's keys with the autopilot's stick, say).</summary>
public sealed class CompositeInput(params IInputSource[] sources) : IInputSource
{
    public void Fill(InputState state, double gameTime)
    {
        foreach (var s in sources) s.Fill(state, gameTime);
    }
}
