using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Pondrel.Server;

/// <summary>
/// Everything an operator or the embedding game can set. Bound from configuration: each setting's key is the
/// name in <see cref="ConfigurationKeyNameAttribute"/>, so the environment variable is "PONDREL_" + that key
/// (PONDREL_GAME_PORT, PONDREL_GEO_KEY, ...). Port 0 picks a free port.
/// </summary>
public sealed class GameServerOptions
{
    public const string EnvironmentPrefix = "PONDREL_";
    public const int DefaultGamePort = Pondrel.Net.ServerDefaults.GamePort;
    public const int DefaultWebPort = Pondrel.Net.ServerDefaults.WebPort;
    public const string DefaultProvince = Pondrel.Net.ServerDefaults.Province;
    public const string DefaultDatabasePath = "pondrel-server.db";

    /// <summary>An SQLite file, or a PostgreSQL database (postgres://user@host:5432/db or "Host=…;Database=…").</summary>
    [ConfigurationKeyName("DB")]
    public string DatabasePath { get; set; } = DefaultDatabasePath;

    /// <summary>
    /// Redis (StackExchange.Redis configuration, e.g. "127.0.0.1:6379") holding the rank lists for every server
    /// process that names it; null keeps the lists in this process.
    /// </summary>
    [ConfigurationKeyName("REDIS")]
    public string? Redis { get; set; }

    /// <summary>Put before every Redis key, so several games can share one Redis.</summary>
    [ConfigurationKeyName("REDIS_PREFIX")]
    public string RedisPrefix { get; set; } = "pondrel:";

    /// <summary>IP address to listen on.</summary>
    [ConfigurationKeyName("BIND")]
    public string BindAddress { get; set; } = "0.0.0.0";

    [ConfigurationKeyName("GAME_PORT")]
    public int GamePort { get; set; } = DefaultGamePort;

    [ConfigurationKeyName("WEB_PORT")]
    public int WebPort { get; set; } = DefaultWebPort;

    /// <summary>News line to store at start-up; null keeps the stored one.</summary>
    [ConfigurationKeyName("NEWS")]
    public string? News { get; set; }

    /// <summary>Province answered by the geolocation stand-in.</summary>
    [ConfigurationKeyName("PROVINCE")]
    public string Province { get; set; } = DefaultProvince;

    /// <summary>When set, the geolocation stand-in answers only requests whose "key" matches. Never logged.</summary>
    [ConfigurationKeyName("GEO_KEY")]
    public string? GeoKey { get; set; }

    /// <summary>Failed logins per account id inside <see cref="FailureWindow"/> before it is locked out.</summary>
    [ConfigurationKeyName("ACCOUNT_FAILURE_LIMIT")]
    public int AccountFailureLimit { get; set; } = 5;

    /// <summary>Failed logins per remote address inside <see cref="FailureWindow"/>; higher, since players share addresses.</summary>
    [ConfigurationKeyName("ADDRESS_FAILURE_LIMIT")]
    public int AddressFailureLimit { get; set; } = 20;

    [ConfigurationKeyName("FAILURE_WINDOW")]
    public TimeSpan FailureWindow { get; set; } = TimeSpan.FromMinutes(1);

