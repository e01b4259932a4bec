using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Console.Storage;

/// <summary>
/// The console's own tables, in the game's database (SQLite file or PostgreSQL) so every server process on it
/// sees the same operators, lock-outs and audit log. Plain SQL both engines take alike.
/// </summary>
public sealed class ConsoleStore
{
    private readonly string _db;
    private readonly bool _postgres;
    private readonly TimeProvider _time;

    private ConsoleStore(string db, TimeProvider time)
    {
        _db = db;
        _postgres = PostgresConnection.IsPostgres(db);
        _time = time;
    }

    public long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Opens the store on <paramref name="db"/>, whose game tables exist already, and adds the console's tables.</summary>
    public static async Task<ConsoleStore> OpenAsync(string db, TimeProvider? time = null)
    {
        var store = new ConsoleStore(db, time ?? TimeProvider.System);
        await using var c = await store.ConnectAsync();
        // Several processes may start at once on PostgreSQL: the lock keeps their CREATEs from racing.
        if (store._postgres)
            await Exec(c, "SELECT pg_advisory_lock(27027);");
        try
        {
            await Exec(c, """
            CREATE TABLE IF NOT EXISTS console_operators (
                name TEXT PRIMARY KEY,
                password_hash TEXT NOT NULL,
                failed_sign_ins INTEGER NOT NULL DEFAULT 0,
                locked_until BIGINT NOT NULL DEFAULT 0,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS console_audit (
                at BIGINT NOT NULL,
                operator TEXT NOT NULL,
                action TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS console_audit_by_time ON console_audit (at);
            CREATE TABLE IF NOT EXISTS console_blocked (
                account_id BIGINT PRIMARY KEY,
                blocked_at BIGINT NOT NULL,
                blocked_by TEXT NOT NULL
            );
            """);
        }
        finally
        {
            if (store._postgres)
                await Exec(c, "SELECT pg_advisory_unlock(27027);");
        }
        return store;
    }

    internal async Task<DbConnection> ConnectAsync()
    {
        DbConnection c = _postgres
            ? new NpgsqlConnection(PostgresConnection.Parse(_db).ConnectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(_db), Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = 30 }.ToString());
        await c.OpenAsync();
        return c;
    }

    internal bool IsPostgres => _postgres;

    /// <summary>False when an operator of that name exists already.</summary>
    public async Task<bool> AddOperatorAsync(string name, string passwordHash)
    {
        await using var c = await ConnectAsync();
        int added = await Exec(c, "INSERT INTO console_operators (name, password_hash, created_at) VALUES (@n, @h, @t) ON CONFLICT (name) DO NOTHING;",
            ("@n", name), ("@h", passwordHash), ("@t", NowMs));
        return added == 1;
    }

    /// <summary>Sets a new password and lifts a lock-out; false when there is no such operator.</summary>
    public async Task<bool> SetPasswordAsync(string name, string passwordHash)
    {
        await using var c = await ConnectAsync();
        return await Exec(c, "UPDATE console_operators SET password_hash = @h, failed_sign_ins = 0, locked_until = 0 WHERE name = @n;",
            ("@n", name), ("@h", passwordHash)) == 1;
    }

    public async Task<OperatorRow?> FindOperatorAsync(string name)
    {
        await using var c = await ConnectAsync();
        await using var cmd = Command(c, "SELECT name, password_hash, failed_sign_ins, locked_until FROM console_operators WHERE name = @n;", ("@n", name));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new OperatorRow(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2)), Convert.ToInt64(r.GetValue(3))) : null;
    }

    /// <summary>Counts one failed sign-in; at <paramref name="limit"/> the account locks until <paramref name="lockedUntilMs"/>. True when it locked now.</summary>
    public async Task<bool> RecordFailureAsync(string name, int limit, long lockedUntilMs)
    {
        await using var c = await ConnectAsync();
        await Exec(c, "UPDATE console_operators SET failed_sign_ins = failed_sign_ins + 1 WHERE name = @n;", ("@n", name));
        return await Exec(c, "UPDATE console_operators SET failed_sign_ins = 0, locked_until = @u WHERE name = @n AND failed_sign_ins >= @l;",
            ("@n", name), ("@u", lockedUntilMs), ("@l", limit)) == 1;
    }

    public async Task ClearFailuresAsync(string name)
    {
        await using var c = await ConnectAsync();
        await Exec(c, "UPDATE console_operators SET failed_sign_ins = 0 WHERE name = @n AND failed_sign_ins <> 0;", ("@n", name));
    }

    public async Task AuditAsync(string who, string action)
    {
        await using var c = await ConnectAsync();
        await Exec(c, "INSERT INTO console_audit (at, operator, action) VALUES (@t, @o, @a);", ("@t", NowMs), ("@o", who), ("@a", action));
    }

    public async Task<IReadOnlyList<AuditRow>> RecentAuditAsync(int count)
    {
        await using var c = await ConnectAsync();
        await using var cmd = Command(c, "SELECT at, operator, action FROM console_audit ORDER BY at DESC LIMIT @k;", ("@k", count));
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<AuditRow>();
        while (await r.ReadAsync())
            rows.Add(new AuditRow(Convert.ToInt64(r.GetValue(0)), r.GetString(1), r.GetString(2)));
        return rows;
    }

    // The game server's own parameterised commands, so both speak to the database alike.
    internal static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] parameters)
        => Pondrel.Server.Protocol.AccountControls.Command(c, sql, parameters);

    internal static Task<int> Exec(DbConnection c, string sql, params (string Name, object Value)[] parameters)
        => Pondrel.Server.Protocol.AccountControls.Exec(c, sql, parameters);
}
