/*
 * Turns raw Stopwatch ticks into one report line per phase: each worker hands over its whole list
 * once through Add, and Summary, called after the workers finish, merges and sorts them.
 */
using System.Diagnostics;

namespace Vonta.Load;

/// <summary>Latencies of one phase, collected per worker and merged at the end.</summary>
public sealed class LatencyLog
{
    private readonly List<long[]> _parts = [];
    private readonly Lock _gate = new();
    public int Errors;

    public void Add(List<long> ticks)
    {
        lock (_gate) _parts.Add(ticks.ToArray());
    }

    public string Summary(string phase, TimeSpan elapsed)
    {
        var all = _parts.SelectMany(p => p).Order().ToArray();
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        // Nearest rank: with 5 samples p50 takes ceil(2.5) - 1 = index 2, the middle one.
        double Pct(double q) => all.Length == 0 ? 0 : Ms(all[Math.Min(all.Length - 1, (int)Math.Ceiling(q * all.Length) - 1)]);
        return $"{phase,-8} {all.Length,9} req {all.Length / elapsed.TotalSeconds,10:F0} req/s   p50 {Pct(0.50),7:F2} ms   p99 {Pct(0.99),7:F2} ms   max {(all.Length == 0 ? 0 : Ms(all[^1])),7:F2} ms   errors {Errors}";
    }
}
