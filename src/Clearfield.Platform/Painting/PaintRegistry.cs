using System.Numerics;

namespace Clearfield.Platform.Painting;

/// <summary>One application of a brush: where, how wide, in which physics step, and how many cells it newly painted.</summary>
public readonly record struct PaintStroke(Vector3 Center, float Radius, long FixedStep, int NewlyPainted);

/// <summary>
/// The paintable textures of a world, in the order they became active (so a stroke over two of them
/// paints them in the same order in every run), and the one way brushes paint them.
/// </summary>
public sealed class PaintRegistry
{
    private readonly List<PaintableTexture> _textures = new();

    public static PaintRegistry Of(Scene.World world) => world.Feature<PaintRegistry>();

    /// <summary>The active paintable textures, for the host to draw and for the state report.</summary>
    public IReadOnlyList<PaintableTexture> Textures => _textures;

    /// <summary>Every stroke, painted or not (tests and tools watch the brushes here).</summary>
    public event Action<PaintStroke>? Stroked;

    /// <summary>Strokes applied in this world.</summary>
    public long Strokes { get; private set; }

    internal void Add(PaintableTexture t)
    {
        if (!_textures.Contains(t)) _textures.Add(t);
    }

    internal void Remove(PaintableTexture t) => _textures.Remove(t);

    /// <summary>
    /// Stamps a disc of <paramref name="radius"/> world units at <paramref name="center"/> on every
    /// texture that takes paint and that the brush touches (within its radius of the surface's plane).
    /// Returns the cells that became painted.
    /// </summary>
    public int Paint(Vector3 center, float radius, long fixedStep = 0)
    {
        int painted = 0;
        for (int i = 0; i < _textures.Count; i++)
        {
            var t = _textures[i];
            if (t.TakesPaint) painted += t.Paint(center, radius);
        }
        Strokes++;
        Stroked?.Invoke(new PaintStroke(center, radius, fixedStep, painted));
        return painted;
    }
}
