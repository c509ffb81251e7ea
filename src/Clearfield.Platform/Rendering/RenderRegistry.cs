using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Rendering;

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

    /// <summary>Goes up each time a renderer comes or goes.</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r)
    {
        Version++;
        r.RegistryIndex = Renderers.Count;
        Renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= Renderers.Count || Renderers[i] != r) return;
        Version++;
        // Swap-remove keeps removal O(1); draw order among opaque objects does not matter.
        var last = Renderers[^1];
        Renderers[i] = last;
        last.RegistryIndex = i;
        Renderers.RemoveAt(Renderers.Count - 1);
        r.RegistryIndex = -1;
    }
}
