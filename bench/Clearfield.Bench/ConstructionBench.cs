using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Game;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>
/// Construction costs. <c>frame</c>: headless frame cost of a building day with its site idle, then
/// building at full speed (a brick always waiting in the site, copies in flight). <c>render</c>: frame
/// time in a window with the camera on the empty site, mid-build and on the finished building, in passes that take turns. <c>trace DAY S</c>:
/// the autopilot on a save standing on DAY (the vehicle at level DAY / 2 unless given), printing what it does.
/// </summary>
internal static class ConstructionBench
{
    public static int Run(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "frame";
        switch (which)
        {
            case "frame": Frame(args.Skip(1).ToArray()); return 0;
            case "render": return ConstructionRender.Run(args.Skip(1).ToArray());
            case "trace": Trace(args.Skip(1).ToArray()); return 0;
            default:
                Console.WriteLine("usage: construction <frame [DAY]|render [DAY]|trace DAY [S] [EVERY] [LEVEL] [bare]>");
                return 2;
        }
    }

    /// <summary>The real game headless on a save standing on <paramref name="day"/>, every day before it opened.</summary>
    public static (SceneLoader scenes, GameLoop loop, HeadlessHost host) Game(int day, params (string key, int value)[] keys)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("dayIndex", day);
        for (int i = 0; i <= day; i++) store.SetInt("openedDay" + i.ToString("00", CultureInfo.InvariantCulture), 1);
        foreach (var (k, v) in keys) store.SetInt(k, v);
        var scenes = new SceneLoader(store, new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes);
        return (scenes, loop, new HeadlessHost(loop));
    }

    private static (SceneLoader scenes, GameLoop loop, HeadlessHost host) Bare(int day)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("dayIndex", day);
        var scenes = new SceneLoader(store, new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(0);
        var loop = new GameLoop(scenes);
        return (scenes, loop, new HeadlessHost(loop));
    }

    private static void Frame(string[] args)
    {
        int day = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        const int phase = 300, rounds = 3;
        var idle = new Stats("site idle");
        var building = new Stats("building at full speed");
        string about = "";
        int copies = 0;
        // Each round is a fresh game, built twice for half a site each time with idle spells between,
        // so that the site never runs out of blocks; the first round is a warm-up and not counted.
        for (int round = 0; round <= rounds; round++)
        {
            var (scenes, _, host) = Game(day);
            host.Step(120);
            var site = GameManager.instance!.currentDay!.Builds[0];
            // The vehicle waits just behind the site, away from any scrap it would wake.
            PlayerController.instance!.transform.position = site.transform.position + new Vector3(0, 0, 4);
            host.Step(60);
            var pool = ItemPool.instance!;
            var zone = site.day!.ScrapMachines.Select(m => m.GetComponentInChildren<RecycleZoneController>(includeInactive: true)).First(z => z != null)!;
            var at = scenes.Current!.CreateObject("BrickDrop");
            at.transform.position = site.transform.position + new Vector3(0.5f, 0.4f, -0.5f);
            bool feeding = false;
            GameObject? last = null;
            // The next tier-0 brick is dropped as soon as the last one has entered the site, so one is
            // always waiting and the blocks never stop.
            void Feed()
            {
                if (!feeding || site.buildComplete || last != null && last.activeSelf && !site.Bricks.Any(b => b.gameObject == last)) return;
                pool.SpawnBrick(0, at, Vector3.Zero, zone);
                last = zone.Bricks[^1].gameObject;
            }
            bool counted = round > 0;
            for (int k = 0; k < 2; k++)
            {
                feeding = false;
                Measure(host, counted ? idle : new Stats(""), phase, Feed);
                feeding = true;
                Measure(host, counted ? building : new Stats(""), phase, Feed);
            }
            about = $"{site.name} on {site.day!.name} ({site.TotalBlocks} blocks), {site.PlacedBlocks} placed in each round";
            copies = CollectManager.instance!.CopiesMade;
            scenes.Current!.Dispose();
        }
        Console.WriteLine(about);
        Stats.Header();
        idle.Print();
        building.Print();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{copies} flying copies made in a round; building costs {building.Mean - idle.Mean:F3} ms more per frame (mean; median {building.Percentile(50) - idle.Percentile(50):F3}, p95 {building.Percentile(95) - idle.Percentile(95):F3})"));
    }

    private static Stats Measure(HeadlessHost host, Stats s, int frames, Action? before)
    {
        // Garbage of the phase before is collected now, not charged to this one.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            s.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        return s;
    }

    private static void Trace(string[] args)
    {
        int day = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        double every = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        int level = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : day / 2;
        // "bare": a save that holds the day index alone, as one made by hand and imported would.
        bool bare = args.Length > 4 && args[4] == "bare";
        var (scenes, loop, host) = bare ? Bare(day) : Game(day, ("Level", level));
        var pilot = new Autopilot(() => scenes.Current);
        loop.InputSource = pilot;
        for (double t = 0; t < seconds; t += every)
        {
            host.RunSeconds(every);
            var gm = GameManager.instance!;
            var d = gm.currentDay!;
            var p = PlayerController.instance!.transform.position;
            var sites = string.Join(" ", d.Builds.Select(b => $"{b.name} {b.PlacedBlocks}/{b.TotalBlocks}{(b.buildComplete ? " done" : "")}"));
            var bricks = d.ScrapMachines.Select(m => m.GetComponentInChildren<RecycleZoneController>(includeInactive: true)).Where(z => z != null).Sum(z => z!.Bricks.Count);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t={scenes.Current!.Clock.time,6:F1} day {gm.dayIndex} scrap {d.totalScrapCount}/{d.totalScrapCountFirst} money {gm.currentMoney,7:F1} pos ({p.X:F1},{p.Z:F1}) bricks {bricks} {sites} | {pilot.Activity}"));
        }
        scenes.Current!.Dispose();
    }
}

