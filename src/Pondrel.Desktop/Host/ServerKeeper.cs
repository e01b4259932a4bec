using Microsoft.Extensions.Logging;
using Pondrel.Server;
using Pondrel.Server.Verification;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Keeps a game server reachable for this copy of the game. A copy that shares the server another copy
/// started takes over (same port, its own data folder's database) when that copy closes, so its next
/// commit still lands.
/// </summary>
public sealed class ServerKeeper : IAsyncDisposable
{
    private readonly string _dataDir;
    private readonly ILoggerProvider _logs;
    private readonly ILogger _log;
    private readonly int _webPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _watch;
    private EmbeddedServer _current;

    private ServerKeeper(string dataDir, ILoggerProvider logs, EmbeddedServer first, TimeSpan checkEvery, int webPort)
    {
        _dataDir = dataDir;
        _logs = logs;
        _log = logs.CreateLogger(typeof(ServerKeeper).FullName!);
        _webPort = webPort;
        _current = first;
        // Must come last: the loop uses the fields set above and may run as soon as it is started.
        _watch = WatchAsync(checkEvery, _stop.Token);
    }

    /// <summary>Starts (or finds) the server; its log lines and the keeper's own go to <paramref name="logs"/>.</summary>
    public static async Task<ServerKeeper> StartAsync(string dataDir, ILoggerProvider logs, TimeSpan? checkEvery = null,
        int gamePort = GameServerOptions.DefaultGamePort, int webPort = GameServerOptions.DefaultWebPort)
    {
        var first = await EmbeddedServer.StartAsync(dataDir, gamePort, webPort, b => b.AddProvider(logs), configureServices: Verification).ConfigureAwait(false);
        return new ServerKeeper(dataDir, logs, first, checkEvery ?? TimeSpan.FromSeconds(3), webPort);
    }

    public EmbeddedServer Current => Volatile.Read(ref _current);

    /// <summary>The player's own clears are replayed on one worker copy of the game, beside play.</summary>
    private static void Verification(Microsoft.Extensions.DependencyInjection.IServiceCollection services) =>
        services.AddReceiptVerification(_ => new Pondrel.Verifier.LevelVerifier(workers: 1));

    private async Task WatchAsync(TimeSpan period, CancellationToken stop)
    {
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
            {
                var current = Current;
                if (current.OwnsServer || await EmbeddedServer.AnswersAsPondrelAsync(current.GamePort, cancellationToken: stop).ConfigureAwait(false))
                    continue;
                try
                {
                    var next = await EmbeddedServer.StartAsync(_dataDir, current.GamePort, _webPort, b => b.AddProvider(_logs), stop, Verification).ConfigureAwait(false);
                    Volatile.Write(ref _current, next);
                    _log.LogInformation(next.OwnsServer ? "the shared game server has gone: this copy now runs it" : "another copy runs the game server again");
                }
                catch (Exception e) when (e is InvalidOperationException or IOException)
                {
                    _log.LogWarning("the game server could not be started again: {Reason}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// The order matters: the loop is cancelled and awaited first, so it cannot swap in another
    /// server after Current is read for disposal. A repeated call returns at once.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        await _watch.ConfigureAwait(false);
        _stop.Dispose();
        await Current.DisposeAsync().ConfigureAwait(false);
    }
}
