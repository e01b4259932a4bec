/*
 * Tests how a second game copy takes over a server it was sharing, and how server log lines reach
 * the game's log. The takeover test starts a server, points a ServerKeeper at its ports, disposes
 * the first and polls until the keeper owns one. CapturingLogs stands in as the logger provider,
 * so the test can also look for the takeover message.
 */
using Microsoft.Extensions.Logging;
using Pondrel.Desktop.Host;
using Pondrel.Engine;
using Pondrel.Server;
using Pondrel.TestSupport;

namespace Pondrel.Desktop.Tests;

public sealed class ServerKeeperTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-keeper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so this also covers the logging test,
        // which never creates the folder.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_copy_sharing_another_copys_server_takes_over_when_that_copy_closes()
    {
        // Port 0: the first copy's server takes free ports, which the second copy then looks for.
        var first = await EmbeddedServer.StartAsync(Path.Combine(_dir, "a"), 0, 0);
        Assert.True(first.OwnsServer);
        // Read while the first server is still running, since the keeper needs the actual ports
        // and the final check reuses the game port.
        int game = first.GamePort, web = first.WebBaseAddress.Port;
        var logs = new CapturingLogs();
        await using var keeper = await ServerKeeper.StartAsync(Path.Combine(_dir, "b"), logs, TimeSpan.FromMilliseconds(100), game, web);
        Assert.False(keeper.Current.OwnsServer);

        await first.DisposeAsync();
        // Ownership changes some time after the first server closes, not within its disposal, so
        // the test polls.
        Assert.True(await Poll.UntilAsync(() => keeper.Current.OwnsServer), "the second copy never took the server over");
        Assert.True(await EmbeddedServer.AnswersAsPondrelAsync(game));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Information && l.Text.Contains("now runs it"));
    }

    [Fact]
    public void Server_lines_reach_the_game_log_at_their_own_level()
    {
        using var sink = new LogSink(null, echo: false);
        using var provider = new LogSinkLoggerProvider(sink);
        var log = provider.CreateLogger("Pondrel.Server.Protocol.GameService");
        log.LogDebug("too fine");
        log.LogInformation("registered");
        log.LogWarning("dropping a connection");
        log.LogError(new IOException("disk full"), "store failed");
        // Four lines go in and three come out: the debug line is dropped, the category is cut to
        // its last segment, and an exception's type and message are appended in brackets.
        Assert.Equal(new[] { "server GameService: registered", "server GameService: dropping a connection", "server GameService: store failed (IOException: disk full)" },
            sink.Recent);
    }

    private sealed class CapturingLogs : ILoggerProvider
    {
        private readonly List<(LogLevel Level, string Text)> _lines = new();

        /// <summary>
        /// Returns a copy made under the lock, so a test can enumerate it while the keeper is still
        /// logging.
        /// </summary>
        public IReadOnlyList<(LogLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }

        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Dispose() { }

        private sealed class Logger(CapturingLogs owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Keeps only the formatted text; the exception reaches the list only if the
                // formatter includes it.
                lock (owner._lines) owner._lines.Add((logLevel, formatter(state, exception)));
            }
        }
    }
}
