using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Ui;
using Raylib_cs;
using Camera = Clearfield.Platform.Cameras.Camera;
using PColor = Clearfield.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using Transform = Clearfield.Platform.Scene.Transform;

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// Draws a world with Raylib: one lit shader, instanced draws per mesh kind (opaque first, then blob
/// shadows and transparent batches), textured objects one by one, particles as billboards, world UI,
/// then screen UI in 2D. The world is left-handed; <see cref="Mirror"/> is the one place that turns
/// it into Raylib's right-handed space (z flipped).
/// </summary>
internal sealed unsafe partial class Renderer : IDisposable
{
    internal static readonly Vector3 LightDirGame = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    // Ambient plus full light comes to just over 1, so a face turned to the sun shows its own colour.
    internal static readonly Vector3 LightColor = new(0.56f, 0.54f, 0.5f);
    internal static readonly Vector3 Ambient = new(0.48f, 0.5f, 0.56f);

    private readonly Mesh[] _meshes;
    private readonly Mesh _disc;
    private readonly Shader _lit;
    private readonly Shader _tex;
    private RMaterial _litMat;
    private RMaterial _texMat;
    private readonly int _locAlpha, _locUv, _locTexLight, _locTexAmbient, _locTexLightColor, _locLitColor, _locLitAmbient;
    private PColor _lightTint = PColor.White;
    private readonly Dictionary<MeshData, Mesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<long, Batch> _batches = new();
    private readonly List<Batch> _batchOrder = new();
    private readonly List<(MeshRenderer r, Matrix4x4 m)> _textured = new();
    private readonly Batch _shadows = new(-1, 0.28f);
    private Font _font;
    private bool _fontLoaded;

