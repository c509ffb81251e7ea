using System.Diagnostics;
using System.Numerics;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Raylib_cs;
using Material = Clearfield.Platform.Rendering.Material;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Desktop.Rendering;

/// <summary>How the ground is drawn; all but <see cref="Pass"/> are for measuring what it costs.</summary>
internal enum GroundMode
{
    /// <summary>The one-layer pass.</summary>
    Pass,
    /// <summary>The pass without the painted surfaces (their ground is left undrawn).</summary>
    PassWithoutPaint,
    /// <summary>Every ground renderer as an ordinary mesh, each layer whole.</summary>
    Meshes,
    /// <summary>No ground.</summary>
    Off,
}

/// <summary>
/// The ground in one pass, each pixel shaded once. Ground renderers (a <see cref="GroundLayer"/> or a
/// <see cref="PaintableTexture"/> on their object) hand their flat tops in: planes and the tops of
/// boxes, stacked by height, each cut down to the part that nothing higher covers, so that the
/// outer ground has holes under the days, a day's land shows only its sides and the dirt gives way
/// to the clean ground as it grows over it. Plain pieces go out as quads batched by texture; a
/// painted piece mixes its dirt and clean looks by its paint mask, which is streamed to a texture
/// of its own, only the rows that changed. Light is worked out per face on the CPU (the ground is
/// flat), so the fragment work is a texture fetch or three.
/// </summary>
internal sealed unsafe class GroundRenderer : IDisposable
{
    private const float Flat = 1e-4f;

    private readonly Func<string, Texture2D?> _named;
    private readonly Texture2D _white;
    private readonly Vector3 _lightDir;
    private Vector3 _lightColor, _ambient;
    private readonly Shader _plain;
    private readonly Shader _painted;
    private readonly Shader _whole;
    private readonly int _locBaseUv, _locPaintUv, _locBaseColor, _locPaintColor, _locMask, _locPaint, _locLook, _locLookColor;
    private readonly List<Rect>[] _byTile = [new(), new(), new()];
    private readonly List<Top> _tops = new();
    private readonly List<Side> _sides = new();
    private readonly List<Rect> _covered = new();
    private readonly List<Rect> _pieces = new();
    private readonly List<Rect> _scratch = new();
    private readonly List<(Top top, Rect piece)> _paintedPieces = new();
    private readonly Dictionary<uint, List<Quad>> _plainByTexture = new();
    private readonly List<uint> _textureOrder = new();
    private readonly Dictionary<PaintableTexture, MaskTexture> _masks = new(ReferenceEqualityComparer.Instance);
    private readonly List<PaintableTexture> _gone = new();
    private long _frame;

