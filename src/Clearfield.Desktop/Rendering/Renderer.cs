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

namespace Clearfield.Desktop.Rendering;

/// <summary>
/// Draws a world with Raylib: one lit shader, instanced draws per mesh kind (opaque first, then blob
/// shadows and transparent batches), textured objects one by one, particles as billboards, world UI,
/// then screen UI in 2D. The world is left-handed; <see cref="Mirror"/> is the one place that turns
/// it into Raylib's right-handed space (z flipped).
/// </summary>
internal sealed unsafe class Renderer : IDisposable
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

    public Renderer()
    {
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

        MakeTextures();
        Ground = new GroundRenderer(name => _textures.TryGetValue(name, out var t) ? t : null, LightDirGame, LightColor, Ambient);
        var fontPath = Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf");
        if (File.Exists(fontPath))
        {
            _font = Raylib.LoadFontEx(fontPath, 64, Glyphs, Glyphs.Length);
            MipmapsOnTheCpu(ref _font.Texture);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            _fontLoaded = true;
        }
        else _font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Gives the font atlas its mipmaps, made on the CPU: a software GL (a machine without a GPU
    /// driver, Xvfb) takes about 47 ms to make those of the 1024 × 1024 atlas, the CPU about 6,
    /// read-back included, which was most of the renderer's start-up; on a GPU either is quick.
    /// </summary>
    private static void MipmapsOnTheCpu(ref Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        var made = default(Texture2D);
        if (image.Data != null)
        {
            Raylib.ImageMipmaps(ref image);
            made = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        // Either step failing (no read-back, no upload) leaves the GL to make them, as before.
        if (made.Id == 0)
        {
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }
        Raylib.UnloadTexture(texture);
        texture = made;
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
        LastDrawCalls = 0;
        var registry = RenderRegistry.Of(world);
        ApplyLight(registry);
        var ui = world.HasFeature<UiSystem>() ? world.Feature<UiSystem>() : null;
        if (RecordLayout)
        {
            LastTexts.Clear();
            LastHudPanels.Clear();
        }
        // Labels in the world, then the screen UI over them: the HUD is never under a world label.
        if (cam != null)
        {
            var camera = ToCamera(cam);
            Raylib.BeginMode3D(camera);
            Draw3D(world, registry, cam);
            Raylib.EndMode3D();
            DrawWorldUi(registry, cam, screen, ui?.Scale ?? 1f);
        }
        DrawScreenUi(registry, ui);
        if (input?.JoystickOrigin is { } origin && input.PointerHeld) DrawJoystick(origin, input);
        DrawNotices(world, screen);
    }

    public const float NoticeFontSize = 22f;

    /// <summary>
    /// The notice board as banners under the top panel, newest lowest, each wrapped to the screen and
    /// fading out in its last half second. Over everything else: a notice is what the player must not miss.
    /// </summary>
    private void DrawNotices(World world, ScreenInfo screen)
    {
        double now = world.Clock.realtimeSinceStartup;
        var showing = world.Services.Notices.Showing(now);
        if (showing.Count == 0) return;
        const float pad = 12f, gap = 8f;
        float size = NoticeFontSize;
        float maxWidth = MathF.Min(screen.Width - 40f, 960f) - 2 * pad;
        float y = MathF.Min(136f, screen.Height * 0.2f);
        foreach (var n in showing)
        {
            double left = NoticeBoard.ShowSeconds - (now - n.PostedAt);
            float alpha = (float)Math.Clamp(left / 0.5, 0, 1);
            var lines = Wrap(n.Text, size, maxWidth);
            float lineHeight = size * 1.25f;
            float w = lines.Max(l => MeasureText(l, size).X) + 2 * pad;
            float h = lines.Count * lineHeight + 2 * pad - (lineHeight - size);
            var rect = new Rectangle(screen.Width / 2f - w / 2f, y, w, h);
            Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 16f / h), 8, new RColor(24, 28, 40, (int)(225 * alpha)));
            Raylib.DrawRectangleRoundedLinesEx(rect, MathF.Min(1f, 16f / h), 8, 2f, new RColor(255, 200, 50, (int)(230 * alpha)));
            for (int i = 0; i < lines.Count; i++)
                DrawText(lines[i], new Vector2(screen.Width / 2f, y + pad + i * lineHeight + size / 2f), size, PColor.White.WithAlpha(alpha), TextAlign.Center, false);
            y += h + gap;
        }
    }

    /// <summary>Splits a text into lines no wider than <paramref name="maxWidth"/>, at spaces where it can.</summary>
    private List<string> Wrap(string text, float size, float maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var whole in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var word = whole;
            // A word wider than a line (a long path) is cut where it fills one.
            while (MeasureText(word, size).X > maxWidth && word.Length > 1)
            {
                int cut = word.Length - 1;
                while (cut > 1 && MeasureText(word[..cut], size).X > maxWidth) cut--;
                if (line.Length > 0) lines.Add(line);
                lines.Add(word[..cut]);
                line = "";
                word = word[cut..];
            }
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && MeasureText(candidate, size).X > maxWidth)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line);
        return lines;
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
        int drawn = 0, culled = 0;
        var camT = cam.transform;
        var camPos = camT.position + cam.shakeOffset;
        var invRot = Quaternion.Inverse(camT.rotation);
        float hw = cam.HalfWidth, hh = cam.HalfHeight;

        foreach (var r in registry.Renderers)
        {
            // The registry holds only enabled renderers on active objects.
            var go = r.gameObject;
            var cache = r.HostData as DrawCache ?? new DrawCache { Ground = GroundRenderer.IsGround(go) };
            r.HostData = cache;
            var t = go.transform;
            if (cache.Version != t.Version || cache.Mesh != r.mesh)
            {
                cache.World = t.LocalToWorldMatrix;
                var s = t.lossyScale;
                float meshR = r.mesh == MeshKind.Custom ? r.customMesh?.Radius ?? 1f : MeshFactory.Radius(r.mesh);
                cache.Radius = meshR * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                cache.Center = t.position;
                cache.Version = t.Version;
                cache.Mesh = r.mesh;
            }
            var v = Vector3.Transform(cache.Center - camPos, invRot);
            if (MathF.Abs(v.X) > hw + cache.Radius || MathF.Abs(v.Y) > hh + cache.Radius)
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
            var color = mat.color;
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
            batch.Add(ToRaylib(cache.World, color));
            if (r.blobShadow)
            {
                var p = cache.Center;
                float d = cache.Radius * 1.6f;
                var sm = Matrix4x4.CreateScale(d, 1, d) * Matrix4x4.CreateTranslation(p.X, 0.03f, p.Z);
                _shadows.Add(ToRaylib(sm, PColor.Black));
            }
        }
        LastDrawn = drawn;
        LastCulled = culled;
        LastGatherMs = System.Diagnostics.Stopwatch.GetElapsedTime(gatherStart).TotalMilliseconds;

        foreach (var b in _batchOrder)
        {
            if (b.Count == 0 || b.Alpha < 1f) continue;
            DrawBatch(b);
        }
        Ground.Draw();
        DrawTextured();

        Rlgl.DisableDepthMask();
        if (_shadows.Count > 0)
        {
            float a = _shadows.Alpha;
            Raylib.SetShaderValue(_lit, _locAlpha, a, ShaderUniformDataType.Float);
            // Shadows are black: the tint is 0, so only alpha matters.
            fixed (Matrix4x4* p = _shadows.Matrices) Raylib.DrawMeshInstanced(_disc, _litMat, p, _shadows.Count);
            LastDrawCalls++;
        }
        foreach (var b in _batchOrder)
        {
            if (b.Count == 0 || b.Alpha >= 1f) continue;
            DrawBatch(b);
        }
        DrawWorldRings(registry);
        DrawParticles(world, registry, cam);
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(_lit, _locAlpha, 1f, ShaderUniformDataType.Float);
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

    private readonly List<Rectangle> _hud = new();
    private readonly List<Rectangle> _labels = new();

    /// <summary>
    /// World labels, each a line or two on an optional plate, at the projection of its place. A label
    /// that would fall on a HUD panel or a HUD text is not drawn: the screen UI comes after and is
    /// opaque, but a label showing through or round its edge reads as part of the HUD. A label that
    /// would fall on one already drawn is lifted clear of it.
    /// </summary>
    private void DrawWorldUi(RenderRegistry registry, Camera cam, ScreenInfo screen, float uiScale)
    {
        float pxPerUnit = screen.Height / (2f * cam.orthographicSize);
        _hud.Clear();
        _labels.Clear();
        foreach (var e in registry.UiElements)
        {
            if (!e.isActiveAndEnabled) continue;
            bool hides = e switch
            {
                UiPanel panel => panel.hidesWorldLabels && panel.color.a >= 0.05f,
                UiText text => text.text.Length > 0,
                _ => false,
            };
            if (!hides) continue;
            var (min, size) = e.ScreenRect;
            if (size.X > 0.5f && size.Y > 0.5f) _hud.Add(new Rectangle(min.X, min.Y, size.X, size.Y));
        }
        if (RecordLayout)
        {
            LastHudPanels.Clear();
            LastHudPanels.AddRange(_hud);
        }
        foreach (var w in registry.WorldUi)
        {
            if (!w.isActiveAndEnabled || w.kind == WorldUiKind.Ring) continue;
            var sp = cam.WorldToScreenPoint(w.transform.position + w.worldOffset);
            var p = new Vector2(sp.X, sp.Y);
            switch (w.kind)
            {
                case WorldUiKind.Text:
                    WorldLabel(w, p, uiScale);
                    break;
                case WorldUiKind.Bar:
                    {
                        float bw = w.worldSize.X * pxPerUnit, bh = MathF.Max(6f, w.worldSize.Y * pxPerUnit);
                        var rect = new Rectangle(p.X - bw / 2, p.Y - bh / 2, bw, bh);
                        if (UnderHud(rect)) break;
                        Raylib.DrawRectangleRounded(rect, 0.5f, 6, ToR(w.backColor));
                        if (w.fill > 0)
                            Raylib.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, bw * Math.Clamp(w.fill, 0f, 1f), bh), 0.5f, 6, ToR(w.color));
                        break;
                    }
                case WorldUiKind.Icon:
                    {
                        float s = w.worldSize.X * pxPerUnit;
                        if (UnderHud(new Rectangle(p.X - s / 2, p.Y - s / 2, s, s))) break;
                        DrawIcon(w.text, p, s, w.color);
                        break;
                    }
            }
        }
    }

    private void WorldLabel(WorldUi w, Vector2 p, float uiScale)
    {
        bool hasTitle = !string.IsNullOrEmpty(w.title), hasText = !string.IsNullOrEmpty(w.text);
        if (!hasTitle && !hasText) return;
        float size = w.fontSize * uiScale;
        float titleSize = hasText ? size * 0.9f : size;
        var tm = hasTitle ? MeasureText(w.title, titleSize) : Vector2.Zero;
        var xm = hasText ? MeasureText(w.text, size) : Vector2.Zero;
        float gap = hasTitle && hasText ? size * 0.08f : 0f;
        float padX = size * 0.45f, padY = size * 0.22f;
        float width = MathF.Max(tm.X, xm.X), height = tm.Y + gap + xm.Y;
        var box = new Rectangle(p.X - width / 2 - padX, p.Y - height / 2 - padY, width + 2 * padX, height + 2 * padY);
        for (int tries = 0; tries < 4 && Overlapping(box, _labels) is { } under; tries++)
        {
            float lift = box.Y + box.Height - under.Y + 2f;
            box.Y -= lift;
            p.Y -= lift;
        }
        if (Overlapping(box, _labels) != null || UnderHud(box)) return;
        _labels.Add(box);
        bool plate = w.plate.a > 0.01f;
        if (plate)
        {
            Raylib.DrawRectangleRounded(box, MathF.Min(1f, 2f * size * 0.4f / box.Height), 8, ToR(w.plate));
            Raylib.DrawRectangleRoundedLinesEx(box, MathF.Min(1f, 2f * size * 0.4f / box.Height), 8, MathF.Max(1f, size * 0.06f), new RColor(255, 255, 255, (int)(90 * w.plate.a)));
        }
        float y = box.Y + padY;
        if (hasTitle)
        {
            DrawText(w.title, new Vector2(p.X, y + tm.Y / 2), titleSize, w.titleColor, TextAlign.Center, !plate);
            Record(w.title, new Rectangle(p.X - tm.X / 2, y, tm.X, tm.Y), true);
            y += tm.Y + gap;
        }
        if (hasText)
        {
            DrawText(w.text, new Vector2(p.X, y + xm.Y / 2), size, w.color, TextAlign.Center, !plate);
            Record(w.text, new Rectangle(p.X - xm.X / 2, y, xm.X, xm.Y), true);
        }
    }

    private bool UnderHud(Rectangle r) => Overlapping(r, _hud) != null;

    private static Rectangle? Overlapping(Rectangle r, List<Rectangle> rects)
    {
        foreach (var h in rects)
            if (r.X < h.X + h.Width && r.X + r.Width > h.X && r.Y < h.Y + h.Height && r.Y + r.Height > h.Y) return h;
        return null;
    }

    private void Record(string text, Rectangle rect, bool world)
    {
        if (RecordLayout) LastTexts.Add(new LaidOutText(text, rect, world));
    }

    private void DrawScreenUi(RenderRegistry registry, UiSystem? ui)
    {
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
                        float fontSize = text.fontSize * e.transform.lossyScale.Y;
                        var m = MeasureText(text.text, fontSize);
                        // Shrunk to its rectangle: a long number must not run into the next element.
                        if (text.fitWidth && m.X > rect.Width && m.X > 0)
                        {
                            fontSize = MathF.Max(6f, fontSize * rect.Width / m.X);
                            m = MeasureText(text.text, fontSize);
                        }
                        var anchorPoint = text.alignment switch
                        {
                            TextAlign.Left => new Vector2(rect.X, rect.Y + rect.Height / 2),
                            TextAlign.Right => new Vector2(rect.X + rect.Width, rect.Y + rect.Height / 2),
                            _ => new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2),
                        };
                        DrawText(text.text, anchorPoint, fontSize, text.color, text.alignment, text.outline);
                        float left = text.alignment switch
                        {
                            TextAlign.Left => anchorPoint.X,
                            TextAlign.Right => anchorPoint.X - m.X,
                            _ => anchorPoint.X - m.X / 2,
                        };
                        Record(text.text, new Rectangle(left, anchorPoint.Y - m.Y / 2, m.X, m.Y), false);
                        break;
                    }
            }
        }
        if (ui is { FocusShown: true, Focused: { } focused })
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
            Raylib.DrawTextEx(_font, text, pos + new Vector2(-o, 0), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(o, 0), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(0, -o), size, spacing, dark);
            Raylib.DrawTextEx(_font, text, pos + new Vector2(0, o * 1.4f), size, spacing, dark);
        }
        Raylib.DrawTextEx(_font, text, pos, size, spacing, ToR(color));
    }

    private static void DrawJoystick(Vector2 origin, InputState input)
    {
        const float radius = DesktopInput.JoystickRadius;
        Raylib.DrawCircleV(origin, radius, new RColor(255, 255, 255, 60));
        Raylib.DrawCircleLinesV(origin, radius, new RColor(255, 255, 255, 140));
        var knob = origin + new Vector2(input.Horizontal, -input.Vertical) * radius;
        Raylib.DrawCircleV(knob, radius * 0.42f, new RColor(255, 255, 255, 170));
    }

    private void MakeTextures()
    {
        var checker = Raylib.GenImageChecked(64, 64, 8, 8, new RColor(200, 200, 200, 255), new RColor(160, 160, 160, 255));
        _textures["checker"] = Raylib.LoadTextureFromImage(checker);
        Raylib.UnloadImage(checker);
        _textures["dirt"] = Noise(128, new RColor(122, 98, 70, 255), new RColor(98, 78, 56, 255), 3);
        _textures["grass"] = Noise(128, new RColor(104, 170, 72, 255), new RColor(84, 148, 58, 255), 5);
        _textures["water"] = Noise(128, new RColor(235, 246, 255, 255), new RColor(196, 222, 246, 255), 9);
        var band = Raylib.GenImageChecked(16, 64, 16, 8, new RColor(60, 62, 68, 255), new RColor(150, 150, 156, 255));
        _textures["band"] = Raylib.LoadTextureFromImage(band);
        Raylib.UnloadImage(band);
        foreach (var t in _textures.Values)
        {
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
    }

    /// <summary>A soft blotchy pattern between two colours, the same every run.</summary>
    private static Texture2D Noise(int size, RColor a, RColor b, uint seed)
    {
        var img = Raylib.GenImageColor(size, size, a);
        uint s = seed * 2654435761u;
        for (int i = 0; i < size * 6; i++)
        {
            s = s * 1664525u + 1013904223u;
            int x = (int)(s % (uint)size);
            s = s * 1664525u + 1013904223u;
            int y = (int)(s % (uint)size);
            s = s * 1664525u + 1013904223u;
            int r = 2 + (int)(s % 6u);
            // Drawn again across each edge so the pattern tiles without seams.
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                    Raylib.ImageDrawCircle(ref img, x + ox * size, y + oy * size, r, b);
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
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
        public Matrix4x4 World;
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
