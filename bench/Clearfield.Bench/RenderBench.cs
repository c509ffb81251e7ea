/*
 * Measures how long the game's renderer takes per frame on made-up worlds of growing size, and
 * what a minimal instanced loop needs for the same parts. Run opens one window and, for each world
 * size, builds the world, times 300 frames of game logic plus Renderer.Draw, then passes the same
 * world and its list of parts to Bare for a second timed loop. The two loops run one after the
 * other, not interleaved, and Bare works on the world as the first loop left it. Shadows and
 * BareDrawn are static fields that carry a setting into BuildWorld and a count out of Bare. The GL
 * window has to be open before a Renderer, shader or mesh is made, and those are released before
 * it closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Desktop.Rendering;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Ui;
using Raylib_cs;
using PColor = Clearfield.Platform.Rendering.Color;

namespace Clearfield.Bench;

/// <summary>
/// Frame time at 1280x720 for worlds of 500, 2,000 and 5,000 low-poly objects of 1-5 parts, the camera
/// following a driving vehicle, beside a bare Raylib loop that draws the same visible parts with one
/// instanced call per mesh. Needs a display: run under xvfb-run (it re-runs itself so when none is set).
/// </summary>
internal static unsafe class RenderBench
{
    /// <summary>
    /// Each loop runs 330 frames and records the last 300; the first 30 are drawn but dropped, so
    /// that one-off costs such as first uploads and JIT compilation stay out of the mean.
    /// </summary>
    private const int Frames = 300, Warm = 30;
    /// <summary>
    /// Read by BuildWorld while it creates the parts, so it has to be set before that call;
    /// changing it later has no effect on a world already built.
    /// </summary>
    private static bool Shadows;
    private static int BareDrawn;

    public static int Run(string[] args)
    {
        // This has to come before InitWindow, which needs a display; the exit code of the second
        // run becomes this one's.
        if (!Display.Present) return Display.RerunUnderXvfb("render", args);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Clearfield render bench");
        // Zero removes raylib's frame cap. With a cap, EndDrawing would wait out the rest of the
        // frame and the wait would be counted as rendering time.
        Raylib.SetTargetFPS(0);
        var renderer = new Renderer();
        Console.WriteLine($"{"objects",8} {"parts",7} {"drawn",7} {"ours mean",10} {"ours p95",9} {"bare mean",10} {"bare p95",9} {"fps ratio",10}  (ms)");
        // The 2,000-object world appears twice, the second time with blob shadows, so the two rows
        // differ by what the shadows cost.
        foreach (var (n, shadows) in new[] { (500, false), (2000, false), (5000, false), (2000, true) })
        {
            Shadows = shadows;
            var (world, loop, parts) = BuildWorld(n);
            var ours = new Stats("ours");
            var logic = new Stats("logic");
            var submit = new Stats("submit");
            var gather = new Stats("gather");
            for (int f = 0; f < Frames + Warm; f++)
            {
                // Three timestamps split the frame: t0 to t1 is game logic, t1 to t2 is issuing
                // the draw calls, and the total runs on past EndDrawing, so it includes the buffer
                // swap and any wait for the GL there.
                long t0 = Stopwatch.GetTimestamp();
                loop.Frame(1.0 / 60);
                long t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Draw(world, world.Input);
                long t2 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (f >= Warm)
                {
                    ours.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
                    logic.Add(Stats.Ms(t1 - t0));
                    submit.Add(Stats.Ms(t2 - t1));
                    gather.Add(renderer.LastGatherMs);
                }
            }
            if (Environment.GetEnvironmentVariable("CF_BREAKDOWN") == "1")
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   bare drew {BareDrawn}; logic {logic.Mean:F2} ms, gather {gather.Mean:F2} ms, draw calls submitted {submit.Mean:F2} ms, the rest is the GL thread and swap"));
            // Taken after the loop, so it is the count of the last frame only; the camera moves
            // with the vehicle and other frames may differ.
            int drawn = renderer.LastDrawn;
            var bare = Bare(world, parts);
            if (Environment.GetEnvironmentVariable("CF_BREAKDOWN") == "1") Console.WriteLine($"   bare drew {BareDrawn} parts in its last frame");
            // Frames per second of ours over those of the bare loop. With ours at 4 ms and bare at
            // 2 ms this is 250 / 500 = 0.5, meaning ours runs at half the speed; above 1 ours is
            // faster.
            double ratio = (1000 / bare.Mean) == 0 ? 0 : (1000 / ours.Mean) / (1000 / bare.Mean);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{n + (shadows ? "+sh" : ""),8} {parts.Count,7} {drawn,7} {ours.Mean,10:F2} {ours.Percentile(95),9:F2} {bare.Mean,10:F2} {bare.Percentile(95),9:F2} {ratio,10:F2}"));
            world.Dispose();
        }
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Keeps the followed vehicle moving, so the camera moves and the visible set changes from
    /// frame to frame.
    /// </summary>
    private sealed class Driver : Component
    {
        private float _t;
        protected override void FixedUpdate()
        {
            // The z sine runs at twice the rate of the x sine, which is what crosses the path into
            // an eight. At 0.02 a step, one full figure takes about 1,257 fixed steps.
            _t += 0.02f;
            // A slow figure of eight over the field.
            transform.position = new Vector3(MathF.Sin(_t * 0.25f) * 30f, 0.5f, MathF.Sin(_t * 0.5f) * 20f);
        }
    }

    /// <summary>
    /// Builds ground, objects, vehicle, camera and a label, and returns the renderers in a list for
    /// Bare. Positions, sizes and colours are drawn from the world's one random source in sequence,
    /// so adding or moving a draw changes everything placed after it.
    /// </summary>
    private static (World, GameLoop, List<MeshRenderer>) BuildWorld(int objects)
    {
        var w = new World(new MemoryKeyValueStore(), new GameServices(3), "bench");
        var rnd = w.Random;
        var ground = w.CreateObject("ground");
        // A height of 0.2 centred at -0.1 puts the top of a unit-high mesh at y = 0, the level the
        // objects stand above.
        ground.transform.localScale = new Vector3(100, 0.2f, 100);
        ground.transform.position = new Vector3(0, -0.1f, 0);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.sharedMaterial = new Clearfield.Platform.Rendering.Material("g", PColor.FromRgb(120, 100, 80));
        var kinds = new[] { MeshKind.Box, MeshKind.Cylinder, MeshKind.Sphere, MeshKind.Cone };
        var parts = new List<MeshRenderer> { groundRenderer };
        for (int i = 0; i < objects; i++)
        {
            var root = w.CreateObject("o" + i);
            root.transform.position = new Vector3(rnd.Range(-40, 40), 0.3f, rnd.Range(-40, 40));
            root.transform.eulerAngles = new Vector3(0, rnd.Range(0, 360), 0);
            // One to five parts per object. With the ground and the vehicle added, a 500-object
            // world therefore lists between 502 and 2,502 parts.
            int n = rnd.RangeInclusive(1, 5);
            for (int k = 0; k < n; k++)
            {
                var part = w.CreateObject("p", root.transform);
                part.transform.localPosition = new Vector3(rnd.Range(-0.3f, 0.3f), rnd.Range(0, 0.3f), rnd.Range(-0.3f, 0.3f));
                part.transform.localScale = new Vector3(rnd.Range(0.2f, 0.5f), rnd.Range(0.2f, 0.5f), rnd.Range(0.2f, 0.5f));
                var mr = part.AddComponent<MeshRenderer>();
                mr.mesh = kinds[rnd.RangeExclusive(0, kinds.Length)];
                mr.material.color = new PColor(rnd.Range(0.3f, 1), rnd.Range(0.3f, 1), rnd.Range(0.3f, 1));
                // Only the first part of an object casts a blob, so there is one shadow per object
                // and not one per part.
                mr.blobShadow = Shadows && k == 0;
                parts.Add(mr);
            }
        }
        var car = w.CreateObject("vehicle");
        var carRenderer = car.AddComponent<MeshRenderer>();
        carRenderer.material.color = PColor.FromRgb(250, 200, 40);
        parts.Add(carRenderer);
        car.AddComponent<Driver>();
        w.CreateObject("Main Camera").AddComponent<Clearfield.Platform.Cameras.Camera>();
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("vcam").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 10;
        vcam.transform.eulerAngles = new Vector3(45, 30, 0);
        vcam.Follow = car.transform;
        vcam.priority = 1;
        // Gives our frame some UI to draw as well. The label is not in the parts list, so the bare
        // loop doesn't draw it.
        var canvas = w.CreateObject("Canvas");
        var label = w.CreateObject("label", canvas.transform).AddComponent<UiText>();
        label.text = "12,345";
        label.anchor = new Vector2(0.1f, 0.05f);
        return (w, new GameLoop(w), parts);
    }

    /// <summary>The same visible parts, culled the same way, drawn with one instanced call per mesh and nothing else.</summary>
    private static Stats Bare(World world, List<MeshRenderer> parts)
    {
        // Everything up to the frame loop is preparation and is not timed; the timed part is only
        // culling, filling the matrix buffers, drawing and the swap.
        var shader = Raylib.LoadShaderFromMemory(Shaders.InstancedVs, Shaders.LitFs);
        // DrawMeshInstanced finds the view-projection uniform and the per-instance matrix
        // attribute through these two slots. The shader uses its own name for the attribute, so
        // the slot is filled by hand; without it the instances would not get their transforms.
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "alpha"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), new Vector3(0.3f, -1f, -0.5f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), new Vector3(0.6f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), new Vector3(0.5f), ShaderUniformDataType.Vec3);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        var meshes = Enum.GetValues<MeshKind>().Where(k => k != MeshKind.Custom).ToDictionary(k => k, MeshFactory.Create);
        // Position, radius and matrix are worked out once per part and grouped by mesh. That is
        // enough because the game loop isn't stepped in here: the vehicle and the camera stand
        // still through all 330 frames.
        var byKind = parts.GroupBy(p => p.mesh).ToDictionary(g => g.Key, g => g.Select(p =>
        {
            var s = p.transform.lossyScale;
            // Scaling the mesh radius by the largest axis gives a sphere that encloses the part
            // however it is turned. A scale of (0.2, 0.5, 0.3) multiplies the radius by 0.5.
            float r = MeshFactory.Radius(p.mesh) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            return (p.transform.position, r, Renderer.ToRaylib(p.transform.LocalToWorldMatrix, p.material.color));
        }).ToArray());
        // Each buffer has room for every part of its kind, so the fill index can't run past the
        // end even when nothing is culled.
        var buffers = byKind.ToDictionary(kv => kv.Key, kv => new Matrix4x4[kv.Value.Length]);
        var stats = new Stats("bare");
        var cam = world.Feature<CameraBrain>().Main!;
        for (int f = 0; f < Frames + Warm; f++)
        {
            BareDrawn = 0;
            long t0 = Stopwatch.GetTimestamp();
            var rot = Quaternion.Inverse(cam.transform.rotation);
            var cp = cam.transform.position;
            float hw = cam.HalfWidth, hh = cam.HalfHeight;
            // The eye is pulled back 150 units along the view direction. Under an orthographic
            // projection this leaves sizes unchanged and only keeps the scene in front of the near
            // plane. Every vector goes through Mirror, as the part matrices are converted for
            // raylib too.
            var c3 = new Camera3D
            {
                Position = Renderer.Mirror(cp - cam.transform.forward * 150f),
                Target = Renderer.Mirror(cp),
                Up = Renderer.Mirror(cam.transform.up),
                FovY = cam.orthographicSize * 2,
                Projection = CameraProjection.Orthographic,
            };
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(120, 180, 220, 255));
            Raylib.BeginMode3D(c3);
            foreach (var (kind, list) in byKind)
            {
                var buf = buffers[kind];
                int n = 0;
                foreach (var (pos, r, m) in list)
                {
                    // The offset from the camera is turned into camera space, where x and y
                    // compare directly with the half extents, widened by the part's radius so that
                    // parts straddling the edge stay. Depth isn't tested.
                    var v = Vector3.Transform(pos - cp, rot);
                    if (MathF.Abs(v.X) <= hw + r && MathF.Abs(v.Y) <= hh + r) buf[n++] = m;
                }
                // The buffer is pinned while the native call reads it, and only its first n
                // matrices are valid; what lies behind them is left over from earlier frames.
                if (n > 0) fixed (Matrix4x4* p = buf) Raylib.DrawMeshInstanced(meshes[kind], mat, p, n);
                BareDrawn += n;
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= Warm) stats.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
        return stats;
    }
}
