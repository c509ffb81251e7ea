using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Desktop;
using Clearfield.Desktop.Rendering;
using Clearfield.Game;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Raylib_cs;

namespace Clearfield.Bench;

/// <summary>
/// What the painted ground and the grass cost. Headless: the real game on day 12 with all thirteen
/// days, its field covered in grass tufts, the vehicle driving through the day's densest group,
/// beside the same drive with the painters and creators switched off. In a window (under Xvfb; it
/// re-runs itself so when there is no display): a day-0 game painted for a minute by the autopilot,
/// each frame drawn with the one-layer ground pass, with the ground as plain meshes layer on layer,
/// and with no ground, so that the differences are what the ground costs; the mask upload is timed on its own.
/// <c>--sim-only</c> and <c>--render-only</c> run one half; CF_ONLY=paint or CF_ONLY=grass leaves only that
/// one on in the headless runs, and CF_DEBUG=1 prints every run. Headless, the journal that keeps
/// paint and grass with every frame is timed on its own, in the same drive on a real save file
/// (<c>journal</c> runs only that); <c>kills [N] [--seed S]</c> stops an autopilot game at N random
/// frames and says how many frames of paint and grass the game made again from what was committed lost.
/// </summary>
internal static class GroundBench
{
    private const int Frames = 600, Settle = 120, Repeats = 4;

    public static int Run(string[] args)
    {
        if (args.Contains("journal"))
        {
            MeasureJournal().Print();
            return 0;
        }
        if (args.Contains("kills"))
        {
            Kills(args);
            return 0;
        }
        if (!args.Contains("--render-only"))
        {
            Simulated();
            MeasureJournal().Print();
        }
        if (args.Contains("--sim-only")) return 0;
        if (!Display.Present) return Display.RerunUnderXvfb("ground", ["--render-only"]);
        return Rendered();
    }

    // ---- simulated frames ---------------------------------------------------------------------

