/*
 * Runs two RedisRankIndex objects on one key prefix to play two server processes. Each test seeds
 * a RankListModel, which supplies the expected answers, and gets its writer and reader from
 * TwoProcessesAsync. Changes go to the model and through the writer, and later queries are
 * compared with the model. Two tests also open their own connection, to look at the lists'
 * generation counters and at the list text kept in Redis.
 */
using Pondrel.Server.Ranking;
using StackExchange.Redis;

namespace Pondrel.Server.Tests;

/// <summary>
/// Two server processes' rank indexes on one real Redis: a change written through one is seen by the other, whose
/// list texts were cached, and only lists whose top changed are fetched again.
/// </summary>
public sealed class SharedListTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own keys.
    /// </summary>
    private readonly string _prefix = "pondrel-test-scale:" + Guid.NewGuid().ToString("N") + ":";
    /// <summary>
    /// Filled by TwoProcessesAsync and disposed with the test; empty if the test was skipped before
    /// connecting.
    /// </summary>
    private readonly List<RedisRankIndex> _indexes = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // One call is enough because the indexes share a prefix, and it must come before the
        // connections are disposed.
        if (_indexes.Count > 0)
            await _indexes[0].ClearAsync();
        foreach (var index in _indexes)
            await index.DisposeAsync();
    }

    private async Task<(RedisRankIndex Writer, RedisRankIndex Reader)> TwoProcessesAsync(RankListModel model)
    {
        Services.Require(StoreKind.PostgresAndRedis);
        foreach (int _ in new[] { 0, 1 })
        {
            var index = await RedisRankIndex.ConnectAsync(Services.Redis, _prefix);
            // Added before loading, so the index is still disposed if LoadAsync fails.
            _indexes.Add(index);
            await index.LoadAsync(model);
            // Lets the index's repair finish, so that it cannot overlap with the test's own
            // changes.
            await index.RepairTask;
        }
        return (_indexes[0], _indexes[1]);
    }

    [SkippableTheory]
    [MemberData(nameof(ListChangeCases.Names), MemberType = typeof(ListChangeCases))]
    public async Task A_change_written_by_one_process_is_read_by_another_whose_texts_were_cached(string name)
    {
        var model = ListChangeCases.Seed();
        var (writer, reader) = await TwoProcessesAsync(model);
        var steps = ListChangeCases.Cases[name](model);
        var probes = ListChangeCases.Probes(model, steps);
        // Queries both indexes before the change; otherwise the reader would hold no old text that
        // could wrongly be served later.
        foreach (var index in new[] { writer, reader })
            foreach (var province in ListChangeCases.Provinces)
                Assert.Equal(model.Expected(11, province), await index.QueryAsync(11, province));

        await ListChangeCases.ApplyAsync(writer, model, steps, versioned: true);
        foreach (long id in probes)
            foreach (var province in ListChangeCases.Provinces)
            {
                var expected = model.Expected(id, province);
                // The reader goes first, so it has to notice the change without help from the
                // writer's matching query.
                Assert.Equal(expected, await reader.QueryAsync(id, province));
                Assert.Equal(expected, await writer.QueryAsync(id, province));
            }
    }

    [SkippableFact]
    public async Task Changes_below_a_lists_top_leave_its_generation_alone()
    {
        var model = ListChangeCases.Seed();
        var (writer, _) = await TwoProcessesAsync(model);
        await using var redis = await ConnectionMultiplexer.ConnectAsync(Services.Redis);
        var db = redis.GetDatabase();
        // Gives the counters of the overall, best-score and Beijing lists, in that order.
        async Task<long[]> Generations() =>
            [.. (await db.HashGetAsync(_prefix + RedisRankIndex.ListsVersion + "generation", ["total", "best", "in:北京市"])).Select(v => (long)v)];

        var before = await Generations();
        // Below the top 100 of the overall list, and the best score unchanged (in the score list's top); the
        // province list is shorter than 100, so it changes.
        await writer.ApplyAsync([model.Apply(model[20] with { Composite = 20.5e7, Version = 2 })]);
        var after = await Generations();
        Assert.Equal(before[0], after[0]);
        Assert.Equal(before[1], after[1]);
        Assert.True(after[2] > before[2]);

        // Into the top: both move on.
        await writer.ApplyAsync([model.Apply(model[20] with { Composite = 500e7, BestScore = 5000, Version = 3 })]);
        // Player 20 now has a composite of 500e7 and a best score of 5000, enough to enter both
        // tops.
        var top = await Generations();
        Assert.True(top[0] > after[0] && top[1] > after[1]);
        Assert.Equal(model.Expected(20, "北京市"), await writer.QueryAsync(20, "北京市"));
    }

    [SkippableFact]
    public async Task A_list_text_formatted_by_one_process_is_taken_by_another()
    {
        var model = ListChangeCases.Seed();
        var (writer, reader) = await TwoProcessesAsync(model);
        await writer.ApplyAsync([model.Apply(model[160] with { Nickname = "首位", Version = 2 })]);
        var expected = model.Expected(160, "北京市");
        Assert.Equal(expected, await writer.QueryAsync(160, "北京市"));

        // The text kept in Redis for this stamp is what the other process answers, not rows it formats itself.
        await using var redis = await ConnectionMultiplexer.ConnectAsync(Services.Redis);
        var db = redis.GetDatabase();
        string key = _prefix + RedisRankIndex.ListsVersion + "text:total";
        // The text may reach Redis after the query has answered, hence the polling.
        Assert.True(Pondrel.TestSupport.Poll.Until(() => ((string?)db.StringGet(key))?.EndsWith("\n" + expected.Total) == true, TimeSpan.FromSeconds(5)));
        // The value is a stamp, a line break and the list text. The stamp is kept so that the
        // altered text still passes as current.
        string stamp = ((string)(await db.StringGetAsync(key))!).Split('\n')[0];
        await db.StringSetAsync(key, stamp + "\n" + "marked,1,");
        // This is the reader's first query here; had it formatted the rows itself, it would return
        // expected.Total.
        Assert.Equal("marked,1,", (await reader.QueryAsync(160, "北京市")).Total);
    }
}
