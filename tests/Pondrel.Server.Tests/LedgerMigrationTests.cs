/*
 * Writes a schema 2 database by hand, opens it with the current store, and checks what the upgrade
 * on opening keeps and what it drops. The old tables are spelled out as SQL because the current
 * store could only create its own schema.
 */
using Microsoft.Data.Sqlite;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Tests;

/// <summary>
/// A database from before score runs were verified: best scores that were only claimed leave the lists, the
/// coins stay (they open each account's ledger), the verified stars stay.
/// </summary>
public class LedgerMigrationTests
{
    [Fact]
    public async Task A_schema_2_database_keeps_coins_and_stars_and_lists_no_claimed_best_score()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "old.db");
        // Pooling is off so that the file is closed at the end of this block, before the store
        // opens and upgrades it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            // The row is consistent with itself: a best score of 500 and 70 coins give the
            // composite 500 × 10^7 + 70 = 5000000070, and the three verified stars match the row
            // for level 1. The user_version of 2 marks which schema the file has.
            using var cmd = c.CreateCommand();
            // The tables as the server before this one left them (schema 2).
            cmd.CommandText = """
                CREATE TABLE accounts (id INTEGER PRIMARY KEY, account TEXT NOT NULL UNIQUE, created_at INTEGER NOT NULL, updated_at INTEGER,
                    scene_record TEXT, player_data TEXT, nickname TEXT NOT NULL DEFAULT '', province TEXT NOT NULL DEFAULT '',
                    best_score REAL NOT NULL DEFAULT 0, composite REAL NOT NULL DEFAULT 0, committed INTEGER NOT NULL DEFAULT 0,
                    verified_stars INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE gift_codes (code TEXT PRIMARY KEY, amount INTEGER NOT NULL, uses_left INTEGER NOT NULL, created_at INTEGER NOT NULL);
                CREATE TABLE gift_redemptions (code TEXT NOT NULL REFERENCES gift_codes(code), account_id INTEGER NOT NULL REFERENCES accounts(id),
                    redeemed_at INTEGER NOT NULL, PRIMARY KEY (code, account_id));
                CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE verified_stars (account_id INTEGER NOT NULL REFERENCES accounts(id), level INTEGER NOT NULL, stars INTEGER NOT NULL,
                    PRIMARY KEY (account_id, level)) WITHOUT ROWID;
                INSERT INTO accounts VALUES (1, 'old', 0, 0, '{"scenesState":[3,0]}', '{"diamond":70,"maxScore":500}', '老玩家', '北京市', 500, 5000000070, 1, 3);
                INSERT INTO verified_stars VALUES (1, 1, 3);
                PRAGMA user_version=2;
                """;
            cmd.ExecuteNonQuery();
        }
        try
        {
            using var store = new SqliteGameStore(path, durable: false);
            var player = Assert.Single(store.ReadRankedPlayers());
            // With the best score at 0 the composite is 0 × 10^7 + 70, so only the coins remain in
            // it.
            Assert.Equal((0.0, 70.0, 3), (player.BestScore, player.Composite, player.Stars));
            // The upgrade does not open the ledger itself; the account still counts as one whose
            // stored coins are to be taken over.
            Assert.False((await store.LedgerAsync(1)).Opened);
            // The player's own record keeps its maxScore of 500: the claim leaves the lists, not
            // the saved game.
            Assert.Equal("{\"diamond\":70,\"maxScore\":500}", (await store.LoadRecordsAsync(new AccountRef(1, "old")))!.PlayerData);
        }
        finally
        {
            // Pooled connections can keep the file open after the store is disposed, which would
            // make the delete fail on Windows.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
