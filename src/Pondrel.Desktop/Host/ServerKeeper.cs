using Pondrel.Server;

namespace Pondrel.Desktop.Host;

/// <summary>
/// Keeps a game server reachable for this copy of the game. A copy that shares the server another copy
/// started takes over (same port, its own data folder's database) when that copy closes, so its next
/// commit still lands.
/// </summary>
public sealed class ServerKeeper : IDisposable
{
    private readonly string _dataDir;
    private readonly Action<string> _log;
    private readonly Timer? _watch;
    private readonly object _gate = new();
    private EmbeddedServer _current;
    private bool _disposed;

    private readonly int _webPort;

    public ServerKeeper(string dataDir, Action<string> log, TimeSpan? checkEvery = null,
        int gamePort = GameServerOptions.DefaultGamePort, int webPort = GameServerOptions.DefaultWebPort)
    {
        _dataDir = dataDir;
        _log = log;
        _webPort = webPort;
        _current = EmbeddedServer.EnsureRunning(dataDir, gamePort, webPort);
        var period = checkEvery ?? TimeSpan.FromSeconds(3);
        _watch = new Timer(_ => Check(), null, period, period);
    }

    public EmbeddedServer Current { get { lock (_gate) return _current; } }

    private void Check()
    {
        lock (_gate)
        {
            if (_disposed || _current.OwnsServer) return;
            if (EmbeddedServer.AnswersAsPondrel(_current.GamePort)) return;
            try
            {
                var next = EmbeddedServer.EnsureRunning(_dataDir, _current.GamePort, _webPort);
                _current = next;
                _log(next.OwnsServer ? "the shared game server has gone: this copy now runs it" : "another copy runs the game server again");
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                _log("the game server could not be started again: " + e.Message);
            }
        }
    }

    public void Dispose()
    {
        _watch?.Dispose();
        lock (_gate)
        {
            _disposed = true;
            _current.Dispose();
        }
    }
}
