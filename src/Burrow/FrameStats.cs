/*
 * Durations pile up in milliseconds, and each percentile query sorts them afresh, so reporting
 * belongs after a run rather than inside a measured frame.
 */
using System.Diagnostics;
using System.Globalization;

namespace Burrow;

/// <summary>Collects per-frame durations and reports their median and 99th percentile.</summary>
public sealed class FrameStats(string name)
{
    readonly List<double> samples = new(4096);

    public string Name { get; } = name;
    public int Count => samples.Count;

    public void Add(long stopwatchTicks) => samples.Add(stopwatchTicks * 1000.0 / Stopwatch.Frequency);
    public void AddMilliseconds(double ms) => samples.Add(ms);

    /// <summary>Nearest-rank percentile in milliseconds (0 when empty).</summary>
    public double Percentile(double p)
    {
        if (samples.Count == 0) return 0;
        // Sorting a copy leaves the collected samples in arrival order.
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        // With 10 samples, p50 gives rank 5 (index 4) and p99 rounds 9.9 up to rank 10; p = 0
        // gives rank 0, which the clamp lifts to the smallest sample.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"{Name} p50_ms={Percentile(50):0.000} p99_ms={Percentile(99):0.000} n={Count}");
}