    private static void Simulated()
    {
        Console.WriteLine("painting and grass, headless: day 12 with 13 days, the vehicle driving through the densest group for 600 frames");
        var with = new List<(double mean, double median)>();
        var without = new List<(double mean, double median)>();
        string detail = "";
        // Warm up both: the JIT keeps improving the code over the first runs, which would flatter the later ones.
        for (int r = 0; r < 3; r++)
        {
            Drive(true, ref detail);
            Drive(false, ref detail);
        }
        for (int r = 0; r < Repeats; r++)
        {
            with.Add(Drive(true, ref detail));
            without.Add(Drive(false, ref detail));
        }
        // The least disturbed of each: the runs alternate, so a busy moment of the machine hits both alike.
        var a = with.MinBy(x => x.mean);
        var b = without.MinBy(x => x.mean);
        Console.WriteLine(detail);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frame with painting and grass     mean {a.mean:F4} ms, median {a.median:F4} ms\n" +
            $"  frame without them                mean {b.mean:F4} ms, median {b.median:F4} ms\n" +
            $"  painting and grass per frame      mean {a.mean - b.mean:F4} ms, median {a.median - b.median:F4} ms (budget 0.15)"));
    }

    private static (double mean, double median) Drive(bool on, ref string detail)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("dayIndex", 12);
        // A vehicle that can push every piece of the last day (the level is kept to what the upgrades reach).
        store.SetInt("Level", 99);
        for (int i = 0; i <= 12; i++) store.SetInt("openedDay" + i.ToString("00", CultureInfo.InvariantCulture), 1);
        var scenes = new SceneLoader(store, new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes);
        var host = new HeadlessHost(loop);
        host.Step(40); // past the start delay: the saved grass has been replanted (none) and the manager saves from now on
        var gm = GameManager.instance!;
        var day = gm.currentDay!;
        var pc = PlayerController.instance!;
        int tufts = 0;
        var only = Environment.GetEnvironmentVariable("CF_ONLY");
        if (on && only != "paint") tufts = GrassField(day);
        if (!on) Quiet(pc, gm, paint: true, grass: true);
        else if (only == "paint") Quiet(pc, gm, paint: false, grass: true);
        else if (only == "grass") Quiet(pc, gm, paint: true, grass: false);
        var group = day.AllGroups.MaxBy(g => g.Scraps.Count)!;
        pc.transform.position = group.transform.position - new Vector3(Circle, 0, 0);
        host.Step(Settle);
        var painted0 = PaintRegistry.Of(scenes.Current!).Strokes;
        loop.InputSource = ScriptedInput.Parse(Round(scenes.Current!.Clock.time, pc.currentSpeed));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var s = new Stats(on ? "with" : "without");
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            s.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        if (Environment.GetEnvironmentVariable("CF_DEBUG") == "1")
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(on ? "with" : "without"),-8} mean {s.Mean:F4} median {s.Percentile(50):F4}; vehicle ends at {pc.transform.position}"));
        if (on)
        {
            var grass = GrassManager.instance!;
            detail = string.Create(CultureInfo.InvariantCulture,
                $"  {tufts} tufts laid over the field first; {grass.transform.childCount} in it after the drive; {PaintRegistry.Of(scenes.Current).Strokes - painted0} strokes in {Frames} frames; day 12 painted {day.PaintedFraction:P1}");
        }
        scenes.Current.Dispose();
        return (s.Mean, s.Percentile(50));
    }

    private const float Circle = 2.5f;

    /// <summary>Round and round through the group: a circle of <see cref="Circle"/> units about its middle, the stick turned every 0.05 s.</summary>
    private static string Round(double start, float speed)
    {
        var lines = new System.Text.StringBuilder();
        double w = speed / Circle;
        for (int i = 0; i <= Frames / 3 + 10; i++)
        {
            double t = i * 0.05;
            double a = w * t;
            lines.Append(string.Create(CultureInfo.InvariantCulture, $"{start + t:F4} stick {Math.Sin(a):F4} {Math.Cos(a):F4}\n"));
        }
        return lines.ToString();
    }

    /// <summary>A field as a long day leaves it: a tuft every 1.2 units over the day's land.</summary>
    private static int GrassField(DayManager day)
    {
        var pool = ItemPool.instance!;
        var parent = GrassManager.instance!.grassParent!.gameObject;
        var land = day.land!.transform;
        var c = land.position;
        var size = land.lossyScale;
        int n = 0;
        for (float x = -size.X / 2 + 0.6f; x < size.X / 2; x += 1.2f)
            for (float z = -size.Z / 2 + 0.6f; z < size.Z / 2; z += 1.2f)
            {
                pool.SpawnGrassLoad(new Vector3(c.X + x, 0.02f, c.Z + z), GrassManager.ReplantingKind(n % 21), parent);
                n++;
            }
        return n;
    }

    /// <summary>The same world without the ground's work: no brushes, no creators, no blade that flattens grass.</summary>
    private static void Quiet(PlayerController pc, GameManager gm, bool paint, bool grass)
    {
        if (grass)
        {
            foreach (var creator in pc.GetComponent<BodyController>()?.GrassCreators ?? []) creator.SetActive(false);
            pc._spadeBody?.transform.Find("GrassOff")?.gameObject.SetActive(false);
        }
        if (!paint) return;
        pc.paintSphere?.gameObject.SetActive(false);
        PainterController.instance?.gameObject.SetActive(false);
        foreach (var d in gm.Days)
            foreach (var t in d.PaintedGround)
                if (t.GetComponent<PaintableSurface>() is { } s) s.enabled = false;
    }

    // ---- the journal ---------------------------------------------------------------------------

    /// <summary>Goal for the journal's work in a frame that writes it, at the 99th percentile.</summary>
    public const double JournalBudgetMs = 0.05;

    /// <summary>
    /// What keeping the ground with every frame costs, from the same drive on a real save file: the
    /// journal's writes into the store within a frame that wrote it, and the commit of such a frame
    /// beside the commit of the same frame in the same drive with the journal's writes left out (the
    /// drives play alike: the journal changes nothing in the game).
    /// </summary>
    public sealed record JournalFigures(Stats InFrame, Stats CommitWith, Stats CommitWithout, Stats CommitExtra, Stats Total, int Frames, int Writes)
    {
        public bool Met => Total.Percentile(99) <= JournalBudgetMs;

        public void Print()
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"the ground's journal (paint stamps and tufts kept with every frame), the same drive on a save file, {Frames} frames:\n" +
                $"  {InFrame.Count} frames wrote it, {Writes} entries in all\n" +
                $"  its writes within such a frame           median {InFrame.Percentile(50):F4} ms, p99 {InFrame.Percentile(99):F4} ms, max {InFrame.Max:F4} ms\n" +
                $"  such a frame's commit, with the journal  median {CommitWith.Percentile(50):F4} ms, p99 {CommitWith.Percentile(99):F4} ms\n" +
                $"  the same frames' commit without it       median {CommitWithout.Percentile(50):F4} ms, p99 {CommitWithout.Percentile(99):F4} ms\n" +
                $"  the commit's share of the journal        median {CommitExtra.Percentile(50):F4} ms, p99 {CommitExtra.Percentile(99):F4} ms (frame by frame, with less without: most such frames commit nothing else, so this is a one-key frame commit, as `store` times it)\n" +
                $"  the journal in a frame that writes it    median {Total.Percentile(50):F4} ms, p99 {Total.Percentile(99):F4} ms (its writes and its share of the commit; budget {JournalBudgetMs})"));
        }
    }

    public static JournalFigures MeasureJournal()
    {
        var dir = Path.Combine(Path.GetTempPath(), "clearfield-ground-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // Warm up both first; then the drives alternate, and the least disturbed of each is kept.
            JournalDrive(dir, true);
            JournalDrive(dir, false);
            // A drive with the journal and one without, side by side, five times: a busy moment of the
            // machine hits both of a pair alike, and the least disturbed pair is kept.
            JournalFigures? best = null;
            for (int r = 0; r < 5; r++)
            {
                var w = JournalDrive(dir, true);
                var wo = JournalDrive(dir, false).commits;
                var inFrame = new Stats("journal writes");
                var with = new Stats("commit with");
                var without = new Stats("commit without");
                var extra = new Stats("commit extra");
                var total = new Stats("journal");
                for (int i = 0; i < Frames; i++)
                {
                    if (!w.busy[i]) continue;
                    inFrame.Add(w.inFrame[i]);
                    with.Add(w.commits[i]);
                    without.Add(wo[i]);
                    extra.Add(w.commits[i] - wo[i]);
                    total.Add(w.inFrame[i] + w.commits[i] - wo[i]);
                }
                var figures = new JournalFigures(inFrame, with, without, extra, total, Frames, w.writes);
                if (best == null || figures.Total.Percentile(99) < best.Total.Percentile(99)) best = figures;
            }
            return best!;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static (double[] inFrame, double[] commits, bool[] busy, int writes) JournalDrive(string dir, bool keep)
    {
        var path = Path.Combine(dir, keep ? "with.db" : "without.db");
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
        using var file = new SqliteKeyValueStore(path);
        file.SetInt("dayIndex", 12);
        file.SetInt("Level", 99);
        for (int i = 0; i <= 12; i++) file.SetInt("openedDay" + i.ToString("00", CultureInfo.InvariantCulture), 1);
        var store = new JournalTimer(file, keep);
        var scenes = new SceneLoader(store, new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes);
        var host = new HeadlessHost(loop);
        host.Step(40);
        var day = GameManager.instance!.currentDay!;
        var pc = PlayerController.instance!;
        GrassField(day);
        var group = day.AllGroups.MaxBy(g => g.Scraps.Count)!;
        pc.transform.position = group.transform.position - new Vector3(Circle, 0, 0);
        host.Step(Settle);
        loop.InputSource = ScriptedInput.Parse(Round(scenes.Current!.Clock.time, pc.currentSpeed));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var inFrame = new double[Frames];
        var commits = new double[Frames];
        var busy = new bool[Frames];
        store.Entries = 0;
        for (int i = 0; i < Frames; i++)
        {
            store.BeginFrame();
            host.Step(1);
            busy[i] = store.FrameWrites > 0;
            inFrame[i] = Stats.Ms(store.FrameTicks);
            commits[i] = Stats.Ms(store.CommitTicks);
        }
        int writes = store.Entries;
        scenes.Current.Dispose();
        return (inFrame, commits, busy, writes);
    }

    /// <summary>
    /// A save file that passes everything on and times the journal's writes (keys ending in "Journal")
    /// and each commit; without <c>keep</c> it leaves those writes out, so that the same drive
    /// shows the commit without them.
    /// </summary>
    private sealed class JournalTimer(IKeyValueStore inner, bool keep) : IKeyValueStore
    {
        public long FrameTicks, CommitTicks;
        public int FrameWrites, Entries;

        public void BeginFrame()
        {
            FrameTicks = 0;
            FrameWrites = 0;
        }

        private static bool IsJournal(string key) => key.EndsWith("Journal", StringComparison.Ordinal);

        public void SetBlob(string key, ReadOnlySpan<byte> value)
        {
            if (!IsJournal(key))
            {
                inner.SetBlob(key, value);
                return;
            }
            if (!keep) return;
            long t0 = Stopwatch.GetTimestamp();
            inner.SetBlob(key, value);
            FrameTicks += Stopwatch.GetTimestamp() - t0;
            FrameWrites++;
            Entries++;
        }

        public void DeleteKey(string key)
        {
            if (!IsJournal(key))
            {
                inner.DeleteKey(key);
                return;
            }
            if (!keep) return;
            long t0 = Stopwatch.GetTimestamp();
            inner.DeleteKey(key);
            FrameTicks += Stopwatch.GetTimestamp() - t0;
        }

        public void EndFrame()
        {
            long t0 = Stopwatch.GetTimestamp();
            inner.EndFrame();
            CommitTicks = Stopwatch.GetTimestamp() - t0;
        }

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public byte[]? GetBlob(string key) => inner.GetBlob(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public bool HasKey(string key) => inner.HasKey(key);
        public string? Unreadable(string key, StoreKind wanted) => inner.Unreadable(key, wanted);
        public void DeleteAll() => inner.DeleteAll();
        public IReadOnlyList<KeyValuePair<string, StoreValue>> Snapshot() => inner.Snapshot();
        public IStoreBatch BeginBatch() => inner.BeginBatch();
        public void Flush() => inner.Flush();
        public void EnterFrameMode() => inner.EnterFrameMode();
        public bool FrameMode => inner.FrameMode;
        public StoreHealth Health => inner.Health;

        public event Action<string>? Notice
        {
            add => inner.Notice += value;
            remove => inner.Notice -= value;
        }

        public Action<string>? Log
        {
            get => inner.Log;
            set => inner.Log = value;
        }

        // The file belongs to the drive, which closes it.
        public void Dispose() { }
    }

    // ---- kills ---------------------------------------------------------------------------------

    /// <summary>
    /// One autopilot game from a new one, its paint and grass noted after every frame; at N random
    /// frames the committed store is copied, as a kill would leave it. Each copy is then loaded as the
    /// game loads a save (brushes and creators off, so that nothing is added before the look), and
    /// its ground is looked up among the frames: the frames lost are the kill's frame less the last
    /// frame with that ground (0: the ground of the last committed frame, byte for byte).
    /// </summary>
    private static void Kills(string[] args)
    {
        int n = 100, seed = 1;
        int at = Array.IndexOf(args, "kills");
        if (at + 1 < args.Length && int.TryParse(args[at + 1], out int asked)) n = asked;
        int si = Array.IndexOf(args, "--seed");
        if (si >= 0 && si + 1 < args.Length) seed = int.Parse(args[si + 1], CultureInfo.InvariantCulture);
        const int GameFrames = 60 * 600;
        var pick = new GameRandom(seed + 1000);
        var killAt = new SortedSet<int>();
        while (killAt.Count < n) killAt.Add(pick.RangeInclusive(60, GameFrames - 1));

        var paint = new List<long>(GameFrames);
        var grass = new List<long>(GameFrames);
        var copies = new List<(int frame, KeyValuePair<string, StoreValue>[] disk)>();
        var store = new MemoryKeyValueStore();
        var scenes = new SceneLoader(store, new GameServices(seed));
        GameScenes.Register(scenes, new GameOptions { Seed = seed, SkipIntro = true });
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes) { InputSource = new Autopilot(() => scenes.Current) };
        var host = new HeadlessHost(loop);
        for (int f = 0; f < GameFrames; f++)
        {
            host.Step(1);
            paint.Add(PaintHash());
            grass.Add(GrassHash());
            if (killAt.Contains(f)) copies.Add((f, store.Disk.ToArray()));
        }
        scenes.Current!.Dispose();

        var lostPaint = new Stats("paint");
        var lostGrass = new Stats("grass");
        int exact = 0;
        foreach (var (frame, disk) in copies)
        {
            var again = new MemoryKeyValueStore();
            foreach (var (k, v) in disk.OrderBy(kv => kv.Key, StringComparer.Ordinal)) again.Set(k, v);
            var s2 = new SceneLoader(again, new GameServices(seed));
            GameScenes.Register(s2, new GameOptions { Seed = seed, SkipIntro = true });
            s2.LoadNow(1);
            var h2 = new HeadlessHost(new GameLoop(s2));
            var pc = PlayerController.instance!;
            pc.paintSphere?.gameObject.SetActive(false);
            foreach (var c in pc.GetComponent<BodyController>()?.GrassCreators ?? []) c.SetActive(false);
            h2.RunUntil(() => GrassManager.instance?.Loaded == true, 600);
            long p = PaintHash(), g = GrassHash();
            s2.Current!.Dispose();
            int lp = Lost(paint, frame, p), lg = Lost(grass, frame, g);
            lostPaint.Add(lp);
            lostGrass.Add(lg);
            if (lp == 0 && lg == 0) exact++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{copies.Count} kills at random frames of a {GameFrames / 60} s autopilot game (seed {seed}), each loaded from what was committed:\n" +
            $"  frames of paint lost   median {lostPaint.Percentile(50):F0}, max {lostPaint.Max:F0}\n" +
            $"  frames of grass lost   median {lostGrass.Percentile(50):F0}, max {lostGrass.Max:F0}\n" +
            $"  {exact} of {copies.Count} came back with the ground of their last frame, byte for byte (a frame not found counts as {GameFrames})"));
    }

    /// <summary>Frames from the kill back to the last frame whose ground was <paramref name="hash"/>.</summary>
    private static int Lost(List<long> history, int frame, long hash)
    {
        for (int f = frame; f >= 0; f--)
            if (history[f] == hash) return frame - f;
        return history.Count;
    }

    private static long PaintHash()
    {
        var gm = GameManager.instance;
        if (gm == null) return 0;
        var h = new HashCode();
        foreach (var t in gm.Days.SelectMany(d => d.PaintedGround).OrderBy(t => t.storageKey, StringComparer.Ordinal))
        {
            h.Add(t.storageKey);
            h.AddBytes(t.Mask.Cells);
        }
        return h.ToHashCode();
    }

    private static long GrassHash()
    {
        var parent = GrassManager.instance?.grassParent;
        if (parent == null) return 0;
        var h = new HashCode();
        for (int i = 0; i < parent.childCount; i++)
        {
            var p = parent.GetChild(i).position;
            h.Add(p.X);
            h.Add(p.Z);
        }
        h.Add(parent.childCount);
        return h.ToHashCode();
    }

    // ---- rendered frames ----------------------------------------------------------------------

    private static int Rendered()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Clearfield ground bench");
        Raylib.SetTargetFPS(0);
        var renderer = new Renderer();
        Console.WriteLine($"ground, drawn at 1280x720 under Xvfb (display {Environment.GetEnvironmentVariable("DISPLAY")}), {Frames} frames a view");

        // The vehicle's view of day 0 after a minute of the autopilot, which drives and paints on.
        var (scenes, loop) = Game(new MemoryKeyValueStore(), autopilot: true);
        new HeadlessHost(loop).Step(3600);
        var day = GameManager.instance!.currentDay!;
        Measure(renderer, scenes, loop, string.Create(CultureInfo.InvariantCulture, $"the vehicle on day 0, {day.PaintedFraction:P0} painted, driving"));
        scenes.Current!.Dispose();

        // The widest view the game shows: a day's overview camera over five cleared days and a half-painted one.
        var store = new MemoryKeyValueStore();
        store.SetInt("dayIndex", 5);
        for (int i = 0; i <= 5; i++) store.SetInt("openedDay" + i.ToString("00", CultureInfo.InvariantCulture), 1);
        for (int i = 0; i < 5; i++) store.SetInt("clearedDay" + i.ToString("00", CultureInfo.InvariantCulture), 1);
        (scenes, loop) = Game(store, autopilot: false);
        var host = new HeadlessHost(loop);
        host.Step(30);
        day = GameManager.instance!.currentDay!;
        HalfPaint(day);
        day.camRef2!.priority = 10;
        host.Step(120);
        Measure(renderer, scenes, loop, string.Create(CultureInfo.InvariantCulture, $"overview of day 5 over 5 cleared days, {day.PaintedFraction:P0} painted"));
        scenes.Current!.Dispose();

        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static (SceneLoader, GameLoop) Game(MemoryKeyValueStore store, bool autopilot)
    {
        var scenes = new SceneLoader(store, new GameServices(1));
        scenes.Loaded += w => GameSession.SetScreen(w, (1280, 720));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes);
        if (autopilot) loop.InputSource = new Autopilot(() => scenes.Current);
        return (scenes, loop);
    }

    /// <summary>Blotches of paint over about half of the day, as resting scrap and a few passes of the blade leave it.</summary>
    private static void HalfPaint(DayManager day)
    {
        var texture = day.PaintedGround.First();
        var c = texture.transform.position;
        var size = texture.transform.lossyScale;
        var r = new GameRandom(7);
        while (texture.PaintedFraction < 0.5f)
            texture.Paint(c + new Vector3(r.Range(-0.5f, 0.5f) * size.X, 0, r.Range(-0.5f, 0.5f) * size.Z), r.Range(0.6f, 1.6f));
    }

    private static void Measure(Renderer renderer, SceneLoader scenes, GameLoop loop, string view)
    {
        var world = scenes.Current!;
        var modes = new[] { GroundMode.Pass, GroundMode.PassWithoutPaint, GroundMode.Meshes, GroundMode.Off };
        var stats = modes.ToDictionary(m => m, m => new Stats(m.ToString()));
        var upload = new Stats("upload");
        var pass = new Stats("pass");
        long rows = 0;
        int quads = 0;
        for (int f = 0; f < Frames + 30; f++)
        {
            loop.Frame(1.0 / 60);
            for (int k = 0; k < modes.Length; k++)
            {
                // A different mode goes first each frame, so that none always meets a warm or a cold GPU.
                var mode = modes[(f + k) % modes.Length];
                renderer.Ground.Mode = mode;
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Draw(world, world.Input);
                Raylib.EndDrawing();
                double ms = Stats.Ms(Stopwatch.GetTimestamp() - t0);
                if (f < 30) continue;
                stats[mode].Add(ms);
                if (mode != GroundMode.Pass) continue;
                upload.Add(renderer.Ground.LastUploadMs);
                pass.Add(renderer.Ground.LastPassMs);
                rows += renderer.Ground.LastUploadedRows;
                quads = renderer.Ground.LastQuads;
            }
        }
        renderer.Ground.Mode = GroundMode.Pass;
        Console.WriteLine(view);
        Console.WriteLine($"  {"ground drawn",-34} {"mean",8} {"median",8} {"p95",8}  (ms a frame)");
        foreach (var m in modes)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Name(m),-34} {stats[m].Mean,8:F3} {stats[m].Percentile(50),8:F3} {stats[m].Percentile(95),8:F3}"));
        double off = stats[GroundMode.Off].Mean;
        double painted = stats[GroundMode.Pass].Mean - stats[GroundMode.PassWithoutPaint].Mean;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  whole ground: {stats[GroundMode.Pass].Mean - off:F3} ms in one pass ({quads} quads, {pass.Mean:F3} ms of it on the CPU), {stats[GroundMode.Meshes].Mean - off:F3} ms layer on layer\n" +
            $"  painted ground with its mask upload: {painted:F3} ms a frame (budget 1 ms); the upload alone {upload.Mean:F4} ms (p95 {upload.Percentile(95):F4}), {rows / (double)upload.Count:F1} rows a frame"));
    }

    private static string Name(GroundMode m) => m switch
    {
        GroundMode.Pass => "one layer a pixel (painted)",
        GroundMode.PassWithoutPaint => "one layer, painted ground left out",
        GroundMode.Meshes => "plain meshes, layer on layer",
        _ => "no ground",
    };
}
