using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// Keeps the vehicle out of a rectangle of the ground (the water beside a bridge, a closed gate). The
/// vehicle is a kinematic body moved by position, which walls do not stop, so while this object is
/// active the vehicle's centre is held <see cref="Clearance"/> outside the rectangle, pushed back the
/// shortest way. It holds in each physics step and again before drawing, whatever order the
/// vehicle's own step runs in.
/// </summary>
public sealed class VehicleBarrier : Component
{
    /// <summary>How far the vehicle's centre stays from the rectangle: about its half length.</summary>
    public const float Clearance = 0.85f;

    /// <summary>Half the rectangle's width (x) and depth (z), about this object's position.</summary>
    public Vector2 halfSize = new(1, 1);

    protected override void FixedUpdate() => Hold();

    protected override void Update() => Hold();

    private void Hold()
    {
        var player = PlayerController.instance;
        if (player == null || player.World != World) return;
        var t = player.transform;
        var p = t.position;
        if (PushOut(transform.position, halfSize, p) is { } q) t.position = q;
    }

    /// <summary>Where <paramref name="p"/> is pushed to, or null when it is clear of the rectangle.</summary>
    public static Vector3? PushOut(Vector3 centre, Vector2 half, Vector3 p)
    {
        float hx = half.X + Clearance, hz = half.Y + Clearance;
        float dx = p.X - centre.X, dz = p.Z - centre.Z;
        if (MathF.Abs(dx) >= hx || MathF.Abs(dz) >= hz) return null;
        float outX = hx - MathF.Abs(dx), outZ = hz - MathF.Abs(dz);
        if (outX < outZ) return p with { X = centre.X + (dx >= 0 ? hx : -hx) };
        return p with { Z = centre.Z + (dz >= 0 ? hz : -hz) };
    }

    /// <summary>True when <paramref name="p"/> lies where this barrier keeps the vehicle out.</summary>
    public bool Blocks(Vector3 p) => isActiveAndEnabled && PushOut(transform.position, halfSize, p) != null;
}
