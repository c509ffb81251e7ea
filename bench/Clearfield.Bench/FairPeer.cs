/*
 * Draws a world in two reference ways, a full picture and a cheaper 3D floor, so that their frame
 * times can be set against the game's renderer. Take must run first: it turns the world's
 * renderers into flat lists and loads the textures and masks they need. DrawBare or DrawFloor then
 * culls those lists against the camera into per-look groups and draws ground, shadows, opaque
 * parts, see-through parts, rings and particles in that order, and the full picture adds the
 * labels and screen UI in pixels. Game space has Z the other way round from raylib's, so positions
 * and matrices are mirrored on the way. GPU resources are cached by key and live until Dispose.
 */
using System.Numerics;
using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;
using Raylib_cs;
using Camera = Clearfield.Platform.Cameras.Camera;
using Material = Clearfield.Platform.Rendering.Material;
using PColor = Clearfield.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Clearfield.Bench;

/// <summary>
/// The picture the game draws, drawn as a plain raylib loop would draw it, and its floor. The bare
/// loop culls and draws the same parts (opaque ones one instanced call per mesh, see-through ones
/// blended per mesh and alpha after them), the same ground with the same textures (each surface one
/// quad, a painted one mixing its looks by its mask), the textured meshes one by one, the blob
/// shadows as instanced discs, the rings and particles as plain triangles, the world labels with their
/// plates and the screen UI as rectangles and DrawTextEx at the places the game's screen layout gives,
/// everything drawn anew every frame: nothing is kept between frames but the GPU's meshes and textures.
/// The floor draws the same 3D (the parts, shadows and see-through ones instanced, the textured
/// meshes, rings and particles in one batch) over one quad of ground in one fetch, and no UI.
/// Taking the parts from the world is not timed; culling and drawing are.
/// </summary>
internal sealed unsafe class FairPeer : IDisposable
{
    /// <summary>
    /// ShadowAlpha is the opacity of the whole shadow group; FlashSeconds is how long a burst's
    /// opening flash lasts, whatever the burst's own lifetime.
    /// </summary>
    private const float ShadowAlpha = 0.28f, FlashSeconds = 0.18f;

    /// <summary>
    /// One shader for each way of drawing: instanced parts and shadows, single textured meshes,
    /// ground with one look, and ground that mixes two looks by a mask.
    /// </summary>
    private readonly Shader _lit, _tex, _plain, _painted;
    private Raylib_cs.Material _litMat, _texMat;
    private readonly int _locAlpha, _locLitColor, _locLitAmbient, _locUv, _locTexColor, _locTexAmbient;
    private readonly int _locBaseUv, _locPaintUv, _locBaseColor, _locPaintColor, _locMask, _locPaint;
    private readonly Mesh[] _meshes;
    private readonly Mesh _disc;
    /// <summary>
    /// Keyed by reference, so each MeshData object is uploaded once, and two objects with equal
    /// contents get a mesh each.
    /// </summary>
    private readonly Dictionary<MeshData, Mesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// The version is that of the mask when it was uploaded; MaskOf compares it to tell whether the
    /// texture is stale.
    /// </summary>
    private readonly Dictionary<PaintableTexture, (Texture2D tex, int version)> _masks = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Finds a group by mesh number and opacity in 32nds. The same groups stand in _groups in
    /// drawing order, and both outlive the frame, so a group may be empty.
    /// </summary>
    private readonly Dictionary<(int mesh, int alpha), Group> _byLook = new();
    private readonly List<Group> _groups = new();
    /// <summary>
    /// Kept out of _groups, so Cull has to reset it by itself and the loops over the parts do not
    /// draw it a second time.
    /// </summary>
    private readonly Group _shadows;
    private readonly List<Part> _parts = new();
    private readonly List<Textured> _textured = new();
    private readonly List<Textured> _texturedVisible = new();
    private readonly List<Surface> _ground = new();
    private readonly List<Surface> _groundVisible = new();
    private readonly Font _font;
    private readonly bool _fontLoaded;
    private readonly ScreenLayout _layout;
    /// <summary>
    /// The rectangle round all the ground and the height of its highest top, gathered by Take for
    /// the single quad that DrawFloor lays.
    /// </summary>
    private Rect _field;
    private float _fieldY;
    /// <summary>
    /// Light for the frame; Take overwrites both with the world's tint, and SetLight and DrawGround
    /// read them.
    /// </summary>
    private Vector3 _sun = Renderer.LightColor, _sky = Renderer.Ambient;

