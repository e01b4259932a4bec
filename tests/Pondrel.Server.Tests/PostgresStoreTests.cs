using Npgsql;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

public class PostgresStoreTests
{
    [Theory]
    [InlineData("postgres://game:s%40cret@db.example:6543/pondrel?sslmode=require", "db.example", 6543, "game", "s@cret", "pondrel")]
    [InlineData("postgresql://game@localhost/pondrel", "localhost", 5432, "game", null, "pondrel")]
    [InlineData("Host=10.0.0.5;Port=5433;Username=u;Password=p;Database=d", "10.0.0.5", 5433, "u", "p", "d")]
    public void Addresses_in_either_form_name_the_same_settings(string db, string host, int port, string user, string? password, string database)
    {
        Assert.True(PostgresConnection.IsPostgres(db));
        var b = PostgresConnection.Parse(db);
        Assert.Equal((host, port, user, database), (b.Host, b.Port, b.Username, b.Database));
        if (password is not null)
            Assert.Equal(password, b.Password);
        Assert.DoesNotContain("cret", PostgresConnection.Describe(b));
    }

    [Theory]
    [InlineData("pondrel-server.db")]
    [InlineData("/var/lib/pondrel/hosts.db")]
    public void File_names_stay_sqlite(string db) => Assert.False(PostgresConnection.IsPostgres(db));

    [SkippableFact]
    public async Task Servers_starting_together_create_the_schema_once_and_record_its_version()
    {
        Services.Require(StoreKind.Postgres);
        await using var schema = await TestSchema.CreateAsync();
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => PostgresGameStore.OpenAsync(schema.ConnectionString, durable: false)));
        var (account, _) = await stores[0].RegisterAsync("first");
        Assert.Equal(account, await stores[3].FindAccountAsync("first"));
        foreach (var s in stores) s.Dispose();

        await using var c = new NpgsqlConnection(schema.ConnectionString);
        await c.OpenAsync();
        await using (var read = new NpgsqlCommand("SELECT version FROM schema_version;", c))
            Assert.Equal(PostgresSchema.Version, await read.ExecuteScalarAsync());

        // A database from a newer server is left alone rather than half-understood.
        await using (var bump = new NpgsqlCommand("UPDATE schema_version SET version = version + 1;", c))
            await bump.ExecuteNonQueryAsync();
        await Assert.ThrowsAsync<InvalidOperationException>(() => PostgresGameStore.OpenAsync(schema.ConnectionString));
    }

    [SkippableFact]
    public async Task Many_commits_waiting_together_are_each_stored_and_answered()
    {
        Services.Require(StoreKind.Postgres);
        await using var schema = await TestSchema.CreateAsync();
        using var store = await PostgresGameStore.OpenAsync(schema.ConnectionString, durable: false);
        var accounts = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i => (await store.RegisterAsync("a" + i)).Account));
        var gone = new AccountRef(accounts[0].Id, "not-its-id");
        var results = await Task.WhenAll(accounts.Select((a, i) => store.CommitAsync(a, Data(i)))
            .Append(store.CommitAsync(gone, Data(999))));
        Assert.All(results.SkipLast(1), Assert.True);
        Assert.False(results[^1]);
        for (int i = 0; i < accounts.Length; i += 37)
            Assert.Equal($"{{\"n\":{i}}}", (await store.LoadRecordsAsync(accounts[i]))!.PlayerData);
        Assert.Equal(300, store.ReadRankedPlayers().Count());

        static CommitData Data(int i) => new("{\"scenesState\":[1]}", $"{{\"n\":{i}}}", i * 1e7, "p" + i, i, "北京市");
    }
}
