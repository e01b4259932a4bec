/*
 * Checks SqliteGameStore directly, without a server, for what its answers promise. One test
 * removes the write-ahead log and expects writes to fail rather than be reported done. The other
 * runs many commits at once, remembers each acknowledged one, then reopens the file and compares
 * both the records and the rank lists with what was seen live.
 */
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

public class StoreDurabilityTests
{
    [Fact]
    public async Task A_write_whose_log_cannot_be_synced_is_not_reported_done()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pondrel-sync-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.db");
        try
        {
            using var store = new SqliteGameStore(path);
            // The log vanishes from under the store before its first sync (a disk that went away looks the same
            // to it): SQLite still writes into the file it holds open, but nothing can be synced, so nothing may
            // be answered as done.
            File.Delete(path + "-wal");
            await Assert.ThrowsAnyAsync<IOException>(() => store.RegisterAsync("player-1"));
            // A second kind of write must fail too, so the store does not go back to reporting
            // success after the first error.
            await Assert.ThrowsAnyAsync<IOException>(() => store.AddGiftCodeAsync("CODE", 5, 1));
        }
        finally
        {
            // The store is declared inside the try block, so it is already disposed when this
            // runs. Only an IOException is ignored, so a leftover folder does not fail the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_crowd_of_commits_leaves_every_acknowledged_record_and_the_same_rank_lists_after_reopening()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pondrel-crowd-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(folder, "game.db");
        try
        {
            var live = new RankingBoard();
            var last = new Dictionary<AccountRef, CommitData>();
            // The board receives commits as they happen. The block closes the store before the
            // same file is opened again below.
            using (var store = new SqliteGameStore(path) { RankingSink = live })
            {
                var accounts = await Task.WhenAll(Enumerable.Range(0, 300).Select(async i => (await store.RegisterAsync($"crowd-{i:000}")).Account));
                // Each player commits in turn as fast as it is answered, so groups form and overlap the syncs.
                await Task.WhenAll(accounts.Select(async (account, i) =>
                {
                    // Seeding with the player's index gives each player the same values on every
                    // run; only the interleaving differs.
                    var rng = new Random(i);
                    for (int n = 0; n < 25; n++)
                    {
                        var data = new CommitData($"{{\"scenesState\":[{n}]}}", $"{{\"diamond\":{rng.Next(1000)}}}", rng.Next(100), "p" + i, rng.Next(100), i % 2 == 0 ? "北京市" : "");
                        Assert.True(await store.CommitAsync(account, data));
                        // Noted only after the commit has returned true. Each player awaits one
                        // commit before the next, so the entry left is that player's newest; the
                        // lock is needed because 300 players write here concurrently.
                        lock (last) last[account] = data;
                    }
                }));
                foreach (var (account, data) in last)
                    Assert.Equal(data.PlayerData, (await store.LoadRecordsAsync(account))!.PlayerData);
            }

            using var reopened = new SqliteGameStore(path);
            var loaded = new RankingBoard();
            // This board is built only from the reopened file, so matching the live one shows that
            // the lists can be recovered from stored rows.
            loaded.Load(reopened.ReadRankedPlayers());
            foreach (var (account, data) in last)
            {
                var records = await reopened.LoadRecordsAsync(account);
                Assert.Equal(data.SceneRecord, records!.SceneRecord);
                Assert.Equal(data.PlayerData, records.PlayerData);
            }
            Assert.Equal(loaded.Query(1, "北京市"), live.Query(1, "北京市"));
            Assert.Equal(loaded.Query(2, null), live.Query(2, null));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
