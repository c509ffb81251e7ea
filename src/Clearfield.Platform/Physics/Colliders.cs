using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Clearfield.Platform.Physics;

/// <summary>A box volume of <see cref="size"/> (local units) around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        var s = Vector3.Abs(_size * worldScale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>, scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        float s = MathF.Max(MathF.Abs(worldScale.X), MathF.Max(MathF.Abs(worldScale.Y), MathF.Abs(worldScale.Z)));
        return new SphereShape(MathF.Max(_radius * s, 1e-3f));
    }
}

/// <summary>A capsule of <see cref="radius"/> and total <see cref="height"/> along a local axis (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float radius { get => _radius; set { if (_radius != value) { _radius = value; Changed(); } } }
    public float height { get => _height; set { if (_height != value) { _height = value; Changed(); } } }
    public int direction { get => _direction; set { if (_direction != value) { _direction = Math.Clamp(value, 0, 2); Changed(); } } }

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        var a = Vector3.Abs(worldScale);
        float along = _direction switch { 0 => a.X, 1 => a.Y, _ => a.Z };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 1 => MathF.Max(a.X, a.Z), _ => MathF.Max(a.X, a.Y) };
        float r = MathF.Max(_radius * across, 1e-3f);
        // Jitter's capsule length is the straight part between the two caps.
        float length = MathF.Max(_height * along - 2f * r, 0f);
        RigidBodyShape capsule = new CapsuleShape(r, length);
        if (_direction == 1) return capsule;
        // Jitter's capsule runs along y; turn it onto the asked axis.
        var turn = _direction == 0
            ? Jitter2.LinearMath.JMatrix.CreateRotationZ(MathF.PI / 2f)
            : Jitter2.LinearMath.JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, turn);
    }
}

/// <summary>
/// Stands in for a mesh collider: the mesh's bounding box (<see cref="size"/>), which is what pushing
/// and trigger tests of low-poly props need.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { if (_size != value) { _size = value; Changed(); } } }

    /// <summary>Kept for the design documents' sake: a convex mesh collides like any other volume.</summary>
    public bool convex { get; set; } = true;

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        var s = Vector3.Abs(_size * worldScale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}
