/*
 * Plays the game headless from scene 1 and prints, after each of 80 host.Step(3) calls, the clock
 * time, position, takeable flag and velocity of the active items. DisableSpy, put on the pooled
 * objects beforehand, prints the call stack when one is disabled, so a vanished item can be
 * matched to its caller. Run is the way in and wraps RunInner.
 */
using System.Globalization;
using Clearfield.Game;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

internal sealed class DisableSpy : Component
{
    protected override void OnDisable() { if (World.Clock.time > 1) Console.WriteLine("disabled at " + World.Clock.time + "\n" + Environment.StackTrace); }
}

internal static class ItemTrace
{
    public static void Run()
    {
        // A failure, such as a null link in the chain to the recycle zone, is only printed, so the
        // caller sees a normal return.
        try { RunInner(); } catch (Exception ex) { Console.WriteLine("EXC " + ex); }
        Console.WriteLine("done");
    }

    private static void RunInner()
    {
        var scenes = new SceneLoader(new MemoryKeyValueStore(), new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true });
        scenes.LoadNow(1);
        var host = new HeadlessHost(new GameLoop(scenes));
        host.Step(5);
        var zone = GameManager.instance!.currentDay!._scrapMachine!.GetComponent<ScrapMachineManager>()!._recycleZone!;
        zone.ItemCounts[0] = 3;
        // Only objects already in the pools at this moment get a spy.
        foreach (var pool in Clearfield.Game.Vehicle.ItemPool.instance!.ItemPools)
            foreach (var o in pool.objectPool) o.AddComponent<DisableSpy>();
        host.Step(1);
        Clearfield.Game.Vehicle.ItemController? tracked = null;
        for (int i = 0; i < 80; i++)
        {
            host.Step(3);
            tracked ??= zone.Items.FirstOrDefault();
            foreach (var it in scenes.Current!.FindAll<Clearfield.Game.Vehicle.ItemController>().Where(x => x.gameObject.activeInHierarchy))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={scenes.Current!.Clock.time:F2} pos {it.transform.position} collider {it.IsTakeable} v {it._rb!.velocity}"));
        }
    }
}
