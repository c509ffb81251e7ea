using System.Numerics;

namespace Clearfield.Platform.Rendering;

/// <summary>RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromRgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Color WithAlpha(float alpha) => this with { a = alpha };
}

/// <summary>
/// Surface look of a renderer: colour, an optional texture with offset and tiling (the "_BaseMap"
/// of the design documents), transparency. A shared material is one object used by many renderers;
/// <see cref="Instance"/> makes the per-renderer copy that may be changed on its own.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, bool transparent = false)
    {
        this.name = name;
        this.color = color;
        this.transparent = transparent;
    }

    public string name { get; set; }
    public Color color { get; set; }
    public bool transparent { get; set; }

    /// <summary>Name of a texture the renderer knows (a generated pattern or an asset); null draws the plain colour.</summary>
    public string? texture { get; set; }

    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;
    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    /// <summary>Whether it was made by <see cref="Instance"/> rather than shared.</summary>
    public bool isInstance { get; private init; }

    /// <summary>A copy of this material for one renderer, so that changing it leaves the others alone.</summary>
    public Material Instance() => new(name + " (Instance)", color, transparent)
    {
        texture = texture,
        mainTextureOffset = mainTextureOffset,
        mainTextureScale = mainTextureScale,
        isInstance = true,
    };
}
