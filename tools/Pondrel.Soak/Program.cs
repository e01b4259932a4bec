/*
 * Drives simulated players against game servers and decides by exit code whether acknowledged data
 * survived. Main either becomes a server process itself, when the first argument is "child", or
 * parses the options and hands them to SoakRun. A run prepares the database and gift codes, starts
 * any servers, lets the players and the planned faults go on side by side, prints the figures and
 * then reads every player back. The server list, database string and gift codes are set during
 * preparation and must be ready before the first player starts; the clean-up runs however the run
 * ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;
using Pondrel.Net;
using Pondrel.Server;
using Pondrel.Server.Storage;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Soak;

/// <summary>
/// Soak and fault harness: N simulated players against one or several server processes for a set time, every
/// answer counted, every acknowledged commit kept and read back at the end. Exit code 0 only when nothing
/// acknowledged was lost or mixed up and no request hung.
/// </summary>
public static class Program
{
    public const string Usage = """
        Pondrel soak harness

          pondrel-soak [options]

          --servers H:P[,H:P…]   play against running servers (needs --db for gift codes and read-back checks)
          --spawn N              start N server processes of our own (N > 1 needs a PostgreSQL --db)
          --db FILE|postgres://… the servers' database; with --spawn a fresh schema (PostgreSQL) or file is used
          --redis H:P            rank lists in Redis (with --spawn)
          --players N            simulated players (default 100)
          --seconds S            how long they play (default 30)
          --timeout S            an answer later than this counts as a hang (default 15)
          --kill-one-at S        kill -9 the first spawned process after S seconds (its players move on)
          --kill-restart-at S    kill -9 the first spawned process after S seconds and start it again
          --fault-at S --fault-command CMD
                                 run a shell command after S seconds (e.g. restart PostgreSQL or Redis)
        """;

    public static async Task<int> Main(string[] args)
    {
        // This has to come before option parsing, which would reject "child" as an unknown option.
        if (args.Length > 0 && args[0] == "child")
            return await ChildAsync(args[1..]);
        if (args.Contains("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        SoakOptions options;
        try
        {
            options = SoakOptions.Parse(args);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            // Bad options end with code 2, so a script can tell a wrong command line from a failed
            // soak, which returns 1.
            Console.Error.WriteLine("soak: " + ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        return await new SoakRun(options).RunAsync();
    }

    /// <summary>A server process for the harness: listens, says on which port, and runs until killed or its input closes.</summary>
    private static async Task<int> ChildAsync(string[] args)
    {
        // Every simulated player comes from this machine: no limits by address, as for the embedded server.
        var o = new GameServerOptions
        {
            BindAddress = "127.0.0.1", WebPort = 0, AddressFailureLimit = 0, MaxConnectionsPerAddress = 0, AccountCreationLimit = 0,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        // Arguments come in pairs of name and value, hence the step of two; a name that is not
        // listed is skipped together with its value.
        for (int i = 0; i < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--game-port": o.GamePort = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--db": o.DatabasePath = args[i + 1]; break;
                case "--redis": o.Redis = args[i + 1]; break;
                case "--redis-prefix": o.RedisPrefix = args[i + 1]; break;
            }
        }
        await using var server = await GameServer.StartAsync(o);
        // This line tells whoever started the process that the server is up and on which port, so
        // it must come after the start has finished.
        Console.WriteLine("LISTENING " + server.GameEndPoint.Port);
        // Blocks until standard input closes. The process therefore ends when its parent goes
        // away, and the server is disposed on the way out.
        await Console.In.ReadToEndAsync();
        return 0;
    }
}

internal sealed record SoakOptions(
    List<(string Host, int Port)> Servers, int Spawn, string? Db, string? Redis, int Players, double Seconds, double Timeout,
    double? KillOneAt, double? KillRestartAt, double? FaultAt, string? FaultCommand)
{
    /// <summary>
    /// Reads the options from left to right and then checks the combinations, so their order on the
    /// command line does not matter. Errors are thrown as exceptions for Main to print with the
    /// usage text.
    /// </summary>
    public static SoakOptions Parse(string[] args)
    {
        var servers = new List<(string, int)>();
        int spawn = 0, players = 100;
        string? db = null, redis = null, faultCommand = null;
        double seconds = 30, timeout = 15;
        double? killOne = null, killRestart = null, faultAt = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index on, so the value is not read as an option in the next
            // round. When nothing follows, the index has not moved and the message names the
            // option itself.
            string value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double number() => double.Parse(value(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--servers":
                    foreach (var s in value().Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        // Splits at the last colon, so a host that contains colons itself stays
                        // whole. An entry without a colon makes the slice throw, which Main
                        // reports as a bad option.
                        int colon = s.LastIndexOf(':');
                        servers.Add((s[..colon], int.Parse(s[(colon + 1)..], CultureInfo.InvariantCulture)));
                    }
                    break;
                // Counts are parsed as decimals and cut down to whole numbers, so 2.9 gives 2.
                case "--spawn": spawn = (int)number(); break;
                case "--db": db = value(); break;
                case "--redis": redis = value(); break;
                case "--players": players = (int)number(); break;
                case "--seconds": seconds = number(); break;
                case "--timeout": timeout = number(); break;
                case "--kill-one-at": killOne = number(); break;
                case "--kill-restart-at": killRestart = number(); break;
                case "--fault-at": faultAt = number(); break;
                case "--fault-command": faultCommand = value(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (servers.Count == 0 && spawn == 0)
            throw new ArgumentException("give --servers or --spawn");
        // Several server processes have to share their data, which the harness allows only through
        // PostgreSQL.
        if (spawn > 1 && (db is null || !PostgresConnection.IsPostgres(db)))
            throw new ArgumentException("several processes need a PostgreSQL --db");
        if ((killOne is not null || killRestart is not null) && spawn == 0)
            throw new ArgumentException("killing a process needs --spawn");
        // The players of the killed process need another one to move to.
        if (killOne is not null && spawn < 2)
            throw new ArgumentException("--kill-one-at needs at least two processes");
        if ((faultAt is null) != (faultCommand is null))
            throw new ArgumentException("--fault-at and --fault-command go together");
        // Zero or a negative number of players is raised to one, so there is always something to
        // run and read back.
        return new SoakOptions(servers, spawn, db, redis, Math.Max(1, players), seconds, timeout, killOne, killRestart, faultAt, faultCommand);
    }
}

internal sealed class SoakRun(SoakOptions options)
{
    public readonly string[] Provinces = ["北京市", "上海市", "广东省", "四川省", "浙江省"];
    public Latencies Stats { get; } = new();
    public TimeSpan Timeout { get; } = TimeSpan.FromSeconds(options.Timeout);
    /// <summary>
    /// Stays empty when no database is given. The final check of gift codes then has nothing to go
    /// through.
    /// </summary>
    public List<string> GiftCodes { get; } = new();

    /// <summary>
    /// Eight hex digits that go into the account names, schema, file name, gift codes and Redis
    /// prefix, which keeps the data of different runs apart.
    /// </summary>
    private readonly string _runId = Guid.NewGuid().ToString("N")[..8];
    private readonly List<ServerProcess> _processes = new();
    /// <summary>
    /// Starts as the addresses from the options and is replaced as a whole, never edited, when
    /// processes are spawned or one is killed.
    /// </summary>
    private List<(string Host, int Port)> _servers = options.Servers;
    /// <summary>
    /// Changes during preparation to the run's own file or schema, while options.Db keeps what the
    /// user gave.
    /// </summary>
    private string? _db = options.Db;
    private string? _schema;
    private string? _tempFile;
    private readonly Dictionary<string, int> _giftUses = new();

    /// <summary>
    /// Wraps any index into the list, negative ones included: with three servers, 7 gives 1, and -1
    /// gives (-1 + 3) % 3 = 2. The list can shrink during a run, so a caller should ask again and
    /// not keep an old address.
    /// </summary>
    public (string Host, int Port) Server(int i) => _servers[((i % _servers.Count) + _servers.Count) % _servers.Count];

    public async Task<int> RunAsync()
    {
        var o = Console.Out;
        try
        {
            await PrepareAsync();
            o.WriteLine($"soak {_runId}: {options.Players} players, {options.Seconds:0} s, {(_processes.Count > 0 ? $"{_processes.Count} spawned process(es)" : $"{_servers.Count} server(s)")}" +
                        $"{(options.Redis is not null ? ", rank lists in Redis" : "")}");

            var players = Enumerable.Range(0, options.Players).Select(i => new SoakPlayer(i, _runId, this)).ToList();
            var watch = Stopwatch.StartNew();
            var end = DateTime.UtcNow.AddSeconds(options.Seconds);
            // Started before the players and on the same watch, so fault times count from the
            // start of play.
            var faults = RunFaultsAsync(watch);
            var playing = players.Select(p => Task.Run(() => p.PlayAsync(end))).ToList();
            await Task.WhenAll(playing);
            // Taken before waiting for the faults, so a fault command that outlasts the players
            // does not lower the throughput figure.
            double seconds = watch.Elapsed.TotalSeconds;
            // A restart has to be complete before the read-back begins, and a fault step that
            // threw surfaces here.
            await faults;

            o.WriteLine();
            Stats.Print(o, seconds);
            o.WriteLine();
            o.WriteLine($"throughput: {Stats.Total / seconds:N0} answers/s over {seconds:0.0} s; hangs (no answer within {options.Timeout:0} s): {Stats.Count("timeout")}");
            // Only spawned processes can be measured; with --servers the list is empty and this
            // step is left out.
            if (_processes.FirstOrDefault(p => p.Running) is { } warm)
                await MeasureConnectionsAsync(warm, o);

            var (checkedCount, problems) = await VerifyAsync(players);
            o.WriteLine($"read back: {checkedCount} players checked, {problems.Count} lost or mixed-up records");
            foreach (var p in problems.Take(20))
                o.WriteLine("  " + p);
            // Both conditions count: data may be intact and the run still fails because one
            // request got no answer in time.
            bool ok = problems.Count == 0 && Stats.Count("timeout") == 0;
            o.WriteLine(ok ? "SOAK PASSED" : "SOAK FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            // The servers go first, because they hold the database that the next steps drop or
            // delete.
            foreach (var p in _processes) p.Dispose();
            await DropSchemaAsync();
            if (_tempFile is not null)
            {
                // SQLite may leave a write-ahead log and a shared-memory file beside the database.
                // Deleting a file that does not exist raises no error, so no check is needed.
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                    File.Delete(_tempFile + suffix);
            }
        }
    }

    /// <summary>
    /// The order matters: first settle which database is used, then store the gift codes in it,
    /// then start the servers on it.
    /// </summary>
    private async Task PrepareAsync()
    {
        if (options.Spawn > 0)
        {
            // Spawned servers without a --db share a new temporary file, and only such a file is
            // remembered for deletion.
            if (_db is null)
            {
                _db = _tempFile = Path.Combine(Path.GetTempPath(), $"pondrel-soak-{_runId}.db");
            }
            else if (PostgresConnection.IsPostgres(_db))
            {
                // A schema of its own, so a run never meets another run's players.
                _schema = "soak_" + _runId;
                await using (var c = new NpgsqlConnection(PostgresConnection.Parse(_db).ConnectionString))
                {
                    await c.OpenAsync();
                    // A schema name cannot be sent as a query parameter, so it is put into the
                    // text; it consists of a fixed prefix and hex digits.
                    await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {_schema};", c);
                    await cmd.ExecuteNonQueryAsync();
                }
                var b = PostgresConnection.Parse(_db);
                // With the search path in the connection string, unqualified table names land in
                // the new schema for the store below and for every spawned server.
                b.SearchPath = _schema;
                _db = b.ConnectionString;
            }
        }
        if (_db is not null)
        {
            using var store = await GameStores.OpenAsync(_db, durable: true);
            // The first code has only 5 uses, so players can compete for the last one; the second
            // has a million, so it tests mainly that nobody is paid twice. The uses are kept to
            // compare with the grants at the end.
            foreach (var (code, uses) in new[] { ("SOAK-" + _runId + "-A", 5), ("SOAK-" + _runId + "-B", 1_000_000) })
            {
                await store.AddGiftCodeAsync(code, 50, uses);
                GiftCodes.Add(code);
                _giftUses[code] = uses;
            }
        }
        if (options.Spawn > 0)
        {
            string prefix = $"pondrel-soak:{_runId}:";
            for (int i = 0; i < options.Spawn; i++)
                _processes.Add(new ServerProcess(FreePort(), _db!, options.Redis, prefix));
            // One after the other: the first creates the schema and fills Redis, the rest find them ready.
            foreach (var p in _processes)
                await p.StartAsync();
            // The spawned processes take the place of any addresses given with --servers.
            _servers = _processes.Select(p => ("127.0.0.1", p.GamePort)).ToList();
        }
    }

    /// <summary>
    /// Collects the requested faults as timed steps and runs them one at a time while the players
    /// go on.
    /// </summary>
    private async Task RunFaultsAsync(Stopwatch watch)
    {
        var steps = new List<(double At, Func<Task> Act)>();
        if (options.KillOneAt is { } k)
            steps.Add((k, () =>
            {
                Console.WriteLine($"[{watch.Elapsed.TotalSeconds:0.0} s] killing server process {_processes[0].Pid} (port {_processes[0].GamePort})");
                _processes[0].Kill();
                // The dead process leaves the list, so players who look up a server from now on
                // get one of the survivors.
                _servers = _processes.Skip(1).Select(p => ("127.0.0.1", p.GamePort)).ToList();
                return Task.CompletedTask;
            }));
        // Unlike the step above, this one leaves the server list alone, so players keep trying the
        // same address until the process is back.
        if (options.KillRestartAt is { } r)
            steps.Add((r, async () =>
            {
                Console.WriteLine($"[{watch.Elapsed.TotalSeconds:0.0} s] killing server process {_processes[0].Pid} mid-commit, then starting it again");
                _processes[0].Kill();
                await _processes[0].StartAsync();
            }));
        if (options.FaultAt is { } f)
            steps.Add((f, async () =>
            {
                Console.WriteLine($"[{watch.Elapsed.TotalSeconds:0.0} s] running: {options.FaultCommand}");
                // The command is passed to the shell as a single argument, so its quotes, pipes
                // and variables are handled by the shell and not split here.
                using var sh = Process.Start(new ProcessStartInfo("/bin/sh") { ArgumentList = { "-c", options.FaultCommand! } })!;
                await sh.WaitForExitAsync();
                Console.WriteLine($"[{watch.Elapsed.TotalSeconds:0.0} s] fault command exited with {sh.ExitCode}");
            }));
        foreach (var (at, act) in steps.OrderBy(s => s.At))
        {
            // The wait is measured from the start of play, not from the previous step. If a step
            // at 5 s takes 4 s, one planned for 8 s has a wait of -1 s and runs at once.
            var wait = TimeSpan.FromSeconds(at) - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                await Task.Delay(wait);
            await act();
        }
    }

    /// <summary>Reads every player back: the stored records must be the last acknowledged commit or an unanswered later one, whole.</summary>
    private async Task<(int Checked, List<string> Problems)> VerifyAsync(List<SoakPlayer> players)
    {
        var problems = new List<string>();
        int checkedCount = 0;
        // Looked up once, after the faults are over, so a killed process that left the list is not
        // chosen.
        var (host, port) = Server(0);
        // One limit of 60 seconds covers the whole read-back, not each player, and gives a
        // restarted server or database time to recover.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // One connection serves all players in turn, and a new one is opened only after a failure.
        SoakClient? client = null;
        foreach (var p in players)
        {
            // Repeats the same player after a connection failure. Every other way through ends in
            // a break, with the player either checked or reported.
            while (true)
            {
                try
                {
                    client ??= await SoakClient.ConnectAsync(host, port, Timeout);
                    var login = await client.RequestAsync(OperationCode.LogIn, new() { [Key.LogIn.Account] = p.Account }, Timeout);
                    // After a bind whose outcome is unknown, the account may still be under its
                    // first id, so an unknown new id is not yet a loss.
                    if (login.ReturnCode == ReturnCode.UnknownAccount && p.UnsureBind)
                        login = await client.RequestAsync(OperationCode.LogIn, new() { [Key.LogIn.Account] = p.Origin }, Timeout);
                    if (login.ReturnCode != 0)
                    {
                        problems.Add($"{p.Account}: login answered {login.ReturnCode}");
                        break;
                    }
                    string current = p.UnsureBind && login.ReturnCode == 0 ? p.Account : p.Account;
                    var data = await client.RequestAsync(OperationCode.Data, new() { [Key.Data.Account] = current }, Timeout);
                    if (data.ReturnCode != 0)
                    {
                        // After an unsure bind the login above may have taken the first id.
                        data = await client.RequestAsync(OperationCode.Data, new() { [Key.Data.Account] = p.Origin }, Timeout);
                    }
                    if (data.ReturnCode != 0)
                    {
                        problems.Add($"{p.Account}: records answered {data.ReturnCode}");
                        break;
                    }
                    // The stored number must be the last acknowledged commit or one that was sent
                    // but never answered. With 12 acknowledged and 13 unanswered, both 12 and 13
                    // pass, while 11 means that an acknowledged commit was lost.
                    var (seq, problem) = SoakPlayer.Check(p.Origin, (string)data.Parameters[Key.DataAnswer.SceneRecord]!, (string)data.Parameters[Key.DataAnswer.PlayerData]!);
                    if (problem is not null)
                        problems.Add($"{p.Account}: {problem}");
                    else if (seq != p.Acked && !p.Possible.Contains(seq))
                        problems.Add($"{p.Account}: stored commit {seq}, last acknowledged {p.Acked}{(p.Possible.Count > 0 ? $", unanswered {string.Join("/", p.Possible)}" : "")}");
                    // Only a confirmed bind allows this check: the first id must then be unknown,
                    // otherwise one player would exist under two ids.
                    if (p.Bound && !p.UnsureBind)
                    {
                        var old = await client.RequestAsync(OperationCode.LogIn, new() { [Key.LogIn.Account] = p.Origin }, Timeout);
                        if (old.ReturnCode != ReturnCode.UnknownAccount)
                            problems.Add($"{p.Origin}: bound away but its old id still logs in ({old.ReturnCode})");
                    }
                    // Reached only when the records could be read, so players whose login or data
                    // request was refused are missing from the count but appear among the
                    // problems.
                    checkedCount++;
                    break;
                }
                catch (Exception ex) when (ex is IOException or SocketException or TimeoutException or EndOfStreamException)
                {
                    // A connection that failed or timed out is not used again; clearing the
                    // variable makes the next round connect anew.
                    client?.Dispose();
                    client = null;
                    if (DateTime.UtcNow > deadline)
                    {
                        // Giving up is recorded as a problem, so a server that never comes back
                        // fails the run even if all players read so far were fine.
                        problems.Add($"read-back stopped: {ex.Message}");
                        return (checkedCount, problems);
                    }
                    await Task.Delay(200);
                }
            }
        }
        client?.Dispose();

        foreach (var code in GiftCodes)
        {
            // Counts the grants the players recorded. Six grants of the code with 5 uses would
            // mean that it was paid once too often.
            int grants = players.Sum(p => p.Granted.GetValueOrDefault(code));
            if (grants > _giftUses[code])
                problems.Add($"gift code {code}: {grants} grants for {_giftUses[code]} uses");
            // Even within the total, one player may receive the same code only once.
            foreach (var p in players.Where(p => p.Granted.GetValueOrDefault(code) > 1))
                problems.Add($"gift code {code} paid {p.Account} {p.Granted[code]} times");
        }
        return (checkedCount, problems);
    }

    /// <summary>Resident memory a logged-in, idle connection adds to a warmed-up server process.</summary>
    private async Task MeasureConnectionsAsync(ServerProcess process, TextWriter o)
    {
        const int count = 500;
        // Taken after the players have finished, so memory the server gained under load is already
        // in the starting value and is not charged to the idle connections.
        long before = process.ResidentBytes();
        var idle = new List<SoakClient>(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = await SoakClient.ConnectAsync("127.0.0.1", process.GamePort, Timeout);
                // Added to the list before the first request, so the clean-up closes it even if
                // that request fails.
                idle.Add(c);
                await c.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = $"soak-{_runId}-idle-{i}" }, Timeout);
                await c.RequestAsync(OperationCode.Rankings, new() { [Key.Rankings.NickName] = null, [Key.Rankings.Province] = Provinces[0] }, Timeout);
            }
            long after = process.ResidentBytes();
            // The growth is divided by the number of connections: 10 MiB more for 500 of them
            // prints as 20.5 KiB each.
            o.WriteLine($"server memory: {after / 1048576.0:0} MiB resident in one process; {(after - before) / 1024.0 / count:0.0} KiB more per logged-in idle connection ({count} opened)");
        }
        catch (Exception ex) when (ex is IOException or SocketException or TimeoutException)
        {
            // The measurement is only information, so a failure here is printed and does not
            // change the result of the run.
            o.WriteLine("server memory per connection not measured: " + ex.Message);
        }
        finally
        {
            foreach (var c in idle) c.Dispose();
        }
    }

    private async Task DropSchemaAsync()
    {
        // Nothing to do unless this run created a schema; a schema the user already had is never
        // dropped.
        if (_schema is null || options.Db is null) return;
        try
        {
            // Pooled connections may date from before a database restart (a fault run).
            NpgsqlConnection.ClearAllPools();
            // Connects with the user's own string, not the one whose search path points to the
            // schema being dropped.
            await using var c = new NpgsqlConnection(PostgresConnection.Parse(options.Db).ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {_schema} CASCADE;", c);
            await cmd.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException ex)
        {
            // Runs during clean-up, so a database error is only printed; thrown from here it would
            // hide the result or the first error of the run.
            Console.Error.WriteLine($"soak: could not drop schema {_schema}: {ex.Message}");
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a number. The listener is closed on return, which frees the
    /// port for the server process that is told to use it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
