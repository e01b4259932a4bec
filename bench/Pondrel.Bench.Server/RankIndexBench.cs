/*
 * Measures a RankingBoard with no database or network, at two sizes one after the other, and
 * prints one table row per size. RunOne fills a fresh board from the lazy stream of Players,
 * compares the heap before and after, then has Time run 20,000 queries and 20,000 updates on that
 * board, one at a time. The order matters: the held memory is read before the updates change the
 * board.
 */
using System.Diagnostics;
using Pondrel.Server.Ranking;

/// <summary>
/// The in-memory rank index alone at 1 and 10 million players: memory per player, the time to rebuild it from
/// a full list, and the latency of one rankings answer with own places (what a rankings request costs the server).
/// </summary>
internal static class RankIndexBench
{
    public static void Run(BenchSettings settings)
    {
        Console.WriteLine("In-memory rank index alone (players made in memory, not read from a database):");
        Console.WriteLine("| players | rebuild s | bytes/player (held) | bytes/player (counted) | own places p50 µs | p99 µs | commit p50 µs | p99 µs |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int n in new[] { 1_000_000, 10_000_000 })
            RunOne(n, settings);
        Console.WriteLine();
        Console.WriteLine("Goal: at most 64 bytes a player, rebuilt at 10,000,000 players in under 10 s.");
    }

    private static void RunOne(int n, BenchSettings settings)
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long before = GC.GetTotalMemory(true);
        var board = new RankingBoard();
        var watch = Stopwatch.StartNew();
        // Players is lazy, so the rebuild time also covers drawing the random values and building
        // the names, but no separate list of players adds to the held memory.
        board.Load(Players(n));
        double rebuild = watch.Elapsed.TotalSeconds;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        long held = GC.GetTotalMemory(true) - before;

        var rng = new Random(5);
        var query = Time(rng, 20_000, r => board.Query(r.Next(1, n + 1), Records.Provinces[r.Next(Records.Provinces.Length)]));
        var commit = Time(rng, 20_000, r =>
        {
            int id = r.Next(1, n + 1);
            int stars = r.Next(151), best = r.Next(50_000), coins = r.Next(100_000);
            // The province follows the same formula as in Players, so a commit changes the
            // player's score but not the province.
            board.Apply(new RankedPlayer(id, "玩家" + id, Records.Provinces[id % Records.Provinces.Length], stars * 1e12 + best * 1e7 + coins, best));
        });
        Console.WriteLine($"| {n:N0} | {rebuild:0.00} | {(double)held / n:0.0} | {(double)board.MemoryBytes / n:0.0} | " +
                          $"{query.P50:0.0} | {query.P99:0.0} | {commit.P50:0.0} | {commit.P99:0.0} |");
        GC.KeepAlive(board);
    }

    private static IEnumerable<RankedPlayer> Players(int n)
    {
        var rng = new Random(42);
        for (int i = 1; i <= n; i++)
        {
            int stars = rng.Next(151), best = rng.Next(50_000), coins = rng.Next(100_000);
            // Packs three values into one sortable number: 3 stars, best 1200 and 45 coins give
            // 3,012,000,000,045. best stays below 50,000, so its part is under 1e12 and cannot
            // outweigh a star.
            yield return new RankedPlayer(i, "玩家" + i, Records.Provinces[i % Records.Provinces.Length], stars * 1e12 + best * 1e7 + coins, best);
        }
    }

    private static (double P50, double P99) Time(Random rng, int count, Action<Random> action)
    {
        var samples = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action(rng);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(samples);
        // For 20,000 samples these are the sorted entries 10,000 and 19,800. A count of 0 would
        // fail here, as the array is empty.
        return (samples[count / 2], samples[(int)(count * 0.99)]);
    }
}
