using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>Turns its object about its own up axis, from the game clock: a bill in flight turns like a coin.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees a second.</summary>
    public float speed = 540f;

    // Spinners made one after another start apart, so that a burst's bills do not turn as one. The
    // count is the world's, not the random numbers': a look must not change the game's draws.
    private float _phase;

    private sealed class Count
    {
        public int Made;
    }

    protected override void Awake() => _phase = World.Feature<Count>().Made++ * 137.5f % 360f;

    protected override void Update()
    {
        float degrees = (float)((World.Clock.time * speed + _phase) % 360.0);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }
}
