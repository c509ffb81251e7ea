using System.Diagnostics;
using System.Globalization;
using Clearfield.Platform.Storage;

namespace Clearfield.Bench;

/// <summary>Latency of the SQLite save as the game uses it: "Money" written on every change, a 300-key save batch.</summary>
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
            using var store = new SqliteKeyValueStore(path);
            // Warm up the prepared statements and the page cache.
            for (int i = 0; i < 2000; i++) store.SetFloat("Money", i);

            Stats.Header();
            // A game writes "Money" while its thread is busy drawing frames; an idle thread that sleeps
            // between writes lets the core clock down and shows the cold cost as well.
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

            var keys = Enumerable.Range(0, 300).Select(i => "Day0" + (i % 13) + "key" + i).ToArray();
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
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
