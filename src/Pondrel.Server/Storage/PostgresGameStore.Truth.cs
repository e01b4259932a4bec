using Npgsql;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>Score runs and the coin ledger (<see cref="ITruthStore"/>) in PostgreSQL.</summary>
public sealed partial class PostgresGameStore : ITruthStore
{
    public async Task IssueRunAsync(long accountId, string token, int seed, int keep)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using (var add = Command(connection, tx, "INSERT INTO score_runs (token, account_id, seed, issued_at) SELECT @k, @a, @s, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @a);",
            ("k", token), ("a", accountId), ("s", seed), ("t", Now())))
            await add.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using (var prune = Command(connection, tx, """
            DELETE FROM score_runs WHERE account_id = @a AND state = 0 AND token NOT IN
                (SELECT token FROM score_runs WHERE account_id = @a AND state = 0 ORDER BY issued_at DESC, token LIMIT @n);
            """, ("a", accountId), ("n", keep)))
            await prune.ExecuteNonQueryAsync().ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    public async Task<RunTicket?> FindRunAsync(string token)
    {
        if (token.Contains('\0'))
            return null;
        await using var cmd = Command("SELECT account_id, seed, state, score, digest FROM score_runs WHERE token = @k;", ("k", token));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false)
            ? new RunTicket(token, reader.GetInt64(0), reader.GetInt32(1), (RunState)reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4))
            : null;
    }

    public async Task<LedgerState> LedgerAsync(long accountId)
    {
        bool opened = false;
        long balance = 0;
        var purchases = new HashSet<string>(StringComparer.Ordinal);
        await using (var rows = Command("SELECT ref, amount FROM coin_ledger WHERE account_id = @a;", ("a", accountId)))
        await using (var reader = await rows.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
            {
                string name = reader.GetString(0);
                balance += reader.GetInt64(1);
                if (name == "opening") opened = true;
                else if (name.StartsWith("way:", StringComparison.Ordinal) || name == Progress.CoinLedger.Infinite) purchases.Add(name);
            }
        }
        await using var runs = Command("""
            SELECT COALESCE(SUM(CASE WHEN state = 1 THEN coins END), 0)::bigint, COALESCE(MAX(CASE WHEN state = 2 THEN score END), 0)::integer
            FROM score_runs WHERE account_id = @a AND state IN (1, 2);
            """, ("a", accountId));
        await using var sums = await runs.ExecuteReaderAsync().ConfigureAwait(false);
        await sums.ReadAsync().ConfigureAwait(false);
        return new LedgerState(opened, balance, sums.GetInt64(0), purchases, sums.GetInt32(1));
    }

    public async Task OpenLedgerAsync(long accountId, long coins, IEnumerable<string> held)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using (var open = Command(connection, tx, "INSERT INTO coin_ledger (account_id, ref, amount, at) SELECT @a, 'opening', @n, @t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = @a) ON CONFLICT DO NOTHING;",
            ("a", accountId), ("n", coins), ("t", Now())))
        {
            if (await open.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
                return;
        }
        foreach (var r in held)
            await LedgerAsync(connection, tx, accountId, r, 0).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    public async Task<bool> ClaimRunAsync(long accountId, string token, int score, int coins, string digest)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using (var claim = Command(connection, tx, "UPDATE score_runs SET state = 1, score = @s, coins = @c, digest = @d WHERE token = @k AND account_id = @a AND state = 0;",
            ("k", token), ("a", accountId), ("s", score), ("c", coins), ("d", digest)))
        {
            if (await claim.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
                return false;
        }
        await LedgerAsync(connection, tx, accountId, "run:" + token, coins).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    public async Task RecordPurchasesAsync(long accountId, IReadOnlyList<(string Ref, int Price)> bought)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        foreach (var (name, price) in bought)
            await LedgerAsync(connection, tx, accountId, name, -price).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    public async Task<bool> SettleRunAsync(long accountId, string token, bool verified)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        await using (var settle = Command(connection, tx, "UPDATE score_runs SET state = @s WHERE token = @k AND account_id = @a AND state = 1;",
            ("s", verified ? (int)RunState.Verified : (int)RunState.Refused), ("k", token), ("a", accountId)))
        {
            if (await settle.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
                return false;
        }
        if (!verified)
        {
            await using var back = Command(connection, tx, "UPDATE coin_ledger SET amount = 0 WHERE account_id = @a AND ref = @r;", ("a", accountId), ("r", "run:" + token));
            await back.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await tx.CommitAsync().ConfigureAwait(false);
        return true;
    }

    public async Task RelistAsync(long accountId, Func<string, LedgerState, double> figures)
    {
        var ledger = await LedgerAsync(accountId).ConfigureAwait(false);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        string player;
        await using (var read = Command(connection, tx, "SELECT player_data FROM accounts WHERE id = @a AND committed FOR UPDATE;", ("a", accountId)))
        {
            if (await read.ExecuteScalarAsync().ConfigureAwait(false) is not { } found)
                return;
            player = found as string ?? FirstRunRecords.PlayerData;
        }
        double composite = figures(player, ledger);
        RankedPlayer ranked;
        await using (var set = Command(connection, tx, """
            UPDATE accounts SET best_score = @b, composite = @c, version = version + 1 WHERE id = @a
            RETURNING nickname, province, version, verified_stars;
            """, ("a", accountId), ("b", (double)ledger.VerifiedBest), ("c", composite)))
        await using (var reader = await set.ExecuteReaderAsync().ConfigureAwait(false))
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
                return;
            ranked = new RankedPlayer(accountId, reader.GetString(0), reader.GetString(1), composite, ledger.VerifiedBest, reader.GetInt64(2), reader.GetInt32(3));
        }
        await tx.CommitAsync().ConfigureAwait(false);
        RankingSink?.Apply(ranked);
    }

    private static async Task LedgerAsync(NpgsqlConnection connection, NpgsqlTransaction tx, long accountId, string name, long amount)
    {
        await using var add = Command(connection, tx, "INSERT INTO coin_ledger (account_id, ref, amount, at) VALUES (@a, @r, @n, @t) ON CONFLICT DO NOTHING;",
            ("a", accountId), ("r", name), ("n", amount), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        await add.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
