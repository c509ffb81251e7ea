using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Data;

/// <summary>Turns its object about its own up axis, from the game clock: a bill in flight turns like a coin.</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees a second.</summary>
    public float speed = 540f;

    protected override void Update()
    {
        float degrees = (float)(World.Clock.time * speed % 360.0);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
    }
}
