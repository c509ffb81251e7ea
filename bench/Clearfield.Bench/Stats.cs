/*
 * Keeps samples as they arrive and works out each figure from the whole list when asked, so a
 * figure printed midway covers only what has been added so far. Callers time with Stopwatch,
 * convert with Ms and pass the result to Add.
 */
using System.Diagnostics;
using System.Globalization;

namespace Clearfield.Bench;

/// <summary>Collects timings in milliseconds and prints percentiles.</summary>
internal sealed class Stats(string name)
{
    private readonly List<double> _ms = new();

    public string Name { get; } = name;
    public int Count => _ms.Count;
    public IReadOnlyList<double> Values => _ms;

    public void Add(double ms) => _ms.Add(ms);

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.OrderBy(x => x).ToArray();
        // With 4 samples and p = 50 the rank is 1.5, so the result lies halfway between the second
        // and third sorted values.
        double rank = p / 100.0 * (sorted.Length - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public double Mean => _ms.Count == 0 ? double.NaN : _ms.Average();
    public double Max => _ms.Count == 0 ? double.NaN : _ms.Max();

    public static void Header() =>
        Console.WriteLine($"{"case",-44} {"n",8} {"median",10} {"p99",10} {"p99.9",10} {"max",10}  (ms)");

    public void Print() =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name,-44} {Count,8} {Percentile(50),10:F4} {Percentile(99),10:F4} {Percentile(99.9),10:F4} {Max,10:F4}"));
}
