using System.Diagnostics;
using System.Globalization;
using Clearfield.Game;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>
/// Headless frame cost of the real game with all thirteen days in the world (a save on day 12), the
/// vehicle standing in one of the current day's groups, then driving through it.
/// </summary>
internal static class FrameBench
{
    public static void Run(string[] args)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("dayIndex", 12);
        for (int i = 0; i <= 12; i++) store.SetInt("openedDay" + i.ToString("00", CultureInfo.InvariantCulture), 1);
        var scenes = new SceneLoader(store, new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        var sw = Stopwatch.StartNew();
        scenes.LoadNow(1);
        var loop = new GameLoop(scenes);
        var host = new HeadlessHost(loop);
        host.Step(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"main scene with 13 days built and loaded in {sw.Elapsed.TotalMilliseconds:F0} ms"));
        var gm = GameManager.instance!;
        var group = gm.currentDay!.ScrapGroups1[0];
        PlayerController.instance!.transform.position = group.transform.position;
        int pieces = gm.Days.Sum(d => d.ScrapGroups1.Concat(d.ScrapGroups2).Concat(d.ScrapGroups3).Sum(g => g.Scraps.Count));
        Console.WriteLine($"{gm.Days.Count} days, {pieces} pieces in the world");
        host.Step(120);

        Stats.Header();
        Measure(host, "standing in a group (600 frames)", 600).Print();
        loop.InputSource = ScriptedInput.Parse($"{scenes.Current!.Clock.time.ToString(CultureInfo.InvariantCulture)} stick 0.3 1");
        Measure(host, "driving through the day (600 frames)", 600).Print();
        scenes.Current.Dispose();
    }

    private static Stats Measure(HeadlessHost host, string name, int frames)
    {
        var s = new Stats(name);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            s.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        return s;
    }
}
