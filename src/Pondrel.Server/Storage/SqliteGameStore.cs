/*
 * Runs the account, gift code, news, star and ranking operations of one SQLite file. Most methods
 * hand a lambda of SQL to ReadAsync or WriteAsync, while account commits are logged first and
 * reach their rows later. Code that reads rows must allow for that gap: LoadRecordsAsync lays the
 * pending commit over the row, and the ranking reads wait for WhenCaughtUpAsync. Changes that
 * matter to the board are passed to the ranking sink after their write has committed. The
 * constructor starts the parts in a fixed order and Dispose stops them so that logged commits are
 * not lost.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Win32.SafeHandles;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>
/// SQLite store in WAL mode: the rows each request reads and writes. The work is shared out along its jobs:
/// commits go through the <see cref="SqliteCommitPipeline"/> (answered once synced to the store's own commit log),
/// every other write through the one <see cref="SqliteWriter"/> (grouped into transactions, answered once synced),
/// reads through <see cref="SqliteReads"/>, and the tables are <see cref="SqliteSchema"/>'s.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore, IReceiptInbox
{
    private readonly TimeProvider _time;
    /// <summary>
    /// Handed to both the writer and the pipeline, so they share whichever sink is set on it later.
    /// </summary>
    private readonly RankingFeed _feed;
    private readonly SqliteReads _reads;
    private readonly SqliteWriter _writer;
    /// <summary>
    /// Tracks commits that are logged but not yet in their rows. The pipeline shares this instance;
    /// here it answers what is pending for an account and when the rows have caught up.
    /// </summary>
    private readonly CommitBacklog _backlog = new();
    /// <summary>Null when another process keeps the log: commits then go straight to the database.</summary>
    private readonly SqliteCommitPipeline? _pipeline;
    private readonly SqliteCheckpoints _checkpoints;
    /// <summary>
    /// 0 while open, 1 once disposed; an int so that Dispose can swap it atomically.
    /// </summary>
    private int _disposed;

    /// <param name="path">Database file; created with its folder when missing.</param>
    /// <param name="durable">Sync to disk on every commit (survives power loss); otherwise only a process crash is survived.</param>
    /// <param name="log">Where background failures of the writer and the checkpoints are reported.</param>
    public SqliteGameStore(string path, bool durable = true, TimeProvider? time = null, ILogger? log = null)
        : this(path, durable, time, log, flushCommitLog: null, flushDatabaseLog: null)
    {
    }

    /// <param name="flushCommitLog">How the commit log is synced (a test puts a failing disk here).</param>
    /// <param name="flushDatabaseLog">How the database's write-ahead log is synced (likewise).</param>
    internal SqliteGameStore(string path, bool durable, TimeProvider? time, ILogger? log,
        Action<SafeFileHandle>? flushCommitLog, Action<SafeFileHandle>? flushDatabaseLog)
    {
        var logger = log ?? NullLogger.Instance;
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _time = time ?? TimeProvider.System;
        _feed = new RankingFeed(logger);
        // Resolved once, so the database connections and the commit log agree on the place even if
        // the working directory changes later.
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Pooling is off so that disposing a connection really closes the file instead of parking
        // an open handle in a pool. The timeout is in seconds and bounds how long a command keeps
        // retrying against a locked database.
        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        // Comes before the readers and the writer are created, so a refusal thrown here leaves
        // nothing to dispose.
        SqliteSchema.RefuseForeignDatabase(full);
        _reads = new SqliteReads(connectionString);
        _writer = new SqliteWriter(full, connectionString, durable, _time, logger, _feed, flushDatabaseLog);
        try
        {
            // If this throws, the caller gets no store to dispose, so the writer made above is
            // released here before the exception goes on.
            _pipeline = SqliteCommitPipeline.Open(full, durable, flushCommitLog, _writer, _reads, _backlog, _feed, logger);
        }
        catch
        {
            _writer.Dispose();
            throw;
        }
        // The pipeline holds the writer, so the writer is running before the pipeline starts.
        _writer.Start();
        _checkpoints = new SqliteCheckpoints(_reads, logger);
        _pipeline?.Start();
    }

    /// <summary>
    /// Kept in the feed, not in the store, so a sink set after construction also reaches the writer
    /// and the pipeline. It may be null, in which case changes are not announced.
    /// </summary>
    public IRankingSink? RankingSink
    {
        get => _feed.Sink;
        set => _feed.Sink = value;
    }

    /// <summary>Keeps logged commits out of their rows (a test's stand-in for a crash before the rows caught up).</summary>
    internal bool HoldRowsForTest
    {
        // Without a pipeline there is nothing to hold back: the getter says false and the setter
        // does nothing.
        get => _pipeline?.HoldRows ?? false;
        set
        {
            if (_pipeline is not null)
                _pipeline.HoldRows = value;
        }
    }

    /// <summary>The one writer, for a test that fills the database's disk (a page limit on its connection).</summary>
    internal SqliteWriter Writer => _writer;

    public Task<bool> CommitAsync(AccountRef account, CommitData data)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        // With no commit log the writer stores the row itself. A result of false gives a null rank
        // change, so the board is left alone. The time is then the writer session's, whereas the
        // logged path below stamps the commit at the moment of the call.
        if (_pipeline is null)
            return WriteAsync(w => w.Commit.Run(account, data, w.Now),
                rankChange: stored => stored ? new RankedPlayer(account.Id, data.Nickname, data.Province, data.Composite, data.BestScore) : null,
                oneStatement: true);
        // Encoded here, on the caller's thread, so the front only numbers and copies it.
        return _pipeline.CommitAsync(account, data, Now());
    }

    // ---- reads ----

    public Task<AccountRef?> FindAccountAsync(string account) => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT id FROM accounts WHERE account = $a;");
        cmd.Parameters["$a"].Value = account;
        // ExecuteScalar gives null when no row matches and a long for an SQLite integer, so this
        // one pattern handles both the missing and the found account.
        return cmd.ExecuteScalar() is long id ? new AccountRef(id, account) : null;
    });

    public Task<AccountRecords?> LoadRecordsAsync(AccountRef account) => ReadAsync(r =>
    {
        // Looked up before the row: a commit that leaves the pending rows is in the row by then.
        var pending = _backlog.PendingRow(account.Id);
        var cmd = r.Command("SELECT scene_record, player_data FROM accounts WHERE id = $id AND account = $a;");
        cmd.Parameters["$id"].Value = account.Id;
        cmd.Parameters["$a"].Value = account.Account;
        using var reader = cmd.ExecuteReader();
        // The row is checked even when a commit is pending, because id and name must still belong
        // together: a reference whose account has since been renamed gets null, not the pending
        // data. Once the row is confirmed, the pending commit wins, as the row may be older.
        if (!reader.Read())
            return null;
        if (pending is not null)
            return new AccountRecords(pending.Data.SceneRecord, pending.Data.PlayerData, account.Id);
        // RegisterAsync fills in neither record, so an account that has not committed yet is given
        // the first-run ones.
        string scene = reader.IsDBNull(0) ? FirstRunRecords.SceneRecord : reader.GetString(0);
        string player = reader.IsDBNull(1) ? FirstRunRecords.PlayerData : reader.GetString(1);
        return new AccountRecords(scene, player, account.Id);
    });

    public Task<string> GetNewsAsync() => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT value FROM settings WHERE key = 'news';");
        // A missing row and a NULL value both come out as empty text, so callers do not have to
        // handle null.
        return cmd.ExecuteScalar() as string ?? "";
    });

    public Task<IReadOnlyList<GiftCodeInfo>> ListGiftCodesAsync() => ReadAsync<IReadOnlyList<GiftCodeInfo>>(r =>
    {
        var cmd = r.Command("SELECT code, amount, uses_left FROM gift_codes ORDER BY created_at, code;");
        using var reader = cmd.ExecuteReader();
        var list = new List<GiftCodeInfo>();
        while (reader.Read())
            list.Add(new GiftCodeInfo(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return list;
    });

    public Task<GiftCodeInfo?> FindGiftCodeAsync(string code) => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT code, amount, uses_left FROM gift_codes WHERE code = $c;");
        cmd.Parameters["$c"].Value = code;
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new GiftCodeInfo(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)) : null;
    });

    public async Task<IReadOnlyList<TopRow>> TopAsync(int count)
    {
        // The order is computed by SQL from the rows themselves, so commits that are still only in
        // the log would be left out of it.
        await WhenCaughtUpAsync().ConfigureAwait(false);
        return await ReadTopAsync(count).ConfigureAwait(false);
    }

    private Task<IReadOnlyList<TopRow>> ReadTopAsync(int count) => ReadAsync<IReadOnlyList<TopRow>>(r =>
    {
        // Stars outweigh the composite as long as composites differ by less than 1e12: 3 stars
        // with 500 list as 3000000000500, ahead of 2 stars with 900000 at 2000000900000. Equal
        // figures go to the lower id, and accounts without verified stars are left out.
        var cmd = r.Command("""
            SELECT account, nickname, province, verified_stars * 1e12 + composite AS listed, best_score FROM accounts
            WHERE committed = 1 AND verified_stars > 0 ORDER BY listed DESC, id ASC LIMIT $n;
            """);
        // A negative count would lift the limit in SQLite, so it is raised to 0 and returns no
        // rows.
        cmd.Parameters["$n"].Value = Math.Max(0, count);
        using var reader = cmd.ExecuteReader();
        var list = new List<TopRow>();
        // Places count rows, so two accounts with equal figures still get different places.
        long place = 1;
        while (reader.Read())
            list.Add(new TopRow(place++, reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetDouble(3), reader.GetDouble(4)));
        return list;
    });

    /// <summary>
    /// An iterator: nothing runs until the caller enumerates, and then the wait for logged commits
    /// blocks that thread. It streams over a connection of its own, which stays open until the
    /// enumeration ends or is disposed. Accounts without stars are included, unlike in TopAsync.
    /// </summary>
    public IEnumerable<RankedPlayer> ReadRankedPlayers()
    {
        WhenCaughtUpAsync().GetAwaiter().GetResult();
        using var connection = _reads.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, nickname, province, composite, best_score, verified_stars FROM accounts WHERE committed = 1;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            yield return new RankedPlayer(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetDouble(3), reader.GetDouble(4), Stars: reader.GetInt32(5));
    }

    public Task<int> VerifiedStarsAsync(long accountId, int level) => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT stars FROM verified_stars WHERE account_id = $a AND level = $l;");
        cmd.Parameters["$a"].Value = accountId;
        cmd.Parameters["$l"].Value = level;
        // A level with no verified row counts as 0 stars.
        return cmd.ExecuteScalar() is long stars ? (int)stars : 0;
    });

    public Task<int?> RaiseVerifiedStarsAsync(long accountId, int level, int stars) => WriteAsync<int?>(w =>
    {
        // The bare stars in the last condition is the stored value and excluded.stars the new one,
        // so a level can only go up. With 2 stored, 3 replaces it, while 2 or 1 changes no row. An
        // unknown account selects nothing to insert, so it also ends in null.
        var raise = w.Command("""
            INSERT INTO verified_stars (account_id, level, stars) SELECT $a, $l, $s WHERE EXISTS (SELECT 1 FROM accounts WHERE id = $a)
            ON CONFLICT(account_id, level) DO UPDATE SET stars = excluded.stars WHERE excluded.stars > stars;
            """);
        raise.Parameters["$a"].Value = accountId;
        raise.Parameters["$l"].Value = level;
        raise.Parameters["$s"].Value = stars;
        if (raise.ExecuteNonQuery() == 0)
            return null;
        // Summed afresh from the level rows instead of adding the difference, so the total cannot
        // drift from them: levels at 3, 2 and 3 give 8. RETURNING hands the new total back without
        // another query.
        var total = w.Command("""
            UPDATE accounts SET verified_stars = (SELECT COALESCE(SUM(stars), 0) FROM verified_stars WHERE account_id = $a) WHERE id = $a
            RETURNING verified_stars;
            """);
        total.Parameters["$a"].Value = accountId;
        return total.ExecuteScalar() is long sum ? (int)sum : null;
    }, afterCommit: total =>
    {
        // Null means nothing was raised, so the board is not touched.
        if (total is int t)
            RankingSink?.RaiseStars(accountId, t);
    });

    // ---- writes ----

    public Task<(AccountRef Account, bool Created)> RegisterAsync(string account) => WriteAsync(w =>
    {
        var insert = w.Command("INSERT INTO accounts (account, created_at) VALUES ($a, $t) ON CONFLICT(account) DO NOTHING;");
        insert.Parameters["$a"].Value = account;
        insert.Parameters["$t"].Value = Now();
        // One row means the name was new. On a conflict the insert does nothing and the existing
        // account is returned with Created false, so registering twice is harmless.
        bool created = insert.ExecuteNonQuery() == 1;
        // The id is looked up separately because an insert that hit a conflict reports none.
        // Either way the row exists by now, which is why the result is cast without a null check.
        var select = w.Command("SELECT id FROM accounts WHERE account = $a;");
        select.Parameters["$a"].Value = account;
        long id = (long)select.ExecuteScalar()!;
        return (new AccountRef(id, account), created);
    });

    public Task<BindResult> BindAsync(AccountRef current, string newAccount, string newNickname)
    {
        // Behind every commit logged before it, so none of them lands on the row after it has moved.
        return AfterLoggedCommits(() => WriteAsync(w =>
        {
            var find = w.Command("SELECT id FROM accounts WHERE account = $a;");
            find.Parameters["$a"].Value = newAccount;
            // Covers binding to the name the account already has: it finds its own row and reports
            // Exists.
            if (find.ExecuteScalar() is long existing)
                return new BindResult(BindOutcome.Exists, new AccountRef(existing, newAccount));

            // Matching both id and name makes a stale reference fail as CurrentMissing instead of
            // renaming an account that has moved on. An empty nickname keeps the stored one.
            var move = w.Command("""
                UPDATE accounts SET account = $new, nickname = CASE WHEN $n = '' THEN nickname ELSE $n END, updated_at = $t
                WHERE id = $id AND account = $cur;
                """);
            move.Parameters["$new"].Value = newAccount;
            move.Parameters["$n"].Value = newNickname;
            move.Parameters["$t"].Value = Now();
            move.Parameters["$id"].Value = current.Id;
            move.Parameters["$cur"].Value = current.Account;
            return move.ExecuteNonQuery() == 1
                ? new BindResult(BindOutcome.Moved, new AccountRef(current.Id, newAccount))
                : new BindResult(BindOutcome.CurrentMissing, null);
        }, afterCommit: result =>
        {
            // Same rule as in the SQL: an empty nickname left the row's own in place. The id does
            // not change in a move, so the board needs no more than the new name.
            if (result.Outcome == BindOutcome.Moved && newNickname.Length > 0)
                RankingSink?.Rename(current.Id, newNickname);
        }));
    }

    public Task<GiftResult> RedeemGiftAsync(string code, AccountRef account) => WriteAsync(w =>
    {
        var find = w.Command("SELECT amount, uses_left FROM gift_codes WHERE code = $c;");
        find.Parameters["$c"].Value = code;
        int amount, usesLeft;
        // The block closes the reader before the statements that follow, so the code row is no
        // longer being read when it is updated.
        using (var reader = find.ExecuteReader())
        {
            if (!reader.Read())
                return new GiftResult(GiftOutcome.Unknown, 0);
            amount = reader.GetInt32(0);
            usesLeft = reader.GetInt32(1);
        }
        var owner = w.Command("SELECT 1 FROM accounts WHERE id = $id AND account = $a;");
        owner.Parameters["$id"].Value = account.Id;
        owner.Parameters["$a"].Value = account.Account;
        if (owner.ExecuteScalar() is null)
            return new GiftResult(GiftOutcome.AccountMissing, 0);
        // Checked before the remaining uses, so a player who took the last use hears
        // AlreadyRedeemed on a second try, not UsedUp.
        var done = w.Command("SELECT 1 FROM gift_redemptions WHERE code = $c AND account_id = $id;");
        done.Parameters["$c"].Value = code;
        done.Parameters["$id"].Value = account.Id;
        if (done.ExecuteScalar() is not null)
            return new GiftResult(GiftOutcome.AlreadyRedeemed, 0);
        if (usesLeft <= 0)
            return new GiftResult(GiftOutcome.UsedUp, 0);

        // The condition is repeated in the update, so the count cannot drop below zero. The use,
        // the redemption record and the coins belong to one write, and the early returns above
        // leave before anything has changed.
        var use = w.Command("UPDATE gift_codes SET uses_left = uses_left - 1 WHERE code = $c AND uses_left > 0;");
        use.Parameters["$c"].Value = code;
        if (use.ExecuteNonQuery() != 1)
            return new GiftResult(GiftOutcome.UsedUp, 0);
        var record = w.Command("INSERT INTO gift_redemptions (code, account_id, redeemed_at) VALUES ($c, $id, $t);");
        record.Parameters["$c"].Value = code;
        record.Parameters["$id"].Value = account.Id;
        record.Parameters["$t"].Value = Now();
        record.ExecuteNonQuery();
        // The coins go to the ledger, not into the player's saved data, so they show up in the
        // balance that LedgerAsync adds up.
        CreditGift(w, account.Id, code, amount);
        return new GiftResult(GiftOutcome.Granted, amount);
    });

    public Task<bool> AddGiftCodeAsync(string code, int amount, int uses) => WriteAsync(w =>
    {
        // An existing code keeps its amount and remaining uses, and the result is false; adding it
        // again does not refill it.
        var cmd = w.Command("INSERT INTO gift_codes (code, amount, uses_left, created_at) VALUES ($c, $a, $u, $t) ON CONFLICT(code) DO NOTHING;");
        cmd.Parameters["$c"].Value = code;
        cmd.Parameters["$a"].Value = amount;
        cmd.Parameters["$u"].Value = uses;
        cmd.Parameters["$t"].Value = Now();
        return cmd.ExecuteNonQuery() == 1;
    });

    public Task SetNewsAsync(string text) => WriteAsync(w =>
    {
        var cmd = w.Command("INSERT INTO settings (key, value) VALUES ('news', $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;");
        cmd.Parameters["$v"].Value = text;
        cmd.ExecuteNonQuery();
        return true;
    });

    /// <summary>
    /// Adds many committed accounts in one transaction (seeding a test or benchmark data set). Existing ids are
    /// skipped. The ranking sink is not told: rebuild the board from <see cref="ReadRankedPlayers"/> afterwards.
    /// </summary>
    public Task<int> ImportAsync(IEnumerable<ImportedAccount> accounts) => WriteAsync(w =>
    {
        // One command serves the whole import and gets new values for each account. The conflict
        // is on the account name, so an existing player's records are not overwritten.
        var cmd = w.Command("""
            INSERT INTO accounts (account, created_at, updated_at, scene_record, player_data, nickname, province, best_score, composite, committed, verified_stars)
            VALUES ($a, $t, $t, $s, $p, $n, $pr, $b, $c, 1, $v) ON CONFLICT(account) DO NOTHING;
            """);
        long now = Now();
        int added = 0;
        foreach (var a in accounts)
        {
            cmd.Parameters["$a"].Value = a.Account;
            cmd.Parameters["$t"].Value = now;
            cmd.Parameters["$s"].Value = a.SceneRecord;
            cmd.Parameters["$p"].Value = a.PlayerData;
            cmd.Parameters["$n"].Value = TextRules.CleanName(a.Nickname);
            cmd.Parameters["$pr"].Value = TextRules.CleanName(a.Province, TextRules.MaxProvinceLength);
            cmd.Parameters["$b"].Value = a.BestScore;
            // Stored without the share for stars, which goes into its own column and which
            // ReadTopAsync adds when it sorts.
            cmd.Parameters["$c"].Value = a.Beside;
            cmd.Parameters["$v"].Value = a.Stars;
            // A skipped account adds 0, so three accounts of which one already exists give 2.
            added += cmd.ExecuteNonQuery();
        }
        return added;
    });

    public void Dispose()
    {
        // The swap lets one caller through, so a second or concurrent Dispose returns at once;
        // from here on new reads and commits throw.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        // The pipeline stops first, while the writer can still take its rows. The background
        // checkpoints end before the final one below, so the two do not overlap.
        _pipeline?.Stop();
        _writer.Stop();
        _checkpoints.Dispose();
        try
        {
            // The commit log is closed only after the checkpoint has succeeded; until then it may
            // hold the copy that a restart needs.
            _writer.CheckpointAll();
            _pipeline?.CloseLog();
        }
        catch (SqliteException)
        {
            // Not checkpointed: the log stays and is replayed at the next start.
            _pipeline?.KeepLog();
        }
        _writer.Dispose();
        _reads.Dispose();
    }

    // ---- machinery ----

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Completes once every commit logged so far is in the database's rows (for reads of the rows themselves).</summary>
    private Task WhenCaughtUpAsync() => _backlog.WhenCaughtUpAsync(SqliteCommitPipeline.CatchUpTimeout);

    /// <summary>Runs <paramref name="start"/> once every commit logged before it is in the rows and answered.</summary>
    private Task<T> AfterLoggedCommits<T>(Func<Task<T>> start) => _pipeline is null ? start() : _pipeline.AfterLoggedCommits(start);

    private Task<T> ReadAsync<T>(Func<SqliteCommands.Cache, T> work)
    {
        // This method is not async, so the exception is thrown at the call itself and not through
        // the returned task.
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        return _reads.ReadAsync(work);
    }

    /// <inheritdoc cref="SqliteWriter.WriteAsync"/>
    private Task<T> WriteAsync<T>(Func<SqliteWriterSession, T> work, Action<T>? afterCommit = null, bool oneStatement = false,
        Func<T, RankedPlayer?>? rankChange = null) => _writer.WriteAsync(work, afterCommit, oneStatement, rankChange);
}