/// <summary>
/// Rendered frame time with the camera on a building site, empty and then finished, in a 1280x720
/// window (under Xvfb when there is no display: it re-runs itself so). Saves a picture of each.
/// </summary>
internal static class ConstructionRender
{
    private const int Frames = 150, Warm = 60, Passes = 5;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            const string xvfb = "/usr/bin/xvfb-run";
            if (!File.Exists(xvfb))
            {
                Console.Error.WriteLine("construction render: no DISPLAY and no xvfb-run; install xvfb or run inside an X session.");
                return 2;
            }
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false };
            var self = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet"
                ? new[] { Environment.ProcessPath!, typeof(ConstructionRender).Assembly.Location }
                : new[] { Environment.ProcessPath! };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24" }.Concat(self).Concat(["construction", "render"]).Concat(args))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        int day = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        string dayName = "Day" + day.ToString("00", CultureInfo.InvariantCulture);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Clearfield construction render bench");
        Raylib_cs.Raylib.SetTargetFPS(0);
        var renderer = new Clearfield.Desktop.Rendering.Renderer();
        var cases = new[] { ("empty site", "empty"), ("building", "building"), ("finished building", "finished") };
        // Each pass builds each case's world afresh and times it, the case that goes first turning pass by
        // pass; a case's figure is the median of its passes' medians, a difference the median of the passes'.
        var medians = cases.Select(_ => new List<double>()).ToArray();
        var shown = new string[cases.Length];
        for (int pass = 0; pass < Passes; pass++)
        {
            for (int k = 0; k < cases.Length; k++)
            {
                int c = (k + pass) % cases.Length;
                var (label, file) = cases[c];
                var (stats, line) = Case(renderer, day, dayName, label, file, screenshots: pass == 0);
                medians[c].Add(stats.Percentile(50));
                shown[c] = line;
            }
        }
        Console.WriteLine($"{"case",-28} {"drawn",7} {"calls",6} {"median",8} {"passes (low-high)",18}  (ms per rendered frame, the game frame included; {Passes} passes of {Frames} frames)");
        for (int c = 0; c < cases.Length; c++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{shown[c]} {Figure.Median(medians[c]),8:F3} {$"{medians[c].Min():F3}-{medians[c].Max():F3}",18}"));
        var diffs = medians[2].Zip(medians[0], (a, b) => a - b).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the finished building costs {Figure.Median(diffs):F3} ms more per rendered frame than the empty site (passes {diffs.Min():F3} to {diffs.Max():F3})"));
        renderer.Dispose();
        Raylib_cs.Raylib.CloseWindow();
        return 0;
    }

    private static (Stats stats, string line) Case(Clearfield.Desktop.Rendering.Renderer renderer, int day, string dayName, string label, string file, bool screenshots)
    {
        var keys = file == "finished" ? new[] { ("0" + dayName + "Complete", 1) } : [];
        var (scenes, loop, host) = ConstructionBench.Game(day, keys);
        host.Step(10);
        var site = GameManager.instance!.currentDay!.Builds[0];
        PlayerController.instance!.transform.position = site.transform.position + new Vector3(0, 0, -4.5f);
        site.camVBuild!.priority = 10;
        var world = scenes.Current!;
        var zone = site.day!.ScrapMachines.Select(m => m.GetComponentInChildren<RecycleZoneController>(includeInactive: true)).First(z => z != null)!;
        var drop = world.CreateObject("BrickDrop");
        drop.transform.position = site.transform.position + new Vector3(0.8f, 0.4f, -0.9f);
        var stats = new Stats(label);
        GameObject? last = null;
        for (int f = 0; f < Frames + Warm; f++)
        {
            if (file == "building" && !site.buildComplete && (last == null || !last.activeSelf || site.Bricks.Any(b => b.gameObject == last)))
            {
                ItemPool.instance!.SpawnBrick(0, drop, Vector3.Zero, zone);
                last = zone.Bricks[^1].gameObject;
            }
            long t0 = Stopwatch.GetTimestamp();
            loop.Frame(1.0 / 60);
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Draw(world, world.Input);
            Raylib_cs.Raylib.EndDrawing();
            if (f >= Warm) stats.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            // Mid-build, with copies in the air.
            if (screenshots && file == "building" && f == Warm + Frames / 2) Raylib_cs.Raylib.TakeScreenshot($"construction-{dayName}-building.png");
        }
        if (screenshots && file != "building") Raylib_cs.Raylib.TakeScreenshot($"construction-{dayName}-{file}.png");
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{label + $" ({site.name}, {site.PlacedBlocks} blocks)",-28} {renderer.LastDrawn,7} {renderer.LastDrawCalls,6}");
        world.Dispose();
        return (stats, line);
    }
}
