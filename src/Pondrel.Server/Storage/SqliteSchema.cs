using Microsoft.Data.Sqlite;
using static Pondrel.Server.Storage.SqliteCommands;

namespace Pondrel.Server.Storage;

/// <summary>The SQLite store's tables: refusing a database of something else, creating and upgrading ours.</summary>
internal static class SqliteSchema
{
    public const int Version = 4;

    /// <summary>
    /// A database of something else: adding our tables beside its own would serve an empty game from it. Looked at
    /// read-only, before anything (switching it to WAL included) could change a byte of it.
    /// </summary>
    public static void RefuseForeignDatabase(string path)
    {
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
            return;
        using var look = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        look.Open();
        if ((long)(Scalar(look, "PRAGMA user_version;") ?? 0L) != 0)
            return;
        var foreign = new List<string>();
        using (var tables = look.CreateCommand())
        {
            tables.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;";
            using var reader = tables.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(0) is not ("accounts" or "gift_codes" or "gift_redemptions" or "settings" or "verified_stars" or "score_runs" or "coin_ledger" or "pending_receipts"))
                    foreign.Add(reader.GetString(0));
            }
        }
        if (foreign.Count > 0)
            throw new InvalidOperationException(
                $"{path} 不是 Pondrel 服务器的数据库（其中有别的表：{string.Join("、", foreign.Take(5))}）；请用 --db 指定服务器自己的数据库文件。");
    }

    public static void Create(SqliteConnection writer)
    {
        long version = (long)(Scalar(writer, "PRAGMA user_version;") ?? 0L);
        if (version > Version)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({Version})");
        Exec(writer, """
            CREATE TABLE IF NOT EXISTS accounts (
                id INTEGER PRIMARY KEY,
                account TEXT NOT NULL UNIQUE,
                created_at INTEGER NOT NULL,
                updated_at INTEGER,
                scene_record TEXT,
                player_data TEXT,
                nickname TEXT NOT NULL DEFAULT '',
                province TEXT NOT NULL DEFAULT '',
                best_score REAL NOT NULL DEFAULT 0,
                composite REAL NOT NULL DEFAULT 0,
                committed INTEGER NOT NULL DEFAULT 0
            );
            CREATE TABLE IF NOT EXISTS gift_codes (
                code TEXT PRIMARY KEY,
                amount INTEGER NOT NULL,
                uses_left INTEGER NOT NULL,
                created_at INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS gift_redemptions (
                code TEXT NOT NULL REFERENCES gift_codes(code),
                account_id INTEGER NOT NULL REFERENCES accounts(id),
                redeemed_at INTEGER NOT NULL,
                PRIMARY KEY (code, account_id)
            );
            CREATE TABLE IF NOT EXISTS settings (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            """);
        if (version < 2)
        {
            // Verified stars per level and their total; the composite column keeps only what is ranked beside
            // them (best score × 10^7 + coins), so stars the game claimed never reach a list.
            Exec(writer, """
                CREATE TABLE IF NOT EXISTS verified_stars (
                    account_id INTEGER NOT NULL REFERENCES accounts(id),
                    level INTEGER NOT NULL,
                    stars INTEGER NOT NULL,
                    PRIMARY KEY (account_id, level)
                ) WITHOUT ROWID;
                ALTER TABLE accounts ADD COLUMN verified_stars INTEGER NOT NULL DEFAULT 0;
                UPDATE accounts SET composite = max(0, composite - CAST(composite / 1e12 AS INTEGER) * 1e12) WHERE composite <> 0;
                """);
        }
        if (version < 3)
            Exec(writer, TruthSchema);
        if (version < 4)
        {
            // Receipts owed a verification, kept until it is stored (a server that stops before then replays them).
            Exec(writer, """
                CREATE TABLE IF NOT EXISTS pending_receipts (
                    id TEXT PRIMARY KEY,
                    kind TEXT NOT NULL,
                    account_id INTEGER NOT NULL,
                    payload TEXT NOT NULL,
                    created_at INTEGER NOT NULL
                );
                CREATE INDEX IF NOT EXISTS pending_receipts_by_age ON pending_receipts (created_at);
                """);
        }
        Exec(writer, $"PRAGMA user_version={Version};");
    }

    // Schema 3. Best scores committed before runs were verified are not listed (the score list and the figures
    // beside the stars start from verified runs); the coins stay, as the opening balance of each account's ledger.
    private const string TruthSchema = """
        CREATE TABLE IF NOT EXISTS score_runs (
            token TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            seed INTEGER NOT NULL,
            issued_at INTEGER NOT NULL,
            state INTEGER NOT NULL DEFAULT 0,
            score INTEGER NOT NULL DEFAULT 0,
            coins INTEGER NOT NULL DEFAULT 0,
            digest TEXT NOT NULL DEFAULT ''
        );
        CREATE INDEX IF NOT EXISTS score_runs_by_account ON score_runs (account_id, state);
        CREATE TABLE IF NOT EXISTS coin_ledger (
            account_id INTEGER NOT NULL REFERENCES accounts(id),
            ref TEXT NOT NULL,
            amount INTEGER NOT NULL,
            at INTEGER NOT NULL,
            PRIMARY KEY (account_id, ref)
        ) WITHOUT ROWID;
        UPDATE accounts SET best_score = 0, composite = max(0, composite - CAST(composite / 1e7 AS INTEGER) * 1e7) WHERE composite <> 0 OR best_score <> 0;
        """;

}
