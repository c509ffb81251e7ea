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
        float degrees = (float)Wrap360(World.Clock.time * speed + _phase);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }

    /// <summary>
    /// <paramref name="x"/> % 360, to the bit, without the library's remainder, which costs more than
    /// the rest of a bill's turn. For x at or above 0 the whole turns are taken off exactly: 360 times
    /// a whole number under 2^44 is exact, and so is the difference, which is the remainder itself or,
    /// when the quotient rounded up to the next whole number, that remainder less 360, close enough to
    /// x for the subtraction to be exact too (and so the 360 added back).
    /// </summary>
    internal static double Wrap360(double x)
    {
        if (!(x >= 0 && x < 1e12)) return x % 360.0;
        double r = x - 360.0 * Math.Floor(x / 360.0);
        return r < 0 ? r + 360.0 : r;
    }
}
