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
    private string _name;
    private Color _color;
    private bool _transparent;
    private string? _texture;
    private Vector2 _offset = Vector2.Zero;
    private Vector2 _scale = Vector2.One;

    public Material(string name, Color color, bool transparent = false)
    {
        _name = name;
        _color = color;
        _transparent = transparent;
    }

    public string name { get => _name; set => Set(ref _name, value); }
    public Color color { get => _color; set => Set(ref _color, value); }
    public bool transparent { get => _transparent; set => Set(ref _transparent, value); }

    /// <summary>Name of a texture the renderer knows (a generated pattern or an asset); null draws the plain colour.</summary>
    public string? texture { get => _texture; set => Set(ref _texture, value); }

    public Vector2 mainTextureOffset { get => _offset; set => Set(ref _offset, value); }
    public Vector2 mainTextureScale { get => _scale; set => Set(ref _scale, value); }

    /// <summary>Whether it was made by <see cref="Instance"/> rather than shared.</summary>
    public bool isInstance { get; private init; }

    /// <summary>Whether it can no longer change (see <see cref="Frozen"/>).</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>
    /// Makes this material unchangeable and returns it. Materials kept in statics and shared by every
    /// world are frozen, so that one game or test changing a look can never leak into another: a
    /// change goes through a renderer's own <c>material</c> instead.
    /// </summary>
    public Material Frozen()
    {
        IsFrozen = true;
        return this;
    }

    /// <summary>A copy of this material for one renderer, so that changing it leaves the others alone.</summary>
    public Material Instance() => new(name + " (Instance)", color, transparent)
    {
        texture = texture,
        mainTextureOffset = mainTextureOffset,
        mainTextureScale = mainTextureScale,
        isInstance = true,
    };

    private void Set<T>(ref T field, T value)
    {
        if (IsFrozen) throw new InvalidOperationException($"The shared material '{_name}' is frozen; change a renderer's own material instead.");
        field = value;
    }
}
