/*
 * Times the real game's frame against three simpler ways of drawing the same world, and can also
 * cut our frame into parts or save comparison pictures. Run opens the window and picks the mode:
 * "--profile" goes to Profile and ends there, otherwise Shoot runs if asked for and Measure is
 * called for each view, its ratios becoming the printed and written figures. Settled prepares a
 * fresh game for each of them, and whoever called it disposes the current scene. In each frame the
 * game is stepped first, then Take copies what the simple loops need from the world, and only then
 * do the timed draws begin. BareLoop is the plainest of the peers and keeps its meshes, textures
 * and masks between frames and views. All GL objects must be made after the window opens and
 * disposed before it closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Desktop.Rendering;
using Clearfield.Game.Core;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Raylib_cs;
using Camera = Clearfield.Platform.Cameras.Camera;
using Material = Clearfield.Platform.Rendering.Material;

namespace Clearfield.Bench;

/// <summary>
/// The rendered frame at 1280x720 on the real day-12 save (standing in the densest group, driving
/// through the day, the day's opening overview), four ways in turn every game frame, who goes first
/// turning frame by frame: ours (the renderer, HUD included, and the swap); a bare loop that draws the
/// same picture plainly from the same world (<see cref="FairPeer"/>: the same parts, see-through ones
/// blended, the same ground and textures, blob shadows, rings, particles, world labels on their plates
/// and the HUD); the floor (the same 3D instanced over one quad of ground in one fetch, no UI, the
/// swap); and the earlier bare loop, which draws the parts all opaque and the ground and nothing else,
/// still printed so that what the extras cost stays in view. The game frame runs before them and is
/// not timed. A pass is 100 frames; renderRatio is the bare loop's median over ours (ours as a share
/// of its speed), renderFloorRatio ours over the floor's, each the median of the passes of the view
/// that costs ours the most.
/// </summary>
internal static unsafe class RenderFloorBench
{
    /// <summary>
    /// A view runs 40 + 6 x 100 = 640 measured-loop frames, of which the first 40 are dropped.
    /// Settle counts the host steps taken before that, while the physics comes to rest.
    /// </summary>
    private const int Passes = 6, FramesPerPass = 100, Warm = 40, Settle = 600;

    private enum View { Standing, Driving, Overview }

    /// <summary>
    /// The ratio lists hold one value per pass, while the Stats hold every recorded frame. The two
    /// counts are those of the last frame.
    /// </summary>
    private sealed record Result(string View, List<double> BareOverOurs, List<double> OursOverFloor, Stats Ours, Stats Bare, Stats Floor, int Drawn, int BareDrawn, List<double> PlainOverOurs, Stats Plain);

    public static int Run(string[] args)
    {
        if (!Display.Present) return Display.RerunUnderXvfb("renderRatio", args);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Clearfield render bench");
        Raylib.SetTargetFPS(0);
        if (args.Contains("--profile"))
        {
            // The block ends before CloseWindow so that both objects free their GL resources while
            // the context still exists.
            using (var r = new Renderer())
            using (var peer = new FairPeer())
            {
                // "--profile nopaint|nohud": the same with a part left out, for what it costs whole.
                int at = Array.IndexOf(args, "--profile");
                // The word after "--profile" is optional; an empty one matches none of the tests
                // below and profiles the full frame.
                string variant = at + 1 < args.Length ? args[at + 1] : "";
                // The two ground modes need the exact word, while "nohud" and "nooutline" are
                // searched for inside it, so something like "nohud+nooutline" switches off both.
                // The settings hold for all the views that follow.
                if (variant == "nopaint") r.Ground.Mode = GroundMode.PassWithoutPaint;
                if (variant == "meshes") r.Ground.Mode = GroundMode.Meshes;
                if (variant.Contains("nohud")) r.KeepHud = false;
                if (variant.Contains("nooutline")) r.OutlineOnce = false;
                // "cpu": the parts timed as they are handed to the GL, nothing waited for (the GL's work then lands at the swap).
                foreach (var v in Enum.GetValues<View>()) Profile(r, peer, v, variant.StartsWith("cpu", StringComparison.Ordinal));
            }
            Raylib.CloseWindow();
            return 0;
        }
        // The renderer and both loops are shared by all views, so shaders, meshes and textures are
        // loaded once and later views start with them in place.
        var results = new List<Result>();
        using (var renderer = new Renderer())
        using (var bare = new FairPeer())
        using (var plain = new BareLoop())
        {
            if (ShotsPath(ref args) is string shots) Shoot(renderer, bare, shots);
            foreach (var v in Enum.GetValues<View>()) results.Add(Measure(renderer, bare, plain, v));
        }
        Raylib.CloseWindow();

        Console.WriteLine(F($"the real game at 1280x720 (display {Environment.GetEnvironmentVariable("DISPLAY")}), {Passes} passes of {FramesPerPass} frames a view, medians in ms"));
        Console.WriteLine($"{"view",-48} {"drawn",6} {"ours",7} {"bare",7} {"floor",7} {"bare/ours",10} {"ours/floor",11}");
        foreach (var r in results)
            Console.WriteLine(F($"{r.View,-48} {r.Drawn,6} {r.Ours.Percentile(50),7:F2} {r.Bare.Percentile(50),7:F2} {r.Floor.Percentile(50),7:F2} {Figure.Median(r.BareOverOurs),9:F2}x {Figure.Median(r.OursOverFloor),10:F2}x"));
        Console.WriteLine($"{"bare loop without the extras",-48} {"",6} {"ours",7} {"plain",7} {"",7} {"plain/ours",10}");
        foreach (var r in results)
            Console.WriteLine(F($"{r.View,-48} {"",6} {r.Ours.Percentile(50),7:F2} {r.Plain.Percentile(50),7:F2} {"",7} {Figure.Median(r.PlainOverOurs),9:F2}x"));
        // The busiest view is chosen by our own median, not by the worst ratio, and both figures
        // come from that view. There is one result per view, so the sequence is never empty and
        // MaxBy can't give null.
        var busiest = results.MaxBy(r => r.Ours.Percentile(50))!;
        string on = F($"{busiest.View}: ours {busiest.Ours.Percentile(50):F2} ms (HUD included), bare loop {busiest.Bare.Percentile(50):F2} (the same parts, see-through ones blended, blob shadows, textured meshes, rings, particles, world labels on their plates and the HUD, all drawn plainly each frame), floor {busiest.Floor.Percentile(50):F2} (the same 3D instanced over one-fetch ground, no UI); {busiest.Drawn} parts drawn by ours, {busiest.BareDrawn} by the bare loop; the bare loop without the extras {busiest.Plain.Percentile(50):F2}, {Figure.Median(busiest.PlainOverOurs):F2}x ours");
        var figures = new[] { Figure.Of("renderRatio", busiest.BareOverOurs, on), Figure.Of("renderFloorRatio", busiest.OursOverFloor, on) };
        foreach (var f in figures) f.Print();
        if (Figure.JsonPath(ref args) is string path) Figure.WriteJson(path, figures);
        return 0;
    }

    /// <summary>
    /// Formats with the invariant culture, so decimals have a point on every machine.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>"--shots DIR": the standing view drawn once by ours and once by the bare loop, as PNGs in DIR.</summary>
    private static string? ShotsPath(ref string[] args)
    {
        // Takes the option and its value out of args as well as returning the value: "--shots out
        // --json f" gives "out" and leaves "--json f". If the option is missing, or is the last
        // word and so has no value, the result is null and args stay as they are.
        int i = Array.IndexOf(args, "--shots");
        if (i < 0 || i + 1 >= args.Length) return null;
        var dir = args[i + 1];
        args = [.. args[..i], .. args[(i + 2)..]];
        return dir;
    }

    private static void Shoot(Renderer renderer, FairPeer bare, string dir)
    {
        var (scenes, loop, _) = Settled(View.Standing);
        Directory.CreateDirectory(dir);
        // Both draw the same three game frames, one after the other, and only the third is saved.
        for (int f = 0; f < 3; f++)
        {
            loop.Frame(1.0 / 60);
            var world = scenes.Current!;
            var cam = world.Feature<CameraBrain>().Main!;
            bare.Take(world);
            Raylib.BeginDrawing();
            renderer.Draw(world, world.Input);
            // The pixels are read before EndDrawing, because the contents of the back buffer can't
            // be relied on after the swap.
            if (f == 2) Save(Path.Combine(dir, "peer-ours.png"));
            Raylib.EndDrawing();
            Raylib.BeginDrawing();
            bare.Picture(world, cam);
            if (f == 2) Save(Path.Combine(dir, "peer-bare.png"));
            Raylib.EndDrawing();
        }
        scenes.Current!.Dispose();
        Console.WriteLine($"bare loop's shot: {bare.LastShadows} blob shadows");
        static void Save(string path)
        {
            // What is still in raylib's batch (the 2D on top) is drawn before the pixels are read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            Console.WriteLine($"wrote {path}");
        }
    }

    /// <summary>
    /// Loads a new game from the real save and brings it to the state the view needs, so no view
    /// inherits the movement or camera of the one before. The caller owns the scene and has to
    /// dispose it.
    /// </summary>
    private static (SceneLoader scenes, GameLoop loop, HeadlessHost host) Settled(View which)
    {
        var (scenes, loop, host) = FrameBench.Load(FrameBench.Save.Real, (1280, 720));
        host.Step(1);
        FrameBench.IntoDensestGroup();
        host.Step(Settle);
        // The settling pushed pieces about; stand in the group again, as the frame benchmark does.
        FrameBench.IntoDensestGroup();
        host.Step(60);
        // The script is stamped with the current game time, since the clock has already advanced
        // through the settling; the stick input then begins with the first frame drawn.
        if (which == View.Driving) loop.InputSource = ScriptedInput.Parse(F($"{scenes.Current!.Clock.time} stick 0.3 1"));
        if (which == View.Overview)
        {
            // The day's own camera, which the game shows for five seconds as the day opens: the whole day at once.
            Clearfield.Game.Core.GameManager.instance!.currentDay!.camRef!.priority = 10;
            // Raising the priority only asks for the camera; these steps run before any drawing,
            // so the switch is not part of what is timed.
            host.Step(120);
        }
        return (scenes, loop, host);
    }

    /// <summary>
    /// Steps the game once per frame and draws that same state four times, timing each draw by
    /// itself. Every draw ends with its own swap, so all four times include one.
    /// </summary>
    private static Result Measure(Renderer renderer, FairPeer bare, BareLoop plain, View which)
    {
        var (scenes, loop, _) = Settled(which);
        var view = which switch
        {
            View.Standing => "real day-12 save, standing in the densest group",
            View.Driving => "real day-12 save, driving through the day",
            _ => "real day-12 save, the day's opening overview",
        };
        var ours = new Stats("ours");
        var bareStats = new Stats("bare");
        var floorStats = new Stats("floor");
        var bareOverOurs = new List<double>();
        var oursOverFloor = new List<double>();
        int drawn = 0, bareDrawn = 0;
        var passOurs = new Stats("pass ours");
        var passBare = new Stats("pass bare");
        var passFloor = new Stats("pass floor");
        var plainStats = new Stats("plain");
        var passPlain = new Stats("pass plain");
        var plainOverOurs = new List<double>();
        for (int f = 0; f < Warm + Passes * FramesPerPass; f++)
        {
            loop.Frame(1.0 / 60);
            var world = scenes.Current!;
            var cam = world.Feature<CameraBrain>().Main!;
            // Both copies are made before the timers start, so reading the world isn't charged to
            // the loops.
            bare.Take(world);
            plain.Take(world);
            double o = 0, b = 0, fl = 0, pl = 0;
            for (int k = 0; k < 4; k++)
            {
                long s = Stopwatch.GetTimestamp();
                // The start moves on by one each frame, so each way is first, second, third and
                // last equally often and none profits from its place. With f = 5 the order is
                // bare, floor, plain, ours; with f = 6 it starts at the floor.
                switch ((f + k) % 4)
                {
                    case 0:
                        Raylib.BeginDrawing();
                        renderer.Draw(world, world.Input);
                        Raylib.EndDrawing();
                        o = Stats.Ms(Stopwatch.GetTimestamp() - s);
                        break;
                    case 1:
                        bareDrawn = bare.DrawBare(world, cam);
                        b = Stats.Ms(Stopwatch.GetTimestamp() - s);
                        break;
                    case 2:
                        bare.DrawFloor(world, cam);
                        fl = Stats.Ms(Stopwatch.GetTimestamp() - s);
                        break;
                    default:
                        plain.DrawBare(cam);
                        pl = Stats.Ms(Stopwatch.GetTimestamp() - s);
                        break;
                }
            }
            if (f < Warm) continue;
            // Overwritten every frame, so what goes into the result is the last frame's count.
            drawn = renderer.LastDrawn;
            ours.Add(o);
            bareStats.Add(b);
            floorStats.Add(fl);
            passOurs.Add(o);
            passBare.Add(b);
            passFloor.Add(fl);
            plainStats.Add(pl);
            passPlain.Add(pl);
            // A pass closes after exactly 100 recorded frames. Its ratios are stored and all four
            // collectors are replaced together, which keeps the medians of a pass over the same
            // frames; 600 frames divide evenly, so none are left over.
            if (passOurs.Count == FramesPerPass)
            {
                // Note the opposite directions: with ours at 4 ms, bare at 3 and floor at 2, this
                // is 0.75 and the next one 2.0. For the first a higher value is better for ours,
                // for the second a lower one.
                bareOverOurs.Add(passBare.Percentile(50) / passOurs.Percentile(50));
                oursOverFloor.Add(passOurs.Percentile(50) / passFloor.Percentile(50));
                plainOverOurs.Add(passPlain.Percentile(50) / passOurs.Percentile(50));
                passPlain = new Stats("pass plain");
                passOurs = new Stats("pass ours");
                passBare = new Stats("pass bare");
                passFloor = new Stats("pass floor");
            }
        }
        scenes.Current!.Dispose();
        return new Result(view, bareOverOurs, oursOverFloor, ours, bareStats, floorStats, drawn, bareDrawn, plainOverOurs, plainStats);
    }

    /// <summary>
    /// Bound to the Linux GL library directly. The runtime resolves such imports at the first call,
    /// and only Profile makes them, so ordinary runs don't depend on them.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glFinish();
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glGenQueries(int n, uint* ids);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glBeginQuery(uint target, uint id);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glEndQuery(uint target);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glGetQueryObjectuiv(uint id, uint name, uint* value);
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    // CF_SYNC_AT=PART: the whole frame also waits for the GL after that part, for what one wait in the middle of a frame costs.
    private static readonly string? SyncAt = Environment.GetEnvironmentVariable("CF_SYNC_AT");

    /// <summary>
    /// "--profile": one view's frame of ours cut into its parts, each flushed and waited for before the
    /// next begins, so that the GL's work lands in the part that asked for it; beside it the time and
    /// the pixels each part filled (fragments that passed the depth test, blended ones included). The
    /// waiting makes the whole slower than the timed frame: the shares are what it is for.
    /// </summary>
    private static void Profile(Renderer renderer, FairPeer peer, View which, bool cpuOnly)
    {
        const int frames = 300;
        var (scenes, loop, _) = Settled(which);
        // One query object is enough, because its result is read before it is begun again.
        var ids = new uint[1];
        fixed (uint* q = ids) glGenQueries(1, q);
        uint query = ids[0];
        // Times and pixel totals are kept per part name; the list remembers the order in which the
        // names first appeared, which is the order they are printed in.
        var ms = new Dictionary<string, Stats>();
        var pixels = new Dictionary<string, long>();
        var order = new List<string>();
        long mark = 0;
        bool counting = false;
        // Handed to the renderer as its Section callback. Whatever time has passed since the last
        // mark is booked under the given name, so a part is charged when it ends, not when it
        // begins.
        void Close(string name)
        {
            // Here only the handing over is timed: no flush, no wait and no pixel count, so the
            // pixel totals stay 0.
            if (cpuOnly)
            {
                long at = Stopwatch.GetTimestamp();
                if (!ms.TryGetValue(name, out var cs))
                {
                    ms[name] = cs = new Stats(name);
                    pixels[name] = 0;
                    order.Add(name);
                }
                cs.Add(Stats.Ms(at - mark));
                mark = at;
                return;
            }
            // raylib collects 2D drawing in a batch of its own. Unless that is pushed out first,
            // the wait wouldn't cover it, and its time and pixels would land in the next part.
            Rlgl.DrawRenderBatchActive();
            // At the first call in a frame no query is open yet, so that part gets a time but adds
            // no pixels.
            if (counting) glEndQuery(SamplesPassed);
            glFinish();
            long now = Stopwatch.GetTimestamp();
            uint filled = 0;
            if (counting) glGetQueryObjectuiv(query, QueryResult, &filled);
            if (!ms.TryGetValue(name, out var st))
            {
                ms[name] = st = new Stats(name);
                pixels[name] = 0;
                order.Add(name);
            }
            st.Add(Stats.Ms(now - mark));
            pixels[name] += filled;
            // Opened only after the previous one was ended and read, since GL allows just one
            // active query for this target.
            glBeginQuery(SamplesPassed, query);
            counting = true;
            // Stamped again at the very end, so that the waiting, reading and bookkeeping above
            // aren't charged to the next part.
            mark = Stopwatch.GetTimestamp();
        }
        // The renderer is shared by all views and its counter runs on, so this view's share is the
        // difference at the end.
        int redrawsBefore = renderer.HudRedraws;
        var floor = new Stats("floor");
        var whole = new Stats("whole");
        var groundCpu = new Stats("ground cpu");
        long uploads = 0;
        for (int f = 0; f < 40 + frames; f++)
        {
            loop.Frame(1.0 / 60);
            var world = scenes.Current!;
            var cam = world.Feature<CameraBrain>().Main!;
            peer.Take(world);
            bool keep = f >= 40;
            // Waits for work still pending in the GL, which would otherwise be counted into the
            // frame timed next.
            glFinish();
            long s0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            if (SyncAt != null) renderer.Section = n => { if (n == SyncAt) { Rlgl.DrawRenderBatchActive(); glFinish(); } };
            renderer.Draw(world, world.Input);
            renderer.Section = null;
            Raylib.EndDrawing();
            glFinish();
            if (keep) whole.Add(Stats.Ms(Stopwatch.GetTimestamp() - s0));
            // The same stopwatch variable is started afresh for the floor, which is also waited
            // for to the end so that it compares with the whole frame above.
            s0 = Stopwatch.GetTimestamp();
            peer.DrawFloor(world, cam);
            glFinish();
            if (keep) floor.Add(Stats.Ms(Stopwatch.GetTimestamp() - s0));
            if (!keep) continue;
            glFinish();
            // The same world state is drawn a second time, now with Close cutting it up. Keeping
            // it apart from the first draw leaves the whole-frame time free of the extra waits.
            mark = Stopwatch.GetTimestamp();
            counting = false;
            Raylib.BeginDrawing();
            renderer.Section = Close;
            renderer.Draw(world, world.Input);
            renderer.Section = null;
            Rlgl.DrawRenderBatchActive();
            glEndQuery(SamplesPassed);
            counting = false;
            Raylib.EndDrawing();
            glFinish();
            // Takes in whatever comes after the last section, EndDrawing included. It has a time
            // only; its pixel total stays 0.
            var name = "swap and the rest";
            if (!ms.ContainsKey(name)) { ms[name] = new Stats(name); pixels[name] = 0; order.Add(name); }
            ms[name].Add(Stats.Ms(Stopwatch.GetTimestamp() - mark));
            groundCpu.Add(renderer.Ground.LastPassMs);
            uploads += renderer.Ground.LastUploadedRows;
        }
        // For each painted ground surface, counts how many mask tiles are neither fully one state
        // nor the other at three tile sizes. With 10 mixed tiles out of 40 it prints 25 %.
        foreach (var r in RenderRegistry.Of(scenes.Current!).Renderers)
        {
            if (r.gameObject.GetComponent<Clearfield.Platform.Painting.PaintableTexture>() is not { } painted) continue;
            var line = F($"  mask {painted.Mask.Width}x{painted.Mask.Height}:");
            foreach (int n in new[] { 16, 8, 4 })
            {
                var tiles = new MaskTiles(painted.Mask, n);
                int mixed = 0;
                for (int j = 0; j < tiles.TilesZ; j++)
                    for (int i = 0; i < tiles.TilesX; i++)
                        if (tiles[i, j] == MaskTiles.Mixed) mixed++;
                line += F($" tiles of {n}: {100.0 * mixed / (tiles.TilesX * tiles.TilesZ):F0} % mixed ({tiles.TilesX * tiles.TilesZ});");
            }
            Console.WriteLine(line);
        }
        scenes.Current!.Dispose();
        Console.WriteLine(F($"{which}: ours whole {whole.Percentile(50):F2} ms (waited for), floor {floor.Percentile(50):F2}; drawn {renderer.LastDrawn}, instanced calls {renderer.LastDrawCalls}, ground quads {renderer.Ground.LastQuads}, painted draws {renderer.Ground.LastPaintedDraws}; ground pass on the CPU {groundCpu.Percentile(50):F3} ms, mask rows uploaded {uploads / (double)frames:F1} a frame; HUD layer made {renderer.HudRedraws - redrawsBefore} times in {2 * (40 + frames)} frames, the last frame showed {renderer.HudLayered} elements from it"));
        // The shares are taken against the sum of the medians, so they add up to 100 %. That sum
        // need not equal the median of the whole frame.
        double sum = 0;
        foreach (var n in order) sum += ms[n].Percentile(50);
        // Pixels are averaged per frame and divided by the 921,600 of the window: 1,843,200 a
        // frame reads as 2.00 screens, meaning each pixel was filled twice on average.
        foreach (var n in order)
            Console.WriteLine(F($"  {n,-20} {ms[n].Percentile(50),7:F3} ms  {100 * ms[n].Percentile(50) / sum,5:F1} %  {pixels[n] / (double)frames / (1280 * 720),6:F2} screens filled"));
        Console.WriteLine(F($"  {"sum of medians",-20} {sum,7:F3} ms"));
    }

    /// <summary>
    /// The bare loop without the extras. Taking the parts and ground surfaces from the world (and
    /// uploading a mask whose paint changed) is not timed; culling and drawing are.
    /// </summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Shader _lit, _plain, _painted;
        /// <summary>
        /// Not readonly, because Material is a struct and its shader is assigned to the field in
        /// the constructor.
        /// </summary>
        private Raylib_cs.Material _material;
        private readonly int _locBaseUv, _locPaintUv, _locBaseColor, _locPaintColor, _locMask, _locPaint;
        /// <summary>
        /// Indexed by the numeric value of MeshKind, as is the array of built-in groups. The Custom
        /// slot stays empty in both, so it must not be read as a mesh or group.
        /// </summary>
        private readonly Mesh[] _meshes;
        /// <summary>
        /// Keyed by object identity: two mesh objects with equal contents get a group and an upload
        /// each.
        /// </summary>
        private readonly Dictionary<MeshData, Group> _custom = new(ReferenceEqualityComparer.Instance);
        private readonly Group[] _builtIn;
        private readonly List<Group> _groups = new();
        /// <summary>
        /// Keeps the derived values of each renderer from frame to frame, so that one which hasn't
        /// moved costs only a comparison in Take.
        /// </summary>
        private readonly Dictionary<MeshRenderer, Part> _parts = new(ReferenceEqualityComparer.Instance);
        private readonly List<Surface> _ground = new();
        private readonly List<Surface> _groundVisible = new();
        private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
        private readonly Dictionary<PaintableTexture, (Texture2D tex, int version)> _masks = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// The cached placement of one renderer, along with the version and mesh it was worked out
        /// from.
        /// </summary>
        private sealed class Part
        {
            /// <summary>
            /// A starting value chosen to differ from a transform's version, so that the first look
            /// at a renderer fills in the rest.
            /// </summary>
            public int Version = int.MinValue;
            public MeshKind Kind;
            public MeshData? Custom;
            public Matrix4x4 World;
            public Vector3 Center;
            public float Radius;
        }

        /// <summary>
        /// All parts that share one mesh and so go out in one instanced call. Take fills Parts,
        /// Cull copies the matrices in view to Visible and sets Count, and only that many entries
        /// are valid when drawing.
        /// </summary>
        private sealed class Group(Mesh mesh)
        {
            public readonly Mesh Mesh = mesh;
            public readonly List<(Vector3 center, float radius, Matrix4x4 m)> Parts = new();
            public Matrix4x4[] Visible = new Matrix4x4[64];
            public int Count;
        }

        /// <summary>
        /// A ground quad lying flat at height Y. Tint is the material's colour already multiplied
        /// by the light; Painted is null unless the surface has a paint material.
        /// </summary>
        private sealed record Surface(FairPeer.Rect Rect, float Y, Vector3 Center, float Radius, Material Material, Vector3 Tint, PaintableTexture? Painted);

        public BareLoop()
        {
            _lit = Raylib.LoadShaderFromMemory(Shaders.InstancedVs, Shaders.LitFs);
            _lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_lit, "mvp");
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "alpha"), 1f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightDir"), Renderer.Mirror(Renderer.LightDirGame), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightColor"), Renderer.LightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "ambient"), Renderer.Ambient, ShaderUniformDataType.Vec3);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _lit;
            // The game's own ground shaders: one fetch for a plain surface, three and a blend for a painted one.
            _plain = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.GroundFs);
            _painted = Raylib.LoadShaderFromMemory(Shaders.GroundVs, Shaders.PaintedGroundFs);
            _locBaseUv = Raylib.GetShaderLocation(_painted, "baseUv");
            _locPaintUv = Raylib.GetShaderLocation(_painted, "paintUv");
            _locBaseColor = Raylib.GetShaderLocation(_painted, "baseColor");
            _locPaintColor = Raylib.GetShaderLocation(_painted, "paintColor");
            _locMask = Raylib.GetShaderLocation(_painted, "maskTex");
            _locPaint = Raylib.GetShaderLocation(_painted, "paintTex");
            // One mesh and one group per built-in kind, made up front. Custom has no mesh of its
            // own and is skipped; its groups are added as their data turns up.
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

        /// <summary>A 128 x 128 two-tone noise texture per name, as the game makes its own.</summary>
        private Texture2D TextureOf(string? name)
        {
            // A material without a texture shares the single white pixel, which leaves the tint
            // unchanged when multiplied. For the others the noise offset comes from the length of
            // the name: four letters give 68 and 124, so names of equal length look alike though
            // each has its own texture.
            name ??= "white";
            if (_textures.TryGetValue(name, out var t)) return t;
            var image = name == "white"
                ? Raylib.GenImageColor(1, 1, Raylib_cs.Color.White)
                : Raylib.GenImagePerlinNoise(128, 128, name.Length * 17, name.Length * 31, 8f);
            t = Raylib.LoadTextureFromImage(image);
            // The pixels have been copied to the GL by now, so the image in main memory can go.
            Raylib.UnloadImage(image);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            _textures[name] = t;
            return t;
        }

        private Texture2D MaskOf(PaintableTexture surface) => FairPeer.MaskOf(_masks, surface);

        /// <summary>The world's renderers as plain parts by mesh, and its ground surfaces as quads.</summary>
        public void Take(World world)
        {
            // The part lists are emptied but the groups stay, so uploaded meshes and grown buffers
            // are used again. Without this the parts would pile up frame by frame.
            foreach (var g in _groups) g.Parts.Clear();
            _ground.Clear();
            // Ambient plus the direct light on a face pointing straight up, with the cosine held
            // at 0 so that light from below can't darken it. One value does for all ground, since
            // it is all treated as level.
            var light = Renderer.Ambient + Renderer.LightColor * MathF.Max(Vector3.Dot(Vector3.UnitY, -Renderer.LightDirGame), 0f);
            foreach (var r in RenderRegistry.Of(world).Renderers)
            {
                if (!_parts.TryGetValue(r, out var p)) _parts[r] = p = new Part();
                var t = r.transform;
                // The matrix, centre and radius are worked out again only when the transform's
                // version or the mesh has changed. The material isn't part of this check and is
                // read afresh below, so a colour change shows at once.
                if (p.Version != t.Version || p.Kind != r.mesh || p.Custom != r.customMesh)
                {
                    p.Version = t.Version;
                    p.Kind = r.mesh;
                    p.Custom = r.customMesh;
                    p.World = t.LocalToWorldMatrix;
                    p.Center = t.position;
                    var s = t.lossyScale;
                    // A custom renderer without mesh data gets radius 1; it is drawn as the
                    // built-in box further down, whose corners lie about 0.87 from the centre if
                    // its sides are 1.
                    float meshR = r.mesh == MeshKind.Custom ? r.customMesh?.Radius ?? 1f : MeshFactory.Radius(r.mesh);
                    // Absolute values, because a mirrored part has negative scale: (-2, 1, 1) must
                    // give 2, not 1.
                    p.Radius = meshR * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                }
                var mat = r.DrawnMaterial;
                // The "or" belongs to the pattern, so this reads: is ground, and is a plane or a
                // box, and isn't transparent. Anything that fails one of these is drawn as an
                // ordinary part.
                if (GroundRenderer.IsGround(r.gameObject) && r.mesh is MeshKind.Plane or MeshKind.Box && !mat.transparent)
                {
                    // A box is drawn by its upper face alone, half a unit above its centre before
                    // scaling; a plane already lies at 0.
                    float topY = r.mesh == MeshKind.Box ? 0.5f : 0f;
                    // Two opposite corners are enough for the rectangle. After a half turn a is
                    // the larger corner, hence the minimum and maximum of both.
                    var a = Vector3.Transform(new Vector3(-0.5f, topY, -0.5f), p.World);
                    var b = Vector3.Transform(new Vector3(0.5f, topY, 0.5f), p.World);
                    var rect = new FairPeer.Rect(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
                    var painted = r.gameObject.GetComponent<PaintableTexture>();
                    var c = mat.color;
                    _ground.Add(new Surface(rect, a.Y, p.Center, p.Radius, mat, new Vector3(c.r, c.g, c.b) * light, painted is { paintedMaterial: not null } ? painted : null));
                    // Brings the mask texture up to date here, outside the timed part, so that the
                    // lookup during drawing finds the current version.
                    if (painted is { paintedMaterial: not null }) MaskOf(painted);
                    // Ground leaves here, or it would be drawn a second time as an instanced part.
                    continue;
                }
                var group = r.mesh != MeshKind.Custom ? _builtIn[(int)r.mesh]
                    : r.customMesh == null ? _builtIn[(int)MeshKind.Box] : CustomGroup(r.customMesh);
                // The colour travels with the matrix, since one call draws the whole group with a
                // single shared material.
                group.Parts.Add((p.Center, p.Radius, Renderer.ToRaylib(p.World, mat.color)));
            }
        }

        /// <summary>
        /// Uploads a custom mesh the first time it is met. The group also joins the common list,
        /// which is what makes culling and drawing see it.
        /// </summary>
        private Group CustomGroup(MeshData data)
        {
            if (_custom.TryGetValue(data, out var g)) return g;
            g = new Group(MeshFactory.Upload(data));
            _custom[data] = g;
            _groups.Add(g);
            return g;
        }


        private int Cull(Camera cam)
        {
            var t = cam.transform;
            // The shake offset moves the view without moving the transform, so it has to be added
            // here for the test to match a shaken camera.
            var pos = t.position + cam.shakeOffset;
            var rot = Quaternion.Inverse(t.rotation);
            float hw = cam.HalfWidth, hh = cam.HalfHeight;
            // Tests a sphere against the view's sides only. With a half width of 16 and a radius
            // of 1, a centre at 16.9 to the side is kept and one at 17.1 is dropped.
            bool Seen(Vector3 center, float radius)
            {
                var v = Vector3.Transform(center - pos, rot);
                return MathF.Abs(v.X) <= hw + radius && MathF.Abs(v.Y) <= hh + radius;
            }
            int drawn = 0;
            foreach (var g in _groups)
            {
                // Grown to twice the need, so 65 parts replace the 64 slots with 130. The old
                // contents aren't copied, because the loop below writes all that will be used.
                if (g.Visible.Length < g.Parts.Count) g.Visible = new Matrix4x4[g.Parts.Count * 2];
                int n = 0;
                foreach (var (center, radius, m) in g.Parts)
                    if (Seen(center, radius)) g.Visible[n++] = m;
                g.Count = n;
                drawn += n;
            }
            _groundVisible.Clear();
            foreach (var s in _ground)
                if (Seen(s.Center, s.Radius)) _groundVisible.Add(s);
            return drawn + _groundVisible.Count;
        }

        private void DrawParts()
        {
            // An empty group is skipped, which saves a call. The array is pinned for as long as
            // the native side reads it.
            foreach (var g in _groups)
                if (g.Count > 0) fixed (Matrix4x4* p = g.Visible) Raylib.DrawMeshInstanced(g.Mesh, _material, p, g.Count);
        }

        /// <summary>Culls, draws the parts and the ground as a bare loop would, and shows the frame; returns what it drew.</summary>
        public int DrawBare(Camera cam)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Renderer.ToR(cam.backgroundColor));
            Raylib.BeginMode3D(FairPeer.ToCamera(cam));
            // Culling happens between the start and end of the frame and so counts as part of this
            // loop's time, as the renderer's own work does for ours. It must come before the parts
            // are drawn, as it fills their buffers.
            int drawn = Cull(cam);
            DrawParts();
            foreach (var s in _groundVisible)
            {
                var m = s.Material;
                var c = new Vector3(s.Tint.X, s.Tint.Y, s.Tint.Z);
                if (s.Painted is { } surface)
                {
                    var paint = surface.paintedMaterial!;
                    Raylib.BeginShaderMode(_painted);
                    // Texture scale goes in the first two components and the offset in the last
                    // two. The shader needs them separately for base and paint, so the quad itself
                    // is given plain 0 to 1 coordinates, which also fit the mask.
                    Raylib.SetShaderValue(_painted, _locBaseUv, new Vector4(m.mainTextureScale, m.mainTextureOffset.X, m.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(_painted, _locPaintUv, new Vector4(paint.mainTextureScale, paint.mainTextureOffset.X, paint.mainTextureOffset.Y), ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(_painted, _locBaseColor, new Vector3(m.color.r, m.color.g, m.color.b), ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(_painted, _locPaintColor, new Vector3(paint.color.r, paint.color.g, paint.color.b), ShaderUniformDataType.Vec3);
                    // raylib drops these extra texture bindings once its batch has been drawn, so
                    // they are set again for every painted surface.
                    Raylib.SetShaderValueTexture(_painted, _locMask, MaskOf(surface));
                    Raylib.SetShaderValueTexture(_painted, _locPaint, TextureOf(paint.texture));
                    FairPeer.Quad(s.Rect, s.Y, TextureOf(m.texture), Vector2.Zero, Vector2.One, new Vector3(Light));
                }
                else
                {
                    Raylib.BeginShaderMode(_plain);
                    // Without paint, scale and offset go straight into the corner coordinates: an
                    // offset of 0.25 with a scale of 4 runs from 0.25 to 4.25. The colour passed
                    // is the tint, with the light already in it.
                    FairPeer.Quad(s.Rect, s.Y, TextureOf(m.texture), m.mainTextureOffset, m.mainTextureScale + m.mainTextureOffset, c);
                }
                // Leaving the shader makes raylib draw the batched quad now, before the next
                // surface changes the uniforms it depends on.
                Raylib.EndShaderMode();
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            return drawn;
        }

        /// <summary>
        /// The same upward light as in Take, reduced to its red channel and used for all three by
        /// the painted ground, whose base and paint colours go to the shader unlit.
        /// </summary>
        private static float Light => (Renderer.Ambient + Renderer.LightColor * MathF.Max(Vector3.Dot(Vector3.UnitY, -Renderer.LightDirGame), 0f)).X;


        public void Dispose()
        {
            // A vertex array id of 0 marks the Custom slot, for which nothing was uploaded. Custom
            // meshes are freed through their groups in the next line.
            foreach (var m in _meshes) if (m.VaoId != 0) Raylib.UnloadMesh(m);
            foreach (var g in _custom.Values) Raylib.UnloadMesh(g.Mesh);
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            foreach (var (t, _) in _masks.Values) Raylib.UnloadTexture(t);
            Raylib.UnloadShader(_lit);
            Raylib.UnloadShader(_plain);
            Raylib.UnloadShader(_painted);
        }
    }
}
