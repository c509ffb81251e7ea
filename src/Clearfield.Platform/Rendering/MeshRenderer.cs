using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Rendering;

/// <summary>The generated low-poly meshes the renderer knows.</summary>
public enum MeshKind { Box, Cylinder, Sphere, Plane, Cone, Custom }

/// <summary>A triangle mesh built by code (merged static scenery): positions, normals and indices, unit colour per vertex.</summary>
public sealed class MeshData
{
    public MeshData(string name, Vector3[] positions, Vector3[] normals, ushort[] indices, Color[]? colors = null)
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        float r = 0;
        foreach (var p in positions) r = MathF.Max(r, p.Length());
        Radius = r;
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    public float Radius { get; }
}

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

/// <summary>The active renderers, particle effects and UI of a world, for the host to draw.</summary>
public sealed class RenderRegistry
{
    public static RenderRegistry Of(World world) => world.Feature<RenderRegistry>();

    public List<MeshRenderer> Renderers { get; } = new();
    public List<ParticleEffect> Particles { get; } = new();
    public List<Ui.UiElement> UiElements { get; } = new();
    public List<Ui.WorldUi> WorldUi { get; } = new();

    /// <summary>The scene's sun, or null: the renderer then lights with its own neutral light.</summary>
    public SceneLight? Light { get; internal set; }

    internal void Add(MeshRenderer r)
    {
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) return;
        // Swap-remove keeps removal O(1); draw order among opaque objects does not matter.
        var last = Renderers[^1];
        Renderers[i] = last;
        last.RegistryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.RegistryIndex = -1;
    }
}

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

/// <summary>How the renderer draws each particle of an effect.</summary>
public enum ParticleShape { Square, Tumbling, Coin }

/// <summary>
/// A burst of particles that plays by itself when its object becomes active. The renderer works out
/// each particle from the start time, so a headless run pays nothing for it.
/// </summary>
public sealed class ParticleEffect : Component
{
    public int burstCount { get; set; } = 12;
    public float lifetime { get; set; } = 0.8f;
    public float speed { get; set; } = 3f;
    public float size { get; set; } = 0.15f;
    public Color color { get; set; } = Color.White;
    /// <summary>Second colour; each particle takes a mix of the two.</summary>
    public Color color2 { get; set; } = Color.White;
    /// <summary>Downward pull in units per second squared.</summary>
    public float gravity { get; set; } = 6f;
    /// <summary>0 shoots straight up, 1 spreads over the upper hemisphere.</summary>
    public float spread { get; set; } = 0.7f;
    public bool loop { get; set; }

    /// <summary>A square, a flake that tumbles as it falls (confetti), or a coin that turns.</summary>
    public ParticleShape shape { get; set; }

    /// <summary>Radius in units of a bright flash where the burst begins (0: none).</summary>
    public float flash { get; set; }

    /// <summary>The particles stay where the burst began instead of moving with the object.</summary>
    public bool stayAtStart { get; set; }

    /// <summary>Game time at which the current burst began.</summary>
    public double startTime { get; private set; }
    public int Seed { get; private set; }
    public bool isPlaying => isActiveAndEnabled && (loop || World.Clock.time - startTime < lifetime);

    public void Play()
    {
        startTime = World.Clock.time;
        Seed = World.Random.RangeExclusive(0, int.MaxValue);
    }

    protected override void OnEnable()
    {
        Play();
        RenderRegistry.Of(World).Particles.Add(this);
    }

    protected override void OnDisable() => RenderRegistry.Of(World).Particles.Remove(this);
}

/// <summary>Float parameters and triggers that the renderer (or the game) reads to animate a model.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly HashSet<string> _triggers = new();
    private readonly List<string> _fired = new();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        _fired.Add(name);
    }

    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>Every trigger set so far, in order (for inspection).</summary>
    public IReadOnlyList<string> FiredTriggers => _fired;
}
