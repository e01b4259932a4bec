using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pondrel.Server.Protocol;
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server;

/// <summary>
/// The game server in one Kestrel host: the game protocol on the game port and the HTTP side (news line,
/// geolocation stand-in) on the web port. Start with <see cref="StartAsync"/>, stop by disposing.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IGameStore _store;
    private int _stopped;

    private GameServer(WebApplication app, IGameStore store, IRankIndex board, IPEndPoint game, IPEndPoint web, TimeSpan rebuild)
    {
        _app = app;
        _store = store;
        Board = board;
        GameEndPoint = game;
        WebEndPoint = web;
        RankRebuildTime = rebuild;
    }

    public IPEndPoint GameEndPoint { get; }
    public IPEndPoint WebEndPoint { get; }

    /// <summary>Base address of the HTTP side, e.g. "http://127.0.0.1:11900/".</summary>
    public Uri WebBaseAddress => new($"http://{Format(WebEndPoint)}/");

    public IGameStore Store => _store;
    public IRankIndex Board { get; }

    public ServerMeter Meter => _app.Services.GetRequiredService<ServerMeter>();
    public RecentWarnings Warnings => _app.Services.GetRequiredService<RecentWarnings>();
    public int OpenConnections => _app.Services.GetRequiredService<ConnectionGate>().Open;

    /// <summary>Blocked accounts and names set by an operator, as this process enforces them.</summary>
    public AccountControls Controls => _app.Services.GetRequiredService<AccountControls>();

    /// <summary>The receipt verification the host wired in, if any (its counters are what tests and the bench read).</summary>
    public Pondrel.Server.Verification.ReceiptWorkers? Verification => _app.Services.GetService<Pondrel.Server.Verification.ReceiptWorkers>();

    /// <summary>Where this server queues receipts, if it takes them.</summary>
    public Pondrel.Server.Verification.IReceiptQueue? Receipts => _app.Services.GetService<Pondrel.Server.Verification.IReceiptQueue>();

    /// <summary>How long loading the rank lists from the store took at start-up.</summary>
    public TimeSpan RankRebuildTime { get; }

    /// <summary>
    /// Starts the server with <paramref name="options"/>. <paramref name="configureServices"/> runs after the
    /// defaults are registered, so it can replace any of them: the <see cref="TimeProvider"/>, the
    /// <see cref="IGameStore"/>, the logging providers.
    /// </summary>
    public static async Task<GameServer> StartAsync(GameServerOptions options, Action<IServiceCollection>? configureServices = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Problem() is { } problem)
            throw new InvalidOperationException(problem);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        var services = builder.Services;
        services.AddSingleton(Options.Create(options));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<IGameStore>(sp => GameStores.Open(options.DatabasePath, options.DurableCommits,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILoggerFactory>()));
        services.AddSingleton<IRankIndex>(sp => options.Redis is { Length: > 0 } redis
            ? RedisRankIndex.Connect(redis, options.RedisPrefix, sp.GetRequiredService<ILogger<RedisRankIndex>>())
            : new RankingBoard());
        services.AddSingleton<AttemptLimits>();
        // Measured when first asked for, which is just before Kestrel starts: after the store and Redis are open.
        services.AddSingleton(sp => new ConnectionGate(DescriptorBudget.Measure(options.MaxConnections), options.MaxConnectionsPerAddress,
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<ConnectionGate>>()));
        services.AddSingleton(TransportOptions());
        services.AddSingleton<IConnectionListenerFactory, GatedListenerFactory>();
        services.AddSingleton<AccountGates>();
        services.AddSingleton(sp => new GameService(sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<IRankIndex>(),
            sp.GetRequiredService<AttemptLimits>(), sp.GetRequiredService<ILogger<GameService>>(),
            sp.GetService<Pondrel.Server.Verification.IReceiptVerifier>(), sp.GetService<Pondrel.Server.Verification.IReceiptQueue>(),
            sp.GetRequiredService<AccountGates>(), sp.GetRequiredService<AccountControls>(), sp.GetRequiredService<ServerMeter>()));
        services.AddSingleton<ServerMeter>();
        var warnings = new RecentWarnings();
        builder.Logging.AddProvider(warnings);
        services.AddSingleton(warnings);
        services.AddSingleton(sp => new AccountControls(options.DatabasePath, sp.GetRequiredService<ILogger<AccountControls>>()));
        configureServices?.Invoke(services);

        ListenOptions? gameListen = null, webListen = null;
        var bind = options.ParsedBindAddress();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(new ServerEndPoint(bind, options.GamePort, ServerPort.Game), l =>
            {
                l.UseConnectionHandler<GameConnectionHandler>();
                gameListen = l;
            });
            k.Listen(new ServerEndPoint(bind, options.WebPort, ServerPort.Web), l =>
            {
                l.Protocols = HttpProtocols.Http1;
                webListen = l;
            });
        });

        var app = builder.Build();
        IGameStore? store = null;
        try
        {
            // Opened and loaded before Kestrel starts, so the lists are complete when the first player arrives.
            store = app.Services.GetRequiredService<IGameStore>();
            var board = app.Services.GetRequiredService<IRankIndex>();
            var watch = Stopwatch.StartNew();
            await board.LoadAsync(store, cancellationToken).ConfigureAwait(false);
            watch.Stop();
            var controls = app.Services.GetRequiredService<AccountControls>();
            await controls.StartAsync().ConfigureAwait(false);
            store.RankingSink = new ControlledListChanges(board, controls);
            // The store lists every player; blocked ones stay out.
            foreach (long blocked in controls.Blocked)
                await board.RemoveAsync(blocked).ConfigureAwait(false);
            if (options.News is not null)
                await store.SetNewsAsync(options.News).ConfigureAwait(false);

            var budget = app.Services.GetRequiredService<ConnectionGate>().Budget;
            if (budget.ConnectionCap < options.MaxConnections)
                app.Services.GetRequiredService<ILogger<GameServer>>().LogWarning(
                    "at most {Cap} connections at once, game and web together (not {Configured}): the file-descriptor limit is {Limit}",
                    budget.ConnectionCap, options.MaxConnections, budget.Limit);
            MapWeb(app, options, store);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var server = new GameServer(app, store, board, gameListen!.IPEndPoint!, webListen!.IPEndPoint!, watch.Elapsed);
            app.Services.GetRequiredService<ILogger<GameServer>>().LogInformation(
                "Pondrel server: game port {Game}, web port {Web}, {Players} ranked players loaded in {Ms} ms, database {Db}",
                server.GameEndPoint, server.WebEndPoint, board.Count, (int)watch.Elapsed.TotalMilliseconds, GameStores.Describe(options.DatabasePath));
            return server;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            store?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Kestrel's socket options, with the read buffer just over one largest frame: a connection cannot have
    /// more unread input than that in memory, and one whole frame always fits.
    /// </summary>
    private static SocketConnectionFactoryOptions TransportOptions() => new()
    {
        MaxReadBufferSize = Pondrel.Net.Wire.FrameCodec.MaxBodySize + InputSlack,
        MaxWriteBufferSize = OutputBuffer,
    };

    /// <summary>Room beyond one largest frame in a connection's input: a socket read's worth and the length field.</summary>
    public const int InputSlack = 32 * 1024;

    /// <summary>Answers handed to the socket but not yet sent, per connection, before its writer waits.</summary>
    public const int OutputBuffer = 64 * 1024;

    private static void MapWeb(WebApplication app, GameServerOptions options, IGameStore store)
    {
        // The news line; plain text, empty when the operator has set none.
        app.MapGet(Pondrel.Net.WebPaths.News, async (HttpContext http) =>
        {
            string news = await store.GetNewsAsync();
            http.Response.ContentType = "text/plain; charset=utf-8";
            await http.Response.WriteAsync(news);
        });

        // Stand-in for the IP geolocation service: answers with the configured province.
        app.MapGet(Pondrel.Net.WebPaths.Location, async (HttpContext http) =>
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            if (options.GeoKey is { Length: > 0 } expected && !KeyMatches(http.Request.Query["key"].ToString(), expected))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                await http.Response.WriteAsync("{\"status\":311,\"message\":\"key 无效\"}");
                return;
            }
            string ip = http.Connection.RemoteIpAddress?.ToString() ?? "";
            var body = new { status = 0, message = "ok", result = new { ip, ad_info = new { nation = "中国", province = options.Province } } };
            await http.Response.WriteAsync(JsonSerializer.Serialize(body, WebJson));
        });
    }

    private static readonly JsonSerializerOptions WebJson = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };

    private static bool KeyMatches(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    private static string Format(IPEndPoint ep)
    {
        var address = ep.Address;
        if (address.Equals(IPAddress.Any)) address = IPAddress.Loopback;
        if (address.Equals(IPAddress.IPv6Any)) address = IPAddress.IPv6Loopback;
        return new IPEndPoint(address, ep.Port).ToString();
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        try
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            // After Kestrel: connections still finishing a request can complete their writes first.
            _store.Dispose();
            if (Board is IAsyncDisposable shared)
                await shared.DisposeAsync().ConfigureAwait(false);
        }
    }
}
