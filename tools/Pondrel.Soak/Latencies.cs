/*
 * Collects answer times and outcome counts from many players at once in concurrent collections,
 * then sorts the times of each operation and prints them as a Markdown table with percentiles.
 */
using System.Collections.Concurrent;

namespace Pondrel.Soak;

/// <summary>Every answer counted by operation and return code, with its latency.</summary>
internal sealed class Latencies
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _times = new();
    private readonly ConcurrentDictionary<(string Op, string Outcome), int> _counts = new();

    public void Add(string op, string outcome, double ms)
    {
        _times.GetOrAdd(op, _ => new ConcurrentBag<double>()).Add(ms);
        // The update may run again when threads collide, so it must stay a pure function of the
        // old count.
        _counts.AddOrUpdate((op, outcome), 1, (_, n) => n + 1);
    }

    public long Total => _times.Values.Sum(b => (long)b.Count);

    public int Count(string outcome) => _counts.Where(kv => kv.Key.Outcome == outcome).Sum(kv => kv.Value);

    public void Print(TextWriter o, double seconds)
    {
        o.WriteLine("| request | answers | per s | p50 ms | p99 ms | max ms | outcomes |");
        o.WriteLine("|---|---:|---:|---:|---:|---:|---|");
        foreach (var (op, bag) in _times.OrderBy(kv => kv.Key))
        {
            var all = bag.ToArray();
            Array.Sort(all);
            string outcomes = string.Join(", ", _counts.Where(kv => kv.Key.Op == op).OrderBy(kv => kv.Key.Outcome).Select(kv => $"{kv.Key.Outcome}: {kv.Value}"));
            o.WriteLine($"| {op} | {all.Length:N0} | {all.Length / seconds:N0} | {P(all, 0.5):0.00} | {P(all, 0.99):0.00} | {all.LastOrDefault():0.00} | {outcomes} |");
        }
    }

    /// <summary>
    /// Takes the nearest rank and does not interpolate. With 5 sorted times, 0.5 gives ceil(2.5) -
    /// 1 = 2, the middle one, and 0.99 gives index 4, the largest.
    /// </summary>
    private static double P(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
