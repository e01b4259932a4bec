/*
 * Keeps score runs and the coin lines that a player's balance is summed from. A run is issued in
 * state 0, claimed into state 1 together with a ledger line for its coins, then settled as
 * verified or refused; the claiming and settling updates name the state they expect, so a repeat
 * changes nothing and returns false. Balances are not stored but added up by LedgerAsync.
 * RelistAsync turns the ledger into the account's ranking figures, saves them and then tells the
 * ranking sink.
 */
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>Score runs and the coin ledger (<see cref="ITruthStore"/>) in SQLite.</summary>
public sealed partial class SqliteGameStore : ITruthStore
{
    /// <summary>
    /// Called inside RedeemGiftAsync's write, so the coins are booked in the same unit of work as
    /// the redemption. Code ABC gets the ref gift:ABC, which LedgerAsync adds to the balance
    /// without counting it as a purchase.
    /// </summary>
    private static void CreditGift(SqliteWriterSession w, long accountId, string code, int amount)
    {
        var credit = w.Command("INSERT INTO coin_ledger (account_id, ref, amount, at) VALUES ($a, $r, $n, $t) ON CONFLICT DO NOTHING;");
        credit.Parameters["$a"].Value = accountId;
        credit.Parameters["$r"].Value = "gift:" + code;
        credit.Parameters["$n"].Value = amount;
        credit.Parameters["$t"].Value = w.Now;
        credit.ExecuteNonQuery();
    }

    public Task IssueRunAsync(long accountId, string token, int seed, int keep) => WriteAsync(w =>
    {
        // An unknown account id selects no row, so nothing is inserted and the task still
        // completes without an error. State, score and digest are left to the column defaults,
        // which FindRunAsync reads without a NULL check.
        var add = w.Command("INSERT INTO score_runs (token, account_id, seed, issued_at) SELECT $k, $a, $s, $t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = $a);");
        add.Parameters["$k"].Value = token;
        add.Parameters["$a"].Value = accountId;
        add.Parameters["$s"].Value = seed;
        add.Parameters["$t"].Value = w.Now;
        add.ExecuteNonQuery();
        // Trims the account's unclaimed runs to the newest ones; claimed and settled runs are
        // untouched. With keep at 3 and four open runs the oldest is deleted, and a later claim of
        // its token finds no row. The rowid settles runs issued in the same instant, so the one
        // just added counts as newer.
        var prune = w.Command("""
            DELETE FROM score_runs WHERE account_id = $a AND state = 0 AND token NOT IN
                (SELECT token FROM score_runs WHERE account_id = $a AND state = 0 ORDER BY issued_at DESC, rowid DESC LIMIT $n);
            """);
        prune.Parameters["$a"].Value = accountId;
        prune.Parameters["$n"].Value = keep;
        prune.ExecuteNonQuery();
        return true;
    });

