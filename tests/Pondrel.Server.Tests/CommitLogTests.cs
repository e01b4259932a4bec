using Microsoft.Extensions.Logging.Abstractions;
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

public sealed class CommitLogTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pondrel-clog-" + Guid.NewGuid().ToString("N"));

    private string Db => Path.Combine(_folder, "game.db");

    public CommitLogTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file that is still held open makes the delete throw; the folder is then left in the
        // temp directory rather than failing a test that has passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Everything but the nickname and the province follows from n, so a record read back can be
    /// compared whole with Data(n). Data(3), for example, carries scene [3], diamond 3 and the
    /// numbers 3 and 6. The Chinese key and values make sure that text beyond ASCII survives too.
    /// </summary>
    private static CommitData Data(int n, string nickname = "p") =>
        new($"{{\"scenesState\":[{n}]}}", $"{{\"diamond\":{n},\"名\":\"玩家{n}\"}}", n, nickname, n * 2, "北京市");

    private static byte[] Entries(params (long Sequence, long Id, int N)[] entries) => Entries(null, entries);

    /// <summary>
    /// Builds the bytes of a batch as the log expects them: head, body, head, body, with nothing in
    /// between. Entry (2, 8, 2) becomes sequence 2 for id 8, account "acc-8" and time 1002. When
    /// data is given, it replaces Data(n) in every entry of the batch.
    /// </summary>
    private static byte[] Entries(CommitData? data, params (long Sequence, long Id, int N)[] entries)
    {
        var bytes = new List<byte>();
        foreach (var (sequence, id, n) in entries)
        {
            var body = LoggedCommitCodec.EncodeBody(id, "acc-" + id, 1000 + n, data ?? Data(n));
            var head = new byte[LoggedCommitCodec.HeadSize];
            // The head is filled from the finished body, so the body has to be encoded first.
            LoggedCommitCodec.WriteHead(head, body, sequence);
            bytes.AddRange(head);
            bytes.AddRange(body);
        }
        return [.. bytes];
    }

    /// <summary>
    /// Opens the log anew, as a restart would, and returns the entries with a sequence above
    /// applied, the last one the database already has. The log is closed again on return, so a test
    /// can call this after its own writer is disposed.
    /// </summary>
    private List<LoggedCommit> Recover(long applied)
    {
        using var log = CommitLog.TryOpen(Db, durable: false)!;
        return log.Recover(applied, NullLogger.Instance, out _);
    }

    [Fact]
    public void Recovery_reads_the_entries_past_the_database_in_order_from_both_files_with_their_texts_whole()
    {
        // The character takes three bytes in UTF-8, so in that encoding a third of FileSize plus
        // one of them is already longer than FileSize. This forces the question of which file the
        // entry goes to.
        var big = Data(3) with { SceneRecord = new string('星', (int)(CommitLog.FileSize / 3) + 1) };
        using (var log = CommitLog.TryOpen(Db, durable: false)!)
        {
            log.Prepare();
            // The second argument is the highest sequence in the batch, and durableThrough the
            // highest one the database holds for good. A file may be reused once durableThrough
            // covers all its entries: the later value 1 covers entry 1 but not entry 2, so the
            // first file must stay as it is.
            log.Write(Entries((1, 7, 1), (2, 8, 2)), 2, durableThrough: 0);
            // It does not fit in the rest of the first file, and the other one holds nothing not durable: it goes there.
            log.Write(Entries(big, (3, 7, 3)), 3, durableThrough: 0);
            // Full again, but the first file still holds entries the database lacks: it is not overwritten.
            log.Write(Entries(big, (4, 9, 4)), 4, durableThrough: 1);
            log.Sync();
        }
        var found = Recover(applied: 1);
        // Entry 1 is still in the first file but is skipped, because the database has it. The rest
        // must come out by sequence, although they are spread over two files.
        Assert.Equal([2L, 3L, 4L], found.Select(e => e.Sequence));
        Assert.Equal(Data(2), found[0].Data);
        Assert.Equal(("acc-8", 8L, 1002L), (found[0].Account, found[0].Id, found[0].Time));
        Assert.Equal(big, found[1].Data);
        Assert.Equal(big, found[2].Data);
    }

    /// <summary>
    /// The texts double as the keys of the switch in the test, so they must match its cases to the
    /// letter; a misspelt one would run undamaged. "older" is matched by its first word, and "none"
    /// has no case on purpose.
    /// </summary>
    public static TheoryData<string, int> Damage => new()
    {
        // what is done to the third of four entries, and how many still count
        { "torn body", 2 },
        { "flipped byte in the body", 2 },
        { "flipped byte in the head", 2 },
        { "older number (an earlier pass through the file)", 2 },
        { "zeroed (never written)", 2 },
        { "none", 4 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Recovery_stops_at_the_first_entry_that_is_not_whole_and_newer(string damage, int counted)
    {
        byte[] first = Entries((5, 1, 1), (6, 2, 2));
        // The sequences run 5, 6, 7, 8. In the older case the third is 4, whole in itself but
        // lower than the 6 before it, which is what a leftover from an earlier pass looks like.
        byte[] third = Entries((damage.StartsWith("older") ? 4 : 7, 3, 3));
        switch (damage)
        {
            case "torn body": third = third[..^10]; break;
            // The body comes last, so counting from the end hits the body, while index 2 below
            // falls in the head.
            case "flipped byte in the body": third[^5] ^= 0x40; break;
            case "flipped byte in the head": third[2] ^= 0x01; break;
            case "zeroed (never written)": Array.Clear(third); break;
        }
        byte[] after = Entries((8, 4, 4));
        using (var log = CommitLog.TryOpen(Db, durable: false)!)
        {
            log.Prepare();
            // A torn write is the last thing in the log, so nothing follows it. In the other
            // damaged cases entry 8 is whole and newer, and must still not count: recovery may not
            // jump over a gap, which is why the result is 2 and not 3.
            log.Write([.. first, .. third, .. (damage == "torn body" ? Array.Empty<byte>() : after)], 8, 0);
        }
        Assert.Equal(counted, Recover(applied: 0).Count);
    }

    [Fact]
    public void After_a_failed_sync_the_next_group_is_written_over_the_entries_in_doubt_not_after_them()
    {
        bool failing = false;
        using (var log = CommitLog.TryOpen(Db, durable: true, flush: _ => { if (failing) throw new IOException("I/O error"); })!)
        {
            log.Prepare();
            log.Write(Entries((1, 1, 1)), 1, 0);
            log.Sync();
            failing = true;
            log.Write(Entries((2, 2, 2), (3, 3, 3)), 3, 0);
            Assert.Throws<IOException>(log.Sync);
            log.Rewind();
            failing = false;
            log.Write(Entries((4, 4, 4)), 4, 0);
            log.Sync();
        }
        // Whatever is left of entries 2 and 3 behind entry 4 is never replayed.
        Assert.Equal([1L, 4L], Recover(applied: 0).Select(e => e.Sequence));
    }

    [Fact]
    public void A_file_that_is_not_a_commit_log_is_ignored_and_taken_over()
    {
        // Foreign content has to read as an empty log instead of raising an error, and the next
        // writer may then use the file.
        File.WriteAllText(CommitLog.PathsFor(Db)[0], "something else entirely");
        Assert.Empty(Recover(applied: 0));
        using var log = CommitLog.TryOpen(Db, durable: false)!;
        log.Prepare();
        log.Write(Entries((1, 1, 1)), 1, 0);
        // Closed by hand because Recover opens the same files, while the using would close it only
        // at the end of the method. Dispose therefore runs twice and has to bear that.
        log.Dispose();
        Assert.Single(Recover(applied: 0));
    }

    [Fact]
    public async Task Acknowledged_commits_whose_rows_never_caught_up_are_read_back_and_replayed_at_the_next_start()
    {
        var live = new RankingBoard();
        var accounts = new List<AccountRef>();
        using (var store = new SqliteGameStore(Db) { RankingSink = live })
        {
            for (int i = 0; i < 20; i++)
            {
                accounts.Add((await store.RegisterAsync("held-" + i)).Account);
                await store.RaiseVerifiedStarsAsync(accounts[^1].Id, 1, 1); // listed: the lists hold verified players only
            }
            Assert.True(await store.CommitAsync(accounts[0], Data(1)));
            store.HoldRowsForTest = true;
            // The rows stop here; the answers and the reads must not.
            for (int round = 2; round <= 4; round++)
                Assert.All(await Task.WhenAll(accounts.Select((a, i) => store.CommitAsync(a, Data(round * 100 + i)))), Assert.True);
            Assert.Equal(Data(400 + 7).PlayerData, (await store.LoadRecordsAsync(accounts[7]))!.PlayerData);
            Assert.Equal(1, live.Query(accounts[19].Id, null).OwnTotalPlace);
        }
        Assert.True(File.Exists(CommitLog.PathsFor(Db)[0]), "the log stays while the rows lag behind it");

        using (var reopened = new SqliteGameStore(Db))
        {
            for (int i = 0; i < accounts.Count; i++)
                Assert.Equal(Data(400 + i).SceneRecord, (await reopened.LoadRecordsAsync(accounts[i]))!.SceneRecord);
            var board = new RankingBoard();
            board.Load(reopened.ReadRankedPlayers());
            Assert.Equal(live.Query(accounts[3].Id, "北京市"), board.Query(accounts[3].Id, "北京市"));
            Assert.Equal("held-19", (await reopened.TopAsync(1))[0].Account);
        }
        Assert.False(File.Exists(CommitLog.PathsFor(Db)[0]), "a clean stop with the rows caught up removes the log");

        // A second start replays nothing again: older entries never land over newer rows.
        using var third = new SqliteGameStore(Db);
        Assert.Equal(Data(400).PlayerData, (await third.LoadRecordsAsync(accounts[0]))!.PlayerData);
    }

    [Fact]
    public async Task A_bind_lands_after_the_commits_before_it_and_a_commit_for_the_old_id_is_refused()
    {
        AccountRef guest, bound;
        using (var store = new SqliteGameStore(Db))
        {
            guest = (await store.RegisterAsync("guest-1")).Account;
            await store.RaiseVerifiedStarsAsync(guest.Id, 1, 1);
            for (int n = 1; n <= 30; n++)
                Assert.True(await store.CommitAsync(guest, Data(n, "旧名")));
            var bind = await store.BindAsync(guest, "taptap-1", "新名");
            Assert.Equal(BindOutcome.Moved, bind.Outcome);
            bound = bind.Account!;
            Assert.False(await store.CommitAsync(guest, Data(99)));
            Assert.Null(await store.LoadRecordsAsync(guest));
            Assert.Equal(Data(30).PlayerData, (await store.LoadRecordsAsync(bound))!.PlayerData);
        }
        using var reopened = new SqliteGameStore(Db);
        var top = await reopened.TopAsync(5);
        Assert.Equal(("taptap-1", "新名"), (top.Single().Account, top.Single().Nickname));
        Assert.Equal(Data(30).SceneRecord, (await reopened.LoadRecordsAsync(bound))!.SceneRecord);
    }

    [Fact]
    public async Task A_commit_whose_log_cannot_be_synced_is_not_reported_done_and_later_ones_are_kept()
    {
        bool failing = true;
        AccountRef account;
        // A failed sync may leave what was written since the last good one lost; here it is lost for certain.
        using (var store = new SqliteGameStore(Db, durable: true, time: null, log: null, flushDatabaseLog: null, flushCommitLog: file =>
        {
            // Volatile keeps changes of the flag visible whichever thread runs the flush.
            if (!Volatile.Read(ref failing))
                return;
            // Wipes 64 KiB after the first eight bytes, which takes the entry just written with
            // it, before reporting the failure.
            RandomAccess.Write(file, new byte[64 * 1024], 8);
            throw new IOException("disk went away");
        }))
        {
            account = (await store.RegisterAsync("p1")).Account;
            store.HoldRowsForTest = true;
            await Assert.ThrowsAnyAsync<IOException>(() => store.CommitAsync(account, Data(1)));
            Volatile.Write(ref failing, false);
            // The failure must not be permanent: with the sync working again, the same store
            // accepts and keeps the next commit.
            Assert.True(await store.CommitAsync(account, Data(2)));
            Assert.Equal(Data(2).PlayerData, (await store.LoadRecordsAsync(account))!.PlayerData);
        }

        // The rows never got it, so only the log has it, written over the lost entry rather than after it.
        using var reopened = new SqliteGameStore(Db);
        // Recovery stops at the first entry that is not whole, so a commit written behind the
        // zeroed one would be unreachable here.
        Assert.Equal(Data(2).PlayerData, (await reopened.LoadRecordsAsync(account))!.PlayerData);
    }

    /// <summary>
    /// A commit answered as failed is in doubt, as the protocol says: it may have reached the rows. What it may
    /// never do is leave half of itself, or a rank list that disagrees with the stored records, now or after a restart.
    /// </summary>
    [Fact]
    public async Task A_commit_answered_as_failed_is_stored_whole_or_not_at_all_and_ranked_exactly_as_stored()
    {
        bool failing = false;
        AccountRef account;
        var live = new RankingBoard();
        using (var store = new SqliteGameStore(Db, durable: true, time: null, log: null, flushDatabaseLog: null, flushCommitLog: _ =>
        {
            if (Volatile.Read(ref failing))
                throw new IOException("disk went away");
        }) { RankingSink = live })
        {
            account = (await store.RegisterAsync("p1")).Account;
            await store.RaiseVerifiedStarsAsync(account.Id, 1, 1);
            Assert.True(await store.CommitAsync(account, Data(1)));
            Volatile.Write(ref failing, true);
            await Assert.ThrowsAnyAsync<IOException>(() => store.CommitAsync(account, Data(2)));
            Volatile.Write(ref failing, false);
            await store.TopAsync(1); // waits for the rows to catch up with the log
            AssertOneOf(await store.LoadRecordsAsync(account), live.Query(account.Id, null));
        }

        using var reopened = new SqliteGameStore(Db);
        var loaded = new RankingBoard();
        loaded.Load(reopened.ReadRankedPlayers());
        AssertOneOf(await reopened.LoadRecordsAsync(account), loaded.Query(account.Id, null));

        static void AssertOneOf(AccountRecords? records, RankingsView view)
        {
            int n = records!.SceneRecord == Data(2).SceneRecord ? 2 : 1;
            Assert.Equal(Data(n).SceneRecord, records.SceneRecord);
            Assert.Equal(Data(n).PlayerData, records.PlayerData);
            Assert.Equal($"p,{1_000_000_000_000L + n},", view.Total); // one verified star
        }
    }

    [Fact]
    public async Task When_the_database_log_cannot_be_synced_the_commit_log_keeps_the_commits_for_the_next_start()
    {
        AccountRef account;
        // The account is registered and the store closed while flushing still works, so the later
        // failures touch nothing but the commits.
        using (var first = new SqliteGameStore(Db))
            account = (await first.RegisterAsync("p1")).Account;

        bool failing = true;
        using (var store = new SqliteGameStore(Db, durable: true, time: null, log: null, flushCommitLog: null,
            flushDatabaseLog: file => { if (Volatile.Read(ref failing)) throw new IOException("disk went away"); }))
        {
            // The database's own log cannot be synced: the rows may never reach the disk, the commits must.
            for (int n = 1; n <= 5; n++)
                Assert.True(await store.CommitAsync(account, Data(n)));
            Assert.Equal(Data(5).PlayerData, (await store.LoadRecordsAsync(account))!.PlayerData);
            // A request that waits for that sync is told it failed (and the sync covers the rows as well).
            await Assert.ThrowsAnyAsync<IOException>(() => store.AddGiftCodeAsync("NOW", 1, 1));
            // Even once the disk is back, what that failed sync covered stays in doubt until the next start.
            Volatile.Write(ref failing, false);
            // This commit and the gift code both succeed after the disk is back, yet neither may
            // clear the doubt about the rows from before.
            Assert.True(await store.CommitAsync(account, Data(6)));
            Assert.True(await store.AddGiftCodeAsync("LATER", 1, 1));
        }
        Assert.True(File.Exists(CommitLog.PathsFor(Db)[0]), "the commit log is kept while the rows' durability is in doubt");

        using (var reopened = new SqliteGameStore(Db))
            Assert.Equal(Data(6).SceneRecord, (await reopened.LoadRecordsAsync(account))!.SceneRecord);
        // The reopened store replayed the commits into the rows and closed without trouble, so
        // nothing depends on the log any more.
        Assert.False(File.Exists(CommitLog.PathsFor(Db)[0]));
    }

    [Fact]
    public async Task A_second_store_on_a_database_in_use_commits_straight_to_it_and_both_read_the_same()
    {
        using var server = new SqliteGameStore(Db);
        var a = (await server.RegisterAsync("a")).Account;
        await server.RaiseVerifiedStarsAsync(a.Id, 1, 1);
        Assert.True(await server.CommitAsync(a, Data(1)));
        // The operator's list waits for the rows to catch up with the log, so another process sees the commit.
        Assert.Single(await server.TopAsync(5));
        using (var tool = new SqliteGameStore(Db))
        {
            Assert.Equal(Data(1).PlayerData, (await tool.LoadRecordsAsync(a))!.PlayerData);
            Assert.True(await tool.CommitAsync(a, Data(2)));
        }
        Assert.True(File.Exists(CommitLog.PathsFor(Db)[0]), "the second store leaves the first one's log alone");
        Assert.Equal(Data(2).PlayerData, (await server.LoadRecordsAsync(a))!.PlayerData);
    }
}
