/*
 * Breaks the disk under a SqliteGameStore and then opens a store again on the same or copied files
 * to see what survived. A commit goes to the commit log first and reaches its database rows later,
 * so the tests hold back, fill or damage one side and check that the other makes up for it.
 * Data(n) gives each commit recognisable contents, and EndOfEntries finds where a torn entry has
 * to be placed.
 */
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

/// <summary>The SQLite store as a whole when a write fails: no room, an I/O error, a torn log, a process killed mid-write.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly FaultyDisk _disk = new();

    public void Dispose() => _disk.Dispose();

    /// <summary>
    /// The number n appears in the scene, the coins and the figures, so a loaded record shows which
    /// commit it came from. The 600 characters of padding make thirty commits need about 18 KB of
    /// rows.
    /// </summary>
    private static CommitData Data(int n) =>
        new($"{{\"scenesState\":[{n}],\"pad\":\"{new string('x', 600)}\"}}", $"{{\"diamond\":{n}}}", n, "p", n, "北京市");

    [Fact]
    public async Task Commits_on_a_full_database_disk_are_still_kept_and_reach_their_rows_once_there_is_room()
    {
        var live = new RankingBoard();
        AccountRef[] accounts;
        using (var store = _disk.Open())
        {
            store.RankingSink = live;
            accounts = await Task.WhenAll(Enumerable.Range(0, 30).Select(async i => (await store.RegisterAsync("full-" + i)).Account));
            // Verified stars are written while the database still has room, because this write is
            // not covered by the commit log.
            foreach (var a in accounts)
                await store.RaiseVerifiedStarsAsync(a.Id, 1, 1);
            await FaultyDisk.Fill(store.Writer);
            // The commit log is preallocated, so commits are kept though the rows cannot take them; other writes fail.
            foreach (var (a, i) in accounts.Select((a, i) => (a, i)))
                Assert.True(await store.CommitAsync(a, Data(i)));
            var refused = await Assert.ThrowsAnyAsync<Exception>(() => store.AddGiftCodeAsync(new string('G', 3000), 1, 1));
            Assert.True(FaultyDisk.IsDiskFull(refused), refused.ToString());
            // The newest commit must be readable even while its row cannot be written.
            Assert.Equal(Data(29).PlayerData, (await store.LoadRecordsAsync(accounts[29]))!.PlayerData);

            await FaultyDisk.Free(store.Writer);
            // The rows catch up by themselves (the operator's list waits for that).
            Assert.Equal(30, (await store.TopAsync(100)).Count);
        }
        // The first store is closed by now, so this one sees just what reached the disk.
        using var reopened = new SqliteGameStore(_disk.Db);
        var loaded = new RankingBoard();
        loaded.Load(reopened.ReadRankedPlayers());
        for (int i = 0; i < accounts.Length; i++)
        {
            Assert.Equal(Data(i).SceneRecord, (await reopened.LoadRecordsAsync(accounts[i]))!.SceneRecord);
            // Ranks built up commit by commit in the live board must equal ranks loaded afresh
            // from the rows.
            Assert.Equal(live.Query(accounts[i].Id, "北京市"), loaded.Query(accounts[i].Id, "北京市"));
        }
    }

    [Fact]
    public async Task A_process_killed_mid_write_leaves_every_acknowledged_commit_and_no_part_of_the_torn_one()
    {
        using var store = _disk.Open();
        var a = (await store.RegisterAsync("killed")).Account;
        var b = (await store.RegisterAsync("other")).Account;
        Assert.True(await store.CommitAsync(a, Data(1)));
        store.HoldRowsForTest = true; // from here on only the log has them
        Assert.True(await store.CommitAsync(a, Data(2)));
        Assert.True(await store.CommitAsync(b, Data(3)));
        // Taken while the store is still open, so no orderly shutdown gets to move the held
        // commits into their rows.
        string crashed = _disk.Snapshot("crashed");

        // The write in progress when it died: half an entry after the last acknowledged one.
        var body = LoggedCommitCodec.EncodeBody(a.Id, a.Account, 1, Data(4));
        var head = new byte[LoggedCommitCodec.HeadSize];
        // The head is complete and announces the full body, but half of that body follows, so a
        // restart cannot rely on the head alone.
        LoggedCommitCodec.WriteHead(head, body, sequence: 1000);
        string log = CommitLog.PathsFor(crashed)[0];
        long end = EndOfEntries(log);
        using (var file = new FileStream(log, FileMode.Open, FileAccess.Write))
        {
            // The log is preallocated, so the torn entry belongs right after the last whole one
            // and not at the end of the file.
            file.Position = end;
            file.Write(head);
            file.Write(body, 0, body.Length / 2);
        }

        using (var restarted = new SqliteGameStore(crashed))
        {
            // Data(2) was in the log alone. Data(1) here would mean a lost commit, and Data(4)
            // would mean the torn entry was accepted.
            Assert.Equal(Data(2).SceneRecord, (await restarted.LoadRecordsAsync(a))!.SceneRecord);
            Assert.Equal(Data(3).SceneRecord, (await restarted.LoadRecordsAsync(b))!.SceneRecord);
            // What comes after the torn entry is numbered past it and survives the next start.
            Assert.True(await restarted.CommitAsync(b, Data(5)));
            // Holding the rows again leaves Data(6) in the log alone, so the third store can find
            // it just by reading past the place of the torn entry.
            restarted.HoldRowsForTest = true;
            Assert.True(await restarted.CommitAsync(b, Data(6)));
            string again = FaultyDisk.Snapshot(crashed, Path.Combine(_disk.Folder, "again.db"));
            using var third = new SqliteGameStore(again);
            Assert.Equal(Data(6).PlayerData, (await third.LoadRecordsAsync(b))!.PlayerData);
            Assert.Equal(Data(2).PlayerData, (await third.LoadRecordsAsync(a))!.PlayerData);
        }
    }

    [Fact]
    public async Task An_io_error_on_either_log_answers_the_waiting_writes_as_failed_and_the_store_goes_on_when_it_clears()
    {
        AccountRef account;
        using (var store = _disk.Open(faultyCommitLog: true, faultyDatabaseLog: true))
        {
            account = (await store.RegisterAsync("io")).Account;
            _disk.Fail();
            // The commit fails on the commit log, while the news below fails on the database's own
            // log; one switch breaks both.
            await Assert.ThrowsAnyAsync<IOException>(() => store.CommitAsync(account, Data(1)));
            await Assert.ThrowsAnyAsync<IOException>(() => store.SetNewsAsync("不会说已存好"));
            _disk.Heal();
            Assert.True(await store.CommitAsync(account, Data(2)));
            await store.SetNewsAsync("公告");
        }
        using var reopened = new SqliteGameStore(_disk.Db);
        // Reopening shows that the writes accepted after the fault really reached the disk, and
        // were not merely answered from memory.
        Assert.Equal(Data(2).SceneRecord, (await reopened.LoadRecordsAsync(account))!.SceneRecord);
        Assert.Equal("公告", await reopened.GetNewsAsync());
    }

    /// <summary>Where the whole entries of a commit log file end.</summary>
    private static long EndOfEntries(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Entries start at byte 8. Each step adds the head and the body size it states, so a first
        // body of 700 bytes moves the position to 8 + HeadSize + 700. The walk stops at the first
        // head that cannot be read or when less than a head remains; a log without entries gives
        // 8.
        long at = 8;
        while (at + LoggedCommitCodec.HeadSize <= bytes.Length
            && LoggedCommitCodec.TryReadHead(bytes.AsSpan((int)at, LoggedCommitCodec.HeadSize), out int size, out _, out _))
            at += LoggedCommitCodec.HeadSize + size;
        return at;
    }
}
