/*
 * Gives a multi-process test private space on shared database servers and lets it look inside.
 * CreateAsync probes both services before it creates anything, so a skipped test leaves no schema
 * behind. Server processes are then started with Database and RedisPrefix, which keep their tables
 * and keys apart from those of other tests. The counting methods open a connection per call, and
 * DisposeAsync removes the schema and the prefixed keys.
 */
using Npgsql;
using StackExchange.Redis;

namespace Pondrel.Game.Tests.Verification;

/// <summary>
/// PostgreSQL and Redis for the tests of several processes (PONDREL_TEST_POSTGRES, PONDREL_TEST_REDIS, or the local
/// defaults .ci/run sets up): a schema and a Redis prefix of the test's own, gone afterwards. Skips when either is
/// not there, except under PONDREL_REQUIRE_SERVICES=1 (CI), where it fails.
/// </summary>
internal sealed class SharedStore : IAsyncDisposable
{
    /// <summary>
    /// A variable set to an empty string counts as unset and falls back to the local default.
    /// </summary>
    private static string Postgres => Environment.GetEnvironmentVariable("PONDREL_TEST_POSTGRES") is { Length: > 0 } s ? s
        : "Host=127.0.0.1;Port=5432;Username=pondrel_test;Password=pondrel_test;Database=pondrel_test";

    public static string Redis => Environment.GetEnvironmentVariable("PONDREL_TEST_REDIS") is { Length: > 0 } s ? s : "127.0.0.1:6379";

    /// <summary>
    /// The N format has no hyphens, so the name can stand unquoted in the SQL below.
    /// </summary>
    private readonly string _schema = "t_" + Guid.NewGuid().ToString("N");

    public string RedisPrefix { get; } = "pondrel-test:" + Guid.NewGuid().ToString("N") + ":";

    /// <summary>The database as a server process is given it: the test's own schema.</summary>
    public string Database => new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = _schema }.ConnectionString;

    public static async Task<SharedStore> CreateAsync()
    {
        string? problem = null;
        try
        {
            await using (var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(Postgres) { Timeout = 3 }.ConnectionString))
                await c.OpenAsync();
            // With abortConnect=true an unreachable Redis throws here, instead of yielding a
            // multiplexer that keeps retrying in the background.
            await using var r = await ConnectionMultiplexer.ConnectAsync(Redis + ",connectTimeout=3000,abortConnect=true");
            await r.GetDatabase().PingAsync();
        }
        catch (Exception ex) when (ex is NpgsqlException or RedisException or System.Net.Sockets.SocketException or TimeoutException)
        {
            problem = $"PostgreSQL or Redis not reachable ({ex.Message}); set PONDREL_TEST_POSTGRES / PONDREL_TEST_REDIS or run .ci/run";
        }
        if (problem is not null)
        {
            if (Environment.GetEnvironmentVariable("PONDREL_REQUIRE_SERVICES") == "1")
                Assert.Fail("PONDREL_REQUIRE_SERVICES=1 but " + problem);
            // Skip.If throws, so nothing below runs; the calling test must be a SkippableFact for
            // this to be reported as a skip.
            Skip.If(true, problem);
        }
        var store = new SharedStore();
        await store.ExecAsync($"CREATE SCHEMA {store._schema};");
        return store;
    }

    public async Task<long> CountAsync(string sql)
    {
        // Connecting through Database sets the search path, so callers name tables without the
        // schema.
        await using var c = new NpgsqlConnection(Database);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }

    /// <summary>Receipts a consumer of the verifiers' group holds unfinished.</summary>
    public async Task<long> PendingAsync(string consumer)
    {
        await using var r = await ConnectionMultiplexer.ConnectAsync(Redis);
        // At most 1000 entries are fetched, so the result never exceeds 1000 however many are
        // pending.
        var pending = await r.GetDatabase().StreamPendingMessagesAsync(RedisPrefix + "receipts", "verifiers", 1000, consumer);
        return pending.Length;
    }

    private async Task ExecAsync(string sql)
    {
        await using var c = new NpgsqlConnection(Postgres);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await ExecAsync($"DROP SCHEMA IF EXISTS {_schema} CASCADE;");
        await using var r = await ConnectionMultiplexer.ConnectAsync(Redis);
        var keys = new List<RedisKey>();
        await foreach (var key in r.GetServers()[0].KeysAsync(pattern: RedisPrefix + "*"))
            keys.Add(key);
        // The delete is skipped when no key matched.
        if (keys.Count > 0)
            await r.GetDatabase().KeyDeleteAsync(keys.ToArray());
    }
}
