using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Net.Wire;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

/// <summary>A game-side peer that a test drives like a game loop: send, then pump Service() until the answer is in.</summary>
internal sealed class TestPeer : PeerBase
{
    private readonly Queue<(short Code, ReceiveResponse Response)> _responses = new();
    public int Disconnects;
    /// <summary>
    /// Stays -1 until the first answer arrives, then holds the id of the thread that delivered the
    /// latest one.
    /// </summary>
    public int ServiceThread = -1;

    public override void OnOperationResponse(short opreationCode, ReceiveResponse response)
    {
        ServiceThread = Environment.CurrentManagedThreadId;
        _responses.Enqueue((opreationCode, response));
    }

    public override void OnEvent(short eventCode, Dictionary<short, object?> dict) { }
    public override void OnDisConnect(Exception connectException) => Disconnects++;
    public override void OnConnected(string message) { }
    public override void OnException(Exception exception) { }

    /// <summary>
    /// Sends and waits in one step. To have requests from several peers in flight together, call
    /// SendRequest on each and then Next on each.
    /// </summary>
    public ReceiveResponse Request(short op, Dictionary<short, object?> parameters)
    {
        SendRequest(op, parameters);
        return Next(op);
    }

    /// <summary>
    /// Takes the oldest queued answer and requires it to be for this operation. Answers must
    /// therefore be collected in the order they arrive; one for another operation fails the test
    /// instead of being skipped.
    /// </summary>
    public ReceiveResponse Next(short op)
    {
        (short Code, ReceiveResponse Response) r = default;
        Poll.Require(() => _responses.TryDequeue(out r), $"an answer to operation {op}", step: Service);
        Assert.Equal(op, r.Code);
        return r.Response!;
    }

    // The game's requests, with the keys and types it sends.
    public ReceiveResponse LogIn(string account) => Request(OperationCode.LogIn, new() { [Key.LogIn.Account] = account });
    public ReceiveResponse Register(string account) => Request(OperationCode.Register, new() { [Key.Register.Account] = account });
    public ReceiveResponse Data(string account) => Request(OperationCode.Data, new() { [Key.Data.Account] = account });

    /// <summary>
    /// The game's commit. Where the test's server vouches for commits (<see cref="ServerHost"/>, the default), the
    /// stars committed for level 1 are then kept as verified, as a replayed receipt would: tests of the lists need
    /// listed players without playing levels.
    /// </summary>
    public ReceiveResponse Commit(string account, int stars = 3, int best = 120, int coins = 40, string nickname = "玩家", string province = "北京市",
        string? scene = null, string? player = null)
    {
        player ??= $"{{\"vigour\":29,\"diamond\":{coins},\"maxScore\":{best}}}";
        VouchFigures?.Invoke(account, player, best);
        var answer = Request(OperationCode.Commit, new()
        {
            [Key.Commit.Account] = account,
            [Key.Commit.SceneRecord] = scene ?? SceneWith(stars),
            [Key.Commit.PlayerData] = player,
            [Key.Commit.RankingValue] = Composite(stars, best, coins),
            [Key.Commit.NickName] = nickname,
            [Key.Commit.BestScore] = (double)best,
            [Key.Commit.Province] = province,
        });
        if (answer.returnCode == ReturnCode.Ok && stars > 0)
            Vouch?.Invoke(account, stars);
        return answer;
    }

    /// <summary>Keeps a commit's stars as verified; null where the server must verify them itself.</summary>
    public Action<string, int>? Vouch { get; set; }

    /// <summary>Before a commit: makes its coins accountable and its best score verified, as played runs would.</summary>
    public Action<string, string, int>? VouchFigures { get; set; }

    /// <summary>
    /// Records holding <paramref name="stars"/> stars as play makes them: three a level from level 1 (the rest on the
    /// last), the next level open, the others locked.
    /// </summary>
    public static string SceneWith(int stars) => "{\"scenesState\":[" + string.Join(",", LevelStars(stars).Append(0).Append(-1)) + "]}";

    /// <summary>The level states of <see cref="SceneWith"/>, level 1 first.</summary>
    public static IEnumerable<int> LevelStars(int stars)
    {
        for (int left = Math.Max(0, stars); left > 0; left -= 3)
            yield return Math.Min(3, left);
    }

    /// <summary>
    /// A null nickname or province is still sent, as a key with a null value, rather than left out.
    /// </summary>
    public ReceiveResponse Rankings(string? nickname = "玩家", string? province = "北京市")
    {
        var p = new Dictionary<short, object?> { [Key.Rankings.NickName] = nickname };
        p[Key.Rankings.Province] = province;
        return Request(OperationCode.Rankings, p);
    }

