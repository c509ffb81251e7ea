using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Rendering;

/// <summary>
/// The colour of the scene's sunlight, white being the renderer's own neutral light: the sun and,
/// half as strongly, the sky's ambient light take this tint. One a scene; the last enabled one counts.
/// </summary>
public sealed class SceneLight : Component
{
    public Color color { get; set; } = Color.White;

    protected override void OnEnable() => RenderRegistry.Of(World).Light = this;

    protected override void OnDisable()
    {
        var registry = RenderRegistry.Of(World);
        if (registry.Light == this) registry.Light = null;
    }
}
