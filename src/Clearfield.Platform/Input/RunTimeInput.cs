using Clearfield.Platform.Timing;

namespace Clearfield.Platform.Input;

/// <summary>
/// Hands a source the seconds of the run (<see cref="GameClock.realtimeSinceStartup"/>) in place of
/// game time. Game time stops while the game is paused; a script or a recording must not, or the key
/// that ends a pause could never come.
/// </summary>
public sealed class RunTimeInput(IInputSource inner, GameClock clock) : IInputSource
{
    public IInputSource Inner => inner;

    public void Fill(InputState state, double gameTime) => inner.Fill(state, clock.realtimeSinceStartup);
}
