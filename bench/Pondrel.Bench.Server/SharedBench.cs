/*
 * Measures commit and rankings throughput for three server setups plus pgbench, and prints a table
 * and goal ratios for each client count. RunAsync builds the environment in order: a fresh
 * PostgreSQL schema, the seeded players, an admin Redis connection, then four server processes
 * that stay up for every client count. RunCountAsync connects the clients of each case once and
 * visits the cases turn by turn, appending one result per turn, so results with the same index can
 * be compared. Teardown runs in reverse through nested finally blocks: servers, Redis keys, pooled
 * connections, schema.
 */
using Npgsql;
using Pondrel.Net;
using Pondrel.Server.Storage;
using Key = Pondrel.Net.ParameterKey;

/// <summary>
/// The shared deployment against one process: the commit + rankings cycle against one and against three server
/// processes on one PostgreSQL database and one Redis (clients spread over the processes), against one process on
/// SQLite, and pgbench with the server's commit statement, all in alternating turns. Every server is a process of
/// its own (this benchmark started again in its serve role); this process only runs the clients.
/// </summary>
internal static class SharedBench
{
    /// <summary>
    /// Account names pad the index to seven digits, so this can grow to ten million before their
    /// length changes.
    /// </summary>
    private const int Seeded = 200_000;
    /// <summary>
    /// Equals the number of slots in a turn, three cases and pgbench, so the rotation puts each of
    /// them in each position once. Changing either number alone breaks that balance. The configured
    /// seconds are split over the turns, so more turns means shorter ones.
    /// </summary>
    private const int Turns = 4;

