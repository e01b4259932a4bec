/*
 * Bridges Microsoft's logging interfaces to the engine's LogSink: each logger made here shares the
 * one sink, drops lines below Information and writes the rest as a single string.
 */
using Microsoft.Extensions.Logging;
using Pondrel.Engine;

namespace Pondrel.Desktop.Host;

/// <summary>Sends the embedded server's log lines into the game's own log, each at its own level.</summary>
public sealed class LogSinkLoggerProvider(LogSink sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink, ShortName(categoryName));

    public void Dispose() { }

    /// <summary>
    /// Keeps what follows the last dot, so "Pondrel.Desktop.Host.ServerKeeper" becomes
    /// "ServerKeeper"; without a dot LastIndexOf gives -1 and the whole name stays.
    /// </summary>
    private static string ShortName(string category) => category[(category.LastIndexOf('.') + 1)..];

    private sealed class SinkLogger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            string line = $"server {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += $" ({exception.GetType().Name}: {exception.Message})";
            switch (logLevel)
            {
                case LogLevel.Information: sink.Info(line); break;
                case LogLevel.Warning: sink.Warn(line); break;
                // Only Error and Critical get here, because IsEnabled has already turned away
                // Trace, Debug and None.
                default: sink.Error(line); break;
            }
        }
    }
}