    /// <summary>
    /// The instances of one mesh at one opacity, drawn in one call. Only the first Count entries of
    /// Visible belong to the current frame; what lies beyond them is left from earlier ones.
    /// </summary>
    private sealed class Group(Mesh mesh, float alpha)
    {
        public readonly Mesh Mesh = mesh;
        public readonly float Alpha = alpha;
        public Matrix4x4[] Visible = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            // Doubles when full, from 64 to 128 at the 65th instance, and keeps its size
            // afterwards, so a steady scene stops allocating.
            if (Count == Visible.Length) Array.Resize(ref Visible, Count * 2);
            Visible[Count++] = m;
        }
    }

    /// <summary>
    /// M and ShadowM come from Renderer.ToRaylib, which takes the colour along with the matrix.
    /// That is why a group is split by mesh and opacity but not by colour.
    /// </summary>
    private readonly record struct Part(Group Group, Vector3 Center, float Radius, Matrix4x4 M, bool Shadow, Matrix4x4 ShadowM);

    private readonly record struct Textured(Mesh Mesh, Material Material, Vector3 Center, float Radius, Matrix4x4 M);

    /// <summary>
    /// A level rectangle in game X and Z, not yet mirrored; Take stores the lower value in X0 and
    /// Z0.
    /// </summary>
    internal readonly record struct Rect(float X0, float Z0, float X1, float Z1);

    private sealed record Surface(Rect Rect, float Y, Vector3 Center, float Radius, Material Material, PaintableTexture? Painted);

    /// <summary>
    /// Needs an open raylib window, since shaders, meshes and the font's texture go to the GPU
    /// here.
    /// </summary>
    public FairPeer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.InstancedVs, Shaders.LitFs);
        _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
        // The instanced shader takes its model matrix as a vertex attribute, one for each
        // instance, so the location is looked up as an attribute. DrawMeshInstanced feeds the
        // matrices to whatever this slot names.
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _locAlpha = Raylib.GetShaderLocation(_lit, "alpha");
        _locLitColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locLitAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        // The light's direction does not change, so it is set once here, mirrored like the
        // geometry; its colours follow the world and are set every frame by SetLight.
        Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightDir"), Renderer.Mirror(Renderer.LightDirGame), ShaderUniformDataType.Vec3);
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;

        _tex = Raylib.LoadShaderFromMemory(Shaders.TexturedVs, Shaders.TexturedFs);
        _tex.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_tex, "mvp");
        // Here the model matrix is an ordinary uniform, because these meshes are drawn one at a
        // time.
        _tex.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_tex, "matModel");
        _tex.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_tex, "colDiffuse");
        _locUv = Raylib.GetShaderLocation(_tex, "uvTransform");
        _locTexColor = Raylib.GetShaderLocation(_tex, "lightColor");
        _locTexAmbient = Raylib.GetShaderLocation(_tex, "ambient");
        Raylib.SetShaderValue(_tex, Raylib.GetShaderLocation(_tex, "lightDir"), Renderer.Mirror(Renderer.LightDirGame), ShaderUniformDataType.Vec3);
        _texMat = Raylib.LoadMaterialDefault();
        _texMat.Shader = _tex;

        _plain = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.GroundFs);
        _painted = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.PaintedGroundFs);
        _locBaseUv = Raylib.GetShaderLocation(_painted, "baseUv");
        _locPaintUv = Raylib.GetShaderLocation(_painted, "paintUv");
        _locBaseColor = Raylib.GetShaderLocation(_painted, "baseColor");
        _locPaintColor = Raylib.GetShaderLocation(_painted, "paintColor");
        _locMask = Raylib.GetShaderLocation(_painted, "maskTex");
        _locPaint = Raylib.GetShaderLocation(_painted, "paintTex");

        var kinds = Enum.GetValues<MeshKind>();
        // Indexed by the kind's number. The Custom slot stays empty with a VAO id of 0, which
        // Dispose tests for.
        _meshes = new Mesh[kinds.Length];
        foreach (var k in kinds)
            if (k != MeshKind.Custom) _meshes[(int)k] = MeshFactory.Create(k);
        _disc = MeshFactory.Disc();
        _shadows = new Group(_disc, ShadowAlpha);

        var fontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf");
        // Without the file the text falls back to raylib's built-in font. That one belongs to
        // raylib, so _fontLoaded stays false and Dispose leaves it alone.
        if (File.Exists(fontPath))
        {
            // Glyphs are rasterised once at 64 pixels; the mipmaps and trilinear filter keep them
            // smooth when drawn much smaller.
            _font = Raylib.LoadFontEx(fontPath, 64, Renderer.Glyphs, Renderer.Glyphs.Length);
            Raylib.GenTextureMipmaps(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _fontLoaded = true;
        }
        else _font = Raylib.GetFontDefault();
        _layout = new ScreenLayout(Measure);
    }

    /// <summary>
    /// Handed to the layout so that it places text by this font's extents. The spacing of 2% of the
    /// size must equal the one in Text, or the boxes would not fit what is drawn.
    /// </summary>
    private Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size * 0.02f);

    /// <summary>
    /// Makes a texture on first use and keeps it under its name. No name means a single white
    /// pixel, which leaves the tint alone to give the colour. An unlisted name gets noise placed by
    /// its length: four letters give the offsets 68 and 124, so names of equal length look alike.
    /// </summary>
    private Texture2D TextureOf(string? name)
    {
        name ??= "white";
        if (_textures.TryGetValue(name, out var t)) return t;
        var image = name switch
        {
            "white" => Raylib.GenImageColor(1, 1, RColor.White),
            "band" => Raylib.GenImageChecked(16, 64, 16, 8, new RColor(60, 62, 68, 255), new RColor(150, 150, 156, 255)),
            "checker" => Raylib.GenImageChecked(64, 64, 8, 8, new RColor(200, 200, 200, 255), new RColor(160, 160, 160, 255)),
            "dirt" => Blotches(new RColor(122, 98, 70, 255), new RColor(98, 78, 56, 255), 3),
            "grass" => Blotches(new RColor(104, 170, 72, 255), new RColor(84, 148, 58, 255), 5),
            "water" => Blotches(new RColor(235, 246, 255, 255), new RColor(196, 222, 246, 255), 9),
            _ => Raylib.GenImagePerlinNoise(128, 128, name.Length * 17, name.Length * 31, 8f),
        };
        t = Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the copy in main memory is freed.
        Raylib.UnloadImage(image);
        // Repeat lets coordinates beyond 0 to 1 tile the texture, which the ground relies on.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        _textures[name] = t;
        return t;
    }

    /// <summary>The game's look for its ground textures: blotches of one colour on another, tiling.</summary>
    private static Image Blotches(RColor a, RColor b, uint seed)
    {
        const int size = 128;
        var img = Raylib.GenImageColor(size, size, a);
        // A fixed seed and wrapping unsigned arithmetic give the same blotches on every run.
        uint s = seed * 2654435761u;
        for (int i = 0; i < size * 6; i++)
        {
            s = s * 1664525u + 1013904223u;
            int x = (int)(s % size);
            s = s * 1664525u + 1013904223u;
            int y = (int)(s % size);
            s = s * 1664525u + 1013904223u;
            // Radii run from 2 to 7 pixels.
            int r = 2 + (int)(s % 6u);
            // Each circle is drawn nine times, shifted by a whole texture each way, so that what
            // crosses one edge comes in at the opposite one. A circle at x = 126 with radius 5
            // also shows at the left edge, from its copy at x = -2.
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                    Raylib.ImageDrawCircle(ref img, x + ox * size, y + oy * size, r, b);
        }
        return img;
    }

    private Texture2D MaskOf(PaintableTexture surface) => MaskOf(_masks, surface);

    /// <summary>A painted surface's mask as a texture, uploaded again only when the mask has changed.</summary>
    internal static Texture2D MaskOf(Dictionary<PaintableTexture, (Texture2D tex, int version)> masks, PaintableTexture surface)
    {
        var mask = surface.Mask;
        if (masks.TryGetValue(surface, out var known) && known.version == mask.Version) return known.tex;
        // For a surface not seen before, known is the default value with id 0 and there is nothing
        // to free; for a changed mask the old texture goes before its replacement is stored.
        if (known.tex.Id != 0) Raylib.UnloadTexture(known.tex);
        var image = Raylib.GenImageColor(mask.Width, mask.Height, RColor.Black);
        // One byte a pixel, so that the mask's cells can be copied in as they are. The copy relies
        // on there being Width times Height cells.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayscale);
        var cells = mask.Cells;
        fixed (byte* c = cells) Buffer.MemoryCopy(c, image.Data, cells.Length, cells.Length);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        masks[surface] = (tex, mask.Version);
        return tex;
    }

    private Mesh MeshOf(MeshRenderer r)
    {
        // A custom renderer without mesh data is drawn as a box; GroupOf makes the same choice in
        // its key, and the two must stay in step.
        if (r.mesh != MeshKind.Custom) return _meshes[(int)r.mesh];
        if (r.customMesh == null) return _meshes[(int)MeshKind.Box];
        if (!_custom.TryGetValue(r.customMesh, out var m)) _custom[r.customMesh] = m = MeshFactory.Upload(r.customMesh);
        return m;
    }

    private Group GroupOf(MeshRenderer r, int alphaKey)
    {
        var mesh = MeshOf(r);
        // Custom meshes are numbered from 1000 by their VAO, apart from the small numbers of the
        // built-in kinds: VAO 12 becomes 1012. A custom renderer without data shares the box's
        // group.
        int key = r.mesh == MeshKind.Custom && r.customMesh != null ? 1000 + (int)mesh.VaoId : (int)(r.customMesh == null && r.mesh == MeshKind.Custom ? MeshKind.Box : r.mesh);
        if (_byLook.TryGetValue((key, alphaKey), out var g)) return g;
        // The key 32 gives exactly 1, which DrawOverGround tests for to tell opaque groups; a key
        // of 8 gives 0.25.
        g = new Group(mesh, alphaKey / 32f);
        _byLook[(key, alphaKey)] = g;
        _groups.Add(g);
        // Opaque groups first, then the see-through ones, least see-through first.
        _groups.Sort((a, b) => b.Alpha.CompareTo(a.Alpha));
        return g;
    }

    /// <summary>The world's renderers as parts, textured meshes and ground surfaces, as they are this frame.</summary>
    public void Take(World world)
    {
        // The lists are rebuilt from nothing at each call, so things that have left the world drop
        // out. The groups and caches stay and are used again.
        _parts.Clear();
        _textured.Clear();
        _ground.Clear();
        bool first = true;
        var registry = RenderRegistry.Of(world);
        // A world with no light, or one that is switched off, is drawn with a white tint, which
        // leaves the renderer's own colours unchanged.
        var tint = registry.Light is { isActiveAndEnabled: true } light ? light.color : PColor.White;
        // The sun takes the tint in full and the sky takes half of it: a tint of (1, 0.5, 0.5)
        // scales the sky by (1, 0.75, 0.75).
        var t3 = new Vector3(tint.r, tint.g, tint.b);
        (_sun, _sky) = (Renderer.LightColor * t3, Renderer.Ambient * Vector3.Lerp(Vector3.One, t3, 0.5f));
        foreach (var r in registry.Renderers)
        {
            var t = r.transform;
            var world4 = t.LocalToWorldMatrix;
            var center = t.position;
            var s = t.lossyScale;
            float meshR = r.mesh == MeshKind.Custom ? r.customMesh?.Radius ?? 1f : MeshFactory.Radius(r.mesh);
            // Radius of a sphere that holds the mesh at any rotation, from the largest axis of the
            // scale. A mesh radius of 0.5 at scale (2, 1, 3) gives 1.5. Absolute values keep a
            // negative scale from shrinking it.
            float radius = meshR * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var mat = r.DrawnMaterial;
            // Only opaque planes and boxes can become flat quads; other ground objects go on below
            // as ordinary meshes.
            if (GroundRenderer.IsGround(r.gameObject) && r.mesh is MeshKind.Plane or MeshKind.Box && !mat.transparent)
            {
                // Height of the top face in the mesh's own space: half a unit up for a box, zero
                // for a plane.
                float topY = r.mesh == MeshKind.Box ? 0.5f : 0f;
                // Two opposite corners are enough as long as the ground lies level and square to
                // the axes. The minimum and maximum below put them in order, whichever way the
                // object is turned or scaled.
                var a = Vector3.Transform(new Vector3(-0.5f, topY, -0.5f), world4);
                var b = Vector3.Transform(new Vector3(0.5f, topY, 0.5f), world4);
                var rect = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
                var painted = r.gameObject.GetComponent<PaintableTexture>();
                // Counts as painted only when it has a second look to mix in; otherwise it is
                // drawn as a plain surface.
                _ground.Add(new Surface(rect, a.Y, center, radius, mat, painted is { paintedMaterial: not null } ? painted : null));
                // The first surface starts the bounds afresh and later ones widen them, so nothing
                // remains of the previous call's field.
                _field = first ? rect : new Rect(MathF.Min(_field.X0, rect.X0), MathF.Min(_field.Z0, rect.Z0), MathF.Max(_field.X1, rect.X1), MathF.Max(_field.Z1, rect.Z1));
                _fieldY = first ? a.Y : MathF.Max(_fieldY, a.Y);
                first = false;
                // Uploads a changed mask now, so that the lookup in DrawGround finds it current
                // and the upload stays out of the timed drawing.
                if (painted is { paintedMaterial: not null }) MaskOf(painted);
                continue;
            }
            if (mat.texture != null)
            {
                // Called for its side effect: the texture is made here rather than during the
                // timed drawing.
                TextureOf(mat.texture);
                // System.Numerics keeps the translation in the fourth row and raylib in the fourth
                // column, hence the transpose. Negating the third row then mirrors Z: an object at
                // z = 5 has M43 = 5, which ends up as M34 = -5.
                var tm = Matrix4x4.Transpose(world4);
                tm.M31 = -tm.M31; tm.M32 = -tm.M32; tm.M33 = -tm.M33; tm.M34 = -tm.M34;
                _textured.Add(new Textured(MeshOf(r), mat, center, radius, tm));
                continue;
            }
            var color = mat.color;
            bool seeThrough = mat.transparent || color.a < 0.999f;
            // Opacity is rounded to 32nds so that nearly equal values share a group: 0.5 becomes
            // 16. See-through parts stop at 31, so a transparent material of full opacity is still
            // drawn in the blended pass, at about 0.97; 32 is kept for opaque parts.
            int alphaKey = seeThrough ? Math.Clamp((int)MathF.Round(color.a * 32f), 0, 31) : 32;
            var shadow = default(Matrix4x4);
            if (r.blobShadow)
            {
                // The disc grows with the part's radius and lies at a height of 0.03, however high
                // the part itself is.
                float d = radius * 1.6f;
                shadow = Renderer.ToRaylib(Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(center.X, 0.03f, center.Z), PColor.Black);
            }
            _parts.Add(new Part(GroupOf(r, alphaKey), center, radius, Renderer.ToRaylib(world4, color), r.blobShadow, shadow));
        }
    }

    internal static Camera3D ToCamera(Camera cam)
    {
        var t = cam.transform;
        var pos = t.position + cam.shakeOffset;
        // The eye is set 150 units back along the view and looks at the camera's own place. The
        // projection is orthographic, so this moves the clipping range without changing sizes.
        // FovY is then the full height of the view in world units: a size of 6 gives 12.
        return new Camera3D
        {
            Position = Renderer.Mirror(pos - t.forward * 150f),
            Target = Renderer.Mirror(pos),
            Up = Renderer.Mirror(t.up),
            FovY = cam.orthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>Blob shadows the last cull kept.</summary>
    public int LastShadows => _shadows.Count;

    /// <summary>
    /// Sorts what the camera sees into the groups and visible lists that the drawing methods read,
    /// so it must run after Take and before them. Returns the parts, textured meshes and ground
    /// surfaces kept; shadows are not counted.
    /// </summary>
    private int Cull(Camera cam)
    {
        var t = cam.transform;
        var pos = t.position + cam.shakeOffset;
        var rot = Quaternion.Inverse(t.rotation);
        float hw = cam.HalfWidth, hh = cam.HalfHeight;
        bool Seen(Vector3 center, float radius)
        {
            // Tests the sphere in the camera's own axes against the view's sides only, not by
            // depth. With a half width of 10, a sphere of radius 1 is kept up to 11 units off the
            // centre.
            var v = Vector3.Transform(center - pos, rot);
            return MathF.Abs(v.X) <= hw + radius && MathF.Abs(v.Y) <= hh + radius;
        }
        // Only the counts go back to zero; the arrays keep their size for the next fill.
        foreach (var g in _groups) g.Count = 0;
        _shadows.Count = 0;
        int drawn = 0;
        foreach (var p in _parts)
        {
            if (!Seen(p.Center, p.Radius)) continue;
            p.Group.Add(p.M);
            // A shadow stands or falls with its part, by the part's sphere and not its own.
            if (p.Shadow) _shadows.Add(p.ShadowM);
            drawn++;
        }
        _texturedVisible.Clear();
        foreach (var x in _textured)
            if (Seen(x.Center, x.Radius)) _texturedVisible.Add(x);
        _groundVisible.Clear();
        foreach (var s in _ground)
            if (Seen(s.Center, s.Radius)) _groundVisible.Add(s);
        return drawn + _texturedVisible.Count + _groundVisible.Count;
    }

    /// <summary>
    /// The groups share one material, so the opacity is set just before each call. The array is
    /// usually longer than the group, so Count must be passed and not the array's length.
    /// </summary>
    private void Instanced(Group g)
    {
        Raylib.SetShaderValue(_lit, _locAlpha, g.Alpha, ShaderUniformDataType.Float);
        fixed (Matrix4x4* p = g.Visible) Raylib.DrawMeshInstanced(g.Mesh, _litMat, p, g.Count);
    }

    /// <summary>
    /// Covers the two mesh shaders. The ground has no such uniforms set: DrawGround works its light
    /// into the tint.
    /// </summary>
    private void SetLight()
    {
        Raylib.SetShaderValue(_lit, _locLitColor, _sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLitAmbient, _sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tex, _locTexColor, _sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tex, _locTexAmbient, _sky, ShaderUniformDataType.Vec3);
    }

    /// <summary>The game's picture drawn plainly, and the swap; returns the parts drawn.</summary>
    public int DrawBare(World world, Camera cam)
    {
        Raylib.BeginDrawing();
        int drawn = Picture(world, cam);
        Raylib.EndDrawing();
        return drawn;
    }

    /// <summary>The bare loop's frame without the swap (a screenshot is read before it).</summary>
    public int Picture(World world, Camera cam)
    {
        // Expects BeginDrawing to have been called, and Take for this same world, as Cull reads
        // only what Take stored.
        Raylib.ClearBackground(Renderer.ToR(cam.backgroundColor));
        SetLight();
        Raylib.BeginMode3D(ToCamera(cam));
        int drawn = Cull(cam);
        // The ground first and the shadows flat on it, unseen by the depth test (some ground stands
        // higher than a shadow's disc), then the parts over both.
        DrawGround();
        DrawOverGround(world, cam);
        // From here on coordinates are screen pixels, so the labels and UI have to come after it.
        Raylib.EndMode3D();
        var registry = RenderRegistry.Of(world);
        var screen = world.Feature<ScreenInfo>();
        // The layout is begun for this world before labels, texts and notices ask it for their
        // places.
        _layout.Begin(world);
        DrawWorldUi(world, registry, cam, screen);
        // A world without a UI system passes null and simply gets no focus frame.
        DrawScreenUi(registry, world.HasFeature<UiSystem>() ? world.Feature<UiSystem>() : null);
        DrawNotices(world);
        return drawn;
    }

    /// <summary>The same 3D, instanced, over one quad of ground in one fetch, no UI, and the swap.</summary>
    public void DrawFloor(World world, Camera cam)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Renderer.ToR(cam.backgroundColor));
        SetLight();
        Raylib.BeginMode3D(ToCamera(cam));
        // Cull fills the list of visible ground here too, but the floor lays its one quad over the
        // whole field instead.
        Cull(cam);
        Raylib.BeginShaderMode(_plain);
        var f = _field;
        // One repeat of the texture for every 6 units: a field from -30 to 30 has coordinates from
        // -5 to 5, ten repeats.
        Quad(f, _fieldY, TextureOf("dirt"), new Vector2(f.X0, f.Z0) / 6f, new Vector2(f.X1, f.Z1) / 6f, new Vector3(0.8f));
        Raylib.EndShaderMode();
        DrawOverGround(world, cam);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>Everything 3D over the ground: the shadows flat on it, the opaque parts, the see-through ones, rings and particles.</summary>
    private void DrawOverGround(World world, Camera cam)
    {
        if (_shadows.Count > 0)
        {
            // With the depth test off OpenGL writes no depth either, so the discs cannot hide the
            // parts that are drawn after them.
            Rlgl.DisableDepthTest();
            Instanced(_shadows);
            // The batch is emptied before the test comes back on, as raylib's queued triangles are
            // drawn with the state in force when the batch is flushed.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
        }
        // Groups are kept when their parts are gone, so empty ones are skipped.
        foreach (var g in _groups)
            if (g.Count > 0 && g.Alpha >= 1f) Instanced(g);
        DrawTextured();
        // Blended parts are still hidden by opaque ones but leave no depth, so one see-through
        // part does not cut out another behind it. All opaque meshes must be drawn by now.
        Rlgl.DisableDepthMask();
        foreach (var g in _groups)
            if (g.Count > 0 && g.Alpha < 1f) Instanced(g);
        var registry = RenderRegistry.Of(world);
        // Rings and particles go out as loose triangles between one Begin and End, each shape
        // setting its own vertex colour.
        Rlgl.Begin(DrawMode.Triangles);
        DrawRings(registry);
        DrawParticles(world, registry, cam);
        Rlgl.End();
        Rlgl.EnableDepthMask();
    }

    private void DrawGround()
    {
        // Level ground faces straight up everywhere, so its light is a single value: the sky plus
        // the sun times the cosine of its angle, never below zero. It is worked out once and
        // passed as the quads' tint.
        var light = _sky + _sun * MathF.Max(Vector3.Dot(Vector3.UnitY, -Renderer.LightDirGame), 0f);
        foreach (var s in _groundVisible)
        {
            var m = s.Material;
            if (s.Painted is { } surface)
            {
                var paint = surface.paintedMaterial!;
                Raylib.BeginShaderMode(_painted);
                Raylib.SetShaderValue(_painted, _locBaseUv, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_painted, _locPaintUv, new Vector4(paint.mainTextureScale, paint.mainTextureOffset.X, paint.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(_painted, _locBaseColor, new Vector3(m.color.r, m.color.g, m.color.b), ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(_painted, _locPaintColor, new Vector3(paint.color.r, paint.color.g, paint.color.b), ShaderUniformDataType.Vec3);
                // Raylib binds these extra textures for one batch only, so they are set again for
                // every surface, inside the shader mode.
                Raylib.SetShaderValueTexture(_painted, _locMask, MaskOf(surface));
                Raylib.SetShaderValueTexture(_painted, _locPaint, TextureOf(paint.texture));
                // The quad's coordinates run once from 0 to 1; the tiling of the two looks goes to
                // the shader in baseUv and paintUv. The two colours go there as well, so the tint
                // carries the light alone.
                Quad(s.Rect, s.Y, TextureOf(m.texture), Vector2.Zero, Vector2.One, light);
            }
            else
            {
                Raylib.BeginShaderMode(_plain);
                // Tiling is put straight into the coordinates: a scale of 4 with an offset of 0.5
                // runs from 0.5 to 4.5. The colour is multiplied into the tint.
                Quad(s.Rect, s.Y, TextureOf(m.texture), m.mainTextureOffset, m.mainTextureScale + m.mainTextureOffset, new Vector3(m.color.r, m.color.g, m.color.b) * light);
            }
            // Ending the mode flushes the quad. Without that, the next surface's uniforms would be
            // set before this one was drawn.
            Raylib.EndShaderMode();
        }
    }

    private void DrawTextured()
    {
        foreach (var x in _texturedVisible)
        {
            var mat = x.Material;
            Raylib.SetShaderValue(_tex, _locUv, new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
            // Maps is a pointer into the one shared material, so texture and colour are written
            // again before every mesh.
            _texMat.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(mat.texture);
            _texMat.Maps[(int)MaterialMapIndex.Albedo].Color = Renderer.ToR(mat.color);
            // A see-through mesh is drawn in its turn among the others, but without writing depth.
            if (mat.transparent) Rlgl.DisableDepthMask();
            Raylib.DrawMesh(x.Mesh, _texMat, x.M);
            if (mat.transparent) Rlgl.EnableDepthMask();
        }
    }

    private static void DrawRings(RenderRegistry registry)
    {
        foreach (var w in registry.WorldUi)
        {
            if (w.kind != WorldUiKind.Ring || !w.isActiveAndEnabled) continue;
            var c = w.transform.position + w.worldOffset;
            // The size's X is the outer diameter and its Y the width of the band, at least 0.05:
            // (2, 0.2) gives radii of 1 and 0.8.
            float outer = w.worldSize.X * 0.5f, inner = outer - MathF.Max(w.worldSize.Y, 0.05f);
            Ring(c, inner, outer, 1f, w.backColor);
            // The filled arc lies 0.005 above the back ring, as two surfaces at one height would
            // flicker through each other.
            if (w.fill > 0f) Ring(c + new Vector3(0, 0.005f, 0), inner, outer, Math.Clamp(w.fill, 0f, 1f), w.color);
        }
    }

    private static void Ring(Vector3 c, float inner, float outer, float to, PColor color)
    {
        // A full circle has 40 segments and an arc its share, rounded up: a quarter has 10. At
        // least one is drawn.
        int n = Math.Max(1, (int)MathF.Ceiling(40 * to));
        var rc = Renderer.ToR(color);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (int i = 0; i < n; i++)
        {
            // Starting a quarter turn back puts the beginning of the arc at the game's +Z, from
            // where it turns towards +X as the fill grows.
            float a0 = MathF.Tau * to * i / n - MathF.PI / 2f, a1 = MathF.Tau * to * (i + 1) / n - MathF.PI / 2f;
            var o0 = Renderer.Mirror(c + new Vector3(MathF.Cos(a0) * outer, 0.02f, -MathF.Sin(a0) * outer));
            var o1 = Renderer.Mirror(c + new Vector3(MathF.Cos(a1) * outer, 0.02f, -MathF.Sin(a1) * outer));
            var i0 = Renderer.Mirror(c + new Vector3(MathF.Cos(a0) * inner, 0.02f, -MathF.Sin(a0) * inner));
            var i1 = Renderer.Mirror(c + new Vector3(MathF.Cos(a1) * inner, 0.02f, -MathF.Sin(a1) * inner));
            Tri(o0, o1, i1);
            Tri(o0, i1, i0);
        }
    }

    /// <summary>
    /// Sends the triangle in both windings, so it shows whichever way it faces when back faces are
    /// culled.
    /// </summary>
    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    /// <summary>
    /// r and u reach from the centre to the edges, so the side of the square is twice their length.
    /// All three vectors are already in raylib's space.
    /// </summary>
    private static void Quad3(Vector3 c, Vector3 r, Vector3 u, RColor col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Tri(c - r - u, c + r - u, c + r + u);
        Tri(c - r - u, c + r + u, c - r + u);
    }

    /// <summary>
    /// Each burst's particles as camera-facing squares along the same paths (the same hash per
    /// particle), the flash as one square; a burst that stays at its start is drawn where its object is.
    /// </summary>
    private static void DrawParticles(World world, RenderRegistry registry, Camera cam)
    {
        double now = world.Clock.time;
        // The camera's axes are mirrored like the positions, so that the squares built from them
        // face the viewer.
        var right = Renderer.Mirror(cam.transform.right);
        var up = Renderer.Mirror(cam.transform.up);
        foreach (var p in registry.Particles)
        {
            if (!p.isActiveAndEnabled) continue;
            double age = now - p.startTime;
            // A looping burst starts over: with a lifetime of 2, an age of 5 counts as 1.
            if (p.loop && p.lifetime > 0) age %= p.lifetime;
            if (age < 0 || age > p.lifetime) continue;
            var origin = p.transform.position;
            float scale = p.transform.lossyScale.X;
            float life = (float)(age / p.lifetime);
            float t = (float)age;
            if (p.flash > 0f && t < FlashSeconds)
            {
                // The flash grows fast and then slower while it fades. A quarter of the way
                // through, its half side is 0.675 of the full size and its opacity about 0.56.
                float k = t / FlashSeconds, r = p.flash * scale * (0.35f + 0.65f * MathF.Sqrt(k));
                Quad3(Renderer.Mirror(origin), right * r, up * r, Renderer.ToR(PColor.Lerp(PColor.White, p.color, 0.35f).WithAlpha(0.75f * (1f - k))));
            }
            for (int i = 0; i < p.burstCount; i++)
            {
                // Nothing is stored for a particle. Its direction, speed and colour come out of
                // this hash of seed and index, the same at every frame, so its path holds
                // together.
                uint h = Hash((uint)p.Seed, (uint)i);
                // The two halves of the hash serve as two numbers from 0 to 1.
                float u1 = (h & 0xFFFF) / 65535f, u2 = (h >> 16) / 65535f;
                float th = u1 * MathF.Tau;
                // Taking the arc cosine of an even number spreads directions evenly over a cap
                // around straight up. A spread of 1 gives the upper half of the sphere and 2 the
                // whole of it.
                float el = MathF.Acos(1f - u2 * p.spread);
                var dir = new Vector3(MathF.Sin(el) * MathF.Cos(th), MathF.Cos(el), MathF.Sin(el) * MathF.Sin(th));
                // Speeds vary from 60% to 100% of the burst's speed.
                float sp = p.speed * (0.6f + 0.4f * ((h >> 8) & 0xFF) / 255f) * scale;
                // The place follows from the age alone, by the formula for a throw under gravity,
                // so skipped or uneven frames do not change the path.
                var pos = origin + dir * sp * t + new Vector3(0, -0.5f * p.gravity * t * t, 0);
                // Size falls to 40% by the end of life, and opacity falls with the square of life.
                // Halfway, they are at 70% and 75%.
                float size = p.size * scale * (1f - 0.6f * life);
                var col = PColor.Lerp(p.color, p.color2, ((h >> 4) & 0xFF) / 255f).WithAlpha((1f - life * life) * p.color.a);
                Quad3(Renderer.Mirror(pos), right * size, up * size, Renderer.ToR(col));
            }
        }
    }

    /// <summary>
    /// Overflow simply wraps, as the mixing intends. Changing any step would send every particle on
    /// another path than the game's.
    /// </summary>
    private static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    /// <summary>A string aligned on a point, with a dark outline drawn as four offset copies under it.</summary>
    private void Text(string text, Vector2 anchor, float size, PColor color, TextAlign align, bool outline)
    {
        // Text under one pixel high is skipped.
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        float spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(_font, text, size, spacing);
        // The anchor is the middle of the text's height in every case; the alignment only moves it
        // sideways.
        var pos = align switch
        {
            TextAlign.Left => new Vector2(anchor.X, anchor.Y - m.Y / 2),
            TextAlign.Right => new Vector2(anchor.X - m.X, anchor.Y - m.Y / 2),
            _ => new Vector2(anchor.X - m.X / 2, anchor.Y - m.Y / 2),
        };
        // Whole pixels keep the glyphs from blurring.
        pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        if (outline)
        {
            // The outline is 6% of the size and at least a pixel, and reaches 1.4 times as far
            // below: at size 50 it is 3 pixels, and 4.2 under the text. Its opacity follows the
            // text's, so both fade together.
            float o = MathF.Max(1f, size * 0.06f);
            var dark = new RColor(30, 30, 40, (int)(220 * color.a));
            Raylib.DrawTextEx(_font, text, pos + new Vector2(-o, 0), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(o, 0), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(0, -o), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(0, o * 1.4f), size, spacing, dark);
        }
        Raylib.DrawTextEx(_font, text, pos, size, spacing, Renderer.ToR(color));
    }

    private static Rectangle R(LayoutBox b) => new(b.X, b.Y, b.Width, b.Height);

    private void DrawWorldUi(World world, RenderRegistry registry, Camera cam, ScreenInfo screen)
    {
        // The view is twice orthographicSize high, so 720 pixels at a size of 6 make 60 pixels to
        // a unit.
        float pxPerUnit = screen.Height / (2f * cam.orthographicSize);
        foreach (var w in registry.WorldUi)
        {
            // Rings lie in the 3D scene and were drawn there by DrawRings.
            if (!w.isActiveAndEnabled || w.kind == WorldUiKind.Ring || !ScreenLayout.Shows(world, w)) continue;
            var sp = cam.WorldToScreenPoint(w.transform.position + w.worldOffset);
            var p = new Vector2(sp.X, sp.Y);
            switch (w.kind)
            {
                // When the layout gives no place, the case does not match and the label is left
                // out for this frame.
                case WorldUiKind.Text when _layout.PlaceLabel(w, p) is { } at:
                    {
                        var box = R(at.Box);
                        bool plate = w.plate.a > 0.01f;
                        // Raylib takes roundness as a share of half the shorter side. A corner of
                        // 0.4 times the text size, here 20, on a box 32 high comes to 0.5, a
                        // radius of 8 pixels.
                        float round = MathF.Min(1f, 2f * at.Size * 0.4f / box.Height);
                        if (plate)
                        {
                            Raylib.DrawRectangleRounded(box, round, 8, Renderer.ToR(w.plate));
                            Raylib.DrawRectangleRoundedLinesEx(box, round, 8, MathF.Max(1f, at.Size * 0.06f), new RColor(255, 255, 255, (int)(90 * w.plate.a)));
                        }
                        // Title and text are stacked downwards from the top padding, each centred
                        // on half its own height. They get an outline only when there is no plate
                        // behind them.
                        float y = box.Y + at.PadY;
                        if (!string.IsNullOrEmpty(w.title))
                        {
                            Text(w.title, new Vector2(at.CenterX, y + at.TitleExtent.Y / 2), at.TitleSize, w.titleColor, TextAlign.Center, !plate);
                            y += at.TitleExtent.Y + at.Gap;
                        }
                        if (!string.IsNullOrEmpty(w.text))
                            Text(w.text, new Vector2(at.CenterX, y + at.TextExtent.Y / 2), at.Size, w.color, TextAlign.Center, !plate);
                        break;
                    }
                case WorldUiKind.Bar:
                    {
                        float bw = w.worldSize.X * pxPerUnit, bh = MathF.Max(6f, w.worldSize.Y * pxPerUnit);
                        var rect = new Rectangle(p.X - bw / 2, p.Y - bh / 2, bw, bh);
                        // A bar that would fall under the HUD is left out altogether, and so is an
                        // icon below.
                        if (_layout.UnderHud(new LayoutBox(rect.X, rect.Y, rect.Width, rect.Height))) break;
                        Raylib.DrawRectangleRounded(rect, 0.5f, 6, Renderer.ToR(w.backColor));
                        if (w.fill > 0) Raylib.DrawRectangleRounded(rect with { Width = bw * Math.Clamp(w.fill, 0f, 1f) }, 0.5f, 6, Renderer.ToR(w.color));
                        break;
                    }
                case WorldUiKind.Icon:
                    {
                        float s = w.worldSize.X * pxPerUnit;
                        if (_layout.UnderHud(new LayoutBox(p.X - s / 2, p.Y - s / 2, s, s))) break;
                        Icon(w.text, p, s, w.color);
                        break;
                    }
            }
        }
    }

    private void DrawScreenUi(RenderRegistry registry, UiSystem? ui)
    {
        // Elements are painted in the registry's order, so a later one covers an earlier one.
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
            var rect = new Rectangle(min.X, min.Y, size.X, size.Y);
            switch (e)
            {
                case UiPanel panel:
                    {
                        if (Renderer.ToR(panel.color).A == 0 && panel.borderColor.a <= 0.01f) break;
                        // The corner radius is in the element's own units; the scale turns it into
                        // pixels before it becomes raylib's share of the shorter side.
                        float round = panel.cornerRadius > 0 ? MathF.Min(1f, 2f * panel.cornerRadius * e.transform.lossyScale.Y / MathF.Min(size.X, size.Y)) : 0f;
                        if (round > 0) Raylib.DrawRectangleRounded(rect, round, 8, Renderer.ToR(panel.color));
                        else Raylib.DrawRectangleRec(rect, Renderer.ToR(panel.color));
                        if (panel.borderColor.a > 0.01f)
                            Raylib.DrawRectangleRoundedLinesEx(rect, round, 8, MathF.Max(1f, 2f * e.transform.lossyScale.Y), Renderer.ToR(panel.borderColor));
                        break;
                    }
                case UiImage img:
                    Image(img, rect);
                    break;
                case UiText text when !string.IsNullOrEmpty(text.text):
                    {
                        var (fontSize, anchor, _) = _layout.PlaceText(text, new LayoutBox(rect.X, rect.Y, rect.Width, rect.Height));
                        Text(text.text, anchor, fontSize, text.color, text.alignment, text.outline);
                        break;
                    }
            }
        }
        // The focus frame comes after all the elements, so that none of them covers it, and stands
        // 4 scaled units outside the focused one.
        if (ui is { FocusShown: true, Focused: { } focused })
        {
            var (min, size) = focused.ScreenRect;
            float pad = 4f * focused.transform.lossyScale.Y;
            var r = new Rectangle(min.X - pad, min.Y - pad, size.X + 2 * pad, size.Y + 2 * pad);
            Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 24f / MathF.Min(r.Width, r.Height)), 8, MathF.Max(2f, 3f * focused.transform.lossyScale.Y), new RColor(255, 230, 90, 255));
        }
    }

    private void Image(UiImage img, Rectangle rect)
    {
        var col = Renderer.ToR(img.color);
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        switch (img.shape)
        {
            case ImageShape.Circle when img.fillMethod == FillMethod.Radial:
                // Angles start at the top, at -90 degrees, and grow clockwise: a fill of 0.25 ends
                // at 0, pointing right.
                Raylib.DrawCircleSector(center, radius, -90f, -90f + 360f * fill, 36, col);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(center, radius, col);
                break;
            case ImageShape.Ring:
                Raylib.DrawRing(center, radius * 0.72f, radius, -90f, img.fillMethod == FillMethod.Radial ? -90f + 360f * fill : 270f, 40, col);
                break;
            default:
                {
                    var r = rect;
                    if (img.fillMethod == FillMethod.Horizontal) r.Width *= fill;
                    // Leaves only the switch, so an image whose fill is empty still gets its icon
                    // below.
                    if (r.Width <= 0.5f) break;
                    if (img.shape == ImageShape.Rounded) Raylib.DrawRectangleRounded(r, MathF.Min(1f, rect.Height / MathF.Max(r.Width, 1f)), 8, col);
                    else Raylib.DrawRectangleRec(r, col);
                    break;
                }
        }
        if (img.icon != null) Icon(img.icon, center, MathF.Min(rect.Width, rect.Height), img.iconColor);
    }

    /// <summary>The HUD's small icons in plain shapes: a note, a star as a pentagon, an arrow, else the name's text.</summary>
    private void Icon(string icon, Vector2 c, float size, PColor tint)
    {
        float h = size / 2;
        switch (icon)
        {
            case "money":
                // The note keeps its own green and ignores the tint; it is as wide as the icon and
                // 0.62 of that high.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h, c.Y - h * 0.62f, size, h * 1.24f), 0.3f, 6, new RColor(46, 160, 67, 255));
                Text("$", c, size * 0.8f, PColor.White, TextAlign.Center, false);
                break;
            case "star":
                Raylib.DrawPoly(c, 5, h, -90f, Renderer.ToR(tint));
                break;
            case "arrow":
                // Raylib wants the corners counter-clockwise on screen: tip, lower left, lower
                // right. The other order would be culled.
                Raylib.DrawTriangle(c + new Vector2(0, -h), c + new Vector2(-h * 0.8f, h * 0.6f), c + new Vector2(h * 0.8f, h * 0.6f), Renderer.ToR(tint));
                break;
            default:
                Text(icon, c, size, tint, TextAlign.Center, true);
                break;
        }
    }

    private void DrawNotices(World world)
    {
        foreach (var n in _layout.Notices())
        {
            var rect = R(n.Box);
            float r = MathF.Min(1f, 16f * _layout.Scale / rect.Height);
            Raylib.DrawRectangleRounded(rect, r, 8, new RColor(24, 28, 40, (int)(225 * n.Alpha)));
            for (int i = 0; i < n.Lines.Count; i++)
                Text(n.Lines[i], new Vector2(_layout.Width / 2f, n.Box.Y + n.Pad + i * n.LineHeight + n.Size / 2f), n.Size, PColor.White.WithAlpha(n.Alpha), TextAlign.Center, false);
        }
        // Toasts are timed by real time, not the game clock, and are drawn last, over everything
        // else.
        if (_layout.Toast(world.Services.Toasts, world.Clock.realtimeSinceStartup) is { } t)
        {
            var rect = R(t.box);
            Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 12f * _layout.Scale / rect.Height), 8, new RColor(24, 28, 40, (int)(215 * t.alpha)));
            Text(t.text, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), t.size, PColor.White.WithAlpha(t.alpha), TextAlign.Center, false);
        }
    }

    /// <summary>Quads of ground in Raylib's mirrored space.</summary>
    internal static void Quad(Rect r, float y, Texture2D texture, Vector2 uv0, Vector2 uv1, Vector3 tint)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Light can push the tint above 1, so it is clamped before the cast: 1.2 would be 306 and
        // wrap round in a byte.
        Rlgl.Color4ub((byte)Math.Clamp(tint.X * 255, 0, 255), (byte)Math.Clamp(tint.Y * 255, 0, 255), (byte)Math.Clamp(tint.Z * 255, 0, 255), 255);
        Rlgl.Normal3f(0, 1, 0);
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        // Z is negated into raylib's space. In this order the corners run counter-clockwise seen
        // from above, so the quad faces up and is not culled.
        Rlgl.Vertex3f(r.X0, y, -r.Z0);
        Rlgl.TexCoord2f(uv1.X, uv0.Y);
        Rlgl.Vertex3f(r.X1, y, -r.Z0);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Rlgl.Vertex3f(r.X1, y, -r.Z1);
        Rlgl.TexCoord2f(uv0.X, uv1.Y);
        Rlgl.Vertex3f(r.X0, y, -r.Z1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Must run while the window is still open, since the unloading needs its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _meshes) if (m.VaoId != 0) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_disc);
        foreach (var m in _custom.Values) Raylib.UnloadMesh(m);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var (t, _) in _masks.Values) Raylib.UnloadTexture(t);
        if (_fontLoaded) Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_tex);
        Raylib.UnloadShader(_plain);
        Raylib.UnloadShader(_painted);
    }
}
