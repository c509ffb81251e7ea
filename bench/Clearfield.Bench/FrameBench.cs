using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Game;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>
/// Headless frame cost of the real game on day 12, the vehicle standing in the current day's densest
/// group, then driving through the day. Two saves: the one a player really has on day 12 (days 0-11
/// cleared, their pieces gone) and the worst case of all thirteen days opened and still full. Cold is
/// the first 2 s of game in a fresh process of a copy published as the game is; warm is after 3,000
/// frames in this process.
/// </summary>
internal static class FrameBench
{
    public enum Save { Real, Full }

    private const int ColdFrames = 120;
    private const int WarmUpFrames = 3000;
    private const int MeasuredFrames = 600;

    public sealed record Result(Save Save, Stats Cold, double LoadMs, Stats Standing, Stats Driving, int Pieces);

    public static void Run(string[] args)
    {
        var real = Measure(Save.Real);
        var full = Measure(Save.Full);
        Stats.Header();
        foreach (var r in new[] { real, full })
        {
            r.Cold.Print();
            r.Standing.Print();
            r.Driving.Print();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {r.Pieces} pieces in the world; the cold process built and loaded the scene in {r.LoadMs:F0} ms"));
        }
        Console.WriteLine($"(cold runs: {Child.Flavour})");
    }

    public static Result Measure(Save save)
    {
        var (cold, loadMs) = ColdInChild(save);
        var (standing, driving, pieces) = Warm(save);
        return new Result(save, cold, loadMs, standing, driving, pieces);
    }

    internal static string Label(Save save) => save == Save.Real ? "real day-12 save" : "all 13 days full";

    /// <summary>What the game has stored when a player reaches day 12, as the autopilot's save shows it.</summary>
    internal static MemoryKeyValueStore Store(Save save)
    {
        var store = new MemoryKeyValueStore();
        Fill(store, save);
        return store;
    }

    /// <summary>Writes what <see cref="Store(Save)"/> holds into <paramref name="store"/>.</summary>
    internal static void Fill(IKeyValueStore store, Save save, int lastDay = 12)
    {
        store.SetInt("dayIndex", lastDay);
        for (int i = 0; i <= lastDay; i++)
        {
            var day = "Day" + i.ToString("00", CultureInfo.InvariantCulture);
            store.SetInt("opened" + day, 1);
            if (save == Save.Real && i < lastDay)
            {
                store.SetInt("cleared" + day, 1);
                store.SetInt("focusClean" + day, 1);
            }
        }
        if (save == Save.Real)
        {
            store.SetInt("Level", 7);
            store.SetInt("indexWidth", 4);
            store.SetInt("indexHeight", 3);
            store.SetInt("indexSpeed", 6);
            store.SetInt("secIndex", 2);
            store.SetFloat("Money", 7565);
        }
    }

    /// <summary>The main scene on <paramref name="save"/>; with a <paramref name="screen"/>, its worlds know the window's size as the program's do.</summary>
    internal static (SceneLoader scenes, GameLoop loop, HeadlessHost host) Load(Save save, (int Width, int Height)? screen = null) => Load(Store(save), screen);