    public static async Task RunAsync(string root, BenchSettings settings)
    {
        if (settings.Postgres is null)
        {
            Console.WriteLine("Shared store: skipped (give --postgres CONNECTION, and --redis HOST:PORT where redis-server is not installed).");
            return;
        }
        // Null either when the caller named a Redis or when none could be started; only the second
        // case can end in the skip below. Declared outside the try, it outlives the cleanup that
        // still needs it.
        await using var own = settings.RedisGiven ? null : await OwnRedis.StartAsync();
        string? redis = own?.Configuration ?? settings.Redis;
        if (redis is null)
        {
            Console.WriteLine("Shared store: skipped (no redis-server on the PATH; give --redis HOST:PORT).");
            return;
        }
        // Lower-case hex after a plain prefix, such as bench_1f0c9a2b, is a valid SQL identifier
        // without quotes. The same name goes into the Redis prefix, so concurrent runs do not
        // touch each other's data.
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..8];
        await ExecAsync(settings.Postgres, $"CREATE SCHEMA {schema};");
        try
        {
            var b = PostgresConnection.Parse(settings.Postgres);
            // Connections opened with this string resolve unqualified table names in the new
            // schema, so dropping that schema removes what they created there.
            b.SearchPath = schema;
            string db = b.ConnectionString;
            // Players already there, as on a live server: the benchmark's own players then seldom reach a top 100,
            // which is what lets every process keep the list texts between changes.
            var seedWatch = System.Diagnostics.Stopwatch.StartNew();
            // Only the seeding goes without durable commits; the measured servers take the setting
            // from the command line. The store is closed before any server starts.
            using (var store = await PostgresGameStore.OpenAsync(db, durable: false))
            {
                var rng = new Random(42);
                // Records from the first run: the benchmark's own commits onto these accounts never take progress away.
                string scene = Pondrel.Server.FirstRunRecords.SceneRecord;
                await store.ImportAsync(Enumerable.Range(0, Seeded).Select(i =>
                {
                    // Seeded stars count as verified; at least one, so every seeded player is in the overall list.
                    int stars = rng.Next(1, 151), best = rng.Next(50_000), coins = rng.Next(100_000);
                    // Packs three numbers into one sortable value, stars first: 12 stars, best 340
                    // and 7 coins give 12,003,400,000,007. The fields cannot overlap, since best *
                    // 1e7 stays below 1e12 and coins below 1e7, and the largest sum, about 1.5e14,
                    // is still exact in a double.
                    return new ImportedAccount($"seed-{i:0000000}", "玩家" + i, Records.Provinces[i % Records.Provinces.Length],
                        stars * 1e12 + best * 1e7 + coins, best, scene, "{\"diamond\":0,\"maxScore\":" + best + "}");
                }));
            }
            Console.WriteLine($"Shared store: commit (2) + rankings (4) cycles, {Seeded:N0} players stored in PostgreSQL (seeded in {seedWatch.Elapsed.TotalSeconds:0} s), " +
                              $"Redis {(own is null ? "at " + redis + " (shared: its figures count other users too)" : "of the benchmark's own")}; " +
                              $"every server a process of its own, the clients in this one; {Turns} turns a case, {settings.Seconds / Turns:0.#} s each, in rotating order.");
            string prefix = $"pondrel-bench:{schema}:";
            var servers = new List<ServerChild>();
            // Opened before the inner try, so it is still connected when the finally block clears
            // the keys.
            await using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis + ",allowAdmin=true");
            try
            {
                // Processes 0-2 share PostgreSQL and Redis; process 3 is the same server on SQLite.
                for (int i = 0; i < 3; i++)
                    servers.Add(await ServerChild.StartAsync(db, redis, prefix, settings.Durable));
                servers.Add(await ServerChild.StartAsync(Path.Combine(root, "shared-sqlite.db"), null, prefix, settings.Durable));
                foreach (int count in settings.SharedClientCounts)
                    await RunCountAsync(root, settings, schema, count, servers, admin);
            }
            finally
            {
                // Servers stop before the keys and the schema go, because a running server could
                // write to either again. The list holds only those that started, so a failed start
                // still cleans up the earlier ones.
                foreach (var s in servers) await s.DisposeAsync();
                await ClearRedisAsync(admin, prefix);
            }
        }
        finally
        {
            // Closes the idle connections this process still pools to the schema; the drop then
            // opens a new one.
            NpgsqlConnection.ClearAllPools();
            await ExecAsync(settings.Postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE;");
        }
    }

    /// <summary>
    /// One setup with clients that stay connected through all turns. Its Turns list is indexed by
    /// turn number, unlike the constant of the same name outside.
    /// </summary>
    private sealed record Case(string Name, List<BenchClient> Clients, PreparedCycles Cycles, bool UsesRedis)
    {
        public List<(RunResult Run, double RedisUs, double RedisCpuUs, string Calls, double CommitMs, double RankingsMs, double ServerCpuUs, string Load)> Turns { get; } = new();
    }

    private static async Task RunCountAsync(string root, BenchSettings settings, string schema, int count, List<ServerChild> servers, StackExchange.Redis.ConnectionMultiplexer admin)
    {
        // Registers its own accounts, named by tag and client count, so cases and later counts
        // never share a player although the servers keep running.
        async Task<Case> CaseAsync(string name, string tag, int[] on, bool redis)
        {
            var accounts = Enumerable.Range(0, count).Select(i => $"{tag}-{count:0000}-{i:0000}").ToArray();
            var clients = new List<BenchClient>();
            // Spreads the remainder over the first processes: 64 clients on three become 22, 21
            // and 21.
            for (int s = 0; s < on.Length; s++)
                clients.AddRange(await CycleBench.ConnectAsync(servers[on[s]].GameEndPoint, count / on.Length + (s < count % on.Length ? 1 : 0)));
            // Client i registers account i, the same order the prepared cycles receive, so this
            // pairing must not change. Seeding by index gives client i the same random sequence in
            // every case.
            await Task.WhenAll(clients.Select((c, i) => c.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = accounts[i] })));
            var c = new Case(name, clients, new PreparedCycles(accounts, i => new Random(i)), redis);
            await Measure.WarmUpAsync(c.Clients, c.Cycles.GameAsync, 1.0);
            return c;
        }
        var one = await CaseAsync("1 process, PostgreSQL + Redis", "one", [0], true);
        var three = await CaseAsync("3 processes, PostgreSQL + Redis", "three", [0, 1, 2], true);
        var sqlite = await CaseAsync("1 process, SQLite", "sqlite", [3], false);
        var cases = new[] { one, three, sqlite };
        // Count divided by three, rounded up: 64 clients give 22. A null result means pgbench is
        // missing, and its slot in each turn then only waits.
        var pgbench = await PgBench.PrepareAsync(root, settings.Postgres!, schema, (count + 2) / 3, 3);
        var pgRuns = new List<double>();
        var redisServer = admin.GetServers()[0];
        double turnSeconds = settings.Seconds / Turns;

        for (int turn = 0; turn < Turns; turn++)
        {
            for (int k = 0; k < cases.Length + 1; k++)
            {
                // A quiet moment for what the last case left running (a database catching up), then a short warm-up.
                await Task.Delay(500);
                // Turn 0 runs one, three, sqlite, pgbench; turn 1 starts at three and ends with
                // one.
                int at = (k + turn) % (cases.Length + 1);
                if (at == cases.Length)
                {
                    if (pgbench is not null && await pgbench.RunAsync(turnSeconds) is { } rows)
                        pgRuns.Add(rows);
                    continue;
                }
                var c = cases[at];
                await Measure.WarmUpAsync(c.Clients, c.Cycles.GameAsync, 0.2);
                // Discards the split gathered during the warm-up, so the one taken after the run
                // covers only timed cycles.
                c.Cycles.TakeSplit();
                // Sums all four processes, so background work of the servers not under test counts
                // too. The readings sit directly around the timed run to keep the warm-up out.
                var cpuBefore = servers.Sum(s => s.Cpu.TotalMicroseconds);
                var before = await RedisStats.ReadAsync(redisServer);
                var run = await Measure.TimedAsync(c.Name, c.Clients, c.Cycles.GameAsync, turnSeconds);
                var after = await RedisStats.ReadAsync(redisServer);
                // At least one cycle is assumed, which avoids dividing by zero. Three CPU seconds
                // over 20,000 cycles are 150 µs each.
                double serverCpu = (servers.Sum(s => s.Cpu.TotalMicroseconds) - cpuBefore) / Math.Max(1, run.Cycles);
                string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
                var (us, cpu, calls) = after.PerCycle(before, run.Cycles, "zrevrank", "zadd", "zrevrange", "hmget", "get");
                var (commitMs, rankingsMs) = c.Cycles.TakeSplit();
                // Each case is visited exactly once a turn, so entry t belongs to turn t whatever
                // the rotation.
                c.Turns.Add((run, us, cpu, calls, commitMs, rankingsMs, serverCpu, load));
            }
        }
        foreach (var c in cases)
            foreach (var cl in c.Clients) cl.Dispose();

        Console.WriteLine();
        Console.WriteLine($"{count} clients, each turn:");
        Console.WriteLine("| turn | case | load | cycles/s | p50 ms | p99 ms | commit / rankings mean ms | servers' CPU µs/cycle | Redis command µs/cycle | Redis CPU µs/cycle | Redis calls/cycle |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        for (int turn = 0; turn < Turns; turn++)
            foreach (var c in cases)
            {
                var (r, us, cpu, calls, commitMs, rankingsMs, serverCpu, load) = c.Turns[turn];
                string redis = c.UsesRedis ? $"{us:0} | {cpu:0} | {calls}" : "– | – | –";
                Console.WriteLine($"| {turn + 1} | {c.Name} | {load} | {r.PerSecond:N0} | {r.P(0.5):0.0} | {r.P(0.99):0.0} | {commitMs:0.0} / {rankingsMs:0.0} | {serverCpu:0} | {redis} |");
            }
        if (pgbench is null)
            Console.WriteLine("pgbench: not found (Debian: apt-get install postgresql-contrib); the shared path's goal is not measured.");
        else
            Console.WriteLine($"pgbench, the server's commit statement, {pgbench.Connections} connections, batches of {pgbench.RowsPerBatch} rows: " +
                              string.Join(", ", pgRuns.Select(r => $"{r:N0}")) + " rows/s in the turns");

        static string Range(IEnumerable<double> values) => values.Any() ? $"{values.Min():0.00}–{values.Max():0.00}" : "–";
        // Dividing within a turn compares runs made close together, so slow drift of the machine
        // largely cancels out.
        var threeOverOne = Enumerable.Range(0, Turns).Select(t => three.Turns[t].Run.PerSecond / one.Turns[t].Run.PerSecond).ToList();
        var oneOverSqlite = Enumerable.Range(0, Turns).Select(t => one.Turns[t].Run.PerSecond / sqlite.Turns[t].Run.PerSecond).ToList();
        // A failed pgbench run adds no figure and would shift the later ones to the wrong turn, so
        // anything short of a full set counts as not measured.
        var threeOverPg = pgRuns.Count == Turns ? Enumerable.Range(0, Turns).Select(t => three.Turns[t].Run.PerSecond / pgRuns[t]).ToList() : [];
        // Command time pools the turns of both Redis cases. The busy share after it turns µs a
        // cycle times cycles a second into percent: 50 µs at 8,000 cycles/s is 400,000 µs a
        // second, or 40 %.
        var redisUs = three.Turns.Select(t => t.RedisUs).Concat(one.Turns.Select(t => t.RedisUs)).ToList();
        // Redis runs commands on one thread: the share of the wall time it was on a CPU for this benchmark.
        var redisBusy = three.Turns.Select(t => t.RedisCpuUs * t.Run.PerSecond / 1e4).ToList();
        // The lowest ratio decides "every turn", the highest "some turns": 1.8 and 2.1 against a
        // goal of 2 give "some".
        string Goal(List<double> ratios, double goal) => ratios.Count == 0 ? "not measured" : ratios.Min() >= goal ? "met in every turn" : ratios.Max() >= goal ? "met in some turns" : "NOT met";
        Console.WriteLine($"{count} clients, ratios within each turn: three processes / one {Range(threeOverOne)} × (goal ≥ 2: {Goal(threeOverOne, 2)}); " +
                          $"one PostgreSQL + Redis process / SQLite {Range(oneOverSqlite)} × (goal ≥ 0.5: {Goal(oneOverSqlite, 0.5)}); " +
                          $"three processes / pgbench {Range(threeOverPg)} × (goal ≥ 0.5: {Goal(threeOverPg, 0.5)}); " +
                          $"Redis command time {redisUs.Min():0}–{redisUs.Max():0} µs a cycle (goal ≤ 60), Redis on a CPU {redisBusy.Min():0}–{redisBusy.Max():0} % of the time with three processes");
    }

    /// <summary>
    /// Works on the caller's connection string without the search path, so it can create and drop
    /// the schema itself. The SQL is run as given, since identifiers cannot be parameters.
    /// </summary>
    private static async Task ExecAsync(string connection, string sql)
    {
        await using var c = new NpgsqlConnection(PostgresConnection.Parse(connection).ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Collects the matching keys before deleting them in one call. The prefix contains no glob
    /// characters, so the pattern matches only keys of this run.
    /// </summary>
    private static async Task ClearRedisAsync(StackExchange.Redis.ConnectionMultiplexer r, string prefix)
    {
        var server = r.GetServers()[0];
        var keys = new List<StackExchange.Redis.RedisKey>();
        await foreach (var key in server.KeysAsync(pattern: prefix + "*"))
            keys.Add(key);
        if (keys.Count > 0)
            await r.GetDatabase().KeyDeleteAsync(keys.ToArray());
    }
}
