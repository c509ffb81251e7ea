/*
 * Plays the game without a window under the autopilot and prints samples of its state to the
 * console. Both entry points build the same chain: a scene loader on an empty in-memory store, the
 * registered scenes, a game loop whose input is the autopilot, and a headless host that steps the
 * loop. The host has to step before a sample is taken, because the samples read the static
 * GameManager and PlayerController instances of the running world.
 */
using System.Globalization;
using Clearfield.Game;
using Clearfield.Game.Core;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>
/// Runs the autopilot headless from a new game and prints what it does every few seconds (for tuning
/// it). Arguments: seconds, seconds between lines, seed. CF_START=1 starts from the start scene, as
/// the program does.
/// </summary>
internal static class AutopilotTrace
{
    /// <summary>
    /// Plays three games with the same seed and prints one line of player positions for each, so a
    /// repeatable simulation shows as equal lines. Samples fall after frames 1, 601 and so on to
    /// 3001, six to a line.
    /// </summary>
    public static void Twice()
    {
        for (int run = 0; run < 3; run++)
        {
            var scenes = new SceneLoader(new MemoryKeyValueStore(), new GameServices(1));
            GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
            scenes.LoadNow(1);
            var loop = new GameLoop(scenes);
            loop.InputSource = new Autopilot(() => scenes.Current);
            var host = new HeadlessHost(loop);
            for (int f = 0; f < 3600; f++)
            {
                host.Step(1);
                if (f % 600 == 0)
                {
                    var p = PlayerController.instance!.transform.position;
                    Console.Write(string.Create(CultureInfo.InvariantCulture, $"{p.X:F4},{p.Z:F4} "));
                }
            }
            Console.WriteLine();
            // The static instances serve the whole process, so this world is disposed before the
            // next round loads its own.
            scenes.Current!.Dispose();
        }
    }

    public static void Run(string[] args)
    {
        double seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        double every = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        var scenes = new SceneLoader(new MemoryKeyValueStore(), new GameServices(seed));
        GameScenes.Register(scenes, new GameOptions { Seed = seed, SkipIntro = true });
        scenes.LoadNow(Environment.GetEnvironmentVariable("CF_START") == "1" ? 0 : 1);
        var loop = new GameLoop(scenes);
        var pilot = new Autopilot(() => scenes.Current);
        loop.InputSource = pilot;
        var host = new HeadlessHost(loop);
        // The run goes in whole slices: 12 seconds in slices of 5 prints three lines and simulates
        // 15 seconds.
        for (double t = 0; t < seconds; t += every)
        {
            host.RunSeconds(every);
            var gm = GameManager.instance!;
            var p = PlayerController.instance!.transform.position;
            var d = gm.currentDay!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"t={scenes.Current!.Clock.time,6:F1} day {gm.dayIndex} scrap {d.totalScrapCount}/{d.totalScrapCountFirst} money {gm.currentMoney,7:F1} pos ({p.X:F1},{p.Z:F1}) {pilot.Activity}"));
            if (d.totalScrapCount <= 3)
                foreach (var piece in d.ScrapGroups1.Concat(d.ScrapGroups2).Concat(d.ScrapGroups3).SelectMany(g => g.Scraps).Where(x => x.gameObject.activeInHierarchy))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    left: {piece.transform.position} locked {piece.IsLocked} collected {piece.collected} level {piece.index}"));
        }
    }
}