    /// <summary>
    /// The current nickname is sent as a fixed text, whatever name the account last committed.
    /// </summary>
    public ReceiveResponse Bind(string current, string newAccount, string newNickname = "新名字", string province = "") =>
        Request(OperationCode.Bind, new()
        {
            [Key.Bind.Account] = current, [Key.Bind.NickName] = "游客1", [Key.Bind.NewAccount] = newAccount,
            [Key.Bind.NewNickName] = newNickname, [Key.Bind.Province] = province,
        });

    public ReceiveResponse Gift(string code) => Request(OperationCode.GiftCode, new() { [Key.GiftCode.Code] = code });

    /// <summary>
    /// Packs the three scores into one sortable number, stars first, then best, then coins. For
    /// example, 12 stars, best 300 and 7 coins give 12003000000007. A double holds whole numbers of
    /// this size exactly.
    /// </summary>
    public static double Composite(int stars, int best, int coins) => RankingValue.Compose(stars, best, coins);
}

/// <summary>A real server on free loopback ports with a database in a temporary folder.</summary>
internal sealed class ServerHost : IAsyncDisposable
{
    private readonly List<TestPeer> _peers = new();
    /// <summary>
    /// Kept together with the clock so that a restarted or additional instance gets the same
    /// settings as the first.
    /// </summary>
    private readonly Action<GameServerOptions>? _configure;
    private readonly TimeProvider? _clock;
    private readonly StoreKind _kind;
    private TestSchema? _schema;
    /// <summary>
    /// Unique to this host, so tests can share one Redis and each deletes only its own keys. It
    /// does not change on a restart, so the new server finds the same lists.
    /// </summary>
    private readonly string _redisPrefix = "pondrel-test:" + Guid.NewGuid().ToString("N") + ":";

    private ServerHost(string dir, StoreKind kind, Action<GameServerOptions>? configure, TimeProvider? clock)
    {
        Dir = dir;
        _kind = kind;
        _configure = configure;
        _clock = clock;
    }

    /// <summary>
    /// Commits made through <see cref="TestPeer.Commit"/> have their stars kept as verified at once (and their coins and
    /// best score vouched for). Off for
    /// tests of verification itself, where only replayed receipts may raise them.
    /// </summary>
    public bool VouchForCommits { get; set; } = true;

    /// <summary>The verifier the server is started with (none by default).</summary>
    public Func<Pondrel.Server.Verification.IReceiptVerifier>? Verifier { get; private set; }