    /// <param name="images">The starting pictures made already (on another core while the window opened); null makes them here. Taken over.</param>
    public Renderer(RendererImages? images = null)
    {
        images ??= RendererImages.Make();
        _meshes = new Mesh[Enum.GetValues<MeshKind>().Length];
        foreach (var k in Enum.GetValues<MeshKind>())
            if (k != MeshKind.Custom) _meshes[(int)k] = MeshFactory.Create(k);
        _disc = MeshFactory.Disc();

        _lit = Raylib.LoadShaderFromMemory(Shaders.InstancedVs, Shaders.LitFs);
        _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _locAlpha = Raylib.GetShaderLocation(_lit, "alpha");
        _locLitColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locLitAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        SetLight(_lit, Raylib.GetShaderLocation(_lit, "lightDir"), _locLitColor, _locLitAmbient);
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;

        _tex = Raylib.LoadShaderFromMemory(Shaders.TexturedVs, Shaders.TexturedFs);
        _tex.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_tex, "mvp");
        _tex.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_tex, "matModel");
        _tex.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(_tex, "colDiffuse");
        _locUv = Raylib.GetShaderLocation(_tex, "uvTransform");
        _locTexLight = Raylib.GetShaderLocation(_tex, "lightDir");
        _locTexLightColor = Raylib.GetShaderLocation(_tex, "lightColor");
        _locTexAmbient = Raylib.GetShaderLocation(_tex, "ambient");
        SetLight(_tex, _locTexLight, _locTexLightColor, _locTexAmbient);
        _texMat = Raylib.LoadMaterialDefault();
        _texMat.Shader = _tex;

        _layout = new ScreenLayout(MeasureText);
        try
        {
            MakeTextures(images);
            if (images.TakeFont() is { } font)
            {
                _font = font;
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                _fontLoaded = true;
            }
            else _font = Raylib.GetFontDefault();
        }
        finally
        {
            images.Dispose();
        }
        Ground = new GroundRenderer(name => _textures.TryGetValue(name, out var t) ? t : null, LightDirGame, LightColor, Ambient)
        {
            // Ground within a depth step of a shadow's disc, or above it, would hide the disc.
            RaisedAbove = ShadowY - 0.001f,
        };
    }

    /// <summary>
    /// The characters the font atlas holds: ASCII, Latin-1 (accents, ×) and the few typographic signs
    /// a text may use (− – — ’ “ ” … • →); anything else would be drawn as a question mark.
    /// </summary>
    public static readonly int[] Glyphs =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        0x2212, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x2192, 0x20AC,
    ];

    /// <summary>Objects drawn and culled in the last frame, for benchmarks and the state dump.</summary>
    public int LastDrawn { get; private set; }
    public int LastCulled { get; private set; }

    /// <summary>Renderers the last frame looked at one by one (those of a subtree passed over whole are not).</summary>
    public int LastLookedAt { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>The ground pass, drawn after the opaque objects so that the ground under them is never shaded.</summary>
    public GroundRenderer Ground { get; }

    /// <summary>Registers a texture under a name that materials can use.</summary>
    public void SetTexture(string name, Texture2D texture) => _textures[name] = texture;

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A world matrix (row-vector form) as Raylib's column form, mirrored, with a colour in its bottom row.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 world, PColor color)
    {
        var m = Matrix4x4.Transpose(world);
        m.M31 = -m.M31; m.M32 = -m.M32; m.M33 = -m.M33; m.M34 = -m.M34;
        m.M41 = color.r; m.M42 = color.g; m.M43 = color.b; m.M44 = 1f;
        return m;
    }

    public void Draw(World world, InputState? input)
    {
        var brain = world.HasFeature<CameraBrain>() ? world.Feature<CameraBrain>() : null;
        var cam = brain?.Main;
        // The host keeps the screen size in the world; drawing only reads the world.
        var screen = world.Feature<ScreenInfo>();
        var bg = cam?.backgroundColor ?? PColor.FromRgb(120, 180, 220);
        Raylib.ClearBackground(ToR(bg));
        // The first frame shown (the start's, which a player waits for) makes none: the atlas comes with the second.
        _outlined.BakeBudget = _framesDrawn++ == 0 ? 0 : OutlinedStringsPerFrame;
        Section?.Invoke("clear");
        LastDrawCalls = 0;
        var registry = RenderRegistry.Of(world);
        ApplyLight(registry);
        var ui = world.HasFeature<UiSystem>() ? world.Feature<UiSystem>() : null;
        CountDrawnFrame(ui);
        _layout.Begin(world);
        // Labels in the world, then the screen UI over them: the HUD is never under a world label.
        if (cam != null)
        {
            var camera = ToCamera(cam);
            Raylib.BeginMode3D(camera);
            Draw3D(world, registry, cam);
            Raylib.EndMode3D();
            DrawWorldUi(world, registry, cam, screen);
            Section?.Invoke("world labels");
        }
        DrawScreenUiOnce(registry, ui, screen);
        Section?.Invoke("screen UI");
        if (input?.JoystickOrigin is { } origin && input.PointerHeld) DrawJoystick(origin, input);
        DrawNotices(world);
        DrawToast(world);
        Section?.Invoke("notices");
        if (RecordLayout)
        {
            LastTexts.Clear();
            LastTexts.AddRange(_layout.Texts.Select(t => new LaidOutText(t.Text, ToRect(t.Box), t.InWorld)));
            LastHudPanels.Clear();
            LastHudPanels.AddRange(_layout.Hud.Select(ToRect));
            LastPanels.Clear();
            LastPanels.AddRange(_layout.Panels.Select(p => (p.Name, ToRect(p.Box))));
        }
        // Text drawn outside a frame of the world (tests, tools) is made into the atlas as it comes.
        _outlined.BakeBudget = int.MaxValue;
    }

    private static Rectangle ToRect(LayoutBox b) => new(b.X, b.Y, b.Width, b.Height);

    /// <summary>
    /// Called after each part of the frame with its name, for a profiler that wants to see where the
    /// time goes (it may flush and wait for the GL there); unset in the game.
    /// </summary>
    public Action<string>? Section { get; set; }

    private readonly ScreenLayout _layout;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _fpsSince;
    private int _fpsFrames;
    private int? _fpsShown;

    /// <summary>
    /// Counts the frames drawn against the wall clock and tells the world how many a second it drew,
    /// once a second: the game's frames may be fixed-length (a script, a recording) while the window
    /// draws far fewer, and the counter must say what the player sees.
    /// </summary>
    private void CountDrawnFrame(UiSystem? ui)
    {
        double now = _wall.Elapsed.TotalSeconds;
        _fpsFrames++;
        double span = now - _fpsSince;
        if (span >= 1.0)
        {
            _fpsShown = (int)Math.Round(_fpsFrames / span);
            _fpsFrames = 0;
            _fpsSince = now;
        }
        if (ui != null) ui.DrawnFramesPerSecond = _fpsShown;
    }

    public const float NoticeFontSize = ScreenLayout.NoticeFontSize;

    /// <summary>The notices as banners, placed by the layout (sized with the HUD, clear of an open menu).</summary>
    private void DrawNotices(World world)
    {
        foreach (var n in _layout.Notices())
        {
            var rect = ToRect(n.Box);
            float r = MathF.Min(1f, 16f * _layout.Scale / rect.Height);
            Raylib.DrawRectangleRounded(rect, r, 8, new RColor(24, 28, 40, (int)(225 * n.Alpha)));
            Raylib.DrawRectangleRoundedLinesEx(rect, r, 8, MathF.Max(1f, 2f * _layout.Scale), new RColor(255, 200, 50, (int)(230 * n.Alpha)));
            for (int i = 0; i < n.Lines.Count; i++)
                DrawText(n.Lines[i], new Vector2(_layout.Width / 2f, n.Box.Y + n.Pad + i * n.LineHeight + n.Size / 2f), n.Size, PColor.White.WithAlpha(n.Alpha), TextAlign.Center, false);
        }
    }

    /// <summary>The toast in its corner, if one is up.</summary>
    private void DrawToast(World world)
    {
        if (_layout.Toast(world.Services.Toasts, world.Clock.realtimeSinceStartup) is not { } t) return;
        var rect = ToRect(t.box);
        Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 12f * _layout.Scale / rect.Height), 8, new RColor(24, 28, 40, (int)(215 * t.alpha)));
        DrawText(t.text, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), t.size, PColor.White.WithAlpha(t.alpha), TextAlign.Center, false);
    }

    private static Camera3D ToCamera(Camera cam)
    {
        var t = cam.transform;
        var pos = t.position + cam.shakeOffset;
        var fwd = t.forward;
        // Orthographic: how far back the eye sits only matters for clipping.
        var eye = pos - fwd * 150f;
        return new Camera3D
        {
            Position = Mirror(eye),
            Target = Mirror(pos),
            Up = Mirror(t.up),
            FovY = cam.orthographicSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>Milliseconds the last frame spent walking the renderers (culling, matrices), before any draw call.</summary>
    public double LastGatherMs { get; private set; }

    private void Draw3D(World world, RenderRegistry registry, Camera cam)
    {
        long gatherStart = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var b in _batchOrder) b.Count = 0;
        _shadows.Count = 0;
        _textured.Clear();
        int drawn = 0, culled = 0, lookedAt = 0;
        var camT = cam.transform;
        var camPos = camT.position + cam.shakeOffset;
        var invRot = Quaternion.Inverse(camT.rotation);
        float hw = cam.HalfWidth, hh = cam.HalfHeight;
        bool OutOfView(Vector3 center, float radius)
        {
            var v = Vector3.Transform(center - camPos, invRot);
            return MathF.Abs(v.X) > hw + radius || MathF.Abs(v.Y) > hh + radius;
        }
        CullSubtrees(registry, OutOfView);

        var renderers = registry.Renderers;
        // Which subtree each renderer is in changes only when renderers come or go or a parent
        // changes: until then the runs of the last full walk say it, and a run whose subtree is out
        // of view is passed over whole, its renderers not looked at.
        bool useRuns = PassOverCulledRuns && ReferenceEquals(_runsOf, registry) && _runsVersion == registry.Version && _runsHierarchy == Transform.HierarchyVersion;
        if (!useRuns) _runs.Clear();
        int nextRun = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (useRuns && nextRun < _runs.Count && _runs[nextRun].Start == i)
            {
                var run = _runs[nextRun++];
                if (run.Subtree.Culled)
                {
                    culled += run.End - run.Start;
                    i = run.End - 1;
                    continue;
                }
            }
            // The registry holds only enabled renderers on active objects.
            var r = renderers[i];
            lookedAt++;
            var go = r.gameObject;
            var cache = r.HostData as DrawCache ?? new DrawCache { Ground = GroundRenderer.IsGround(go) };
            r.HostData = cache;
            var t = go.transform;
            if (cache.Subtree == null || cache.Hierarchy != Transform.HierarchyVersion) Join(cache, t);
            var subtree = cache.Subtree!;
            if (!useRuns)
            {
                if (_runs.Count > 0 && ReferenceEquals(_runs[^1].Subtree, subtree)) _runs[^1] = _runs[^1] with { End = i + 1 };
                else _runs.Add(new Run(i, i + 1, subtree));
            }
            if (subtree.Culled)
            {
                culled++;
                continue;
            }
            if (cache.Version != t.Version || cache.Mesh != r.mesh || cache.Custom != r.customMesh)
            {
                cache.World = t.LocalToWorldMatrix;
                var s = t.lossyScale;
                float meshR = r.mesh == MeshKind.Custom ? r.customMesh?.Radius ?? 1f : MeshFactory.Radius(r.mesh);
                cache.Radius = meshR * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                cache.Center = t.position;
                cache.Version = t.Version;
                cache.Mesh = r.mesh;
                cache.Custom = r.customMesh;
                // A new mesh is a new batch, whatever the version says.
                cache.Batch = null;
            }
            if (subtree.Measuring) subtree.Grow(cache.Center, cache.Radius);
            if (OutOfView(cache.Center, cache.Radius))
            {
                culled++;
                continue;
            }
            drawn++;
            if (cache.Ground && Ground.Add(r, cache.World)) continue;
            var mat = r.DrawnMaterial;
            if (mat.texture != null)
            {
                _textured.Add((r, cache.World));
                continue;
            }
            // An object that has not moved nor changed its look keeps its instance matrix, its
            // shadow's and its batch from the frame before: only they are copied into the batch.
            var color = mat.color;
            if (cache.LookVersion != cache.Version || cache.LookMaterial != mat || cache.LookColor != color
                || cache.LookTransparent != mat.transparent || cache.LookShadow != r.blobShadow || cache.Batch == null)
                Relook(r, cache, mat, color);
            cache.Batch!.Add(in cache.Instance);
            if (cache.LookShadow) _shadows.Add(in cache.ShadowInstance);
        }
        Measured();
        if (!useRuns)
        {
            _runsOf = registry;
            _runsVersion = registry.Version;
            _runsHierarchy = Transform.HierarchyVersion;
        }
        LastDrawn = drawn;
        LastLookedAt = lookedAt;
        LastCulled = culled;
        if (Ground.AnyHighTop) ShadowsOntoHighGround();
        LastGatherMs = System.Diagnostics.Stopwatch.GetElapsedTime(gatherStart).TotalMilliseconds;
        Section?.Invoke("gather");

        foreach (var b in _batchOrder)
        {
            if (b.Count == 0 || b.Alpha < 1f) continue;
            DrawBatch(b);
        }
        Section?.Invoke("opaque parts");
        Ground.Draw();
        Section?.Invoke("ground");
        DrawTextured();
        Section?.Invoke("textured");

        Rlgl.DisableDepthMask();
        if (_shadows.Count > 0)
        {
            float a = _shadows.Alpha;
            Raylib.SetShaderValue(_lit, _locAlpha, a, ShaderUniformDataType.Float);
            // Shadows are black: the tint is 0, so only alpha matters.
            fixed (Matrix4x4* p = _shadows.Matrices) Raylib.DrawMeshInstanced(_disc, _litMat, p, _shadows.Count);
            LastDrawCalls++;
        }
        Section?.Invoke("shadows");
        foreach (var b in _batchOrder)
        {
            if (b.Count == 0 || b.Alpha >= 1f) continue;
            DrawBatch(b);
        }
        Section?.Invoke("see-through parts");
        DrawWorldRings(registry);
        Section?.Invoke("rings");
        DrawParticles(world, registry, cam);
        Section?.Invoke("particles");
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(_lit, _locAlpha, 1f, ShaderUniformDataType.Float);
    }

    // Whole subtrees (a day and all on it, under its root) out of view are passed over without a look at
    // their objects, as long as nothing in them moved, came or went since their bounds were taken.
    private readonly Dictionary<Transform, Subtree> _subtrees = new(ReferenceEqualityComparer.Instance);
    private readonly List<Subtree> _subtreeOrder = new();
    private RenderRegistry? _subtreesOf;
    private int _registrySeen = int.MinValue;

    /// <summary>Whole subtrees passed over in the last frame, out of view.</summary>
    public int LastCulledSubtrees { get; private set; }

    private void CullSubtrees(RenderRegistry registry, Func<Vector3, float, bool> outOfView)
    {
        if (_subtreesOf != registry)
        {
            _subtrees.Clear();
            _subtreeOrder.Clear();
            _subtreesOf = registry;
        }
        // A renderer that came or went, or any change of parent, may have changed what a subtree holds: all are measured again.
        bool membersChanged = registry.Version != _registrySeen;
        _registrySeen = registry.Version;
        int culled = 0;
        foreach (var g in _subtreeOrder)
        {
            bool still = !membersChanged && g.Hierarchy == Transform.HierarchyVersion && g.Version == g.Root.SubtreeVersion && g.HasBounds;
            g.Culled = still && outOfView((g.Min + g.Max) * 0.5f, (g.Max - g.Min).Length() * 0.5f);
            if (g.Culled) culled++;
            g.Measuring = !still;
            if (g.Measuring) g.StartMeasuring();
        }
        LastCulledSubtrees = culled;
    }

    /// <summary>Renderers <see cref="Start"/> up to <see cref="End"/> of the registry, all in one subtree.</summary>
    private readonly record struct Run(int Start, int End, Subtree Subtree);

    private readonly List<Run> _runs = new();

    /// <summary>Renderers in a subtree out of view are passed over by the run (off: each looked at, for comparing).</summary>
    public bool PassOverCulledRuns { get; set; } = true;
    private RenderRegistry? _runsOf;
    private int _runsVersion = int.MinValue, _runsHierarchy = int.MinValue;

    private void Join(DrawCache cache, Transform t)
    {
        var root = t.root;
        if (!_subtrees.TryGetValue(root, out var g))
        {
            g = new Subtree(root);
            g.StartMeasuring();
            g.Measuring = true;
            _subtrees[root] = g;
            _subtreeOrder.Add(g);
        }
        cache.Subtree = g;
        cache.Hierarchy = Transform.HierarchyVersion;
    }

    /// <summary>Keeps the bounds the walk just took; a subtree that held no renderer is forgotten.</summary>
    private void Measured()
    {
        for (int i = _subtreeOrder.Count - 1; i >= 0; i--)
        {
            var g = _subtreeOrder[i];
            if (!g.Measuring) continue;
            g.Measuring = false;
            g.Version = g.Root.SubtreeVersion;
            g.Hierarchy = Transform.HierarchyVersion;
            g.HasBounds = g.Min.X <= g.Max.X;
            if (g.HasBounds) continue;
            _subtrees.Remove(g.Root);
            _subtreeOrder.RemoveAt(i);
        }
    }

    private sealed class Subtree(Transform root)
    {
        public readonly Transform Root = root;
        public int Version = int.MinValue, Hierarchy = int.MinValue;
        public bool HasBounds, Culled, Measuring;
        public Vector3 Min, Max;

        public void StartMeasuring()
        {
            Min = new Vector3(float.PositiveInfinity);
            Max = new Vector3(float.NegativeInfinity);
        }

        public void Grow(Vector3 center, float radius)
        {
            Min = Vector3.Min(Min, center - new Vector3(radius));
            Max = Vector3.Max(Max, center + new Vector3(radius));
        }
    }

    /// <summary>Works out an object's batch and instance matrices anew, after it moved or its look changed.</summary>
    private void Relook(MeshRenderer r, DrawCache cache, Clearfield.Platform.Rendering.Material mat, PColor color)
    {
        bool transparent = mat.transparent || color.a < 0.999f;
        int meshKey = r.mesh == MeshKind.Custom ? CustomKey(r.customMesh) : (int)r.mesh;
        int alphaKey = transparent ? Math.Clamp((int)MathF.Round(color.a * 32f), 0, 31) : 32;
        long key = ((long)meshKey << 8) | (uint)alphaKey;
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(meshKey, alphaKey / 32f);
            _batches[key] = batch;
            _batchOrder.Add(batch);
            // Opaque batches first, transparent ones after, least transparent first.
            _batchOrder.Sort((a, b) => b.Alpha.CompareTo(a.Alpha));
        }
        cache.Batch = batch;
        cache.Instance = ToRaylib(cache.World, color);
        if (r.blobShadow)
        {
            var p = cache.Center;
            float d = cache.Radius * 1.6f;
            var sm = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(p.X, ShadowY, p.Z);
            cache.ShadowInstance = ToRaylib(sm, PColor.Black);
        }
        cache.LookVersion = cache.Version;
        cache.LookMaterial = mat;
        cache.LookColor = color;
        cache.LookTransparent = mat.transparent;
        cache.LookShadow = r.blobShadow;
    }

    /// <summary>Where a blob shadow lies: just over the usual ground, so that the depth test lets it show there.</summary>
    private const float ShadowY = 0.03f;

    /// <summary>How far over a higher top a shadow is laid that reaches onto it.</summary>
    private const float ShadowLift = 0.003f;

    /// <summary>
    /// The ground is drawn after the objects and the shadows after it, depth-tested, so a shadow under
    /// ground that stands higher than it (the turf rim a cleared day grows) would be hidden: such a
    /// shadow is laid just over the highest top it reaches onto, this frame only, so that it shows on
    /// the ground it lies on as it does elsewhere.
    /// </summary>
    private void ShadowsOntoHighGround()
    {
        for (int i = 0; i < _shadows.Count; i++)
        {
            ref var m = ref _shadows.Matrices[i];
            // The disc's middle and radius, from its instance matrix (row 3 is mirrored).
            float x = m.M14, z = -m.M34, r = MathF.Abs(m.M11) * 0.5f;
            if (Ground.HighestTop(new GroundRenderer.Rect(x - r, z - r, x + r, z + r), out float y)) m.M24 = y + ShadowLift;
        }
    }

    private void DrawBatch(Batch b)
    {
        Raylib.SetShaderValue(_lit, _locAlpha, b.Alpha, ShaderUniformDataType.Float);
        var mesh = b.MeshKey >= 1000 ? _customByKey[b.MeshKey] : _meshes[b.MeshKey];
        fixed (Matrix4x4* p = b.Matrices) Raylib.DrawMeshInstanced(mesh, _litMat, p, b.Count);
        LastDrawCalls++;
    }

    private readonly Dictionary<int, Mesh> _customByKey = new();
    private readonly Dictionary<MeshData, int> _customKeys = new(ReferenceEqualityComparer.Instance);

    private int CustomKey(MeshData? data)
    {
        if (data == null) return (int)MeshKind.Box;
        if (_customKeys.TryGetValue(data, out var k)) return k;
        k = 1000 + _customKeys.Count;
        var mesh = MeshFactory.Upload(data);
        _custom[data] = mesh;
        _customKeys[data] = k;
        _customByKey[k] = mesh;
        return k;
    }

    private void DrawTextured()
    {
        foreach (var (r, world) in _textured)
        {
            var mat = r.DrawnMaterial;
            if (!_textures.TryGetValue(mat.texture!, out var tex)) tex = _textures["checker"];
            var uv = new Vector4(mat.mainTextureScale.X, mat.mainTextureScale.Y, mat.mainTextureOffset.X, mat.mainTextureOffset.Y);
            Raylib.SetShaderValue(_tex, _locUv, uv, ShaderUniformDataType.Vec4);
            _texMat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            _texMat.Maps[(int)MaterialMapIndex.Albedo].Color = ToR(mat.color);
            var m = Matrix4x4.Transpose(world);
            m.M31 = -m.M31; m.M32 = -m.M32; m.M33 = -m.M33; m.M34 = -m.M34;
            var mesh = r.mesh == MeshKind.Custom && r.customMesh != null ? _customByKey[CustomKey(r.customMesh)] : _meshes[(int)r.mesh];
            if (mat.transparent) Rlgl.DisableDepthMask();
            Raylib.DrawMesh(mesh, _texMat, m);
            if (mat.transparent) Rlgl.EnableDepthMask();
            LastDrawCalls++;
        }
    }

    private void DrawWorldRings(RenderRegistry registry)
    {
        bool any = false;
        foreach (var w in registry.WorldUi)
        {
            if (w.kind != WorldUiKind.Ring || !w.isActiveAndEnabled) continue;
            if (!any) { Rlgl.Begin(DrawMode.Triangles); any = true; }
            var c = w.transform.position + w.worldOffset;
            float outer = w.worldSize.X * 0.5f, inner = outer - MathF.Max(w.worldSize.Y, 0.05f);
            Ring(c, inner, outer, 0f, 1f, w.backColor);
            if (w.fill > 0f) Ring(c + new Vector3(0, 0.005f, 0), inner, outer, 0f, Math.Clamp(w.fill, 0f, 1f), w.color);
        }
        if (any) Rlgl.End();
    }

    private static void Ring(Vector3 c, float inner, float outer, float from, float to, PColor color)
    {
        const int segments = 40;
        int n = Math.Max(1, (int)MathF.Ceiling(segments * (to - from)));
        var rc = ToR(color);
        for (int i = 0; i < n; i++)
        {
            // Clockwise from the top as seen from above, as a radial fill reads.
            float a0 = MathF.Tau * (from + (to - from) * i / n) - MathF.PI / 2f;
            float a1 = MathF.Tau * (from + (to - from) * (i + 1) / n) - MathF.PI / 2f;
            var o0 = Mirror(c + new Vector3(MathF.Cos(a0) * outer, 0.02f, -MathF.Sin(a0) * outer));
            var o1 = Mirror(c + new Vector3(MathF.Cos(a1) * outer, 0.02f, -MathF.Sin(a1) * outer));
            var i0 = Mirror(c + new Vector3(MathF.Cos(a0) * inner, 0.02f, -MathF.Sin(a0) * inner));
            var i1 = Mirror(c + new Vector3(MathF.Cos(a1) * inner, 0.02f, -MathF.Sin(a1) * inner));
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Tri(o0, o1, i1);
            Tri(o0, i1, i0);
        }
    }

    private static void Tri(Vector3 a, Vector3 b, Vector3 c)
    {
        // Both windings, so that a ring reads from any camera angle without culling changes.
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(a.X, a.Y, a.Z); Rlgl.Vertex3f(c.X, c.Y, c.Z); Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    // Where each effect that stays at its start began, by the start time of its current burst: the
    // pooled object that carries it may move on (a bill flies to the counter) while its sparks stay.
    private readonly Dictionary<ParticleEffect, (double start, Vector3 origin)> _startOrigins = new(ReferenceEqualityComparer.Instance);

    private World? _originsOf;

    private void DrawParticles(World world, RenderRegistry registry, Camera cam)
    {
        // The effects of an unloaded world would keep all of it alive past a new game.
        if (!ReferenceEquals(world, _originsOf))
        {
            _startOrigins.Clear();
            _originsOf = world;
        }
        if (registry.Particles.Count == 0) return;
        double now = world.Clock.time;
        var right = Mirror(cam.transform.right);
        var up = Mirror(cam.transform.up);
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var p in registry.Particles)
        {
            if (!p.isActiveAndEnabled) continue;
            double age = now - p.startTime;
            if (p.loop && p.lifetime > 0) age %= p.lifetime;
            if (age < 0 || age > p.lifetime) continue;
            var origin = p.transform.position;
            if (p.stayAtStart && !p.loop)
            {
                if (!_startOrigins.TryGetValue(p, out var o) || o.start != p.startTime) _startOrigins[p] = o = (p.startTime, origin);
                origin = o.origin;
            }
            float scale = p.transform.lossyScale.X;
            float life = (float)(age / p.lifetime);
            float t = (float)age;
            if (p.flash > 0f && t < FlashSeconds) Flash(Mirror(origin), right, up, p.flash * scale, t / FlashSeconds, p.color);
            for (int i = 0; i < p.burstCount; i++)
            {
                // A fixed direction and speed per particle from a hash: the burst is the same every time it is drawn.
                uint h = Hash((uint)p.Seed, (uint)i);
                float u1 = (h & 0xFFFF) / 65535f, u2 = (h >> 16) / 65535f;
                float th = u1 * MathF.Tau;
                float el = MathF.Acos(1f - u2 * p.spread);
                var dir = new Vector3(MathF.Sin(el) * MathF.Cos(th), MathF.Cos(el), MathF.Sin(el) * MathF.Sin(th));
                float sp = p.speed * (0.6f + 0.4f * ((h >> 8) & 0xFF) / 255f) * scale;
                var pos = origin + dir * sp * t + new Vector3(0, -0.5f * p.gravity * t * t, 0);
                float size = p.size * scale * (1f - 0.6f * life);
                var baseColor = PColor.Lerp(p.color, p.color2, ((h >> 4) & 0xFF) / 255f);
                float alpha = (1f - life * life) * p.color.a;
                var c = Mirror(pos);
                float phase = u1 * 17f + u2 * 5f;
                switch (p.shape)
                {
                    case ParticleShape.Coin:
                        {
                            // A coin turning about its upright axis: it narrows to its rim and darkens there.
                            float turn = MathF.Cos(t * 9f + phase);
                            float width = MathF.Max(0.14f, MathF.Abs(turn));
                            var col = ToR(Shade(baseColor, 0.55f + 0.45f * MathF.Abs(turn)).WithAlpha(alpha));
                            Polygon(c, right * size * width, up * size, 10, col);
                            if (MathF.Abs(turn) > 0.35f) Polygon(c, right * size * width * 0.55f, up * size * 0.55f, 10, ToR(Shade(baseColor, 1.25f).WithAlpha(alpha)));
                            break;
                        }
                    case ParticleShape.Tumbling:
                        {
                            // A flake spinning in the view and flipping over as it falls.
                            float spin = t * 5f + phase;
                            float flip = MathF.Cos(t * 11f + phase * 1.7f);
                            var a = (right * MathF.Cos(spin) + up * MathF.Sin(spin)) * size * MathF.Max(0.12f, MathF.Abs(flip));
                            var b = (up * MathF.Cos(spin) - right * MathF.Sin(spin)) * size * 0.6f;
                            var col = ToR(Shade(baseColor, 0.7f + 0.3f * MathF.Abs(flip)).WithAlpha(alpha));
                            Quad(c - a - b, c + a - b, c + a + b, c - a + b, col);
                            break;
                        }
                    default:
                        {
                            var r = right * size;
                            var u = up * size;
                            Quad(c - r - u, c + r - u, c + r + u, c - r + u, ToR(baseColor.WithAlpha(alpha)));
                            break;
                        }
                }
            }
        }
        Rlgl.End();
    }

    /// <summary>How long the bright flash at the start of a burst lasts, in game seconds.</summary>
    public const float FlashSeconds = 0.18f;

    private static void Flash(Vector3 c, Vector3 right, Vector3 up, float radius, float k, PColor tint)
    {
        float r = radius * (0.35f + 0.65f * MathF.Sqrt(k));
        var outer = ToR(PColor.Lerp(PColor.White, tint, 0.35f).WithAlpha(0.75f * (1f - k)));
        var inner = ToR(PColor.White.WithAlpha(0.95f * (1f - k)));
        Polygon(c, right * r, up * r, 16, outer);
        Polygon(c, right * r * 0.5f, up * r * 0.5f, 12, inner);
    }

    private static PColor Shade(PColor c, float k) => new(Math.Clamp(c.r * k, 0f, 1f), Math.Clamp(c.g * k, 0f, 1f), Math.Clamp(c.b * k, 0f, 1f), c.a);

    /// <summary>A filled polygon facing the camera (both windings, as the rings).</summary>
    private static void Polygon(Vector3 c, Vector3 rx, Vector3 ry, int sides, RColor col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var prev = c + rx;
        for (int i = 1; i <= sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var next = c + rx * MathF.Cos(a) + ry * MathF.Sin(a);
            Tri(c, prev, next);
            prev = next;
        }
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, RColor col)
    {
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Tri(a, b, c);
        Tri(a, c, d);
    }

    private static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h;
    }

    /// <summary>A text as it was laid out in the last frame drawn (only while <see cref="RecordLayout"/> is set).</summary>
    public readonly record struct LaidOutText(string Text, Rectangle Rect, bool InWorld);

    /// <summary>Keep what the last frame drew where (texts, HUD panels), for tests of the layout.</summary>
    public bool RecordLayout { get; set; }
    public List<LaidOutText> LastTexts { get; } = new();
    public List<Rectangle> LastHudPanels { get; } = new();

    /// <summary>The HUD's panels of the last frame drawn, by name (notices and the toast included).</summary>
    public List<(string Name, Rectangle Rect)> LastPanels { get; } = new();

    /// <summary>
    /// World labels, each a line or two on an optional plate, at the projection of its place, as the
    /// layout places them: none on the HUD (the screen UI comes after and is opaque, but a label showing
    /// through or round its edge reads as part of the HUD), none cut by the screen's edge, none on
    /// another, and only those the game shows where the player is.
    /// </summary>
    private void DrawWorldUi(World world, RenderRegistry registry, Camera cam, ScreenInfo screen)
    {
        float pxPerUnit = screen.Height / (2f * cam.orthographicSize);
        foreach (var w in registry.WorldUi)
        {
            if (!w.isActiveAndEnabled || w.kind == WorldUiKind.Ring || !ScreenLayout.Shows(world, w)) continue;
            var sp = cam.WorldToScreenPoint(w.transform.position + w.worldOffset);
            var p = new Vector2(sp.X, sp.Y);
            switch (w.kind)
            {
                case WorldUiKind.Text:
                    if (_layout.PlaceLabel(w, p) is { } place) WorldLabel(w, place);
                    break;
                case WorldUiKind.Bar:
                    {
                        float bw = w.worldSize.X * pxPerUnit, bh = MathF.Max(6f, w.worldSize.Y * pxPerUnit);
                        var rect = new Rectangle(p.X - bw / 2, p.Y - bh / 2, bw, bh);
                        if (_layout.UnderHud(new LayoutBox(rect.X, rect.Y, rect.Width, rect.Height))) break;
                        Raylib.DrawRectangleRounded(rect, 0.5f, 6, ToR(w.backColor));
                        if (w.fill > 0)
                            Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, bw * Math.Clamp(w.fill, 0f, 1f), bh), 0.5f, 6, ToR(w.color));
                        break;
                    }
                case WorldUiKind.Icon:
                    {
                        float s = w.worldSize.X * pxPerUnit;
                        if (_layout.UnderHud(new LayoutBox(p.X - s / 2, p.Y - s / 2, s, s))) break;
                        DrawIcon(w.text, p, s, w.color);
                        break;
                    }
            }
        }
    }

    private void WorldLabel(WorldUi w, LabelPlace at)
    {
        var box = ToRect(at.Box);
        bool plate = w.plate.a > 0.01f;
        if (plate)
        {
            Raylib.DrawRectangleRounded(box, MathF.Min(1f, 2f * at.Size * 0.4f / box.Height), 8, ToR(w.plate));
            Raylib.DrawRectangleRoundedLinesEx(box, MathF.Min(1f, 2f * at.Size * 0.4f / box.Height), 8, MathF.Max(1f, at.Size * 0.06f), new RColor(255, 255, 255, (int)(90 * w.plate.a)));
        }
        float y = box.Y + at.PadY;
        if (!string.IsNullOrEmpty(w.title))
        {
            DrawText(w.title, new Vector2(at.CenterX, y + at.TitleExtent.Y / 2), at.TitleSize, w.titleColor, TextAlign.Center, !plate);
            y += at.TitleExtent.Y + at.Gap;
        }
        if (!string.IsNullOrEmpty(w.text))
            DrawText(w.text, new Vector2(at.CenterX, y + at.TextExtent.Y / 2), at.Size, w.color, TextAlign.Center, !plate);
    }

    /// <summary>
    /// The screen UI's elements from <paramref name="from"/> up to (not including) <paramref name="to"/>,
    /// counting only those drawn, the focus ring counted as one after the last.
    /// </summary>
    private void DrawScreenUi(RenderRegistry registry, UiSystem? ui, int from = 0, int to = int.MaxValue)
    {
        int index = 0;
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            var (min, size) = e.ScreenRect;
            if (size.X <= 0.5f || size.Y <= 0.5f) continue;
            if (index >= to) return;
            if (index++ < from) continue;
            var rect = new Rectangle(min.X, min.Y, size.X, size.Y);
            switch (e)
            {
                case UiPanel panel when Unseen(panel):
                    break;
                case UiPanel panel:
                    {
                        float roundness = panel.cornerRadius > 0 ? MathF.Min(1f, 2f * panel.cornerRadius * e.transform.lossyScale.Y / MathF.Min(size.X, size.Y)) : 0f;
                        if (roundness > 0) Raylib.DrawRectangleRounded(rect, roundness, 8, ToR(panel.color));
                        else Raylib.DrawRectangleRec(rect, ToR(panel.color));
                        if (panel.borderColor.a > 0.01f)
                            Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, MathF.Max(1f, 2f * e.transform.lossyScale.Y), ToR(panel.borderColor));
                        break;
                    }
                case UiImage img:
                    DrawImage(img, rect);
                    break;
                case UiText text:
                    {
                        if (string.IsNullOrEmpty(text.text)) break;
                        var (fontSize, anchorPoint, _) = _layout.PlaceText(text, new LayoutBox(rect.X, rect.Y, rect.Width, rect.Height));
                        DrawText(text.text, anchorPoint, fontSize, text.color, text.alignment, text.outline);
                        break;
                    }
            }
        }
        if (index >= from && index < to && ui is { FocusShown: true, Focused: { } focused })
        {
            var (min, size) = focused.ScreenRect;
            float pad = 4f * focused.transform.lossyScale.Y;
            var r = new Rectangle(min.X - pad, min.Y - pad, size.X + 2 * pad, size.Y + 2 * pad);
            Raylib.DrawRectangleRoundedLinesEx(r, MathF.Min(1f, 24f / MathF.Min(r.Width, r.Height)), 8, MathF.Max(2f, 3f * focused.transform.lossyScale.Y), new RColor(255, 230, 90, 255));
        }
    }

    private void DrawImage(UiImage img, Rectangle rect)
    {
        var col = ToR(img.color);
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Min(rect.Width, rect.Height) / 2;
        switch (img.shape)
        {
            case ImageShape.Circle when img.fillMethod == FillMethod.Radial:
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
                    if (r.Width > 0.5f)
                    {
                        if (img.shape == ImageShape.Rounded)
                            Raylib.DrawRectangleRounded(r, MathF.Min(1f, rect.Height / MathF.Max(r.Width, 1f)), 8, col);
                        else Raylib.DrawRectangleRec(r, col);
                    }
                    break;
                }
        }
        if (img.icon != null) DrawIcon(img.icon, center, MathF.Min(rect.Width, rect.Height), img.iconColor);
    }

    /// <summary>Small vector icons, so the HUD needs no image files.</summary>
    private void DrawIcon(string icon, Vector2 c, float size, PColor tint)
    {
        float h = size / 2;
        switch (icon)
        {
            case "money":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h, c.Y - h * 0.62f, size, h * 1.24f), 0.3f, 6, new RColor(46, 160, 67, 255));
                Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.X - h, c.Y - h * 0.62f, size, h * 1.24f), 0.3f, 6, MathF.Max(1f, size * 0.06f), new RColor(20, 90, 35, 255));
                DrawText("$", c, size * 0.8f, PColor.White, TextAlign.Center, false);
                break;
            case "star":
                Raylib.DrawPoly(c, 5, h, -90f, ToR(tint));
                for (int i = 0; i < 5; i++)
                {
                    float a = (-90f + i * 72f) * MathF.PI / 180f;
                    var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * h * 1.25f;
                    var l = c + new Vector2(MathF.Cos(a - 0.63f), MathF.Sin(a - 0.63f)) * h * 0.5f;
                    var r = c + new Vector2(MathF.Cos(a + 0.63f), MathF.Sin(a + 0.63f)) * h * 0.5f;
                    Raylib.DrawTriangle(tip, l, r, ToR(tint));
                    Raylib.DrawTriangle(tip, r, l, ToR(tint));
                }
                break;
            case "arrow":
                Raylib.DrawTriangle(c + new Vector2(0, -h), c + new Vector2(-h * 0.8f, h * 0.6f), c + new Vector2(h * 0.8f, h * 0.6f), ToR(tint));
                break;
            default:
                DrawText(icon, c, size, tint, TextAlign.Center, true);
                break;
        }
    }

    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size * 0.02f);

    public void DrawText(string text, Vector2 anchor, float size, PColor color, TextAlign align, bool outline)
    {
        if (string.IsNullOrEmpty(text) || size < 1f) return;
        float spacing = size * 0.02f;
        var m = Raylib.MeasureTextEx(_font, text, size, spacing);
        var pos = align switch
        {
            TextAlign.Left => new Vector2(anchor.X, anchor.Y - m.Y / 2),
            TextAlign.Right => new Vector2(anchor.X - m.X, anchor.Y - m.Y / 2),
            _ => new Vector2(anchor.X - m.X / 2, anchor.Y - m.Y / 2),
        };
        pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
        if (outline)
        {
            float o = MathF.Max(1f, size * 0.06f);
            var dark = new RColor(30, 30, 40, (int)(220 * color.a));
            if (OutlineOnce && _outlined.Draw(_font, text, pos, size, spacing, ToR(color), dark, o)) return;
            Raylib.DrawTextEx(_font, text, pos + new Vector2(-o, 0), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(o, 0), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(0, -o), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(0, o * 1.4f), size, spacing, dark);
        }
        Raylib.DrawTextEx(_font, text, pos, size, spacing, ToR(color));
    }

    private readonly OutlinedText _outlined = new();
    private int _framesDrawn;

    /// <summary>Outlined strings come from the atlas of made strings (off: the five passes each frame, for comparing).</summary>
    public bool OutlineOnce { get; set; } = true;

    /// <summary>New outlined strings a frame makes into the atlas; the rest of that frame's new ones are drawn as their passes and made in the frames after.</summary>
    public const int OutlinedStringsPerFrame = 6;

    /// <summary>Outlined strings made so far (each is made once, then shown from the atlas).</summary>
    public int OutlinedStringsMade => _outlined.Baked;

    private static void DrawJoystick(Vector2 origin, InputState input)
    {
        const float radius = DesktopInput.JoystickRadius;
        Raylib.DrawCircleV(origin, radius, new RColor(255, 255, 255, 60));
        Raylib.DrawCircleLinesV(origin, radius, new RColor(255, 255, 255, 140));
        var knob = origin + new Vector2(input.Horizontal, -input.Vertical) * radius;
        Raylib.DrawCircleV(knob, radius * 0.42f, new RColor(255, 255, 255, 170));
    }

    private void MakeTextures(RendererImages images)
    {
        var checker = Raylib.GenImageChecked(64, 64, 8, 8, new RColor(200, 200, 200, 255), new RColor(160, 160, 160, 255));
        _textures["checker"] = Raylib.LoadTextureFromImage(checker);
        Raylib.UnloadImage(checker);
        foreach (var (name, image) in images.Noise) _textures[name] = Raylib.LoadTextureFromImage(image);
        var band = Raylib.GenImageChecked(16, 64, 16, 8, new RColor(60, 62, 68, 255), new RColor(150, 150, 156, 255));
        _textures["band"] = Raylib.LoadTextureFromImage(band);
        Raylib.UnloadImage(band);
        foreach (var t in _textures.Values)
        {
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
    }

    private static void SetLight(Shader shader, int dirLoc, int colorLoc, int ambientLoc)
    {
        Raylib.SetShaderValue(shader, dirLoc, Mirror(LightDirGame), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, colorLoc, LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, ambientLoc, Ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The sun and sky colours under a scene light's tint: the sky takes half of it, so that a
    /// tinted region still reads as daylight in the shade.</summary>
    internal static (Vector3 sun, Vector3 sky) Tinted(PColor tint)
    {
        var t = new Vector3(tint.r, tint.g, tint.b);
        return (LightColor * t, Ambient * Vector3.Lerp(Vector3.One, t, 0.5f));
    }

    /// <summary>Sends the scene light's tint to the shaders and the ground pass, only when it changed.</summary>
    private void ApplyLight(RenderRegistry registry)
    {
        var tint = registry.Light is { isActiveAndEnabled: true } light ? light.color : PColor.White;
        if (tint == _lightTint) return;
        _lightTint = tint;
        var (sun, sky) = Tinted(tint);
        Raylib.SetShaderValue(_lit, _locLitColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLitAmbient, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tex, _locTexLightColor, sun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_tex, _locTexAmbient, sky, ShaderUniformDataType.Vec3);
        Ground.SetLight(sun, sky);
    }

    public static RColor ToR(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    public void Dispose()
    {
        Ground.Dispose();
        _outlined.Dispose();
        DisposeHud();
        foreach (var m in _meshes) if (m.VaoId != 0) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_disc);
        foreach (var m in _custom.Values) Raylib.UnloadMesh(m);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        if (_fontLoaded) Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_tex);
    }

    private sealed class DrawCache
    {
        public int Version = int.MinValue;
        public MeshKind Mesh;
        public MeshData? Custom;
        public Subtree? Subtree;
        public int Hierarchy;
        public Matrix4x4 World;
        // The look the instance matrices were made for: they are made again when any of it changes.
        public int LookVersion = int.MinValue;
        public Clearfield.Platform.Rendering.Material? LookMaterial;
        public PColor LookColor;
        public bool LookTransparent, LookShadow;
        public Batch? Batch;
        public Matrix4x4 Instance, ShadowInstance;
        public Vector3 Center;
        public float Radius;
        public bool Ground;
    }

    private sealed class Batch(int meshKey, float alpha)
    {
        public readonly int MeshKey = meshKey;
        public readonly float Alpha = alpha;
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Matrices.Length) Array.Resize(ref Matrices, Count * 2);
            Matrices[Count++] = m;
        }
    }
}
