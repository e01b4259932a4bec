using System.Net;

namespace Pondrel.Server;

/// <summary>
/// Open connections on one port per remote address, so one address cannot take every connection the server has.
/// Refusals are logged at most once a minute per address: a flood must not turn into a flood of log lines.
/// </summary>
public sealed class AddressConnections(TimeProvider time)
{
    private readonly Dictionary<IPAddress, Entry> _open = new();
    private readonly object _gate = new();

    private sealed class Entry
    {
        public int Count;
        public DateTimeOffset LastReported;
    }

    /// <summary>Counts a new connection unless <paramref name="limit"/> (0: none) are open already.</summary>
    public bool TryEnter(IPAddress? address, int limit, out bool report)
    {
        report = false;
        if (address is null)
            return true;
        lock (_gate)
        {
            if (!_open.TryGetValue(address, out var entry))
                _open[address] = entry = new Entry();
            if (limit > 0 && entry.Count >= limit)
            {
                var now = time.GetUtcNow();
                if (now - entry.LastReported >= TimeSpan.FromMinutes(1))
                {
                    entry.LastReported = now;
                    report = true;
                }
                return false;
            }
            entry.Count++;
            return true;
        }
    }

    public void Leave(IPAddress? address)
    {
        if (address is null)
            return;
        lock (_gate)
        {
            if (_open.TryGetValue(address, out var entry) && --entry.Count <= 0 && time.GetUtcNow() - entry.LastReported >= TimeSpan.FromMinutes(1))
                _open.Remove(address);
        }
    }
}