    private void Vouch(string account, int stars)
    {
        if (!VouchForCommits)
            return;
        var found = Server.Store.FindAccountAsync(account).GetAwaiter().GetResult();
        if (found is null)
            return;
        int level = 1;
        foreach (int levelStars in TestPeer.LevelStars(stars))
            Server.Store.RaiseVerifiedStarsAsync(found.Id, level++, levelStars).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The coins and best score a commit holds, vouched for before it is sent: the ledger gets what it lacks and the
    /// best score counts as verified, as a verified score run would make them (tests of the lists need figures
    /// without playing). Verified best scores never go down, as with real runs.
    /// </summary>
    private void VouchFigures(string account, string player, int best)
    {
        if (!VouchForCommits)
            return;
        long coins = 0;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(player);
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("diamond", out var d) && d.TryGetInt64(out long c))
                coins = c;
        }
        catch (System.Text.Json.JsonException) { return; }
        catch (InvalidOperationException) { return; }
        var store = Server.Store;
        var found = store.FindAccountAsync(account).GetAwaiter().GetResult();
        if (found is null)
            return;
        var ledger = store.LedgerAsync(found.Id).GetAwaiter().GetResult();
        if (!ledger.Opened)
        {
            store.OpenLedgerAsync(found.Id, 0, []).GetAwaiter().GetResult();
            ledger = store.LedgerAsync(found.Id).GetAwaiter().GetResult();
        }
        // Enough for the coins held and for what the commit newly buys, as runs would have paid.
        var bought = Pondrel.Server.Progress.CoinLedger.New(Pondrel.Server.Progress.RecordFigures.Read("{}", player), ledger).Sum(b => (long)b.Price);
        long need = Math.Max(0, coins + bought - ledger.Balance);
        if (need == 0 && best <= ledger.VerifiedBest)
            return;
        string token = Guid.NewGuid().ToString("N");
        store.IssueRunAsync(found.Id, token, 1, 1000).GetAwaiter().GetResult();
        store.ClaimRunAsync(found.Id, token, best, (int)Math.Min(need, int.MaxValue), "vouched").GetAwaiter().GetResult();
        store.SettleRunAsync(found.Id, token, verified: true).GetAwaiter().GetResult();
    }

    private TestPeer NewPeer() => new() { Vouch = Vouch, VouchFigures = VouchFigures };

    public string Dir { get; }

    /// <summary>Every line the server logs, at every level.</summary>
    public LogLines Logs { get; } = new();

    /// <summary>
    /// Holds a connection string when the host has a PostgreSQL schema and a file path otherwise;
    /// both reach the server through the same option.
    /// </summary>
    public string DatabasePath => _schema?.ConnectionString ?? Path.Combine(Dir, "server.db");
    public GameServer Server { get; private set; } = null!;
    public int GamePort => Server.GameEndPoint.Port;

    public static Task<ServerHost> StartAsync(Action<GameServerOptions>? configure = null, TimeProvider? clock = null) =>
        StartAsync(StoreKind.Sqlite, configure, clock);

    /// <summary>A server on the given kind of store; skips (or fails under PONDREL_REQUIRE_SERVICES=1) when that store is not there.</summary>
    /// <param name="verifier">
    /// Started with this receipt verifier, and then commits are not vouched for: stars are listed only once a
    /// receipt has been replayed.
    /// </param>
    public static async Task<ServerHost> StartAsync(StoreKind kind, Action<GameServerOptions>? configure = null, TimeProvider? clock = null,
        Func<Pondrel.Server.Verification.IReceiptVerifier>? verifier = null)
    {
        Services.Require(kind);
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new ServerHost(dir, kind, configure, clock) { Verifier = verifier, VouchForCommits = verifier is null };
        if (kind != StoreKind.Sqlite)
            host._schema = await TestSchema.CreateAsync();
        await host.StartServerAsync();
        return host;
    }

    /// <summary>Options of another server process on the same data (same database, same Redis lists).</summary>
    public void ShareStore(GameServerOptions options)
    {
        options.DatabasePath = DatabasePath;
        options.Redis = _kind == StoreKind.PostgresAndRedis ? Services.Redis : null;
        options.RedisPrefix = _redisPrefix;
    }

    private async Task StartServerAsync() => Server = await StartInstanceAsync();

    private readonly List<GameServer> _others = new();

    /// <summary>Another server process on the same data, as a second instance in this test process.</summary>
    public async Task<GameServer> StartAnotherAsync()
    {
        var server = await StartInstanceAsync();
        _others.Add(server);
        return server;
    }

    private Task<GameServer> StartInstanceAsync()
    {
        var options = new GameServerOptions
        {
            BindAddress = "127.0.0.1",
            GamePort = 0,
            WebPort = 0,
            DurableCommits = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        ShareStore(options);
        _configure?.Invoke(options);
        return GameServer.StartAsync(options, services =>
        {
            if (_clock is not null)
                services.AddSingleton(_clock);
            services.AddLogging(b => b.AddProvider(Logs).AddFilter<LogLines>(null, Microsoft.Extensions.Logging.LogLevel.Debug));
            if (Verifier is { } verifier)
                Pondrel.Server.Verification.VerificationServices.AddReceiptVerification(services, _ => verifier());
        });
    }

    public TestPeer ConnectTo(GameServer server)
    {
        var peer = NewPeer();
        peer.Connect("127.0.0.1", server.GameEndPoint.Port);
        _peers.Add(peer);
        return peer;
    }

    public TestPeer PlayerOn(GameServer server, string account)
    {
        var peer = ConnectTo(server);
        Assert.Equal(0, peer.Register(account).returnCode);
        return peer;
    }

    /// <summary>Empties this test's rank lists in Redis, as a Redis restart without saved data does.</summary>
    public Task WipeRedisAsync() => ClearRedisAsync();

    /// <summary>
    /// Data survives because the folder, schema and Redis prefix stay the same. All peers are
    /// dropped and the new server may have another port, so tests must connect again; instances
    /// from StartAnotherAsync keep running.
    /// </summary>
    public async Task RestartAsync()
    {
        DisconnectAll();
        await Server.DisposeAsync();
        await StartServerAsync();
    }

    public TestPeer Connect()
    {
        var peer = NewPeer();
        peer.Connect("127.0.0.1", GamePort);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>A connection already logged in (registered) as <paramref name="account"/>.</summary>
    public TestPeer Player(string account)
    {
        var peer = Connect();
        Assert.Equal(0, peer.Register(account).returnCode);
        return peer;
    }

    /// <summary>
    /// The caller owns this socket; the host does not close it. A Receive that gets nothing for ten
    /// seconds throws instead of blocking the test run.
    /// </summary>
    public Socket RawSocket()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000 };
        socket.Connect(IPAddress.Loopback, GamePort);
        return socket;
    }

    private void DisconnectAll()
    {
        foreach (var p in _peers) p.Disconnect();
        _peers.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        DisconnectAll();
        // Every server stops before the schema and the Redis keys are removed; otherwise a running
        // instance could lose its tables or write keys again after the clean-up.
        foreach (var other in _others)
            await other.DisposeAsync();
        await Server.DisposeAsync();
        if (_schema is not null)
            await _schema.DisposeAsync();
        if (_kind == StoreKind.PostgresAndRedis)
            await ClearRedisAsync();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    private async Task ClearRedisAsync()
    {
        await using var redis = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(Services.Redis);
        var server = redis.GetServers()[0];
        var keys = new List<StackExchange.Redis.RedisKey>();
        // Deletes by prefix instead of flushing, because other tests may be using the same Redis.
        // The prefix has no wildcard characters, so only the final star acts as one.
        await foreach (var key in server.KeysAsync(pattern: _redisPrefix + "*"))
            keys.Add(key);
        if (keys.Count > 0)
            await redis.GetDatabase().KeyDeleteAsync(keys.ToArray());
    }
}

