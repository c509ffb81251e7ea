namespace Clearfield.Platform.Painting;

/// <summary>The brush of the ground painter: a sphere of <see cref="radius"/> world units.</summary>
public sealed class PaintSphere : Scene.Component
{
    public float radius { get; set; } = 1f;
}

/// <summary>
/// Paints where its object touches paintable ground. Only its <c>enabled</c> flag matters to the
/// game: the vehicle turns it on while it drives and off while painting is paused.
/// </summary>
public sealed class HitCollisions : Scene.Component
{
}