    public Task<RunTicket?> FindRunAsync(string token) => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT account_id, seed, state, score, digest FROM score_runs WHERE token = $k;");
        cmd.Parameters["$k"].Value = token;
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new RunTicket(token, reader.GetInt64(0), reader.GetInt32(1), (RunState)reader.GetInt32(2), reader.GetInt32(3), reader.GetString(4)) : null;
    });

    /// <summary>
    /// The balance already holds the coins of claimed runs that are not settled yet, and the third
    /// value reports that share on its own. For example, an opening of 100, a claimed run of 30 and
    /// a purchase of 50 give a balance of 80, of which 30 is still unsettled.
    /// </summary>
    public Task<LedgerState> LedgerAsync(long accountId) => ReadAsync(r =>
    {
        var rows = r.Command("SELECT ref, amount FROM coin_ledger WHERE account_id = $a;");
        rows.Parameters["$a"].Value = accountId;
        bool opened = false;
        long balance = 0;
        var purchases = new HashSet<string>(StringComparer.Ordinal);
        using (var reader = rows.ExecuteReader())
        {
            while (reader.Read())
            {
                string name = reader.GetString(0);
                balance += reader.GetInt64(1);
                // What a line is follows from its ref alone. A purchase counts as held whatever
                // its amount, so the zero lines written by OpenLedgerAsync count too; run and gift
                // refs add to the balance and nothing else.
                if (name == "opening") opened = true;
                else if (name.StartsWith("way:", StringComparison.Ordinal) || name == Progress.CoinLedger.Infinite) purchases.Add(name);
            }
        }
        // A CASE without ELSE yields NULL, which SUM and MAX skip, so one pass serves both states.
        // An aggregate without GROUP BY gives a row even when no run matches, which is why the
        // Read below is not checked. The literal states must stay in step with RunState.
        var runs = r.Command("SELECT COALESCE(SUM(CASE WHEN state = 1 THEN coins END), 0), COALESCE(MAX(CASE WHEN state = 2 THEN score END), 0) FROM score_runs WHERE account_id = $a AND state IN (1, 2);");
        runs.Parameters["$a"].Value = accountId;
        using var sums = runs.ExecuteReader();
        sums.Read();
        return new LedgerState(opened, balance, sums.GetInt64(0), purchases, (int)sums.GetInt64(1));
    });

    public Task OpenLedgerAsync(long accountId, long coins, IEnumerable<string> held)
    {
        // Copied before the write is handed over, so a lazy or changing sequence is not enumerated
        // inside the writer's work.
        var refs = held.ToList();
        return WriteAsync(w =>
        {
            var open = w.Command("INSERT INTO coin_ledger (account_id, ref, amount, at) SELECT $a, 'opening', $n, $t WHERE EXISTS (SELECT 1 FROM accounts WHERE id = $a) ON CONFLICT DO NOTHING;");
            open.Parameters["$a"].Value = accountId;
            open.Parameters["$n"].Value = coins;
            open.Parameters["$t"].Value = w.Now;
            // No row means the account is missing or its ledger is already open. The held refs are
            // then skipped as well, so a second opening adds nothing. Otherwise they go in at
            // amount 0, which marks them as owned without charging for them.
            if (open.ExecuteNonQuery() == 0)
                return false;
            foreach (var r in refs)
                Ledger(w, accountId, r, 0);
            return true;
        });
    }

    public Task<bool> ClaimRunAsync(long accountId, string token, int score, int coins, string digest) => WriteAsync(w =>
    {
        // The state condition makes a token good for one claim: a second claim, another account's
        // token or a pruned one matches no row and books no coins. The coins go into the run and
        // the ledger in the same write.
        var claim = w.Command("UPDATE score_runs SET state = 1, score = $s, coins = $c, digest = $d WHERE token = $k AND account_id = $a AND state = 0;");
        claim.Parameters["$k"].Value = token;
        claim.Parameters["$a"].Value = accountId;
        claim.Parameters["$s"].Value = score;
        claim.Parameters["$c"].Value = coins;
        claim.Parameters["$d"].Value = digest;
        if (claim.ExecuteNonQuery() == 0)
            return false;
        Ledger(w, accountId, "run:" + token, coins);
        return true;
    });

    public Task RecordPurchasesAsync(long accountId, IReadOnlyList<(string Ref, int Price)> bought) => WriteAsync(w =>
    {
        // Prices come in positive and are booked negative, so a price of 50 lowers the balance by
        // 50.
        foreach (var (name, price) in bought)
            Ledger(w, accountId, name, -price);
        return true;
    });

    public Task<bool> SettleRunAsync(long accountId, string token, bool verified) => WriteAsync(w =>
    {
        var settle = w.Command("UPDATE score_runs SET state = $s WHERE token = $k AND account_id = $a AND state = 1;");
        settle.Parameters["$s"].Value = verified ? (int)RunState.Verified : (int)RunState.Refused;
        settle.Parameters["$k"].Value = token;
        settle.Parameters["$a"].Value = accountId;
        if (settle.ExecuteNonQuery() == 0)
            return false;
        // A refused run keeps its ledger line at amount 0 instead of losing it, so the ref stays
        // taken while its coins leave the balance: 80 with a refused run of 30 becomes 50.
        if (!verified)
        {
            var back = w.Command("UPDATE coin_ledger SET amount = 0 WHERE account_id = $a AND ref = $r;");
            back.Parameters["$a"].Value = accountId;
            back.Parameters["$r"].Value = "run:" + token;
            back.ExecuteNonQuery();
        }
        return true;
    });

    public async Task RelistAsync(long accountId, Func<string, LedgerState, double> figures)
    {
        // Commits reach the log before their rows, so without this wait the figures could be
        // worked out from outdated player_data.
        await WhenCaughtUpAsync().ConfigureAwait(false);
        var ledger = await LedgerAsync(accountId).ConfigureAwait(false);
        var row = await ReadAsync(r =>
        {
            var cmd = r.Command("SELECT player_data, nickname, province, verified_stars FROM accounts WHERE id = $a AND committed = 1;");
            cmd.Parameters["$a"].Value = accountId;
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? (Player: reader.IsDBNull(0) ? FirstRunRecords.PlayerData : reader.GetString(0), Name: reader.GetString(1), Province: reader.GetString(2), Stars: reader.GetInt32(3)) : default;
        }).ConfigureAwait(false);
        // A NULL player_data was replaced above, so a null here means the default tuple: the
        // account is missing or has never been committed, and there is nothing to list.
        if (row.Player is null)
            return;
        double composite = figures(row.Player, ledger);
        await WriteAsync(w =>
        {
            var set = w.Command("UPDATE accounts SET best_score = $b, composite = $c WHERE id = $a;");
            set.Parameters["$a"].Value = accountId;
            set.Parameters["$b"].Value = (double)ledger.VerifiedBest;
            set.Parameters["$c"].Value = composite;
            return set.ExecuteNonQuery() == 1;
        }, afterCommit: changed =>
        {
            // Runs after the commit and only if the row was updated, so the board does not show
            // figures the database failed to keep.
            if (changed)
                RankingSink?.Apply(new RankedPlayer(accountId, row.Name, row.Province, composite, ledger.VerifiedBest, Stars: row.Stars));
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds one line inside the caller's write. A line that clashes with a unique key of the table
    /// is dropped silently and the existing amount stands.
    /// </summary>
    private static void Ledger(SqliteWriterSession w, long accountId, string name, long amount)
    {
        var add = w.Command("INSERT INTO coin_ledger (account_id, ref, amount, at) VALUES ($a, $r, $n, $t) ON CONFLICT DO NOTHING;");
        add.Parameters["$a"].Value = accountId;
        add.Parameters["$r"].Value = name;
        add.Parameters["$n"].Value = amount;
        add.Parameters["$t"].Value = w.Now;
        add.ExecuteNonQuery();
    }
}
