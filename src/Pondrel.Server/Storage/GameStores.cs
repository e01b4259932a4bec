using Microsoft.Extensions.Logging;

namespace Pondrel.Server.Storage;

/// <summary>Opens the store an operator names: a PostgreSQL address (postgres://… or "Host=…") or an SQLite file.</summary>
public static class GameStores
{
    public static IGameStore Open(string db, bool durable = true, TimeProvider? time = null, ILoggerFactory? logs = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(db);
        if (PostgresConnection.IsPostgres(db))
            return PostgresGameStore.OpenAsync(db, durable, time, logs?.CreateLogger<PostgresGameStore>()).GetAwaiter().GetResult();
        return new SqliteGameStore(db, durable, time, logs?.CreateLogger<SqliteGameStore>());
    }

    public static Task<IGameStore> OpenAsync(string db, bool durable = true, TimeProvider? time = null, ILoggerFactory? logs = null) =>
        Task.Run(() => Open(db, durable, time, logs));

    /// <summary>What to show of <paramref name="db"/> in a log line: never a password.</summary>
    public static string Describe(string db) =>
        PostgresConnection.IsPostgres(db) ? PostgresConnection.Describe(PostgresConnection.Parse(db)) : Path.GetFullPath(db);
}
