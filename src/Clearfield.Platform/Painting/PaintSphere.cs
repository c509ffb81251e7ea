namespace Clearfield.Platform.Painting;

/// <summary>
/// The brush of a painter: a disc of <see cref="radius"/> local units around its object, stamped on
/// the paintable ground it touches. Like a sphere volume, it grows with its object's scale.
/// </summary>
public sealed class PaintSphere : Scene.Component
{
    public float radius { get; set; } = 1f;

    /// <summary>The radius in world units: <see cref="radius"/> times the object's largest ground-plane scale.</summary>
    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }
}
