using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Raylib_cs;
using Camera = Clearfield.Platform.Cameras.Camera;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Bench;

/// <summary>
/// The whole frame as a player gets it at 1280x720 (game frame, the renderer, the swap) on the real
/// day-12 save: the vehicle standing in the day's densest group, driving through the day, and the
/// overview of the whole day that the game shows as the day opens;
/// beside a bare loop that draws the same parts, culled the same way, with one instanced call per mesh
/// and nothing else (no ground pass, textures, shadows, particles or UI). Both draw every game frame,
/// in turns that swap each frame, after a warm-up of both. Needs a display (re-runs itself under
/// xvfb-run when there is none). The last line, "= view ...", is the busiest view for the summary.
/// CF_BREAKDOWN=1 also draws ours without the ground each frame and says where ours spends its time.
/// </summary>
internal static class ViewBench
{
    private const int Frames = 600, Warm = 60, Settle = 600;
    private static readonly bool Breakdown = Environment.GetEnvironmentVariable("CF_BREAKDOWN") == "1";

    public sealed record Result(string View, Stats Ours, Stats Bare, Stats Game, int Drawn, int BareDrawn)
    {
        /// <summary>Ours as a fraction of the bare loop's speed: bare mean over ours.</summary>
        public double Ratio => Bare.Mean / Ours.Mean;
    }

