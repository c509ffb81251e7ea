using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>Turns on the depth texture of the camera on its object.</summary>
public sealed class DepthTexture : Component
{
    public Clearfield.Platform.Cameras.Camera? cam;

    /// <summary>The depth-texture mode: the renderer draws depth anyway, so this is a flag for tools.</summary>
    public bool DepthMode { get; private set; }

    protected override void Start()
    {
        cam = GetComponent<Clearfield.Platform.Cameras.Camera>();
        DepthMode = cam != null;
    }
}
