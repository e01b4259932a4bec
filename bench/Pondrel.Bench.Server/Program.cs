/*
 * Measures request throughput and latency over sockets and prints the results as Markdown tables.
 * The command line either hands over to ServerChild or is turned by BenchSettings.Parse into
 * settings, and the chosen parts then run one after another, the servers shown here keeping their
 * databases in one temporary directory. CycleBench and MillionBench start a server, connect
 * BenchClient sockets, register or log them in, and pass them with a cycle delegate to Measure,
 * which warms up, times the cycles and returns a RunResult. Records supplies the contents of the
 * requests, and EchoServer gives CycleBench its baseline. Accounts must be signed in before cycles
 * run, and latencies must be sorted before percentiles are read.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Net.Wire;
using Pondrel.Server;
using Pondrel.Server.Storage;

// Loopback benchmark of the game server: commit-plus-rankings cycles at several client counts beside a bare
// TCP echo of frames of the same sizes, then the rankings request with a million stored accounts.
// Run: dotnet run -c Release --project bench/Pondrel.Bench.Server [-- --seconds N --accounts N --no-fsync --only PARTS --postgres CONN --redis HOST:PORT]

if (args is ["serve", .. var serveArgs])
    return await ServerChild.ServeAsync(serveArgs);
// A null result covers both help and a bad command line. Parse sets the static Exit just before
// returning null, so Exit has meaning only on this path.
if (BenchSettings.Parse(args) is not { } settings)
    return BenchSettings.Exit;
// The process id keeps benchmarks running at the same time out of each other's databases.
string root = Path.Combine(Path.GetTempPath(), "pondrel-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
// The directory goes away even when a part throws. CycleBench and MillionBench dispose their
// servers before they return, so their database files are closed by the time the delete runs.
try
{
    Console.WriteLine($"Pondrel server benchmark — {Environment.ProcessorCount} cores, {settings.Seconds} s per run, commits {(settings.Durable ? "synced to disk" : "not synced (--no-fsync)")}");
    Console.WriteLine();
    if (settings.Runs("cycles"))
    {
        await CycleBench.RunAsync(root, settings);
        Console.WriteLine();
    }
    if (settings.Runs("million"))
    {
        await MillionBench.RunAsync(root, settings);
        Console.WriteLine();
    }
    if (settings.Runs("ranks"))
    {
        RankIndexBench.Run(settings);
        Console.WriteLine();
    }
    if (settings.Runs("verifying"))
    {
        await VerifierLoadBench.RunAsync(root, settings);
        Console.WriteLine();
    }
    if (settings.Runs("shared"))
        await SharedBench.RunAsync(root, settings);
}
finally
{
    // A file still in use raises IOException. It is swallowed so that failed cleanup replaces
    // neither the exit code nor an exception already on its way out of the try block.
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}
return 0;

/// <summary>
/// The constructor checks nothing; the ranges are enforced in Parse alone. Code that builds
/// settings another way must keep them itself: 0.5 to 60 seconds, 1000 to 5,000,000 accounts, and
/// client counts from 1 to 8192.
/// </summary>
internal sealed record BenchSettings(double Seconds, int Accounts, bool Durable, int[] ClientCounts)
{
    /// <summary>
    /// These names must equal the strings passed to Runs at the top of the program. A part added
    /// there but not here is refused by --only, and the help texts repeat the list by hand.
    /// </summary>
    private static readonly string[] Parts = ["cycles", "million", "ranks", "verifying", "shared"];
    private const string Use = "use --seconds N, --accounts N, --no-fsync, --only cycles,million,ranks,verifying,shared, --clients N,N,...";

    /// <summary>Parts to run (--only cycles,million,ranks,verifying,shared); all when not given.</summary>
    public HashSet<string>? Only { get; init; }

    /// <summary>
    /// With "--only cycles,ranks" this is true for those two names and false for the other three;
    /// without the option Only is null and the answer is true.
    /// </summary>
    public bool Runs(string part) => Only is null || Only.Contains(part);

    /// <summary>PostgreSQL and Redis for the shared-store part (--postgres, --redis).</summary>
    public string? Postgres { get; init; }
    /// <summary>
    /// May come from PONDREL_TEST_REDIS, so a value here does not show that the option was given;
    /// RedisGiven tells the two cases apart.
    /// </summary>
    public string? Redis { get; init; }

    /// <summary>Whether --redis was given: otherwise the shared part starts a Redis of its own where it can.</summary>
    public bool RedisGiven { get; init; }

    /// <summary>Client counts for the shared part (--shared-clients, default 64,1024).</summary>
    public int[] SharedClientCounts { get; init; } = [64, 1024];

    /// <summary>The exit code when <see cref="Parse"/> gave no settings: 0 after --help, 2 after a bad line.</summary>
    public static int Exit { get; private set; }

    /// <summary>The settings, or null after printing the help or one line saying what is wrong.</summary>
    public static BenchSettings? Parse(string[] args)
    {
        // Values are read as strings with an arity of zero or one, so a missing or malformed value
        // gets past the parser and the checks below can word the message, with the allowed range
        // in it.
        var seconds = new Option<string?>("--seconds") { Arity = ArgumentArity.ZeroOrOne, HelpName = "N", Description = "seconds per measured run (0.5 to 60, default 5)" };
        var accounts = new Option<string?>("--accounts") { Arity = ArgumentArity.ZeroOrOne, HelpName = "N", Description = "stored accounts for the rankings run (1000 to 5000000, default 1000000)" };
        var noFsync = new Option<bool>("--no-fsync") { Description = "do not sync commits to disk", Arity = ArgumentArity.Zero };
        var only = new Option<string?>("--only") { Arity = ArgumentArity.ZeroOrOne, HelpName = "PARTS", Description = "comma-separated parts to run" };
        var postgres = new Option<string?>("--postgres") { Arity = ArgumentArity.ZeroOrOne, HelpName = "CONNECTION", Description = "PostgreSQL for the shared part (default PONDREL_TEST_POSTGRES)" };
        var redis = new Option<string?>("--redis") { Arity = ArgumentArity.ZeroOrOne, HelpName = "HOST:PORT", Description = "Redis for the shared part (default: one of its own from redis-server, else PONDREL_TEST_REDIS)" };
        var clients = new Option<string?>("--clients") { Arity = ArgumentArity.ZeroOrOne, HelpName = "N,N,...", Description = "client counts for the cycles part (default 1,64,1024)" };
        var sharedClients = new Option<string?>("--shared-clients") { Arity = ArgumentArity.ZeroOrOne, HelpName = "N,N,...", Description = "client counts for the shared part (default 64,1024)" };
        var root = new RootCommand("Pondrel server benchmark") { seconds, accounts, noFsync, only, postgres, redis, clients, sharedClients };
        // Without a token replacer an argument that starts with @ is taken literally and not
        // expanded as a response file.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // The first matching case wins: a stray token, then an option with no value or given
        // twice, then whatever else the parser reports. GetResult is null for an option left out,
        // so an absent option is no problem. "--seconds 5 --seconds 6" has two identifier tokens
        // and is answered with "--seconds needs one value".
        string? problem = parsed.UnmatchedTokens.FirstOrDefault() is { } stray ? $"unknown option or argument \"{stray}\" ({Use})"
            : new[] { seconds, accounts, only, postgres, redis, clients, sharedClients }.FirstOrDefault(o => parsed.GetResult(o) is { } r && (r.Tokens.Count == 0 || r.IdentifierTokenCount > 1)) is { } bad ? $"{bad.Name} needs one value"
            : parsed.Errors.Count > 0 ? $"cannot read the command line ({Use})"
            : null;
        // These defaults survive only when the option is absent, because TryParse below overwrites
        // them. A failed parse leaves 0 there, but it also sets problem, so that 0 does not reach
        // the settings.
        double s = 5;
        int n = 1_000_000;
        // Help counts only on an otherwise good line: --help beside an unknown argument reports
        // the argument and exits with 2.
        if (problem is null && parsed.Action is System.CommandLine.Help.HelpAction)
        {
            Console.WriteLine("usage: Pondrel.Bench.Server [--seconds N] [--accounts N] [--no-fsync] [--only cycles,million,ranks,verifying,shared] [--clients N,N,...] [--shared-clients N,N,...] [--postgres CONNECTION] [--redis HOST:PORT]");
            Exit = 0;
            return null;
        }
        // The invariant culture makes "0.5" mean the same on a machine that writes decimals with a
        // comma. "NaN" parses, but fails the range test because its comparisons are false.
        if (problem is null && parsed.GetValue(seconds) is { } st && !(double.TryParse(st, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out s) && s is >= 0.5 and <= 60))
            problem = $"--seconds needs a number from 0.5 to 60, not \"{st}\"";
        // NumberStyles.None admits digits only, so "+5000", "1,000" and a value with spaces are
        // refused.
        if (problem is null && parsed.GetValue(accounts) is { } at && !(int.TryParse(at, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n) && n is >= 1000 and <= 5_000_000))
            problem = $"--accounts needs a whole number from 1000 to 5000000, not \"{at}\"";
        // Entries are not trimmed and case matters, so "cycles, ranks" is refused for " ranks".
        // The set drops repeats: "cycles,cycles" runs the part once.
        HashSet<string>? parts = parsed.GetValue(only) is { } list ? [.. list.Split(',')] : null;
        if (problem is null && parts?.FirstOrDefault(p => !Parts.Contains(p)) is { } unknown)
            problem = $"--only: unknown part \"{unknown}\" ({Use})";
        int[] counts = [1, 64, 1024], shared = [64, 1024];
        // Both count options go through the same check; the delegate paired with each says which
        // local array to replace. An option left out keeps its default array.
        foreach (var (option, set) in new (Option<string?>, Action<int[]>)[] { (clients, c => counts = c), (sharedClients, c => shared = c) })
        {
            if (problem is null && parsed.GetValue(option) is { } cl)
            {
                // An unusable entry becomes 0, which lies outside the accepted range and so can
                // serve as the mark of a bad one. "1,x,9000" gives 1, 0, 0 and is refused; an
                // empty entry, as in "1,,64", is refused too.
                var parsedCounts = cl.Split(',').Select(c => int.TryParse(c, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) && v is >= 1 and <= 8192 ? v : 0).ToArray();
                if (parsedCounts.Contains(0))
                    problem = $"{option.Name} needs whole numbers from 1 to 8192, separated by commas, not \"{cl}\"";
                else
                    set(parsedCounts);
            }
        }
        if (problem is not null)
        {
            // The message may quote an argument that contains a line feed; replacing it keeps the
            // error to one line.
            Console.Error.WriteLine("Pondrel.Bench.Server: " + problem.Replace('\n', ' '));
            Exit = 2;
            return null;
        }
        return new BenchSettings(s, n, !parsed.GetValue(noFsync), counts)
        {
            Only = parts,
            Postgres = parsed.GetValue(postgres) ?? Environment.GetEnvironmentVariable("PONDREL_TEST_POSTGRES"),
            Redis = parsed.GetValue(redis) ?? Environment.GetEnvironmentVariable("PONDREL_TEST_REDIS"),
            RedisGiven = parsed.GetValue(redis) is not null,
            SharedClientCounts = shared,
        };
    }
}

/// <summary>
/// Builds the account data that clients send. Randomness comes from the caller's generator or from
/// the account name, so a run with the same seeds prepares the same contents.
/// </summary>
internal static class Records
{
    /// <summary>
    /// Callers index this list modulo its length, so entries can be added, but their order decides
    /// which province a seeded account gets.
    /// </summary>
    public static readonly string[] Provinces =
    [
        "北京市", "天津市", "上海市", "重庆市", "河北省", "山西省", "辽宁省", "吉林省", "黑龙江省", "江苏省", "浙江省", "安徽省",
        "福建省", "江西省", "山东省", "河南省", "湖北省", "湖南省", "广东省", "海南省", "四川省", "贵州省", "云南省", "陕西省",
        "甘肃省", "青海省", "台湾省", "内蒙古自治区", "广西壮族自治区", "西藏自治区", "宁夏回族自治区", "新疆维吾尔自治区",
        "香港特别行政区", "澳门特别行政区",
    ];

    public static string Scene(Random rng)
    {
        var states = new int[50];
        // The range is 0 to 50 inclusive. The first cleared entries get 1 to 3, the next one 0 and
        // the rest -1: cleared = 2 might give 3,1,0,-1,-1 and so on, while cleared = 50 leaves
        // neither a 0 nor a -1.
        int cleared = rng.Next(51);
        for (int i = 0; i < 50; i++)
            states[i] = i < cleared ? rng.Next(1, 4) : i == cleared ? 0 : -1;
        return "{\"scenesState\":[" + string.Join(",", states) + "]}";
    }

    /// <summary>
    /// The JSON is joined by hand, which works because only integers are inserted; a text value
    /// would need escaping.
    /// </summary>
    public static string Player(int coins, int best) =>
        "{\"vigour\":25,\"diamond\":" + coins + ",\"isInfiniteVigour\":false,\"unclockChapter\":[false,false,false,false,false,false,false]," +
        "\"maxScore\":" + best + ",\"useBullets\":[12,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0]," +
        "\"obtainGoldInScore\":300,\"isFinishAchievement\":[true,true,false,false,false,false,false,false,false,false,false,false,false," +
        "false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false,false," +
        "false,false,false],\"mark1\":false}";

    /// <summary>
    /// One of a client's commits. Its levels are the account's own, the same in every one of its commits: the server
    /// refuses a commit that takes progress away, and a client's prepared commits go out in any order. It holds no
    /// coins and has bought nothing, so the server's ledger accounts for it.
    /// </summary>
    public static Dictionary<short, object?> Commit(string account, Random rng)
    {
        // The seed is computed from the characters because string.GetHashCode differs between
        // processes, while this sum gives an account the same levels in every run. For the name
        // "a" it is 17 * 31 + 97 = 624.
        var own = new Random(account.Aggregate(17, (h, c) => h * 31 + c));
        // The same best goes into the player text, the ranking value and the score field, and
        // coins into the first two, so the parts of one commit agree. Change them together.
        int stars = rng.Next(151), best = rng.Next(50_000), coins = 0;
        // The account needs at least four characters, since account[^4..] throws on a shorter one;
        // "bench-0064-0007" gives a nickname ending in 0007. The cast on the score matters too: it
        // boxes a double where best alone would be boxed as an int.
        return new()
        {
            [Key.Commit.Account] = account,
            [Key.Commit.SceneRecord] = Scene(own),
            [Key.Commit.PlayerData] = Player(coins, best),
            [Key.Commit.RankingValue] = RankingValue.Compose(stars, best, coins),
            [Key.Commit.NickName] = "玩家" + account[^4..],
            [Key.Commit.BestScore] = (double)best,
            [Key.Commit.Province] = Provinces[rng.Next(Provinces.Length)],
        };
    }

    public static Dictionary<short, object?> Rankings(string province) => new() { [Key.Rankings.NickName] = "玩家", [Key.Rankings.Province] = province };
}

/// <summary>A raw client: one socket, one request in flight, frames through the shared codec.</summary>
internal sealed class BenchClient : IDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _prefix = new byte[4];
    /// <summary>
    /// Shared by successive replies on this connection, so two overlapping requests would overwrite
    /// each other's bytes as well as mix up their answers.
    /// </summary>
    private byte[] _body = new byte[64 * 1024];

    private BenchClient(Socket socket)
    {
        _socket = socket;
        // The stream owns the socket, so disposing the stream in Dispose closes the connection
        // too.
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public static async Task<BenchClient> ConnectAsync(IPEndPoint endPoint)
    {
        // With NoDelay a small frame leaves at once. Otherwise Nagle's algorithm could hold it
        // back for an acknowledgement, and that wait would be counted as server latency.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(endPoint);
        return new BenchClient(socket);
    }

    public async Task<Frame> SendAsync(byte[] frame)
    {
        await _stream.WriteAsync(frame);
        // TCP may deliver a reply in pieces, so the exact reads wait for the whole prefix and then
        // the whole body. If the server closes first they throw EndOfStreamException, which ends
        // the run.
        await _stream.ReadExactlyAsync(_prefix);
        int length = FrameCodec.ReadBodyLength(_prefix);
        // The buffer only grows, and it may be longer than the current reply. The read and the
        // decoding below therefore both cut it to length; without that, bytes of an earlier,
        // longer reply would be decoded too.
        if (_body.Length < length) _body = new byte[length];
        await _stream.ReadExactlyAsync(_body.AsMemory(0, length));
        return FrameCodec.DecodeBody(_body.AsSpan(0, length));
    }

    public async Task<Frame> RequestAsync(short op, Dictionary<short, object?> p, bool mustSucceed = true)
    {
        var frame = await SendAsync(FrameCodec.Encode(FrameKind.Request, op, 0, p));
        // A refusal is often cheaper than real work, so counting refused requests would flatter
        // the figures. By default a non-zero return code stops the benchmark; pass false to
        // inspect the frame instead.
        if (mustSucceed && frame.ReturnCode != 0)
            throw new InvalidOperationException($"operation {op} answered {frame.ReturnCode}");
        return frame;
    }

    public void Dispose() => _stream.Dispose();
}

/// <summary>Answers every frame with a prepared frame of the size the game server would send: nothing else.</summary>
internal sealed class EchoServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; EndPoint gives the chosen one once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[][] _answers;

    public EchoServer(byte[][] answers)
    {
        _answers = answers;
        // Listening begins before the constructor returns, so EndPoint is usable at once and early
        // connections wait in the backlog until AcceptAsync takes them.
        _listener.Start(4096);
        _ = AcceptAsync();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token);
                socket.NoDelay = true;
                // Not awaited, so one connection does not hold up the accepting of the next.
                // ServeAsync owns the socket from here and closes it when its loop ends.
                _ = ServeAsync(socket);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(Socket socket)
    {
        using var stream = new NetworkStream(socket, ownsSocket: true);
        var prefix = new byte[4];
        // Allocated once per connection at the codec's largest body size, so the loop need not
        // allocate while it is being timed.
        var body = new byte[FrameCodec.MaxBodySize];
        try
        {
            // Answers are chosen by position, not by reading the request: with two answers, frames
            // 0, 2, 4 get the first and 1, 3, 5 the second. The client must send its frames in the
            // order of the answers, which in CycleBench is commit, then rankings.
            for (int n = 0; ; n++)
            {
                // A client that disconnects ends the loop here with EndOfStreamException, and
                // Dispose ends it through the token; the catch below takes both as a normal
                // finish.
                await stream.ReadExactlyAsync(prefix, _stop.Token);
                int length = FrameCodec.ReadBodyLength(prefix);
                await stream.ReadExactlyAsync(body.AsMemory(0, length), _stop.Token);
                await stream.WriteAsync(_answers[n % _answers.Length], _stop.Token);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or SocketException or EndOfStreamException) { }
    }

    public void Dispose()
    {
        // Cancelling ends the accept loop and the connection loops; Stop then closes the listening
        // socket. The loops are not awaited, so they may still be winding down when Dispose
        // returns.
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// LatencyMs must be in ascending order, because P and the maximum in Print pick entries by
/// position. TimedAsync and Merge sort before they build a result.
/// </summary>
internal sealed record RunResult(string Name, int Clients, long Cycles, double Seconds, double[] LatencyMs)
{
    public double PerSecond => Cycles / Seconds;
    /// <summary>
    /// Nearest-rank percentile: for five samples, q = 0.50 gives ceiling(2.5) - 1 = index 2, and q
    /// = 0.99 gives ceiling(4.95) - 1 = index 4. q must be above 0, as 0 would give index -1; with
    /// no samples the result is 0.
    /// </summary>
    public double P(double q) => LatencyMs.Length == 0 ? 0 : LatencyMs[Math.Min(LatencyMs.Length - 1, (int)Math.Ceiling(q * LatencyMs.Length) - 1)];
}

internal static class Measure
{
    /// <summary>Each client repeats <paramref name="cycle"/> for the given time; latency is per cycle.</summary>
    public static async Task<RunResult> RunAsync(string name, IReadOnlyList<BenchClient> clients, Func<BenchClient, int, Task> cycle, double seconds)
    {
        // Short warm-up so the JIT and pools are settled before timing.
        await WarmUpAsync(clients, cycle, Math.Min(1.0, seconds / 5));
        return await TimedAsync(name, clients, cycle, seconds);
    }

    /// <summary>
    /// Two runs in turns, a quarter of the time each turn, so both meet the machine as it is: on a shared machine
    /// the figure of a whole run drifts by a fifth from one minute to the next, and a ratio of two runs one after
    /// the other drifts with it.
    /// </summary>
    public static async Task<(RunResult A, RunResult B)> InTurnsAsync(
        (string Name, IReadOnlyList<BenchClient> Clients, Func<BenchClient, int, Task> Cycle) a,
        (string Name, IReadOnlyList<BenchClient> Clients, Func<BenchClient, int, Task> Cycle) b, double seconds, int turns = 4)
    {
        var runs = new List<RunResult>[] { new(), new() };
        // With 5 seconds and 4 turns, each timed slice is 1.25 s. The pair then takes about 15.6
        // s: 10 s timed, 4 s of pauses and 1.6 s of warm-up.
        for (int turn = 0; turn < turns; turn++)
        {
            // One side is under load at a time; the other side's clients stay connected but idle.
            foreach (var (run, k) in new[] { (a, 0), (b, 1) })
            {
                // A quiet moment for what the other run left running (a database catching up with its log), so
                // neither run pays for the other; then a short warm-up (longer the first time, for the JIT).
                await Task.Delay(500);
                await WarmUpAsync(run.Clients, run.Cycle, turn == 0 ? 0.5 : 0.1);
                runs[k].Add(await TimedAsync(run.Name, run.Clients, run.Cycle, seconds / turns));
            }
        }
        return (Merge(runs[0]), Merge(runs[1]));
    }

    private static RunResult Merge(List<RunResult> parts)
    {
        // Percentiles are taken anew from the pooled latencies, since averaging those of the turns
        // would not give the percentile of the whole. Joining sorted arrays does not give a sorted
        // one, hence the sort. Only timed seconds are summed, so pauses stay out of the rate: four
        // turns of 1000 cycles in 1.25 s make 4000 / 5 = 800 per second.
        var all = parts.SelectMany(p => p.LatencyMs).ToArray();
        Array.Sort(all);
        return new RunResult(parts[0].Name, parts[0].Clients, parts.Sum(p => p.Cycles), parts.Sum(p => p.Seconds), all);
    }

    public static async Task WarmUpAsync(IReadOnlyList<BenchClient> clients, Func<BenchClient, int, Task> cycle, double seconds)
    {
        // Stopwatch ticks have a length that depends on the machine, so seconds are converted
        // through Frequency.
        var warmEnd = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * seconds);
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            while (Stopwatch.GetTimestamp() < warmEnd) await cycle(c, i);
        }));
    }

    public static async Task<RunResult> TimedAsync(string name, IReadOnlyList<BenchClient> clients, Func<BenchClient, int, Task> cycle, double seconds)
    {

        // Each client fills a list of its own, found by its index, so recording a latency needs no
        // lock that would disturb the timing.
        var lists = new List<double>[clients.Count];
        long start = Stopwatch.GetTimestamp();
        long end = start + (long)(Stopwatch.Frequency * seconds);
        // A client starts its next cycle only when the last one is answered, so throughput and
        // latency are tied: 64 clients at a mean of 2 ms per cycle make about 32,000 cycles per
        // second.
        await Task.WhenAll(clients.Select(async (c, i) =>
        {
            var list = lists[i] = new List<double>(4096);
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The deadline is checked only between cycles, so one that has begun is finished
                // and counted.
                if (t0 >= end) break;
                await cycle(c, i);
                list.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }));
        // Measured after the last client finishes, not taken from seconds: if the last cycle ends
        // at 5.2 s, dividing by 5 would overstate the rate.
        double elapsed = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var all = lists.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return new RunResult(name, clients.Count, all.Length, elapsed, all);
    }

    public static void PrintHeader(string cycleName)
    {
        Console.WriteLine($"| run | clients | {cycleName}/s | p50 ms | p99 ms | max ms |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
    }

    /// <summary>
    /// The columns must match PrintHeader. The last latency is the maximum because the array is
    /// sorted, and it is 0 for an empty run.
    /// </summary>
    public static void Print(RunResult r) =>
        Console.WriteLine($"| {r.Name} | {r.Clients} | {r.PerSecond:N0} | {r.P(0.50):0.000} | {r.P(0.99):0.000} | {r.LatencyMs.LastOrDefault():0.000} |");
}

internal static class CycleBench
{
    public static async Task RunAsync(string root, BenchSettings settings)
    {
        // One server and database serve the whole list of client counts, so accounts from earlier
        // counts are still stored when later ones are measured.
        await using var server = await GameServer.StartAsync(LoopbackOptions(Path.Combine(root, "cycle.db"), settings.Durable));

        Console.WriteLine("Commit (2) + rankings (4) cycle against the game server, and the same frames against a bare TCP echo, in four turns each:");
        Measure.PrintHeader("cycles");
        var results = new List<RunResult>();
        var answerSizes = new List<string>();
        foreach (int count in settings.ClientCounts)
        {
            var clients = await ConnectAsync(server.GameEndPoint, count);
            var accounts = new string[count];
            var rngs = new Random[count];
            for (int i = 0; i < count; i++)
            {
                // The client count is part of the name to keep the accounts of different counts
                // apart in the shared database: client 7 of 64 is bench-0064-0007.
                accounts[i] = $"bench-{count:0000}-{i:0000}";
                rngs[i] = new Random(i);
            }
            await Task.WhenAll(clients.Select((c, i) => c.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = accounts[i] })));

            var cycles = new PreparedCycles(accounts, i => rngs[i]);
            // Once every client has committed, the echo is given what the game server answers then, so both send
            // the same bytes: full top lists at this many players, not the one-player lists of an empty database.
            await Measure.WarmUpAsync(clients, cycles.GameAsync, 1.0);
            // Asked for only after the warm-up has been awaited, because a client can carry one
            // request at a time. Entry 0 is the commit answer and entry 1 the rankings answer.
            var echoAnswers = await cycles.AnswersAsync(clients[0], 0);
            answerSizes.Add($"{count} clients: commit {echoAnswers[0].Length:N0} B, rankings {echoAnswers[1].Length:N0} B");

            using var echo = new EchoServer(echoAnswers);
            var echoClients = await ConnectAsync(echo.EndPoint, count);
            var (game, bare) = await Measure.InTurnsAsync(("game server", clients, cycles.GameAsync), ("bare echo", echoClients, cycles.EchoAsync), settings.Seconds);
            foreach (var c in clients) c.Dispose();
            foreach (var c in echoClients) c.Dispose();

            Measure.Print(game);
            Measure.Print(bare);
            results.Add(game);
            results.Add(bare);
        }
        Console.WriteLine($"Answers, the same from both: {string.Join("; ", answerSizes)}");
        Console.WriteLine();
        foreach (int count in settings.ClientCounts)
        {
            // Looked up by name, so these two strings must stay equal to the ones given to
            // InTurnsAsync above; First throws if they differ.
            var g = results.First(r => r.Clients == count && r.Name == "game server");
            var e = results.First(r => r.Clients == count && r.Name == "bare echo");
            // The goal is judged at 1024 clients only: if the echo reaches 40,000 cycles per
            // second there, the game server needs 20,000.
            string goal = count == 1024 ? $" (goal ≥ 50 %: {(g.PerSecond >= e.PerSecond / 2 ? "met" : "NOT met")})" : "";
            Console.WriteLine($"{count,5} clients: game server reaches {100 * g.PerSecond / e.PerSecond:0} % of the echo's throughput{goal}");
        }
    }

    /// <summary>A game server on loopback for the benchmark: every client comes from 127.0.0.1, so no limits per address.</summary>
    public static GameServerOptions LoopbackOptions(string db, bool durable) => new()
    {
        DatabasePath = db,
        BindAddress = "127.0.0.1",
        GamePort = 0,
        WebPort = 0,
        DurableCommits = durable,
        MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        AddressFailureLimit = 0,
        AccountCreationLimit = 0,
        MaxConnectionsPerAddress = 0,
    };

    /// <summary>
    /// Returns exactly count clients. For 150 it connects groups of 64, 64 and 22, and waits for a
    /// whole group before it starts the next.
    /// </summary>
    public static async Task<List<BenchClient>> ConnectAsync(IPEndPoint endPoint, int count)
    {
        var clients = new List<BenchClient>(count);
        // In small groups, so the listen backlog never overflows.
        for (int i = 0; i < count; i += 64)
            clients.AddRange(await Task.WhenAll(Enumerable.Range(i, Math.Min(64, count - i)).Select(_ => BenchClient.ConnectAsync(endPoint))));
        return clients;
    }
}

internal static class MillionBench
{
    public static async Task RunAsync(string root, BenchSettings settings)
    {
        int n = settings.Accounts;
        string db = Path.Combine(root, "million.db");
        var watch = Stopwatch.StartNew();
        // Seeding skips the disk sync to save time; the measured server opens the file later with
        // the durability from the settings. The block disposes the store first, so the two do not
        // hold the database together.
        using (var store = new SqliteGameStore(db, durable: false))
        {
            var rng = new Random(42);
            // Records from the first run: the benchmark's own commits onto these accounts never take progress away.
            string scene = Pondrel.Server.FirstRunRecords.SceneRecord;
            // The sequence is lazy and draws from rng as it is read, so ImportAsync has to read it
            // once for the data to follow from the seed; a second pass would produce other values.
            await store.ImportAsync(Enumerable.Range(0, n).Select(i =>
            {
                // Seeded stars count as verified; at least one, so every seeded player is in the overall list.
                int stars = rng.Next(1, 151), best = rng.Next(50_000), coins = rng.Next(100_000);
                // Seven digits cover the largest permitted account number. The logins below build
                // names with the same format, so change them together.
                return new ImportedAccount($"seed-{i:0000000}", "玩家" + i, Records.Provinces[i % Records.Provinces.Length],
                    RankingValue.Compose(stars, best, coins), best, scene, "{\"diamond\":0,\"maxScore\":" + best + "}");
            }));
        }
        double seedSeconds = watch.Elapsed.TotalSeconds;

        // Passing true collects garbage before reading, so the difference approximates managed
        // memory still held after the start. Native memory, such as SQLite's own, is not in it.
        long memBefore = GC.GetTotalMemory(true);
        watch.Restart();
        await using var server = await GameServer.StartAsync(CycleBench.LoopbackOptions(db, settings.Durable));
        double startSeconds = watch.Elapsed.TotalSeconds;
        long memAfter = GC.GetTotalMemory(true);

        Console.WriteLine($"Rankings (4) with own places, {n:N0} stored accounts:");
        Console.WriteLine($"  seeded in {seedSeconds:0.0} s (one transaction); server start with rank lists rebuilt: {startSeconds:0.00} s " +
                          $"(lists {server.RankRebuildTime.TotalSeconds:0.00} s, about {(memAfter - memBefore) / 1048576.0:0} MiB held)");
        Measure.PrintHeader("requests");

        // One player each at the top, in the middle and at the very bottom of a million, logged in as that account.
        foreach (var (label, place) in new[] { ("top player", 1), ("middle player", n / 2), ("bottom player", n) })
        {
            string account = await AccountAtPlaceAsync(server, place);
            using var client = await BenchClient.ConnectAsync(server.GameEndPoint);
            await client.RequestAsync(OperationCode.LogIn, new() { [Key.LogIn.Account] = account });
            var first = await client.RequestAsync(OperationCode.Rankings, Records.Rankings("北京市"));
            long own = (long)first.Parameters[1]!;
            // Checks that the server's rank list and the store agree on the order; otherwise the
            // row would carry the label of a different player.
            if (own != place)
                throw new InvalidOperationException($"expected place {place}, server says {own}");
            // Each of the three players gets half the time, 2.5 s of the default 5. The request is
            // encoded anew in every cycle, so that cost is part of the latency.
            var r = await Measure.RunAsync($"1 client, {label} (place {own:N0})", [client],
                async (c, _) => await c.RequestAsync(OperationCode.Rankings, Records.Rankings("北京市")), settings.Seconds / 2);
            Measure.Print(r);
        }

        var many = await CycleBench.ConnectAsync(server.GameEndPoint, 64);
        var rng2 = new Random(7);
        // Nothing is sent yet: the query runs when WhenAll reads it. Reading it again would log
        // the clients in again with newly drawn accounts.
        var logins = many.Select((c, i) => c.RequestAsync(OperationCode.LogIn, new() { [Key.LogIn.Account] = $"seed-{rng2.Next(n):0000000}" }));
        await Task.WhenAll(logins);
        var parallel = await Measure.RunAsync("64 clients, random players", many,
            async (c, i) => await c.RequestAsync(OperationCode.Rankings, Records.Rankings(Records.Provinces[i % Records.Provinces.Length])), settings.Seconds);
        Measure.Print(parallel);

        // ToArray fixes the drawn names, because the login below and PreparedCycles must use the
        // same account for the same client.
        var accounts = many.Select((_, i) => $"seed-{rng2.Next(n):0000000}").ToArray();
        await Task.WhenAll(many.Select((c, i) => c.RequestAsync(OperationCode.LogIn, new() { [Key.LogIn.Account] = accounts[i] })));

        // The same prepared cycles against a server on a small database, in turns with this one, for the comparison.
        await using var small = await GameServer.StartAsync(CycleBench.LoopbackOptions(Path.Combine(root, "small.db"), settings.Durable));
        var smallClients = await CycleBench.ConnectAsync(small.GameEndPoint, 64);
        var smallAccounts = smallClients.Select((_, i) => $"small-{i:0000}").ToArray();
        await Task.WhenAll(smallClients.Select((c, i) => c.RequestAsync(OperationCode.Register, new() { [Key.Register.Account] = smallAccounts[i] })));
        var smallCycles = new PreparedCycles(smallAccounts, i => new Random(100 + i));
        // Client i has the seed 100 + i on both sides, so both servers are sent the same random
        // values, apart from what depends on the account name, and database size remains the main
        // difference.
        var millionCycles = new PreparedCycles(accounts, i => new Random(100 + i));
        await Measure.WarmUpAsync(smallClients, smallCycles.GameAsync, 1.0);
        await Measure.WarmUpAsync(many, millionCycles.GameAsync, 1.0);
        var (smallRun, cycles) = await Measure.InTurnsAsync(("64 clients, commit + rankings cycles, small database", smallClients, smallCycles.GameAsync),
            ("64 clients, commit + rankings cycles", many, millionCycles.GameAsync), settings.Seconds);
        Measure.Print(smallRun);
        Measure.Print(cycles);
        foreach (var c in many) c.Dispose();
        foreach (var c in smallClients) c.Dispose();
        Console.WriteLine();
        // Both sides have 64 clients, so the ratio of rates is also the ratio of time per cycle:
        // 12,000 against 10,000 per second gives 1.20.
        double slower = smallRun.PerSecond / cycles.PerSecond;
        Console.WriteLine($"Commit cycles, 64 clients, in turns: {smallRun.PerSecond:N0}/s on a small database, {cycles.PerSecond:N0}/s at {n:N0} accounts: " +
                          $"{slower:0.00} × the time per cycle (goal ≤ 1.5 ×: {(slower <= 1.5 ? "met" : "NOT met")}).");
        Console.WriteLine("Goal: rankings with own places under 5 ms p99 at a million accounts.");
    }

    private static async Task<string> AccountAtPlaceAsync(GameServer server, int place)
    {
        // The store's own order equals the board's: composite descending, then account number.
        var rows = await server.Store.TopAsync(place);
        // The last of the first place rows is the wanted account. For the bottom player this loads
        // the whole list, which happens before timing starts. Were fewer rows stored, this would
        // be a better-placed account, and the check in RunAsync would report it.
        var row = rows[^1];
        return row.Account;
    }
}
