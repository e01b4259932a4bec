using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pondrel.Net;
using Pondrel.Net.Wire;

namespace Pondrel.Server;

/// <summary>
/// The server the desktop game starts inside its own process when no server is named. A second copy of the game
/// on the same machine finds the port taken by the first one's server and shares it.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string DatabaseFileName = "pondrel-server.db";

    private readonly GameServer? _server;

    private EmbeddedServer(GameServer? server, IPEndPoint game, Uri web)
    {
        _server = server;
        GameAddress = game.Address.ToString();
        GamePort = game.Port;
        WebBaseAddress = web;
    }

    /// <summary>Address the game's peer connects to ("127.0.0.1").</summary>
    public string GameAddress { get; }

    public int GamePort { get; }

    /// <summary>Base of the news and geolocation addresses, e.g. "http://127.0.0.1:11900/".</summary>
    public Uri WebBaseAddress { get; }

    /// <summary>False when another process's server on the same port is used.</summary>
    public bool OwnsServer => _server is not null;

    /// <summary>
    /// Starts the server on 127.0.0.1 with its database in <paramref name="dataDir"/>, or, when the game port is
    /// held by a Pondrel server already, uses that one. Throws <see cref="InvalidOperationException"/> when the
    /// port is held by something else. <paramref name="logging"/> replaces the console logging (the game sends
    /// the lines to its own log). <paramref name="configureServices"/> adds to the server's services (the game wires
    /// its receipt verifier in there).
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(string dataDir, int gamePort = GameServerOptions.DefaultGamePort,
        int webPort = GameServerOptions.DefaultWebPort, Action<ILoggingBuilder>? logging = null, CancellationToken cancellationToken = default,
        Action<IServiceCollection>? configureServices = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        Directory.CreateDirectory(dataDir);
        if (gamePort > 0 && await AnswersAsPondrelAsync(gamePort, cancellationToken: cancellationToken).ConfigureAwait(false))
            return Shared(gamePort, webPort);

        var options = new GameServerOptions
        {
            DatabasePath = Path.Combine(dataDir, DatabaseFileName),
            BindAddress = IPAddress.Loopback.ToString(),
            GamePort = gamePort,
            WebPort = webPort,
            MinimumLogLevel = LogLevel.Warning,
            // One player on one machine: a failed login here is a typo, not an attack on others.
            AddressFailureLimit = 0,
        };
        try
        {
            var server = await GameServer.StartAsync(options, services =>
            {
                if (logging is not null)
                    services.AddLogging(b => { b.ClearProviders(); logging(b); });
                configureServices?.Invoke(services);
            }, cancellationToken).ConfigureAwait(false);
            return new EmbeddedServer(server, new IPEndPoint(IPAddress.Loopback, server.GameEndPoint.Port), server.WebBaseAddress);
        }
        catch (Exception ex) when (IsAddressInUse(ex))
        {
            // Another copy may have started its server between the probe and our bind.
            if (gamePort > 0 && await AnswersAsPondrelAsync(gamePort, cancellationToken: cancellationToken).ConfigureAwait(false))
                return Shared(gamePort, webPort);
            throw new InvalidOperationException(
                $"端口 {gamePort} 或 {webPort} 已被其他程序占用，无法启动游戏服务器。请关闭占用端口的程序，或用 --server 指定服务器。", ex);
        }
    }

    private static EmbeddedServer Shared(int gamePort, int webPort) =>
        new(null, new IPEndPoint(IPAddress.Loopback, gamePort), new Uri($"http://127.0.0.1:{webPort}/"));

    /// <summary>Sends a hello request and checks for a Pondrel answer, within <paramref name="timeout"/> (default one second).</summary>
    public static async Task<bool> AnswersAsPondrelAsync(int port, string host = "127.0.0.1", TimeSpan? timeout = null,
        CancellationToken cancellationToken = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        cts.CancelAfter(timeout ?? TimeSpan.FromSeconds(1));
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
            await socket.SendAsync(FrameCodec.Encode(FrameKind.Request, OperationCode.Hello, 0, new Dictionary<short, object?>()), cts.Token).ConfigureAwait(false);
            var prefix = new byte[FrameCodec.LengthPrefixSize];
            await ReceiveExactlyAsync(socket, prefix, cts.Token).ConfigureAwait(false);
            int length = FrameCodec.ReadBodyLength(prefix);
            var body = new byte[length];
            await ReceiveExactlyAsync(socket, body, cts.Token).ConfigureAwait(false);
            var frame = FrameCodec.DecodeBody(body);
            return frame.Kind == FrameKind.Response && frame.Code == OperationCode.Hello && frame.ReturnCode == ReturnCode.Ok
                && frame.Parameters.TryGetValue(ParameterKey.HelloAnswer.ServerName, out var name) && name as string == ProtocolInfo.ServerName;
        }
        catch (Exception ex) when (ex is SocketException or IOException or OperationCanceledException or MalformedFrameException)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return false;
        }
    }

    private static async Task ReceiveExactlyAsync(Socket socket, byte[] buffer, CancellationToken cancellationToken)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await socket.ReceiveAsync(buffer.AsMemory(read), SocketFlags.None, cancellationToken).ConfigureAwait(false);
            if (n == 0)
                throw new IOException("closed");
            read += n;
        }
    }

    private static bool IsAddressInUse(Exception ex)
    {
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
            if (e is IOException && e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync().ConfigureAwait(false);
    }
}
