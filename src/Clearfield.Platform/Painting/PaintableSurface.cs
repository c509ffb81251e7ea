namespace Clearfield.Platform.Painting;

/// <summary>
/// Whether the paintable texture on the same object takes paint: brushes paint it only while this
/// component is enabled and its object active. Starts as the scene sets it.
/// </summary>
public sealed class PaintableSurface : Scene.Component
{
}
