using System.Collections.Frozen;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Protocol;

/// <summary>
/// What operators decided about single accounts: blocked ones (their commits are refused) and names set by an
/// operator (kept over what the game sends). Kept in the store, so every server process on it acts alike; each
/// process reads them again every <see cref="RefreshEvery"/>, and at once after a change of its own.
/// </summary>
public sealed class AccountControls : IAsyncDisposable
{
    public static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(2);

    private readonly string? _db;
    private readonly ILogger? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _reading = new(1, 1);
    private Task? _loop;
    private volatile Snapshot _now = Snapshot.Empty;

    private sealed record Snapshot(FrozenSet<long> Blocked, FrozenDictionary<long, string> Names)
    {
        public static readonly Snapshot Empty = new(FrozenSet<long>.Empty, FrozenDictionary<long, string>.Empty);
    }

    /// <summary>Controls read from <paramref name="db"/>; null keeps none (a server with a store of its own kind, in tests).</summary>
    public AccountControls(string? db, ILogger? log = null)
    {
        _db = db;
        _log = log;
    }

    public bool IsBlocked(long accountId) => _now.Blocked.Contains(accountId);

    public IReadOnlyCollection<long> Blocked => _now.Blocked;

    public bool AnyNames => _now.Names.Count > 0;

    /// <summary>The nickname an operator set for the account, or null.</summary>
    public string? NameOf(long accountId) => _now.Names.GetValueOrDefault(accountId);

    /// <summary>Creates the tables when missing, reads them, and keeps reading them in the background.</summary>
    public async Task StartAsync()
    {
        if (_db is null)
            return;
        await using (var c = await ConnectAsync())
        {
            await Exec(c, """
                CREATE TABLE IF NOT EXISTS account_blocks (
                    account_id BIGINT PRIMARY KEY,
                    blocked_at BIGINT NOT NULL,
                    blocked_by TEXT NOT NULL
                );
                CREATE TABLE IF NOT EXISTS account_names (
                    account_id BIGINT PRIMARY KEY,
                    nickname TEXT NOT NULL,
                    set_at BIGINT NOT NULL,
                    set_by TEXT NOT NULL
                );
                """);
        }
        await RefreshAsync();
        _loop = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(RefreshEvery);
            try
            {
                while (await timer.WaitForNextTickAsync(_stop.Token))
                {
                    try
                    {
                        await RefreshAsync();
                    }
                    catch (Exception ex) when (ex is DbException or InvalidOperationException or IOException or TimeoutException)
                    {
                        // The last snapshot stays in force until the store answers again.
                        _log?.LogWarning("account blocks and names not re-read: {Error}", TextRules.OneLine(ex));
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    /// <summary>Reads the tables now (after a change made by this process, so it acts on it at once).</summary>
    public async Task RefreshAsync()
    {
        if (_db is null)
            return;
        await _reading.WaitAsync();
        try
        {
            await using var c = await ConnectAsync();
            var blocked = new List<long>();
            var names = new Dictionary<long, string>();
            await using (var cmd = Command(c, "SELECT account_id FROM account_blocks;"))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                while (await r.ReadAsync())
                    blocked.Add(Convert.ToInt64(r.GetValue(0)));
            }
            await using (var cmd = Command(c, "SELECT account_id, nickname FROM account_names;"))
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                while (await r.ReadAsync())
                    names[Convert.ToInt64(r.GetValue(0))] = r.GetString(1);
            }
            _now = new Snapshot(blocked.ToFrozenSet(), names.ToFrozenDictionary());
        }
        finally
        {
            _reading.Release();
        }
    }

    /// <summary>A connection of the store's kind to <paramref name="db"/>, apart from the store's own.</summary>
    public static async Task<DbConnection> ConnectAsync(string db)
    {
        DbConnection c = PostgresConnection.IsPostgres(db)
            ? new NpgsqlConnection(PostgresConnection.Parse(db).ConnectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(db), Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = 30 }.ToString());
        await c.OpenAsync();
        return c;
    }

    private Task<DbConnection> ConnectAsync() => ConnectAsync(_db!);

    public static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> Exec(DbConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        await using var cmd = Command(c, sql, parameters);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_loop is not null)
            await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
