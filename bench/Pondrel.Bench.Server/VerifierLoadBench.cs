using System.Diagnostics;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server;
using Pondrel.Server.Verification;

/// <summary>
/// Commits at 1024 clients with the verifier idle and with it replaying receipts flat out, in turns on one server:
/// verification runs after the answer, on workers of its own, so the two figures should match. Beside them, the
/// receipts verified per second per worker through the whole path (queue, store inbox, replay, stored stars).
/// </summary>
internal static class VerifierLoadBench
{
    private const int Clients = 1024;

    public static async Task RunAsync(string root, BenchSettings settings)
    {
        var options = CycleBench.LoopbackOptions(Path.Combine(root, "verifying.db"), settings.Durable);
        int workers = options.VerifierWorkers;
        await using var server = await GameServer.StartAsync(options,
            services => services.AddReceiptVerification(_ => new Pondrel.Verifier.LevelVerifier(workers: workers), workers));
        var queue = server.Receipts!;
        var verification = server.Verification!;

        // Players whose level-1 clears keep the verifier busy: each is new work (a player's level is verified once).
        var level1 = Pondrel.Solver.LevelSource.Numbered(Pondrel.Solver.LevelSource.BuiltIn()).First(l => l.Level.Info.sceneId == 1);
        var receipt = new LevelReceipt(level1.FileName, level1.Hash, 0, [new ReceiptShot(20, 24, 0, -4.6f, 0, -3f, 1)]);
        var level = new ReceiptLevel(level1.FileName, level1.Hash, 1, level1.Level.Info.maxBullet > 0 ? level1.Level.Info.maxBullet : 30);
        int feeders = (int)Math.Max(20_000, settings.Seconds * workers * 3_000);
        var feederIds = new long[feeders];
        for (int i = 0; i < feeders; i += 1024)
        {
            var made = await Task.WhenAll(Enumerable.Range(i, Math.Min(1024, feeders - i)).Select(k => server.Store.RegisterAsync($"feeder-{k:0000000}")));
            for (int k = 0; k < made.Length; k++)
                feederIds[i + k] = made[k].Account.Id;
        }
        int fed = 0;
        bool feeding = false, stop = false;
        var feeder = Task.Run(async () =>
        {
            // Keeps a few seconds' worth waiting while a loaded turn runs; the queue is drained in between.
            while (fed < feeders && !Volatile.Read(ref stop))
            {
                if (!Volatile.Read(ref feeding) || await queue.BacklogAsync() > workers * 1_000)
                {
                    await Task.Delay(5);
                    continue;
                }
                var batch = Enumerable.Range(fed, Math.Min(500, feeders - fed))
                    .Select(k => LevelReceiptJobs.ToQueued(new ReceiptJob(feederIds[k], level, receipt, 3))).ToList();
                fed += batch.Count;
                await queue.EnqueueAsync(batch);
            }
        });

        // The verifier alone first: a backlog drained with no commits coming in, after a warm-up (each worker
        // compiles its own copy of the game).
        const int alone = 3_000, warm = 1_500;
        QueuedReceipt Last(int k) => LevelReceiptJobs.ToQueued(new ReceiptJob(feederIds[feeders - 1 - k], level, receipt, 3));
        await queue.EnqueueAsync(Enumerable.Range(0, warm).Select(Last).ToList());
        await DrainAsync(queue, settle: false);
        await queue.EnqueueAsync(Enumerable.Range(warm, alone).Select(Last).ToList());
        var drain = Stopwatch.StartNew();
        await DrainAsync(queue, settle: false);
        double aloneRate = alone / drain.Elapsed.TotalSeconds;
        feeders -= alone + warm;

        var clients = await CycleBench.ConnectAsync(server.GameEndPoint, Clients);
        var accounts = Enumerable.Range(0, Clients).Select(i => $"verifying-{i:0000}").ToArray();
        await Task.WhenAll(clients.Select((c, i) => c.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = accounts[i] })));
        var cycles = new PreparedCycles(accounts, i => new Random(i));
        await Measure.WarmUpAsync(clients, cycles.GameAsync, 1.0);

        long verifiedWhileLoaded = 0;
        double loadedSeconds = 0;
        async Task Loaded(BenchClient c, int i) => await cycles.GameAsync(c, i);
        var idle = ("commits, verifier idle", (IReadOnlyList<BenchClient>)clients, (Func<BenchClient, int, Task>)cycles.GameAsync);
        var busy = ("commits, verifier replaying", (IReadOnlyList<BenchClient>)clients, (Func<BenchClient, int, Task>)Loaded);

        // The turns of the loaded run start the feeder and drain the queue after, so the idle turns meet an idle verifier.
        var turns = new List<(RunResult Idle, RunResult Busy)>();
        for (int turn = 0; turn < 4; turn++)
        {
            await DrainAsync(queue);
            var quiet = await Measure.RunAsync(idle.Item1, idle.Item2, idle.Item3, settings.Seconds / 4);
            Volatile.Write(ref feeding, true);
            await WaitForBacklogAsync(queue, workers * 500);
            long before = verification.Verified;
            var watch = Stopwatch.StartNew();
            var loaded = await Measure.RunAsync(busy.Item1, busy.Item2, busy.Item3, settings.Seconds / 4);
            loadedSeconds += watch.Elapsed.TotalSeconds;
            verifiedWhileLoaded += verification.Verified - before;
            Volatile.Write(ref feeding, false);
            turns.Add((quiet, loaded));
        }
        Volatile.Write(ref stop, true);
        await feeder;
        if (fed >= feeders)
            Console.WriteLine($"(the {feeders:N0} players' receipts ran out during the loaded turns: the verifier was idle for part of them)");
        foreach (var c in clients) c.Dispose();

        var quietAll = Merge(turns.Select(t => t.Idle).ToList());
        var loadedAll = Merge(turns.Select(t => t.Busy).ToList());
        Console.WriteLine($"Commit (2) + rankings (4) cycles at {Clients} clients, SQLite, {workers} verifier worker(s), in four turns each:");
        Measure.PrintHeader("cycles");
        Measure.Print(quietAll);
        Measure.Print(loadedAll);
        double perWorker = verifiedWhileLoaded / loadedSeconds / workers;
        Console.WriteLine($"Verifier alone (no commits): {alone:N0} receipts in {alone / aloneRate:0.00} s, {aloneRate:N0}/s, {aloneRate / workers:N0}/s a worker.");
        Console.WriteLine($"While loaded: {verifiedWhileLoaded:N0} receipts verified in {loadedSeconds:0.0} s, {verifiedWhileLoaded / loadedSeconds:N0}/s, "
            + $"{perWorker:N0}/s a worker (each worker one core); commits ran at {100 * loadedAll.PerSecond / quietAll.PerSecond:0} % of the idle turns' rate.");
    }

    private static RunResult Merge(List<RunResult> parts)
    {
        var all = parts.SelectMany(p => p.LatencyMs).ToArray();
        Array.Sort(all);
        return new RunResult(parts[0].Name, parts[0].Clients, parts.Sum(p => p.Cycles), parts.Sum(p => p.Seconds), all);
    }

    private static async Task DrainAsync(IReceiptQueue queue, bool settle = true)
    {
        while (await queue.BacklogAsync() > 0)
            await Task.Delay(5);
        if (settle)
            await Task.Delay(300);
    }

    private static async Task WaitForBacklogAsync(IReceiptQueue queue, int atLeast)
    {
        var until = Stopwatch.StartNew();
        while (await queue.BacklogAsync() < atLeast && until.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(5);
    }
}
