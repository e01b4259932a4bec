using Microsoft.Extensions.Logging;

namespace Pondrel.Fuzz;

/// <summary>Turns every error the server logs into an exception, so the fuzzer sees what the handlers swallow.</summary>
internal sealed class FailOnError : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

    public void Dispose() { }

    private sealed class Logger(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (logLevel >= LogLevel.Error)
                throw new InvalidOperationException($"{category} logged an error: {formatter(state, exception)}", exception);
        }
    }
}