    [ConfigurationKeyName("LOCKOUT")]
    public TimeSpan LockoutDuration { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>A connection with no frame for this long is closed; the game reconnects on its next request.</summary>
    [ConfigurationKeyName("IDLE_TIMEOUT")]
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>
    /// A frame whose first byte has arrived must be complete within this time, or the connection is closed:
    /// a sender that trickles a frame cannot hold its buffer for long.
    /// </summary>
    [ConfigurationKeyName("FRAME_TIMEOUT")]
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Answers the socket could not take must be taken within this time, or the connection is closed: a client
    /// that sends requests and never reads the answers cannot hold them in memory for long.
    /// </summary>
    [ConfigurationKeyName("WRITE_TIMEOUT")]
    public TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Connections at once, game and web together. The server lowers it to what its file-descriptor limit
    /// leaves room for (see <see cref="DescriptorBudget"/>), so connections can never use up the descriptors
    /// the process needs for its database and runtime.
    /// </summary>
    [ConfigurationKeyName("MAX_CONNECTIONS")]
    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Connections at once from one remote address, on each port (game, web); 0 for no limit.</summary>
    [ConfigurationKeyName("MAX_CONNECTIONS_PER_ADDRESS")]
    public int MaxConnectionsPerAddress { get; set; } = 128;

    /// <summary>New ids claimed (accounts registered, or bound to a new id) from one address inside <see cref="CreationWindow"/>; 0 for no limit.</summary>
    [ConfigurationKeyName("ACCOUNT_CREATION_LIMIT")]
    public int AccountCreationLimit { get; set; } = 30;

    [ConfigurationKeyName("CREATION_WINDOW")]
    public TimeSpan CreationWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Sync every commit to disk (survives power loss). Off: survives a process crash only.</summary>
    [ConfigurationKeyName("DURABLE_COMMITS")]
    public bool DurableCommits { get; set; } = true;

    [ConfigurationKeyName("LOG_LEVEL")]
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Receipts replayed at once by a host that verifies them (`serve`); 0 for a quarter of the cores.</summary>
    [ConfigurationKeyName("VERIFIERS")]
    public int Verifiers { get; set; }

    /// <summary>
    /// Whether `serve` replays receipts itself. Off where separate `verify` processes do it: the server then only
    /// queues receipts, which needs the shared queue (<see cref="Redis"/>).
    /// </summary>
    [ConfigurationKeyName("VERIFY")]
    public bool VerifyInServe { get; set; } = true;

    /// <summary>
    /// With Redis: how long a receipt taken by a verifier may stay unfinished before another takes it over (a
    /// verifier that died mid-job). Far above the dearest replay, so a slow one is not played twice.
    /// </summary>
    [ConfigurationKeyName("RECEIPT_CLAIM_AFTER")]
    public TimeSpan ReceiptClaimAfter { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary><see cref="Verifiers"/>, with 0 taken as a quarter of the cores (at least one).</summary>
    public int VerifierWorkers => Verifiers > 0 ? Verifiers : Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>The settings in <paramref name="configuration"/> over the defaults.</summary>
    public static GameServerOptions From(IConfiguration configuration)
    {
        var options = new GameServerOptions();
        configuration.Bind(options);
        return options;
    }

    public IPAddress ParsedBindAddress() =>
        IPAddress.TryParse(BindAddress, out var address) ? address : throw new InvalidOperationException(Problem()!);

    /// <summary>The first setting that cannot work, as a message for the operator; null when all can.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(DatabasePath))
            return "数据库文件不能为空。";
        if (!IPAddress.TryParse(BindAddress, out _))
            return $"监听地址须为 IP 地址，收到 \"{BindAddress}\"。";
        if (GamePort is < 0 or > 65535 || WebPort is < 0 or > 65535)
            return "端口须在 1 到 65535 之间。";
        if (GamePort != 0 && GamePort == WebPort)
            return "游戏端口和网页端口不能相同。";
        if (string.IsNullOrWhiteSpace(Province))
            return "省份不能为空。";
        if (MaxConnections < 1)
            return "最大连接数须为正整数。";
        if (Verifiers < 0)
            return "校验线程数不能为负数。";
        if (!VerifyInServe && string.IsNullOrWhiteSpace(Redis))
            return "不在本进程校验时须设置 Redis：回执要经 Redis 交给单独的校验进程。";
        if (MaxConnectionsPerAddress < 0 || AccountCreationLimit < 0)
            return "每个地址的上限不能为负数。";
        if (FailureWindow <= TimeSpan.Zero || LockoutDuration <= TimeSpan.Zero || IdleTimeout <= TimeSpan.Zero || FrameTimeout <= TimeSpan.Zero || WriteTimeout <= TimeSpan.Zero
            || CreationWindow <= TimeSpan.Zero || ReceiptClaimAfter <= TimeSpan.Zero)
            return "时间设置须为正。";
        return null;
    }
}