    public static int Run(string[] args)
    {
        if (!Display.Present) return Display.RerunUnderXvfb("view", args);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Clearfield view bench");
        Raylib.SetTargetFPS(0);
        var results = new List<Result>();
        using (var renderer = new Renderer())
        using (var bare = new BareLoop())
        {
            foreach (var v in Enum.GetValues<View>()) results.Add(Measure(renderer, bare, v));
        }
        Raylib.CloseWindow();

        Console.WriteLine($"the real game at 1280x720 (display {Environment.GetEnvironmentVariable("DISPLAY")}), {Frames} frames a view, ms a frame");
        Console.WriteLine($"{"view",-44} {"drawn",6} {"ours mean",10} {"median",7} {"p95",7} {"bare mean",10} {"median",7} {"p95",7} {"bare/ours",10}");
        foreach (var r in results)
            Console.WriteLine(F($"{r.View,-44} {r.Drawn,6} {r.Ours.Mean,10:F2} {r.Ours.Percentile(50),7:F2} {r.Ours.Percentile(95),7:F2} {r.Bare.Mean,10:F2} {r.Bare.Percentile(50),7:F2} {r.Bare.Percentile(95),7:F2} {r.Ratio,9:F2}x"));
        foreach (var r in results)
            Console.WriteLine(F($"   {r.View}: of ours, the game frame {r.Game.Mean:F2} ms; the bare loop drew {r.BareDrawn} parts in its last frame, ours {r.Drawn}"));
        var busiest = results.MaxBy(r => r.Ours.Mean)!;
        Console.WriteLine($"busiest: {busiest.View} (the view that costs ours the most)");
        Console.WriteLine(F($"= view|{busiest.View}|{busiest.Ours.Mean:R}|{busiest.Ours.Percentile(50):R}|{busiest.Ours.Percentile(95):R}|{busiest.Bare.Mean:R}|{busiest.Bare.Percentile(50):R}|{busiest.Bare.Percentile(95):R}|{busiest.Drawn}"));
        return 0;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private enum View { Standing, Driving, Overview }

    private static Result Measure(Renderer renderer, BareLoop bare, View which)
    {
        var (scenes, loop, host) = FrameBench.Load(FrameBench.Save.Real, (1280, 720));
        host.Step(1);
        FrameBench.IntoDensestGroup();
        host.Step(Settle);
        // The settling pushed pieces about; stand in the group again, as the frame benchmark does.
        FrameBench.IntoDensestGroup();
        host.Step(60);
        if (which == View.Driving) loop.InputSource = ScriptedInput.Parse(F($"{scenes.Current!.Clock.time} stick 0.3 1"));
        if (which == View.Overview)
        {
            // The day's own camera, which the game shows for five seconds as the day opens: the whole day at once.
            Clearfield.Game.Core.GameManager.instance!.currentDay!.camRef!.priority = 10;
            host.Step(120);
        }
        var view = which switch
        {
            View.Standing => "real day-12 save, standing in the densest group",
            View.Driving => "real day-12 save, driving through the day",
            _ => "real day-12 save, the day's opening overview",
        };
        var ours = new Stats(view);
        var bareStats = new Stats("bare");
        var game = new Stats("game");
        int drawn = 0, bareDrawn = 0, calls = 0;
        var noGround = new Stats("ours without the ground");
        var gather = new Stats("gather");
        var groundCpu = new Stats("ground pass on the CPU");
        for (int f = 0; f < Warm + Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            loop.Frame(1.0 / 60);
            double gameMs = Stats.Ms(Stopwatch.GetTimestamp() - t0);
            var world = scenes.Current!;
            var cam = world.Feature<CameraBrain>().Main!;
            bare.Take(world);
            double oursMs = 0, bareMs = 0;
            for (int k = 0; k < 2; k++)
            {
                if (Breakdown && (f + k) % 2 == 0)
                {
                    // Ours again without the ground, for what the ground pass costs; kept out of the figures.
                    renderer.Ground.Mode = GroundMode.Off;
                    long g0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw(world, world.Input);
                    Raylib.EndDrawing();
                    if (f >= Warm) noGround.Add(Stats.Ms(Stopwatch.GetTimestamp() - g0));
                    renderer.Ground.Mode = GroundMode.Pass;
                }
                // Who goes first swaps every frame, so that neither always meets the other's leftovers.
                if ((f + k) % 2 == 0)
                {
                    long s = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    renderer.Draw(world, world.Input);
                    Raylib.EndDrawing();
                    oursMs = Stats.Ms(Stopwatch.GetTimestamp() - s);
                    gather.Add(renderer.LastGatherMs);
                    groundCpu.Add(renderer.Ground.LastPassMs);
                    calls = renderer.LastDrawCalls;
                }
                else
                {
                    long s = Stopwatch.GetTimestamp();
                    bareDrawn = bare.Draw(cam);
                    bareMs = Stats.Ms(Stopwatch.GetTimestamp() - s);
                }
            }
            if (f < Warm) continue;
            drawn = renderer.LastDrawn;
            ours.Add(gameMs + oursMs);
            game.Add(gameMs);
            bareStats.Add(bareMs);
        }
        scenes.Current!.Dispose();
        if (Breakdown)
            Console.WriteLine(F($"   {view}: ours draws in {calls} calls, walks its renderers in {gather.Mean:F2} ms, spends {groundCpu.Mean:F2} ms of CPU on the ground pass; without the ground its draw takes {noGround.Mean:F2} ms (with it {ours.Mean - game.Mean:F2})"));
        return new Result(view, ours, bareStats, game, drawn, bareDrawn);
    }

    /// <summary>
    /// Draws what the renderer draws as plain lit meshes: each active renderer's world matrix, mesh
    /// (custom ones uploaded once) and colour, culled against the camera as the renderer culls, one
    /// instanced call per mesh. Taking the parts from the world is not timed; culling and drawing are.
    /// </summary>
    private sealed unsafe class BareLoop : IDisposable
    {
        private readonly Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Mesh[] _meshes;
        private readonly Dictionary<MeshData, Group> _custom = new(ReferenceEqualityComparer.Instance);
        private readonly Group[] _builtIn;
        private readonly List<Group> _groups = new();
        private readonly Dictionary<MeshRenderer, Part> _parts = new(ReferenceEqualityComparer.Instance);

        private sealed class Part
        {
            public int Version = int.MinValue;
            public MeshKind Kind;
            public MeshData? Custom;
            public Matrix4x4 World;
            public Vector3 Center;
            public float Radius;
        }

        private sealed class Group(Mesh mesh)
        {
            public readonly Mesh Mesh = mesh;
            public readonly List<(Vector3 center, float radius, Matrix4x4 m)> Parts = new();
            public Matrix4x4[] Visible = new Matrix4x4[64];
        }

        public BareLoop()
        {
            _shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVs, Shaders.LitFs);
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "alpha"), 1f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightDir"), Renderer.Mirror(Renderer.LightDirGame), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "lightColor"), Renderer.LightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "ambient"), Renderer.Ambient, ShaderUniformDataType.Vec3);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            var kinds = Enum.GetValues<MeshKind>();
            _meshes = new Mesh[kinds.Length];
            _builtIn = new Group[kinds.Length];
            foreach (var k in kinds)
            {
                if (k == MeshKind.Custom) continue;
                _meshes[(int)k] = MeshFactory.Create(k);
                _builtIn[(int)k] = new Group(_meshes[(int)k]);
                _groups.Add(_builtIn[(int)k]);
            }
        }

