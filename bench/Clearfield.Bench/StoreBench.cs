using System.Diagnostics;
using System.Globalization;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>
/// Latency of the SQLite save as the game uses it: frame commits (nothing, a few keys, a 300-key
/// save), and the older one-write-at-a-time path that tools still use.
/// </summary>
internal static class StoreBench
{
    private static Stats Paced(SqliteKeyValueStore store, double seconds, bool busy)
    {
        var stats = new Stats($"single write, 30/s, thread {(busy ? "busy" : "sleeping")} ({seconds:F0} s)");
        long interval = Stopwatch.Frequency / 30;
        var next = Stopwatch.GetTimestamp();
        var end = next + (long)(seconds * Stopwatch.Frequency);
        int n = 0;
        while (Stopwatch.GetTimestamp() < end)
        {
            long t0 = Stopwatch.GetTimestamp();
            store.SetFloat("Money", n++ * 0.5f);
            stats.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            next += interval;
            if (busy) { while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(200); }
            else
            {
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
        }
        return stats;
    }

    /// <summary>Writes of one frame and its commit, timed together, as the game thread pays for them.</summary>
    private static Stats Frames(SqliteKeyValueStore store, string[] keys, int changed, int frames, string name)
    {
        var stats = new Stats(name);
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (changed > 0) store.SetFloat("Money", f * 0.5f);
            for (int k = 1; k < changed; k++) store.SetInt(keys[k], f + k);
            store.EndFrame();
            stats.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        return stats;
    }

    /// <summary>60 frames a second on a busy thread, as a game frame loop would commit them.</summary>
    private static Stats PacedFrames(SqliteKeyValueStore store, string[] keys, int changed, double seconds)
    {
        var stats = new Stats($"frame of {changed} keys, 60/s, busy ({seconds:F0} s)");
        long interval = Stopwatch.Frequency / 60;
        var next = Stopwatch.GetTimestamp();
        var end = next + (long)(seconds * Stopwatch.Frequency);
        for (int f = 0; Stopwatch.GetTimestamp() < end; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            store.SetFloat("Money", f * 0.5f);
            for (int k = 1; k < changed; k++) store.SetInt(keys[k], f + k);
            store.EndFrame();
            stats.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            next += interval;
            while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(200);
        }
        return stats;
    }

    public static void Run(string[] args)
    {
        double pacedSeconds = 20;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--seconds") pacedSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var dir = Path.Combine(Path.GetTempPath(), "clearfield-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "save.db");
        try
        {
            var keys = Enumerable.Range(0, 300).Select(i => "Day0" + (i % 13) + "key" + i).ToArray();
            Stats.Header();
            using (var store = new SqliteKeyValueStore(path))
            {
                store.EnterFrameMode();
                _ = Frames(store, keys, 20, 2000, "warm-up");
                Frames(store, keys, 0, 100_000, "frame with no writes (100,000)").Print();
                foreach (int n in new[] { 1, 5, 20 })
                    Frames(store, keys, n, 20_000, $"frame of {n} changed keys (20,000)").Print();
                Frames(store, keys, 300, 2000, "frame of 300 changed keys (2,000)").Print();
                PacedFrames(store, keys, 5, pacedSeconds).Print();
            }
            File.Delete(path);

            using (var store = new SqliteKeyValueStore(path))
            {
                // Warm up the prepared statements and the page cache.
                for (int i = 0; i < 2000; i++) store.SetFloat("Money", i);

                // Outside a frame loop (tools, import) each write is its own commit. A game thread is
                // busy drawing frames; an idle one that sleeps between writes lets the core clock down
                // and shows the cold cost as well.
                Paced(store, pacedSeconds, busy: true).Print();
                Paced(store, pacedSeconds, busy: false).Print();

                var flat = new Stats("single write, flat out (100,000)");
                for (int i = 0; i < 100_000; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    store.SetFloat("Money", i);
                    flat.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
                }
                flat.Print();

                var batch = new Stats("300-key durable batch (500)");
                for (int r = 0; r < 500; r++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    using (var b = store.BeginBatch())
                    {
                        for (int k = 0; k < keys.Length; k++) store.SetInt(keys[k], r + k);
                        b.Commit();
                    }
                    batch.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
                }
                batch.Print();
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