    public GroundRenderer(Func<string, Texture2D?> named, Vector3 lightDir, Vector3 lightColor, Vector3 ambient)
    {
        _named = named;
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _lightDir = Vector3.Normalize(lightDir);
        _lightColor = lightColor;
        _ambient = ambient;
        _plain = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.GroundFs);
        _painted = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.PaintedGroundFs);
        _locBaseUv = Raylib.GetShaderLocation(_painted, "baseUv");
        _locPaintUv = Raylib.GetShaderLocation(_painted, "paintUv");
        _locBaseColor = Raylib.GetShaderLocation(_painted, "baseColor");
        _locPaintColor = Raylib.GetShaderLocation(_painted, "paintColor");
        _locMask = Raylib.GetShaderLocation(_painted, "maskTex");
        _locPaint = Raylib.GetShaderLocation(_painted, "paintTex");
        _whole = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.WholeGroundFs);
        _locLook = Raylib.GetShaderLocation(_whole, "look");
        _locLookColor = Raylib.GetShaderLocation(_whole, "lookColor");
    }

    /// <summary>The sun and sky colours for the ground drawn from now on (it is lit anew every frame).</summary>
    public void SetLight(Vector3 lightColor, Vector3 ambient)
    {
        _lightColor = lightColor;
        _ambient = ambient;
    }

    /// <summary>Ground quads and painted draws of the last frame, and the milliseconds spent on mask uploads and on the whole pass.</summary>
    public int LastQuads { get; private set; }
    public int LastPaintedDraws { get; private set; }
    public int LastUploadedRows { get; private set; }
    public double LastUploadMs { get; private set; }
    public double LastPassMs { get; private set; }

    public GroundMode Mode { get; set; } = GroundMode.Pass;

    /// <summary>Whether a renderer belongs to the ground pass (checked once per renderer; the answer is cached by the caller).</summary>
    public static bool IsGround(GameObject go) => go.GetComponent<GroundLayer>() != null || go.GetComponent<PaintableTexture>() != null;

    /// <summary>
    /// Takes a ground renderer for this frame. False when it cannot be drawn as ground (turned off the
    /// level, see-through, or not a plane or box); the caller then draws it as any other renderer.
    /// </summary>
    public bool Add(MeshRenderer r, in Matrix4x4 world)
    {
        if (Mode is GroundMode.Meshes or GroundMode.Off) return Mode == GroundMode.Off;
        var mat = r.DrawnMaterial;
        if (mat.transparent || mat.color.a < 0.999f) return false;
        if (r.mesh is not (MeshKind.Plane or MeshKind.Box)) return false;
        // Level and square to the world's axes: a turned piece would not fit the cut.
        if (MathF.Abs(world.M12) > Flat || MathF.Abs(world.M32) > Flat || MathF.Abs(world.M21) > Flat || MathF.Abs(world.M23) > Flat || world.M22 <= 0) return false;
        if (MathF.Abs(world.M11 * world.M13) > Flat || MathF.Abs(world.M31 * world.M33) > Flat) return false;
        if (!Matrix4x4.Invert(world, out var inverse)) return false;
        float topY = r.mesh == MeshKind.Box ? 0.5f : 0f;
        var a = Vector3.Transform(new Vector3(-0.5f, topY, -0.5f), world);
        var b = Vector3.Transform(new Vector3(0.5f, topY, 0.5f), world);
        var rect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
        if (rect.Empty) return true;
        var painted = r.gameObject.GetComponent<PaintableTexture>();
        if (a.Y > RaisedAbove) _high.Add((rect, a.Y));
        _tops.Add(new Top(rect, a.Y, _tops.Count, mat, world, inverse, painted is { paintedMaterial: not null } ? painted : null));
        if (r.mesh == MeshKind.Box)
        {
            float bottom = Vector3.Transform(new Vector3(0, -0.5f, 0), world).Y;
            _sides.Add(new Side(rect, bottom, a.Y, mat, inverse));
        }
        return true;
    }

    private readonly List<(Rect rect, float y)> _high = new();

    /// <summary>Tops higher than this are noted for <see cref="HighestTop"/> (flat things laid on the ground ask it).</summary>
    public float RaisedAbove { get; set; } = float.PositiveInfinity;

    /// <summary>The height of the highest top added this frame above <see cref="RaisedAbove"/> that reaches into the rectangle, if any does.</summary>
    public bool HighestTop(in Rect footprint, out float y)
    {
        y = float.NegativeInfinity;
        foreach (var (rect, top) in _high)
            if (top > y && rect.Overlaps(footprint)) y = top;
        return y > float.NegativeInfinity;
    }

    /// <summary>Whether any top above <see cref="RaisedAbove"/> was added this frame.</summary>
    public bool AnyHighTop => _high.Count > 0;

    /// <summary>Draws what was added since the last call; inside 3D mode, after the opaque objects, so that the ground they stand on is never shaded.</summary>
    public void Draw()
    {
        long start = Stopwatch.GetTimestamp();
        _frame++;
        LastQuads = 0;
        LastPaintedDraws = 0;
        LastUploadedRows = 0;
        LastUploadMs = 0;
        Cut();
        foreach (var side in _sides) AddSides(side);
        DrawPlain();
        DrawPainted();
        _tops.Clear();
        _sides.Clear();
        _high.Clear();
        ForgetUnused();
        LastPassMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    // ---- the cut ------------------------------------------------------------------------------

    /// <summary>Highest first; each top keeps only what the tops above it leave uncovered.</summary>
    private void Cut()
    {
        _tops.Sort(static (x, y) => x.Y != y.Y ? y.Y.CompareTo(x.Y) : x.Order.CompareTo(y.Order));
        _covered.Clear();
        _paintedPieces.Clear();
        foreach (var top in _tops)
        {
            _pieces.Clear();
            _pieces.Add(top.Rect);
            foreach (var c in _covered)
            {
                if (_pieces.Count == 0) break;
                if (!c.Overlaps(top.Rect)) continue;
                _scratch.Clear();
                foreach (var p in _pieces) p.Subtract(c, _scratch);
                _pieces.Clear();
                _pieces.AddRange(_scratch);
            }
            _covered.Add(top.Rect);
            foreach (var p in _pieces)
            {
                if (top.Painted != null)
                {
                    if (Mode != GroundMode.PassWithoutPaint) _paintedPieces.Add((top, p));
                }
                else AddTopQuad(top, p);
            }
        }
    }

    private void AddTopQuad(Top top, Rect p)
    {
        var m = top.Material;
        var tint = Lit(m.color, Vector3.UnitY);
        var q = new Quad(
            new Vector3(p.X0, top.Y, p.Z0), new Vector3(p.X1, top.Y, p.Z0), new Vector3(p.X1, top.Y, p.Z1), new Vector3(p.X0, top.Y, p.Z1),
            TopUv(top, m, p.X0, p.Z0), TopUv(top, m, p.X1, p.Z0), TopUv(top, m, p.X1, p.Z1), TopUv(top, m, p.X0, p.Z1), tint, Vector3.UnitY);
        Plain(m).Add(q);
    }

    private static Vector2 LocalUv(in Matrix4x4 inverse, float x, float y, float z)
    {
        var l = Vector3.Transform(new Vector3(x, y, z), inverse);
        return new Vector2(l.X + 0.5f, l.Z + 0.5f);
    }

    /// <summary>As the textured mesh maps a plane from above: local (x, z) + 0.5, then the material's tiling and offset.</summary>
    private static Vector2 TopUv(Top top, Material m, float x, float z) => LocalUv(top.Inverse, x, top.Y, z) * m.mainTextureScale + m.mainTextureOffset;

    /// <summary>The four sides of a box, textured at the density of its top so that the pattern runs on round the edge.</summary>
    private void AddSides(Side s)
    {
        var m = s.Material;
        var r = s.Rect;
        float w = r.X1 - r.X0, d = r.Z1 - r.Z0;
        float tileX = w / MathF.Max(MathF.Abs(m.mainTextureScale.X), 1e-4f), tileZ = d / MathF.Max(MathF.Abs(m.mainTextureScale.Y), 1e-4f);
        float tile = MathF.Max(1e-4f, MathF.Min(tileX, tileZ));
        float v0 = s.Bottom / tile, v1 = s.Top / tile;
        var list = Plain(m);
        void Face(Vector3 a, Vector3 b, float u0, float u1, Vector3 normal)
        {
            var tint = Lit(m.color, normal);
            list.Add(new Quad(
                a with { Y = s.Bottom }, b with { Y = s.Bottom }, b with { Y = s.Top }, a with { Y = s.Top },
                new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), tint, normal));
        }
        Face(new(r.X0, 0, r.Z0), new(r.X1, 0, r.Z0), r.X0 / tile, r.X1 / tile, -Vector3.UnitZ);
        Face(new(r.X1, 0, r.Z1), new(r.X0, 0, r.Z1), r.X1 / tile, r.X0 / tile, Vector3.UnitZ);
        Face(new(r.X0, 0, r.Z1), new(r.X0, 0, r.Z0), r.Z1 / tile, r.Z0 / tile, -Vector3.UnitX);
        Face(new(r.X1, 0, r.Z0), new(r.X1, 0, r.Z1), r.Z0 / tile, r.Z1 / tile, Vector3.UnitX);
    }

    private List<Quad> Plain(Material m)
    {
        uint id = TextureOf(m.texture).Id;
        if (!_plainByTexture.TryGetValue(id, out var list))
        {
            list = new List<Quad>();
            _plainByTexture[id] = list;
            _textureOrder.Add(id);
        }
        return list;
    }

    /// <summary>The colour of a face of this material turned to <paramref name="normal"/>, as the lit shader would shade it.</summary>
    private PColor Lit(PColor c, Vector3 normal)
    {
        float d = MathF.Max(Vector3.Dot(normal, -_lightDir), 0f);
        var l = _ambient + _lightColor * d;
        return new PColor(c.r * l.X, c.g * l.Y, c.b * l.Z);
    }

    // ---- drawing ------------------------------------------------------------------------------

    private void DrawPlain()
    {
        bool any = false;
        foreach (var id in _textureOrder)
        {
            var list = _plainByTexture[id];
            if (list.Count == 0) continue;
            if (!any)
            {
                Raylib.BeginShaderMode(_plain);
                any = true;
            }
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (var q in list) Emit(q);
            Rlgl.End();
            LastQuads += list.Count;
            list.Clear();
        }
        if (!any) return;
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
    }

    private void DrawPainted()
    {
        if (_paintedPieces.Count == 0) return;
        // Pieces of one texture follow each other in the cut only per top: group them by top.
        _paintedPieces.Sort(static (x, y) => x.top.Order.CompareTo(y.top.Order));
        int i = 0;
        while (i < _paintedPieces.Count)
        {
            var top = _paintedPieces[i].top;
            int end = i;
            while (end < _paintedPieces.Count && _paintedPieces[end].top.Order == top.Order) end++;
            DrawPaintedTop(top, i, end);
            i = end;
        }
    }

    private void DrawPaintedTop(Top top, int from, int to)
    {
        var surface = top.Painted!;
        var mask = Upload(surface);
        var baseMat = top.Material;
        var paintMat = surface.paintedMaterial!;
        SortByTile(top, mask, from, to);
        // The mask and both looks are placed by the surface's own (x, z) from 0 to 1; the light is white-ish per face.
        var light = Lit(PColor.White, Vector3.UnitY);
        var mixed = _byTile[MaskTiles.Mixed];
        if (mixed.Count > 0)
        {
            Raylib.BeginShaderMode(_painted);
            Raylib.SetShaderValue(_painted, _locBaseUv, Placement(baseMat), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_painted, _locPaintUv, Placement(paintMat), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_painted, _locBaseColor, Rgb(baseMat.color), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_painted, _locPaintColor, Rgb(paintMat.color), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueTexture(_painted, _locMask, mask.Texture);
            Raylib.SetShaderValueTexture(_painted, _locPaint, TextureOf(paintMat.texture));
            EmitPieces(top, mixed, TextureOf(baseMat.texture).Id, light);
            Raylib.EndShaderMode();
            LastPaintedDraws++;
        }
        // Where the mask is all unpainted or all painted, the look it settles on, in one fetch.
        for (int kind = MaskTiles.Dirty; kind <= MaskTiles.Clean; kind++)
        {
            var pieces = _byTile[kind];
            if (pieces.Count == 0) continue;
            var look = kind == MaskTiles.Dirty ? baseMat : paintMat;
            Raylib.BeginShaderMode(_whole);
            Raylib.SetShaderValue(_whole, _locLook, Placement(look), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_whole, _locLookColor, Rgb(look.color), ShaderUniformDataType.Vec3);
            EmitPieces(top, pieces, TextureOf(look.texture).Id, light);
            Raylib.EndShaderMode();
            LastPaintedDraws++;
        }
    }

    private static Vector4 Placement(Material m) => new(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y);

    private static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);

    private void EmitPieces(Top top, List<Rect> pieces, uint texture, PColor light)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var p in pieces)
        {
            Emit(new Quad(
                new Vector3(p.X0, top.Y, p.Z0), new Vector3(p.X1, top.Y, p.Z0), new Vector3(p.X1, top.Y, p.Z1), new Vector3(p.X0, top.Y, p.Z1),
                LocalUv(top.Inverse, p.X0, top.Y, p.Z0), LocalUv(top.Inverse, p.X1, top.Y, p.Z0), LocalUv(top.Inverse, p.X1, top.Y, p.Z1), LocalUv(top.Inverse, p.X0, top.Y, p.Z1), light, Vector3.UnitY));
            LastQuads++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private float[] _edgesU = new float[17], _edgesV = new float[17];

    /// <summary>Cuts the top's visible pieces along the mask's tiles, into the lists of <see cref="_byTile"/> by what each tile holds.</summary>
    private void SortByTile(Top top, MaskTexture mask, int from, int to)
    {
        foreach (var list in _byTile) list.Clear();
        int tx = mask.Tiles.TilesX, tz = mask.Tiles.TilesZ;
        // The surface is square to the world's axes (maybe turned a quarter or mirrored): each of its
        // own axes runs along one world axis, and its tile edges are cuts of its world rectangle.
        var o = Vector3.Transform(Vector3.Zero, top.World);
        var du = Vector3.Transform(Vector3.UnitX, top.World) - o;
        var dv = Vector3.Transform(Vector3.UnitZ, top.World) - o;
        bool uOnX = MathF.Abs(du.X) >= MathF.Abs(du.Z);
        var r = top.Rect;
        Edges(ref _edgesU, tx, mask.Tiles.Cells, mask.Tiles.Width, uOnX ? r.X0 : r.Z0, uOnX ? r.X1 : r.Z1, (uOnX ? du.X : du.Z) < 0);
        Edges(ref _edgesV, tz, mask.Tiles.Cells, mask.Tiles.Height, uOnX ? r.Z0 : r.X0, uOnX ? r.Z1 : r.X1, (uOnX ? dv.Z : dv.X) < 0);
        for (int k = from; k < to; k++)
        {
            var p = _paintedPieces[k].piece;
            for (int j = 0; j < tz; j++)
            {
                float v0 = MathF.Min(_edgesV[j], _edgesV[j + 1]), v1 = MathF.Max(_edgesV[j], _edgesV[j + 1]);
                for (int i = 0; i < tx; i++)
                {
                    float u0 = MathF.Min(_edgesU[i], _edgesU[i + 1]), u1 = MathF.Max(_edgesU[i], _edgesU[i + 1]);
                    var tile = uOnX ? new Rect(u0, v0, u1, v1) : new Rect(v0, u0, v1, u1);
                    if (!tile.Overlaps(p)) continue;
                    var cut = new Rect(MathF.Max(tile.X0, p.X0), MathF.Max(tile.Z0, p.Z0), MathF.Min(tile.X1, p.X1), MathF.Min(tile.Z1, p.Z1));
                    if (cut.Empty) continue;
                    _byTile[mask.Tiles[i, j]].Add(cut);
                }
            }
        }
        foreach (var list in _byTile) Merge(list);
    }

    /// <summary>
    /// Joins pieces that meet edge to edge into one: along x where a row's tiles of one kind follow
    /// each other, then along z where such runs line up. The mapping is the same affine one across a
    /// top, so a joined quad shows what its pieces did, in far fewer and larger triangles (a software
    /// GL pays for each triangle's edges and for every one it bins).
    /// </summary>
    internal static void Merge(List<Rect> pieces)
    {
        if (pieces.Count < 2) return;
        pieces.Sort(static (a, b) => a.Z0 != b.Z0 ? a.Z0.CompareTo(b.Z0) : a.Z1 != b.Z1 ? a.Z1.CompareTo(b.Z1) : a.X0.CompareTo(b.X0));
        Join(pieces, static (a, b) => a.Z0 == b.Z0 && a.Z1 == b.Z1 && a.X1 == b.X0, static (a, b) => a with { X1 = b.X1 });
        pieces.Sort(static (a, b) => a.X0 != b.X0 ? a.X0.CompareTo(b.X0) : a.X1 != b.X1 ? a.X1.CompareTo(b.X1) : a.Z0.CompareTo(b.Z0));
        Join(pieces, static (a, b) => a.X0 == b.X0 && a.X1 == b.X1 && a.Z1 == b.Z0, static (a, b) => a with { Z1 = b.Z1 });
    }

    private static void Join(List<Rect> pieces, Func<Rect, Rect, bool> meet, Func<Rect, Rect, Rect> joined)
    {
        int kept = 0;
        for (int k = 1; k < pieces.Count; k++)
        {
            if (meet(pieces[kept], pieces[k])) pieces[kept] = joined(pieces[kept], pieces[k]);
            else pieces[++kept] = pieces[k];
        }
        pieces.RemoveRange(kept + 1, pieces.Count - kept - 1);
    }

    /// <summary>World coordinates of the tile edges along one axis; the first and last are the rectangle's own, exactly.</summary>
    private static void Edges(ref float[] edges, int tiles, int tileCells, int cells, float low, float high, bool reversed)
    {
        if (edges.Length < tiles + 1) edges = new float[tiles + 1];
        for (int i = 0; i <= tiles; i++)
        {
            float t = i == 0 ? 0f : i == tiles ? 1f : (float)(i * tileCells) / cells;
            if (reversed) t = 1f - t;
            edges[i] = t <= 0f ? low : t >= 1f ? high : low + (high - low) * t;
        }
    }

    /// <summary>
    /// One quad in Raylib's mirrored space. The corners come counter-clockwise as the face is seen
    /// from outside on screen, which is what a front face is once z is flipped.
    /// </summary>
    private static void Emit(in Quad q)
    {
        var c = Renderer.ToR(q.Tint);
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        Rlgl.Normal3f(q.Normal.X, q.Normal.Y, -q.Normal.Z);
        V(q.A, q.UvA);
        V(q.B, q.UvB);
        V(q.C, q.UvC);
        V(q.D, q.UvD);
    }

    private static void V(Vector3 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(p.X, p.Y, -p.Z);
    }

    // ---- paint masks --------------------------------------------------------------------------

    /// <summary>The surface's mask on the GPU, brought up to date: a new one whole, a known one by the rows that changed.</summary>
    private MaskTexture Upload(PaintableTexture surface)
    {
        var mask = surface.Mask;
        if (!_masks.TryGetValue(surface, out var gpu))
        {
            uint id;
            fixed (byte* cells = mask.Cells) id = Rlgl.LoadTexture(cells, mask.Width, mask.Height, PixelFormat.UncompressedGrayscale, 1);
            var tex = new Texture2D { Id = id, Width = mask.Width, Height = mask.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            gpu = new MaskTexture(tex, mask) { Version = mask.Version };
            _masks[surface] = gpu;
            mask.ClearDirty();
            LastUploadedRows += mask.Height;
        }
        else if (gpu.Version != mask.Version)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (mask.DirtyRows(out int y0, out int y1))
            {
                // Whole rows follow each other in the mask: no copy, one sub-image upload.
                fixed (byte* cells = mask.Cells)
                    Raylib.UpdateTextureRec(gpu.Texture, new Rectangle(0, y0, mask.Width, y1 - y0 + 1), cells + y0 * mask.Width);
                LastUploadedRows += y1 - y0 + 1;
                gpu.Tiles.Classify(mask, y0, y1);
            }
            mask.ClearDirty();
            gpu.Version = mask.Version;
            LastUploadMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        gpu.LastFrame = _frame;
        return gpu;
    }

    /// <summary>Masks of surfaces gone from view for a while (a cleared day, an unloaded scene) give their texture back.</summary>
    private void ForgetUnused()
    {
        if (_frame % 120 != 0) return;
        _gone.Clear();
        foreach (var (surface, gpu) in _masks)
            if (_frame - gpu.LastFrame > 600) _gone.Add(surface);
        foreach (var s in _gone)
        {
            Rlgl.UnloadTexture(_masks[s].Texture.Id);
            _masks.Remove(s);
        }
    }

    /// <summary>A material's texture, white for a plain colour (so plain and textured ground share one shader).</summary>
    private Texture2D TextureOf(string? name) => name != null && _named(name) is { } t ? t : _white;

    public void Dispose()
    {
        Raylib.UnloadTexture(_white);
        foreach (var gpu in _masks.Values) Rlgl.UnloadTexture(gpu.Texture.Id);
        _masks.Clear();
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_painted);
        Raylib.UnloadShader(_whole);
    }

    // ---- data ---------------------------------------------------------------------------------

    private sealed class MaskTexture(Texture2D texture, PaintMask mask)
    {
        public readonly Texture2D Texture = texture;
        public readonly MaskTiles Tiles = new(mask);
        public int Version;
        public long LastFrame;
    }

    private readonly record struct Top(Rect Rect, float Y, int Order, Material Material, Matrix4x4 World, Matrix4x4 Inverse, PaintableTexture? Painted);

    private readonly record struct Side(Rect Rect, float Bottom, float Top, Material Material, Matrix4x4 Inverse);

    private readonly record struct Quad(Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector2 UvA, Vector2 UvB, Vector2 UvC, Vector2 UvD, PColor Tint, Vector3 Normal);

    /// <summary>An axis-aligned rectangle of the ground plane, x and z.</summary>
    internal readonly record struct Rect(float X0, float Z0, float X1, float Z1)
    {
        public bool Empty => X1 - X0 <= 1e-5f || Z1 - Z0 <= 1e-5f;

        public bool Overlaps(in Rect o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;

        /// <summary>Adds what is left of this rectangle outside <paramref name="c"/>: up to four pieces, full-width bands first.</summary>
        public void Subtract(in Rect c, List<Rect> into)
        {
            if (!Overlaps(c))
            {
                into.Add(this);
                return;
            }
            if (c.Z0 > Z0) Add(into, new Rect(X0, Z0, X1, c.Z0));
            if (c.Z1 < Z1) Add(into, new Rect(X0, c.Z1, X1, Z1));
            float z0 = MathF.Max(Z0, c.Z0), z1 = MathF.Min(Z1, c.Z1);
            if (c.X0 > X0) Add(into, new Rect(X0, z0, c.X0, z1));
            if (c.X1 < X1) Add(into, new Rect(c.X1, z0, X1, z1));
        }

        private static void Add(List<Rect> into, Rect r)
        {
            if (!r.Empty) into.Add(r);
        }
    }
}

/// <summary>
/// What each square of <see cref="TileCells"/> cells of a paint mask holds: cells all unpainted or
/// all fully painted (with the ring of cells that bilinear sampling reaches into from the tile)
/// settle the painted look's mix at 0 or 1, so such a tile is drawn in its one look, in one fetch.
/// </summary>
internal sealed class MaskTiles
{
    public const int TileCells = 16;
    public const byte Mixed = 0, Dirty = 1, Clean = 2;

    private readonly byte[] _tiles;

    public MaskTiles(PaintMask mask, int tileCells = TileCells)
    {
        Cells = tileCells;
        Width = mask.Width;
        Height = mask.Height;
        TilesX = (mask.Width + tileCells - 1) / tileCells;
        TilesZ = (mask.Height + tileCells - 1) / tileCells;
        _tiles = new byte[TilesX * TilesZ];
        Classify(mask, 0, mask.Height - 1);
    }

    /// <summary>Cells along a tile's side.</summary>
    public int Cells { get; }
    public int Width { get; }
    public int Height { get; }
    public int TilesX { get; }
    public int TilesZ { get; }

    public byte this[int i, int j] => _tiles[j * TilesX + i];

    /// <summary>Sorts again the tiles whose cells, or the ring round them, lie in rows <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    public void Classify(PaintMask mask, int y0, int y1)
    {
        var cells = mask.Cells;
        int w = mask.Width, h = mask.Height;
        int n = Cells;
        int j0 = Math.Max(0, (y0 - 1) / n), j1 = Math.Min(TilesZ - 1, (y1 + 1) / n);
        for (int j = j0; j <= j1; j++)
        {
            int r0 = Math.Max(0, j * n - 1), r1 = Math.Min(h - 1, (j + 1) * n);
            for (int i = 0; i < TilesX; i++)
            {
                int c0 = Math.Max(0, i * n - 1), c1 = Math.Min(w - 1, (i + 1) * n);
                byte first = cells[r0 * w + c0];
                byte kind = first == 0 ? Dirty : first == 255 ? Clean : Mixed;
                for (int y = r0; y <= r1 && kind != Mixed; y++)
                    if (cells.Slice(y * w + c0, c1 - c0 + 1).ContainsAnyExcept(first)) kind = Mixed;
                _tiles[j * TilesX + i] = kind;
            }
        }
    }
}
