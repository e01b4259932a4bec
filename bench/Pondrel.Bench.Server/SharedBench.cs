using Npgsql;
using Pondrel.Net;
using Pondrel.Net.Wire;
using Pondrel.Server;
using Pondrel.Server.Storage;
using Key = Pondrel.Net.ParameterKey;

/// <summary>
/// The shared deployment: the commit + rankings cycle against one and against three server processes on one
/// PostgreSQL database and one Redis (clients spread over the processes), beside the echo in the same run.
/// </summary>
internal static class SharedBench
{
    private const int Seeded = 200_000;

    public static async Task RunAsync(BenchSettings settings)
    {
        if (settings.Postgres is null || settings.Redis is null)
        {
            Console.WriteLine("Shared store: skipped (give --postgres CONNECTION and --redis HOST:PORT).");
            return;
        }
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..8];
        await ExecAsync(settings.Postgres, $"CREATE SCHEMA {schema};");
        try
        {
            var b = PostgresConnection.Parse(settings.Postgres);
            b.SearchPath = schema;
            string db = b.ConnectionString;
            // Players already there, as on a live server: the benchmark's own players then seldom reach a top 100,
            // which is what lets every process keep the list texts between changes.
            var seedWatch = System.Diagnostics.Stopwatch.StartNew();
            using (var store = await PostgresGameStore.OpenAsync(db, durable: false))
            {
                var rng = new Random(42);
                // Records from the first run: the benchmark's own commits onto these accounts never take progress away.
            string scene = Pondrel.Server.FirstRunRecords.SceneRecord;
                await store.ImportAsync(Enumerable.Range(0, Seeded).Select(i =>
                {
                    // Seeded stars count as verified; at least one, so every seeded player is in the overall list.
                    int stars = rng.Next(1, 151), best = rng.Next(50_000), coins = rng.Next(100_000);
                    return new ImportedAccount($"seed-{i:0000000}", "玩家" + i, Records.Provinces[i % Records.Provinces.Length],
                        stars * 1e12 + best * 1e7 + coins, best, scene, "{\"diamond\":0,\"maxScore\":" + best + "}");
                }));
            }
            Console.WriteLine($"Commit (2) + rankings (4) cycle on PostgreSQL ({Seeded:N0} players stored, seeded in {seedWatch.Elapsed.TotalSeconds:0} s), " +
                              "one and three server processes:");
            Measure.PrintHeader("cycles");
            string prefix = $"pondrel-bench:{schema}:";
            var servers = new List<ServerChild>();
            try
            {
                // Processes 0-2 share Redis; process 3 keeps its lists in memory (PostgreSQL alone, one process).
                for (int i = 0; i < 4; i++)
                    servers.Add(await ServerChild.StartAsync(db, i < 3 ? settings.Redis : null, prefix, settings.Durable));
                byte[][] echoAnswers = await EchoAnswersAsync(servers[0].GameEndPoint);
                foreach (int count in new[] { 64, 1024 })
                {
                    var accounts = Enumerable.Range(0, count).Select(i => $"shared-{count:0000}-{i:0000}").ToArray();
                    var cycles = new PreparedCycles(accounts, i => new Random(i));
                    foreach (int processes in new[] { 0, 1, 3 })
                    {
                        var clients = new List<BenchClient>();
                        if (processes == 0)
                            clients.AddRange(await CycleBench.ConnectAsync(servers[3].GameEndPoint, count));
                        for (int s = 0; s < processes; s++)
                            clients.AddRange(await CycleBench.ConnectAsync(servers[s].GameEndPoint, count / processes + (s < count % processes ? 1 : 0)));
                        // The same players in every run: each logs in (registering the first time) on its process.
                        await Task.WhenAll(clients.Select((c, i) => c.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = accounts[i] })));
                        string name = processes == 0 ? "1 process, lists in memory" : $"{processes} process{(processes > 1 ? "es" : "")}, lists in Redis";
                        var r = await Measure.RunAsync(name, clients, cycles.GameAsync, settings.Seconds);
                        foreach (var c in clients) c.Dispose();
                        Measure.Print(r);
                    }
                    using var echo = new EchoServer(echoAnswers);
                    var echoClients = await CycleBench.ConnectAsync(echo.EndPoint, count);
                    var e = await Measure.RunAsync("bare echo", echoClients, cycles.EchoAsync, settings.Seconds);
                    foreach (var c in echoClients) c.Dispose();
                    Measure.Print(e);
                }
            }
            finally
            {
                foreach (var s in servers) await s.DisposeAsync();
                await ClearRedisAsync(settings.Redis, prefix);
            }
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await ExecAsync(settings.Postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
        }
    }

    private static async Task<byte[][]> EchoAnswersAsync(System.Net.IPEndPoint server)
    {
        using var probe = await BenchClient.ConnectAsync(server);
        await probe.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = "probe-shared" });
        var c = await probe.RequestAsync(OperationCode.Commit, Records.Commit("probe-shared", new Random(1)));
        var r = await probe.RequestAsync(OperationCode.Rankings, Records.Rankings("北京市"));
        return [FrameCodec.Encode(FrameKind.Response, c.Code, 0, c.Parameters), FrameCodec.Encode(FrameKind.Response, r.Code, 0, r.Parameters)];
    }

    private static async Task ExecAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(PostgresConnection.Parse(connection).ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task ClearRedisAsync(string redis, string prefix)
    {
        await using var r = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis);
        var server = r.GetServers()[0];
        var keys = new List<StackExchange.Redis.RedisKey>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*"))
            keys.Add(key);
        if (keys.Count > 0)
            await r.GetDatabase().KeyDeleteAsync(keys.ToArray());
    }
}
