using Npgsql;
using StackExchange.Redis;

namespace Pondrel.Server.Tests;

/// <summary>Where a test server keeps its data: the SQLite file, PostgreSQL, or PostgreSQL with the rank lists in Redis.</summary>
public enum StoreKind { Sqlite, Postgres, PostgresAndRedis }

/// <summary>
/// The PostgreSQL and Redis the tests use: PONDREL_TEST_POSTGRES (an Npgsql connection string) and
/// PONDREL_TEST_REDIS ("host:port"), or the local defaults that .ci/run sets up. A test that needs a service
/// that is not there skips and says why, except where PONDREL_REQUIRE_SERVICES=1 (CI): there it fails.
/// </summary>
internal static class Services
{
    public const string DefaultPostgres = "Host=127.0.0.1;Port=5432;Username=pondrel_test;Password=pondrel_test;Database=pondrel_test";
    public const string DefaultRedis = "127.0.0.1:6379";

    public static TheoryData<StoreKind> AllStores => new() { StoreKind.Sqlite, StoreKind.Postgres, StoreKind.PostgresAndRedis };

    public static string Postgres => Environment.GetEnvironmentVariable("PONDREL_TEST_POSTGRES") is { Length: > 0 } s ? s : DefaultPostgres;
    public static string Redis => Environment.GetEnvironmentVariable("PONDREL_TEST_REDIS") is { Length: > 0 } s ? s : DefaultRedis;

    private static readonly Lazy<string?> PostgresProblem = new(() =>
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(Postgres) { Timeout = 3 };
            using var c = new NpgsqlConnection(b.ConnectionString);
            c.Open();
            return null;
        }
        catch (Exception ex)
        {
            return $"PostgreSQL not reachable ({ex.Message}); set PONDREL_TEST_POSTGRES or run .ci/run";
        }
    });

    private static readonly Lazy<string?> RedisProblem = new(() =>
    {
        try
        {
            using var r = ConnectionMultiplexer.Connect(Redis + ",connectTimeout=3000,abortConnect=true");
            r.GetDatabase().Ping();
            return null;
        }
        catch (Exception ex)
        {
            return $"Redis not reachable ({ex.Message}); set PONDREL_TEST_REDIS or run .ci/run";
        }
    });

    public static void Require(StoreKind kind)
    {
        string? problem = kind switch
        {
            StoreKind.Postgres => PostgresProblem.Value,
            StoreKind.PostgresAndRedis => PostgresProblem.Value ?? RedisProblem.Value,
            _ => null,
        };
        if (problem is null) return;
        if (Environment.GetEnvironmentVariable("PONDREL_REQUIRE_SERVICES") == "1")
            Assert.Fail("PONDREL_REQUIRE_SERVICES=1 but " + problem);
        Skip.If(true, problem);
    }
}

/// <summary>A PostgreSQL schema of its own for one test, dropped afterwards, so tests never see each other's rows.</summary>
internal sealed class TestSchema : IAsyncDisposable
{
    private TestSchema(string name, string connectionString)
    {
        Name = name;
        ConnectionString = connectionString;
    }

    public string Name { get; }

    /// <summary>Connection string whose search path is this schema.</summary>
    public string ConnectionString { get; }

    public static async Task<TestSchema> CreateAsync()
    {
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(Services.Postgres))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name};", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(Services.Postgres) { SearchPath = name };
        return new TestSchema(name, b.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        await using var c = new NpgsqlConnection(Services.Postgres);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE;", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
