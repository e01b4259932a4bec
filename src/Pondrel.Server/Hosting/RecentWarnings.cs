/*
 * Collects log entries of Warning and above in memory through the standard logging interfaces.
 * Each Logger holds only its category and passes its lines to the one queue of the provider that
 * made it, where a lock orders writers and readers.
 */
using Microsoft.Extensions.Logging;

namespace Pondrel.Server;

/// <summary>The last warnings and errors of the server's log, kept for the operator's health page.</summary>
public sealed class RecentWarnings : ILoggerProvider
{
    public const int Kept = 100;

    private readonly Queue<(DateTimeOffset At, LogLevel Level, string Category, string Message)> _lines = new();
    private readonly object _gate = new();

    /// <summary>
    /// Newest first, as a copy made under the lock, so the caller can walk it while logging goes
    /// on.
    /// </summary>
    public IReadOnlyList<(DateTimeOffset At, LogLevel Level, string Category, string Message)> Latest()
    {
        lock (_gate)
            return _lines.Reverse().ToList();
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private void Add(LogLevel level, string category, string message)
    {
        lock (_gate)
        {
            _lines.Enqueue((DateTimeOffset.UtcNow, level, category, message));
            // Drops from the old end: with 100 lines held, the 101st pushes out the first.
            while (_lines.Count > Kept)
                _lines.Dequeue();
        }
    }

    private sealed class Logger(RecentWarnings owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked here as well, since a caller may log without asking IsEnabled first; lower
            // levels then never run the formatter.
            if (IsEnabled(logLevel))
                owner.Add(logLevel, category, TextRules.OneLine(formatter(state, exception)));
        }
    }
}
