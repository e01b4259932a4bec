using System.Net;
using Microsoft.Extensions.Logging;

namespace Pondrel.Server;

/// <summary>
/// Admits connections on both ports against one budget: the process-wide connection cap, the descriptor
/// ceiling, and a per-address cap on each port. Asked right after accept, before the connection gets any
/// buffers; a refused socket is closed there and then. Refusals are summed up in the log, not a line each.
/// </summary>
public sealed class ConnectionGate
{
    private static readonly TimeSpan ReportInterval = TimeSpan.FromMinutes(1);

    private readonly int _perAddress;
    private readonly AddressConnections _game;
    private readonly AddressConnections _web;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly object _reportGate = new();
    private int _open;
    private long _refusedSinceReport;
    private long? _lastReport;

    public ConnectionGate(DescriptorBudget budget, int perAddress, TimeProvider time, ILogger log)
    {
        Budget = budget;
        _perAddress = perAddress;
        _time = time;
        _log = log;
        _game = new AddressConnections(time);
        _web = new AddressConnections(time);
    }

    public DescriptorBudget Budget { get; }

    /// <summary>Connections admitted and not yet closed, both ports.</summary>
    public int Open => Volatile.Read(ref _open);

    /// <summary>
    /// Counts the connection in, or says no. <paramref name="descriptor"/> is the accepted socket's number
    /// (-1 where numbers say nothing, as on Windows).
    /// </summary>
    public bool TryAdmit(ServerPort port, IPAddress? remote, long descriptor)
    {
        if (Budget.Ceiling is { } ceiling && descriptor >= ceiling)
        {
            Refused();
            return false;
        }
        if (Interlocked.Increment(ref _open) > Budget.ConnectionCap)
        {
            Interlocked.Decrement(ref _open);
            Refused();
            return false;
        }
        if (!Addresses(port).TryEnter(remote, _perAddress, out bool report))
        {
            Interlocked.Decrement(ref _open);
            if (report)
                _log.LogWarning("refusing connections from {Remote}: {Limit} are open from that address already on the {Port} port",
                    remote, _perAddress, port == ServerPort.Game ? "game" : "web");
            return false;
        }
        return true;
    }

    /// <summary>An admitted connection's socket is closed.</summary>
    public void Leave(ServerPort port, IPAddress? remote)
    {
        Addresses(port).Leave(remote);
        Interlocked.Decrement(ref _open);
    }

    /// <summary>Accept itself failed for want of descriptors: counted like a refusal.</summary>
    public void OutOfDescriptors() => Refused();

    private AddressConnections Addresses(ServerPort port) => port == ServerPort.Game ? _game : _web;

    private void Refused()
    {
        long count;
        lock (_reportGate)
        {
            _refusedSinceReport++;
            long now = _time.GetTimestamp();
            if (_lastReport is { } last && _time.GetElapsedTime(last, now) < ReportInterval)
                return;
            count = _refusedSinceReport;
            _refusedSinceReport = 0;
            _lastReport = now;
        }
        _log.LogWarning("turned away {Count} connection(s) at the cap of {Cap} open at once, game and web together (one line a minute at most while it lasts)",
            count, Budget.ConnectionCap);
    }
}
