using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Pondrel.Server;

/// <summary>
/// Kestrel writes one warning for every connection it turns away at the connection cap: under a flood that
/// is a flood of lines, so the console does not get them. This provider does, counts them, and reports them
/// as one line: at the first one, then at most once a minute with how many there were since the last line.
/// </summary>
internal sealed class ConnectionCapReport(TimeProvider time) : ILoggerProvider, ILogger
{
    public const string KestrelConnections = "Microsoft.AspNetCore.Server.Kestrel.Connections";
    private static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private long _count;
    private long? _lastReport;

    /// <summary>Where the report goes, and the cap it names; set once the server is built.</summary>
    public ILogger? Target { get; set; }
    public int Cap { get; set; }

    public ILogger CreateLogger(string categoryName) => categoryName == KestrelConnections ? this : NullLogger.Instance;

    public bool IsEnabled(LogLevel logLevel) => logLevel == LogLevel.Warning;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (eventId.Name != "ConnectionRejected")
            return;
        long count;
        lock (_gate)
        {
            _count++;
            long now = time.GetTimestamp();
            if (_lastReport is { } last && time.GetElapsedTime(last, now) < Interval)
                return;
            count = _count;
            _count = 0;
            _lastReport = now;
        }
        Target?.LogWarning("turned away {Count} connection(s) at the cap of {Cap} open at once (one line a minute at most while it lasts)", count, Cap);
    }

    public void Dispose()
    {
    }
}