internal static class Raw
{
    public static byte[] Request(short op, Dictionary<short, object?> p) => FrameCodec.Encode(FrameKind.Request, op, 0, p);

    /// <summary>Reads one frame, or null when the server closed the connection.</summary>
    public static Frame? ReadFrame(Socket socket)
    {
        // A frame starts with a four-byte prefix that gives the body's length. A connection closed
        // partway through a frame also yields null.
        var prefix = new byte[4];
        if (!ReadExactly(socket, prefix)) return null;
        var body = new byte[FrameCodec.ReadBodyLength(prefix)];
        if (!ReadExactly(socket, body)) return null;
        return FrameCodec.DecodeBody(body);
    }

    /// <summary>True when the server closes the connection (rather than answering) within the timeout.</summary>
    public static bool IsClosedByServer(Socket socket)
    {
        try
        {
            var buffer = new byte[64];
            while (true)
            {
                // Bytes that arrive are thrown away and the wait goes on. If the server stays
                // silent past the receive timeout, the SocketException passes through the filter
                // below and fails the test, so the method never returns false.
                int n = socket.Receive(buffer);
                if (n == 0) return true;
            }
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
    }

    /// <summary>
    /// One Receive may return only part of what was asked for: a 10-byte body can come as 4 and
    /// then 6. The loop continues until the buffer is full, and 0 bytes means the other side
    /// closed. An empty buffer succeeds without touching the socket.
    /// </summary>
    private static bool ReadExactly(Socket socket, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the wall-clock time is overridden. Timers and GetTimestamp keep following the real
    /// system clock, so Advance does not move them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Captures log lines with their level, for tests that check what the server tells its operator.</summary>
internal sealed class LogLines : Microsoft.Extensions.Logging.ILoggerProvider
{
    private readonly List<(Microsoft.Extensions.Logging.LogLevel Level, string Text)> _lines = new();

    /// <summary>
    /// Returns a copy made under the lock, so a test can walk through it while server threads go on
    /// logging.
    /// </summary>
    public IReadOnlyList<(Microsoft.Extensions.Logging.LogLevel Level, string Text)> All { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Waits for a line containing <paramref name="fragment"/> and returns it.</summary>
    public (Microsoft.Extensions.Logging.LogLevel Level, string Text) WaitFor(string fragment)
    {
        (Microsoft.Extensions.Logging.LogLevel Level, string Text)? found = null;
        if (!Poll.Until(() => (found = All.FirstOrDefault(l => l.Text.Contains(fragment, StringComparison.Ordinal))) is { Text: not null }))
            throw new TimeoutException($"no log line with \"{fragment}\"; lines: {string.Join(" | ", All.Select(l => l.Text))}");
        return found!.Value;
    }

    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// Keeps the lines, so they can still be read after a server has been stopped or restarted.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(LogLines owner) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Exception text is appended to the message, so WaitFor can also match on an
            // exception's type or message.
            lock (owner._lines) owner._lines.Add((logLevel, formatter(state, exception) + (exception is null ? "" : "\n" + exception)));
        }
    }
}