    /// <summary>The main scene on what <paramref name="store"/> holds.</summary>
    internal static (SceneLoader scenes, GameLoop loop, HeadlessHost host) Load(IKeyValueStore store, (int Width, int Height)? screen = null)
    {
        var scenes = new SceneLoader(store, new GameServices(1));
        if (screen is { } size) scenes.Loaded += w => Clearfield.Desktop.GameSession.SetScreen(w, size);
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes);
        return (scenes, loop, new HeadlessHost(loop));
    }

    /// <summary>Puts the vehicle at the middle of the current day's group with the most pieces left.</summary>
    internal static void IntoDensestGroup()
    {
        var day = GameManager.instance!.currentDay!;
        var group = day.ScrapGroups1.Concat(day.ScrapGroups2).Concat(day.ScrapGroups3)
            .OrderByDescending(g => g.Scraps.Count(s => s.gameObject.activeInHierarchy)).First();
        var live = group.Scraps.Where(s => s.gameObject.activeInHierarchy).Select(s => s.transform.position).ToList();
        var centre = live.Count == 0 ? group.transform.position : live.Aggregate(Vector3.Zero, (a, b) => a + b) / live.Count;
        PlayerController.instance!.transform.position = new Vector3(centre.X, 0, centre.Z);
    }

    private static int PiecesInWorld() =>
        GameManager.instance!.Days.Sum(d => d.ScrapGroups1.Concat(d.ScrapGroups2).Concat(d.ScrapGroups3)
            .Sum(g => g.Scraps.Count(s => s.gameObject.activeInHierarchy)));

    /// <summary>Entry point of the child process: the first 2 s of game after the scene is loaded.</summary>
    public static void Cold(string[] args)
    {
        var save = args.Length > 0 && args[0] == "full" ? Save.Full : Save.Real;
        bool why = args.Contains("--why");
        if (args.Contains("--again"))
        {
            // The same frames once before, untimed: what is left of the cost then is not a first time.
            var (first, _, firstHost) = Load(save);
            for (int f = 0; f < ColdFrames; f++) { firstHost.Step(1); if (f == 0) IntoDensestGroup(); }
            first.Current!.Dispose();
        }
        long t0 = Stopwatch.GetTimestamp();
        var (scenes, _, host) = Load(save);
        double loadMs = Stats.Ms(Stopwatch.GetTimestamp() - t0);
        var stats = new Stats("cold");
        var engine = Clearfield.Platform.Physics.PhysicsWorld.Of(host.World).Engine;
        long stepStart = 0, inEngine = 0;
        int steps = 0;
        if (why)
        {
            engine.PreStep += _ => { stepStart = Stopwatch.GetTimestamp(); steps++; };
            engine.PostStep += _ => inEngine += Stopwatch.GetTimestamp() - stepStart;
        }
        var detail = new List<string>();
        using var jitted = why ? new JitListener() : null;
        var windows = new List<(DateTime from, DateTime to)>();
        for (int f = 0; f < ColdFrames; f++)
        {
            var from = DateTime.UtcNow;
            var jit0 = System.Runtime.JitInfo.GetCompilationTime();
            long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount();
            int gc0 = GC.CollectionCount(0);
            long strokes0 = Clearfield.Platform.Painting.PaintRegistry.Of(host.World).Strokes;
            inEngine = 0;
            steps = 0;
            long s = Stopwatch.GetTimestamp();
            host.Step(1);
            double ms = Stats.Ms(Stopwatch.GetTimestamp() - s);
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime() - jit0).TotalMilliseconds;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount() - methods0;
            windows.Add((from, DateTime.UtcNow));
            int gcs = GC.CollectionCount(0) - gc0;
            long strokes = Clearfield.Platform.Painting.PaintRegistry.Of(host.World).Strokes - strokes0;
            stats.Add(ms);
            if (why)
                detail.Add(string.Create(CultureInfo.InvariantCulture,
                    $"# frame {f,3} {ms,7:F3} ms: JIT {jitMs,7:F3} ms over {compiled,4} methods; Jitter2 {Stats.Ms(inEngine),6:F3} ms in {steps} steps; paint strokes {strokes}; gen0 GCs {gcs}"));
            if (f == 0) IntoDensestGroup();
        }
        Console.WriteLine("load " + loadMs.ToString("R", CultureInfo.InvariantCulture));
        foreach (var ms in stats.Values) Console.WriteLine(ms.ToString("R", CultureInfo.InvariantCulture));
        if (jitted != null)
        {
            // The runtime hands its events over a little later, on a thread of its own.
            Thread.Sleep(1500);
            for (int f = 0; f < windows.Count; f++)
                foreach (var name in jitted.Between(windows[f].from, windows[f].to))
                    detail.Insert(detail.FindIndex(l => l.StartsWith(string.Create(CultureInfo.InvariantCulture, $"# frame {f,3} "), StringComparison.Ordinal)) + 1, "#   compiled " + name);
        }
        foreach (var line in detail) Console.WriteLine(line);
        scenes.Current!.Dispose();
    }

    /// <summary>The runtime's sampled allocations (one event every 100 KB or so), by the type allocated.</summary>
    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly Dictionary<string, int> _ticks = new(StringComparer.Ordinal);

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime's GC keyword, verbose for the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
            int at = e.PayloadNames.IndexOf("TypeName");
            string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
            lock (_ticks) _ticks[type] = _ticks.GetValueOrDefault(type) + 1;
        }

        public List<(string, int)> Ticks()
        {
            lock (_ticks) return _ticks.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Take(15).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }

    /// <summary>The methods the JIT compiles, with when it started each, from the runtime's own events.</summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<(DateTime at, string name)> _seen = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // The runtime's JIT keyword.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName != "MethodJittingStarted_V1" || e.Payload == null || e.PayloadNames == null) return;
            string ns = e.Payload[e.PayloadNames.IndexOf("MethodNamespace")]?.ToString() ?? "";
            string name = e.Payload[e.PayloadNames.IndexOf("MethodName")]?.ToString() ?? "";
            lock (_seen) _seen.Add((e.TimeStamp.ToUniversalTime(), ns + "::" + name));
        }

        public List<string> Between(DateTime from, DateTime to)
        {
            lock (_seen) return _seen.Where(x => x.at >= from && x.at <= to).Select(x => x.name).ToList();
        }
    }

    private static (Stats, double) ColdInChild(Save save)
    {
        var lines = Child.Run("frame-cold", save == Save.Full ? "full" : "real");
        var stats = new Stats($"{Label(save)}, first 2 s (fresh process)");
        double load = double.NaN;
        foreach (var line in lines)
        {
            if (line.StartsWith("load ", StringComparison.Ordinal)) load = double.Parse(line[5..], CultureInfo.InvariantCulture);
            else if (double.TryParse(line, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) stats.Add(ms);
        }
        return (stats, load);
    }

    private const int FloorPasses = 8, FloorFramesPerPass = 150;

    /// <summary>
    /// The warm frame of the real day-12 save on a save file, standing in the densest group, over its
    /// floor: what Jitter2's own step (from its pre-step to its post-step event) and the store's commit
    /// of the frame took in the same frame. Each pass gives the median frame over the median floor.
    /// </summary>
    public static Figure FloorFigure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "clearfield-floor-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            using var file = new SqliteKeyValueStore(Path.Combine(dir, "save.db"));
            Fill(file, Save.Real);
            file.Flush();
            var store = new TimedStore(file);
            var (scenes, _, host) = Load(store);
            host.Step(1);
            IntoDensestGroup();
            host.Step(WarmUpFrames);
            UntilJitQuiet(host);
            IntoDensestGroup();
            host.Step(60);
            ProfileSpell(host);
            var engine = Clearfield.Platform.Physics.PhysicsWorld.Of(host.World).Engine;
            long stepStart = 0, inEngine = 0;
            Jitter2.World.WorldStep pre = _ => stepStart = Stopwatch.GetTimestamp();
            Jitter2.World.WorldStep post = _ => inEngine += Stopwatch.GetTimestamp() - stepStart;
            engine.PreStep += pre;
            engine.PostStep += post;
            var ratios = new List<double>();
            var frames = new Stats("frame");
            var jitter = new Stats("jitter");
            var commits = new Stats("commit");
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            for (int pass = 0; pass < FloorPasses; pass++)
            {
                var frame = new Stats("pass frame");
                var floor = new Stats("pass floor");
                for (int i = 0; i < FloorFramesPerPass; i++)
                {
                    inEngine = 0;
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(1);
                    double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
                    double e = Stats.Ms(inEngine), c = Stats.Ms(store.CommitTicks);
                    frame.Add(ms);
                    floor.Add(e + c);
                    frames.Add(ms);
                    jitter.Add(e);
                    commits.Add(c);
                }
                ratios.Add(frame.Percentile(50) / floor.Percentile(50));
            }
            int n = FloorPasses * FloorFramesPerPass;
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)n;
            int gcs = GC.CollectionCount(0) - gc0;
            engine.PreStep -= pre;
            engine.PostStep -= post;
            scenes.Current!.Dispose();
            return Figure.Of("frameFloorRatio", ratios, string.Create(CultureInfo.InvariantCulture,
                $"real day-12 save on a save file, standing, warm: frame median {frames.Percentile(50):F4} ms, Jitter2's step {jitter.Percentile(50):F4}, the commit {commits.Percentile(50):F4}; {perFrame / 1024:F1} KB allocated a frame, {gcs} gen-0 collections in {n} frames"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With CLEARFIELD_FLOOR_PROFILE_SECONDS set, steps the warm frame that long before the timing, so
    /// that a sampling profiler attached to the process sees almost nothing but warm, optimised frames.
    /// </summary>
    private static void ProfileSpell(HeadlessHost host)
    {
        var text = Environment.GetEnvironmentVariable("CLEARFIELD_FLOOR_PROFILE_SECONDS");
        if (string.IsNullOrEmpty(text) || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) return;
        using var allocations = new AllocationListener();
        long start = Stopwatch.GetTimestamp();
        long frames = 0;
        while (Stats.Ms(Stopwatch.GetTimestamp() - start) < seconds * 1000)
        {
            host.Step(1000);
            frames += 1000;
        }
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"profile spell: {frames} frames in {seconds} s"));
        Thread.Sleep(1500);
        foreach (var (type, n) in allocations.Ticks()) Console.Error.WriteLine($"  {n,5} allocation ticks of {type}");
        var days = GameManager.instance!.Days;
        Console.Error.WriteLine($"  {days.Count} days, {days.Count(d => !d.empty)} not empty, {days.Where(d => !d.empty).Sum(d => d.AllGroups.Count())} groups saved each frame");
        foreach (var g in host.World.FindAll<Component>().Where(c => c.isActiveAndEnabled).GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Take(25))
            Console.Error.WriteLine($"  {g.Count(),5} active {g.Key}");
    }

    /// <summary>
    /// Steps frames until the runtime has compiled no method for half a second (at most 30 s). The
    /// warm-up's 3,000 frames pass in a fraction of a second here, while the runtime waits for a
    /// quiet spell before it recompiles hot methods optimised: frames timed right after them run
    /// partly on the first, unoptimised code, which is not what a player's warm frame runs.
    /// </summary>
    internal static void UntilJitQuiet(HeadlessHost host)
    {
        long start = Stopwatch.GetTimestamp(), quietSince = start;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        while (Stats.Ms(Stopwatch.GetTimestamp() - quietSince) < 500 && Stats.Ms(Stopwatch.GetTimestamp() - start) < 30_000)
        {
            host.Step(100);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
            if (now != compiled) { compiled = now; quietSince = Stopwatch.GetTimestamp(); }
        }
    }

    private static (Stats standing, Stats driving, int pieces) Warm(Save save)
    {
        var (scenes, loop, host) = Load(save);
        host.Step(1);
        IntoDensestGroup();
        host.Step(WarmUpFrames);
        // The warm-up let the pieces around the vehicle settle; stand in the group again.
        IntoDensestGroup();
        host.Step(60);
        int pieces = PiecesInWorld();
        var standing = Time(host, $"{Label(save)}, standing in a group, warm", MeasuredFrames);
        loop.InputSource = ScriptedInput.Parse($"{scenes.Current!.Clock.time.ToString(CultureInfo.InvariantCulture)} stick 0.3 1");
        var driving = Time(host, $"{Label(save)}, driving through the day, warm", MeasuredFrames);
        scenes.Current.Dispose();
        return (standing, driving, pieces);
    }

    private static Stats Time(HeadlessHost host, string name, int frames)
    {
        var s = new Stats(name);
        bool breakdown = Environment.GetEnvironmentVariable("CF_BREAKDOWN") == "1";
        var engine = Clearfield.Platform.Physics.PhysicsWorld.Of(host.World).Engine;
        long stepStart = 0, inEngine = 0;
        var buckets = new double[(int)Jitter2.World.Timings.Last];
        Jitter2.World.WorldStep pre = _ => stepStart = Stopwatch.GetTimestamp();
        Jitter2.World.WorldStep post = _ => inEngine += Stopwatch.GetTimestamp() - stepStart;
        if (breakdown) { engine.PreStep += pre; engine.PostStep += post; engine.DebugTimings.CopyTo(buckets); }
        var sum = new double[buckets.Length];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            s.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            if (breakdown) for (int k = 0; k < sum.Length; k++) sum[k] += engine.DebugTimings[k];
        }
        if (breakdown)
        {
            engine.PreStep -= pre;
            engine.PostStep -= post;
            var data = engine.RawData;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"   {name}: Jitter2 step {Stats.Ms(inEngine) / frames:F4} ms a frame; active bodies {data.ActiveRigidBodies.Length} of {data.RigidBodies.Length}, active contacts {data.ActiveContacts.Length}, potential pairs {engine.DynamicTree.HashSetInfo}"));
            Console.WriteLine("     " + string.Join(", ", Enumerable.Range(0, sum.Length).Select(k => string.Create(CultureInfo.InvariantCulture, $"{(Jitter2.World.Timings)k} {sum[k] / frames:F4}"))));
        }
        return s;
    }
}
