using System.Globalization;
using Clearfield.Desktop;
using Clearfield.Game.Core;

namespace Clearfield.Bench;

/// <summary>
/// What a new game keeps of the last one: the game's own session on a save file, the autopilot playing,
/// headless in this process. The managed heap (after full, compacting collections) two seconds into
/// day 0 of the first start, then again two seconds into day 0 after each of three new games started
/// from the pause menu's path after ten minutes of play. The figure is the first new game's heap less the
/// first start's; the three new games are its spread (a leak that piles up shows in the last).
/// </summary>
internal static class RestartHeapBench
{
    private const int Rounds = 3, PlayFrames = 36000, SettleFrames = 120;
    private const double MiB = 1024 * 1024;

    public static int Run(string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "clearfield-heap-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var o = new Options { StorePath = Path.Combine(dir, "save.db"), NewGame = true, SkipIntro = true, Autoplay = true, Headless = true, Seed = 1 };
            var store = Clearfield.Desktop.Program.OpenStore(o.StorePath, out _, out var notice)
                ?? throw new InvalidOperationException("the save file could not be opened");
            store.DeleteAll();
            using var session = GameSession.Start(new RunSetup(o, store, StoreNotice: notice), null, () => (1280, 720));
            void Frames(int n)
            {
                for (int i = 0; i < n; i++) session.Loop.Frame(1.0 / 60);
            }
            void IntoMain(WeakReference<Clearfield.Platform.Scene.World>? old)
            {
                for (int i = 0; i < 600 && (IsOld(old) || session.World.SceneName != GameInfo.MainScene); i++) Frames(1);
                Frames(SettleFrames);
            }
            bool IsOld(WeakReference<Clearfield.Platform.Scene.World>? old) => old != null && old.TryGetTarget(out var w) && w == session.World;
            IntoMain(null);
            double first = Heap();
            var after = new List<double>();
            for (int r = 0; r < Rounds; r++)
            {
                Frames(PlayFrames);
                var old = OldWorld(session);
                NewGame();
                IntoMain(old);
                after.Add(Heap() - first);
            }
            var f = new Figure("restartHeapMiB", after[0], after.Min(), after.Max(), after.Count, string.Create(CultureInfo.InvariantCulture,
                $"day 0 of a first start {first:F1} MiB; after 1, 2, 3 new games {string.Join(", ", after.Select(x => (x >= 0 ? "+" : "") + x.ToString("F2", CultureInfo.InvariantCulture)))} MiB"));
            f.Print();
            if (Figure.JsonPath(ref args) is string path) Figure.WriteJson(path, [f]);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void NewGame() => GameManager.instance!.RestartNextMapGame();

    // The last world is named only in frames of their own: a reference the JIT leaves in a slot of
    // Run's long frame (the old game manager the new game is called on, the old world waited past)
    // would keep that whole world alive and be counted as what the game keeps.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Clearfield.Platform.Scene.World> OldWorld(GameSession s) => new(s.World);

    private static double Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true) / MiB;
    }
}
