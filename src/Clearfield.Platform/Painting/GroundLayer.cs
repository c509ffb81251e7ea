namespace Clearfield.Platform.Painting;

/// <summary>
/// Marks the renderer on its object as ground. A host draws all ground in one pass in which every
/// pixel is shaded once: flat planes and the tops of boxes are stacked by height and each is drawn
/// only where nothing higher covers it, and a box shows its sides but not its covered top. A renderer
/// with a <see cref="PaintableTexture"/> on its object is ground without this mark.
/// </summary>
public sealed class GroundLayer : Scene.Component
{
}