        /// <summary>The world's renderers as plain parts, grouped by mesh.</summary>
        public void Take(World world)
        {
            foreach (var g in _groups) g.Parts.Clear();
            foreach (var r in RenderRegistry.Of(world).Renderers)
            {
                if (!_parts.TryGetValue(r, out var p)) _parts[r] = p = new Part();
                var t = r.transform;
                if (p.Version != t.Version || p.Kind != r.mesh || p.Custom != r.customMesh)
                {
                    p.Version = t.Version;
                    p.Kind = r.mesh;
                    p.Custom = r.customMesh;
                    p.World = t.LocalToWorldMatrix;
                    p.Center = t.position;
                    var s = t.lossyScale;
                    float meshR = r.mesh == MeshKind.Custom ? r.customMesh?.Radius ?? 1f : MeshFactory.Radius(r.mesh);
                    p.Radius = meshR * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                }
                var group = r.mesh != MeshKind.Custom ? _builtIn[(int)r.mesh]
                    : r.customMesh == null ? _builtIn[(int)MeshKind.Box] : CustomGroup(r.customMesh);
                group.Parts.Add((p.Center, p.Radius, Renderer.ToRaylib(p.World, r.DrawnMaterial.color)));
            }
        }

        private Group CustomGroup(MeshData data)
        {
            if (_custom.TryGetValue(data, out var g)) return g;
            g = new Group(MeshFactory.Upload(data));
            _custom[data] = g;
            _groups.Add(g);
            return g;
        }

        /// <summary>Clears, culls and draws the parts last taken, and shows the frame; returns the parts drawn.</summary>
        public int Draw(Camera cam)
        {
            var t = cam.transform;
            var pos = t.position + cam.shakeOffset;
            var rot = Quaternion.Inverse(t.rotation);
            float hw = cam.HalfWidth, hh = cam.HalfHeight;
            var camera = new Camera3D
            {
                Position = Renderer.Mirror(pos - t.forward * 150f),
                Target = Renderer.Mirror(pos),
                Up = Renderer.Mirror(t.up),
                FovY = cam.orthographicSize * 2f,
                Projection = CameraProjection.Orthographic,
            };
            int drawn = 0;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.ToR(cam.backgroundColor));
            Raylib.BeginMode3D(camera);
            foreach (var g in _groups)
            {
                if (g.Visible.Length < g.Parts.Count) g.Visible = new Matrix4x4[g.Parts.Count * 2];
                int n = 0;
                foreach (var (center, radius, m) in g.Parts)
                {
                    var v = Vector3.Transform(center - pos, rot);
                    if (MathF.Abs(v.X) <= hw + radius && MathF.Abs(v.Y) <= hh + radius) g.Visible[n++] = m;
                }
                if (n > 0) fixed (Matrix4x4* p = g.Visible) Raylib.DrawMeshInstanced(g.Mesh, _material, p, n);
                drawn += n;
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return drawn;
        }

        public void Dispose()
        {
            foreach (var m in _meshes) if (m.VaoId != 0) Raylib.UnloadMesh(m);
            foreach (var g in _custom.Values) Raylib.UnloadMesh(g.Mesh);
            Raylib.UnloadShader(_shader);
        }
    }
}
