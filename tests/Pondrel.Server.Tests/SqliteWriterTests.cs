/*
 * Runs a SqliteWriter by itself against a database on a FaultyDisk and compares what each write's
 * task reported with the rows found afterwards. Put queues an insert, Keys reads the table back
 * through separate SqliteReads, and Collect gathers the rank changes that the writer passes
 * through its RankingFeed. Requests may be queued before Start, but their tasks finish only once
 * the writer runs.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

/// <summary>The one writer on its own: what a request is told always matches what its transaction kept.</summary>
public sealed class SqliteWriterTests : IDisposable
{
    private readonly FaultyDisk _disk = new();
    private readonly SqliteWriter _writer;
    private readonly SqliteReads _reads;
    private readonly List<RankedPlayer> _ranked = new();

    public SqliteWriterTests()
    {
        // Without pooling, closed connections release the database file, so the disk can be
        // disposed after the writer and the reads.
        string cs = new SqliteConnectionStringBuilder { DataSource = _disk.Db, Pooling = false }.ToString();
        _reads = new SqliteReads(cs);
        var feed = new RankingFeed(NullLogger.Instance) { Sink = new Collect(_ranked) };
        _writer = new SqliteWriter(_disk.Db, cs, durable: true, TimeProvider.System, NullLogger.Instance, feed, _disk.Flush);
    }

    public void Dispose()
    {
        _writer.Dispose();
        _reads.Dispose();
        _disk.Dispose();
    }

    /// <summary>
    /// The insert has no conflict clause, so a repeated key raises SqliteException. The rank change
    /// carries the key as Nickname, which lets a test compare _ranked directly with the stored
    /// keys.
    /// </summary>
    private Task<bool> Put(string key, string value, bool failAfter = false) => _writer.WriteAsync(w =>
    {
        var cmd = w.Command("INSERT INTO settings (key, value) VALUES ($k, $v);");
        cmd.Parameters["$k"].Value = key;
        cmd.Parameters["$v"].Value = value;
        cmd.ExecuteNonQuery();
        // Thrown after the insert has run, so the writer has to undo a row that is already in the
        // open transaction.
        if (failAfter)
            throw new InvalidOperationException("the request's own fault");
        return true;
    }, rankChange: _ => new RankedPlayer(key.Length, key, "", 0, 0));

    private Task<string[]> Keys() => _reads.ReadAsync(r =>
    {
        var list = new List<string>();
        using var reader = r.Command("SELECT key FROM settings ORDER BY key;").ExecuteReader();
        while (reader.Read())
            list.Add(reader.GetString(0));
        return list.ToArray();
    });

    [Fact]
    public async Task A_failing_request_takes_nothing_of_its_own_and_nothing_of_the_others_in_its_transaction()
    {
        // Queued before the writer starts, so all four share one transaction.
        var writes = new[] { Put("a", "1"), Put("b", "2", failAfter: true), Put("a", "again"), Put("c", "3") };
        _writer.Start();
        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[1]);
        await Assert.ThrowsAsync<SqliteException>(() => writes[2]); // the key is taken
        Assert.True(await writes[0]);
        Assert.True(await writes[3]);
        Assert.Equal(["a", "c"], await Keys());
        // A failed request must publish no rank change either: "b" and the second "a" leave no
        // trace here.
        Assert.Equal(["a", "c"], _ranked.Select(r => r.Nickname));
    }

    [Fact]
    public async Task On_a_full_disk_a_request_is_answered_done_exactly_when_it_was_kept_and_the_writer_goes_on_once_there_is_room()
    {
        _writer.Start();
        await Put("before", "1");
        await FaultyDisk.Fill(_writer);
        // Twenty values of 3000 characters need about 60 KB, more than the filled disk is expected
        // to take.
        var big = Enumerable.Range(0, 20).Select(i => Put("big-" + i.ToString("00"), new string('x', 3000))).ToArray();
        var outcomes = await Task.WhenAll(big.Select(async t =>
        {
            // Just a full disk counts as an answer of "not kept"; another exception fails the
            // test.
            try { return await t; }
            catch (SqliteException ex) when (FaultyDisk.IsDiskFull(ex)) { return false; }
        }));
        // Without at least one refusal the full disk would not have been exercised, and the
        // comparison below would prove little.
        Assert.Contains(false, outcomes);
        await FaultyDisk.Free(_writer);
        Assert.True(await Put("after", "1"));
        var kept = (await Keys()).ToHashSet();
        for (int i = 0; i < big.Length; i++)
            Assert.Equal(outcomes[i], kept.Contains("big-" + i.ToString("00")));
        Assert.Contains("before", kept);
    }

    [Fact]
    public async Task A_write_whose_sync_fails_is_answered_as_failed_though_the_rank_lists_follow_the_committed_rows()
    {
        _writer.Start();
        _disk.Fail();
        // The failing flush comes after the commit, so the caller gets the error although the row,
        // and with it the rank change, exists.
        await Assert.ThrowsAsync<IOException>(() => Put("unsynced", "1"));
        Assert.Equal(["unsynced"], _ranked.Select(r => r.Nickname));
        _disk.Heal();
        Assert.True(await Put("synced", "1"));
    }

    [Fact]
    public void A_stopped_writer_refuses_requests_instead_of_leaving_them_unanswered()
    {
        _writer.Start();
        _writer.Stop();
        // The refusal must be thrown by the call itself. The task is discarded, so a faulted task
        // would not satisfy this assertion.
        Assert.Throws<ObjectDisposedException>(() => { _ = Put("late", "1"); });
    }

    private sealed class Collect(List<RankedPlayer> into) : IRankingSink
    {
        public void Apply(RankedPlayer player) { lock (into) into.Add(player); }
        public void Rename(long id, string nickname) { }
        public void RaiseStars(long id, int stars) { }
    }
}
