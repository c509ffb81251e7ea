using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Rendering;

/// <summary>
/// Draws a generated mesh with a material at its object's transform. Unit meshes span −0.5..0.5 on
/// each axis (a plane lies flat in x and z); the transform's scale sizes them.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material _shared = DefaultMaterial;
    private Material? _instance;

    public static readonly Material DefaultMaterial = new Material("default", Color.FromRgb(200, 200, 200)).Frozen();

    public MeshKind mesh { get; set; } = MeshKind.Box;
    public MeshData? customMesh { get; set; }

    /// <summary>A soft round shadow is drawn on the ground under this object.</summary>
    public bool blobShadow { get; set; }

    /// <summary>The material shared with other renderers. Setting it drops this renderer's own instance.</summary>
    public Material sharedMaterial
    {
        get => _shared;
        set
        {
            _shared = value ?? DefaultMaterial;
            _instance = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use (as engines do).</summary>
    public Material material
    {
        get => _instance ??= _shared.Instance();
        set
        {
            _shared = value ?? DefaultMaterial;
            _instance = value != null && value.isInstance ? value : null;
        }
    }

    /// <summary>What is drawn: the instance if one was made, else the shared material.</summary>
    public Material DrawnMaterial => _instance ?? _shared;

    internal int RegistryIndex = -1;

    /// <summary>The host's cached draw data for this renderer (matrix, bounds, the transform version they came from).</summary>
    public object? HostData { get; set; }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
