using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Pondrel.Server.Storage;

/// <summary>
/// The SQLite store's reads: a small pool of connections of their own, each with its prepared commands, so reads
/// never wait for the writer (WAL mode) and at most a few run at once.
/// </summary>
internal sealed class SqliteReads(string connectionString) : IDisposable
{
    private readonly ConcurrentBag<SqliteCommands.Cache> _idle = new();
    private readonly SemaphoreSlim _slots = new(Math.Max(4, Environment.ProcessorCount));

    /// <summary>A connection of its own (the caller disposes it), for reads that outlive one call.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        SqliteCommands.Exec(connection, "PRAGMA busy_timeout=10000;");
        return connection;
    }

    public async Task<T> ReadAsync<T>(Func<SqliteCommands.Cache, T> work)
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        SqliteCommands.Cache? session = null;
        try
        {
            if (!_idle.TryTake(out session))
                session = new SqliteCommands.Cache(Open(), ownsConnection: true);
            return work(session);
        }
        catch
        {
            // A connection that failed once is not trusted again.
            session?.Dispose();
            session = null;
            throw;
        }
        finally
        {
            if (session is not null)
                _idle.Add(session);
            _slots.Release();
        }
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var session))
            session.Dispose();
    }
}
