using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>
/// PostgreSQL store, shared by any number of server processes. Commits go through one writer that stores
/// whatever commits are waiting with a single statement, so many players share one transaction and one WAL
/// flush; each is answered only after that transaction is committed (and synced, unless commits are not
/// durable). Every other request runs in its own short transaction on the connection pool, which is what makes
/// binds and gift codes safe across processes: the database's unique keys and row locks decide races.
/// </summary>
public sealed partial class PostgresGameStore : IGameStore, IReceiptInbox
{
    private const int MaxBatch = 1024;
    private const string UniqueViolation = "23505";

    private readonly NpgsqlDataSource _source;
    private readonly Channel<PendingCommit> _commits = Channel.CreateUnbounded<PendingCommit>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private readonly Task _completion;
    private readonly Channel<CommittedBatch> _committed = Channel.CreateUnbounded<CommittedBatch>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly TimeProvider _time;
    private int _disposed;

    private PostgresGameStore(NpgsqlDataSource source, TimeProvider time, ILogger? log)
    {
        _source = source;
        _time = time;
        Log = log;
        _writer = Task.Run(WriterLoopAsync);
        _completion = Task.Run(CompletionLoopAsync);
    }

    /// <summary>Opens the database named by <paramref name="db"/> (see <see cref="PostgresConnection"/>) and brings its schema up to date.</summary>
    /// <param name="durable">Wait for the WAL to reach disk before answering; off only for tests and benchmarks.</param>
    public static async Task<PostgresGameStore> OpenAsync(string db, bool durable = true, TimeProvider? time = null, ILogger? log = null,
        CancellationToken cancellationToken = default)
    {
        var builder = PostgresConnection.Parse(db);
        if (!durable)
            builder.Options = (builder.Options is { Length: > 0 } o ? o + " " : "") + "-c synchronous_commit=off";
        var source = NpgsqlDataSource.Create(builder);
        try
        {
            await PostgresSchema.MigrateAsync(source, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await source.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new PostgresGameStore(source, time ?? TimeProvider.System, log);
    }

    public IRankingSink? RankingSink { get; set; }

    /// <summary>Where failures of the commit writer are reported.</summary>
    private ILogger? Log { get; }

    // ---- reads ----

    public async Task<AccountRef?> FindAccountAsync(string account)
    {
        await using var cmd = Command("SELECT id FROM accounts WHERE account = @a;", ("a", account));
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) is long id ? new AccountRef(id, account) : null;
    }

    public async Task<AccountRecords?> LoadRecordsAsync(AccountRef account)
    {
        await using var cmd = Command("SELECT scene_record, player_data, version FROM accounts WHERE id = @id AND account = @a;", ("id", account.Id), ("a", account.Account));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await reader.ReadAsync().ConfigureAwait(false))
            return null;
        string scene = reader.IsDBNull(0) ? FirstRunRecords.SceneRecord : reader.GetString(0);
        string player = reader.IsDBNull(1) ? FirstRunRecords.PlayerData : reader.GetString(1);
        return new AccountRecords(scene, player, account.Id, reader.GetInt64(2));
    }

    public async Task<string> GetNewsAsync()
    {
        await using var cmd = Command("SELECT value FROM settings WHERE key = 'news';");
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) as string ?? "";
    }

    public async Task<IReadOnlyList<GiftCodeInfo>> ListGiftCodesAsync()
    {
        await using var cmd = Command("SELECT code, amount, uses_left FROM gift_codes ORDER BY created_at, code;");
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<GiftCodeInfo>();
        while (await reader.ReadAsync().ConfigureAwait(false))
            list.Add(new GiftCodeInfo(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)));
        return list;
    }

    public async Task<GiftCodeInfo?> FindGiftCodeAsync(string code)
    {
        await using var cmd = Command("SELECT code, amount, uses_left FROM gift_codes WHERE code = @c;", ("c", code));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? new GiftCodeInfo(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2)) : null;
    }

    public async Task<IReadOnlyList<TopRow>> TopAsync(int count)
    {
        await using var cmd = Command("""
            SELECT account, nickname, province, verified_stars * 1e12 + composite AS listed, best_score FROM accounts
            WHERE committed AND verified_stars > 0 ORDER BY listed DESC, id ASC LIMIT @n;
            """, ("n", Math.Max(0, count)));
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<TopRow>();
        long place = 1;
        while (await reader.ReadAsync().ConfigureAwait(false))
            list.Add(new TopRow(place++, reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetDouble(3), reader.GetDouble(4)));
        return list;
    }

    public IEnumerable<RankedPlayer> ReadRankedPlayers()
    {
        using var connection = _source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT id, nickname, province, composite, best_score, version, verified_stars FROM accounts WHERE committed;", connection);
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            yield return new RankedPlayer(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetDouble(3), reader.GetDouble(4), reader.GetInt64(5), reader.GetInt32(6));
    }

    public async Task<int> VerifiedStarsAsync(long accountId, int level)
    {
        await using var cmd = Command("SELECT stars FROM verified_stars WHERE account_id = @a AND level = @l;", ("a", accountId), ("l", level));
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) is int stars ? stars : 0;
    }

    public async Task<int?> RaiseVerifiedStarsAsync(long accountId, int level, int stars)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // The account's row is locked first, so two verifications of one account never add up a stale sum.
        await using (var lockRow = Command(connection, tx, "SELECT 1 FROM accounts WHERE id = @a FOR UPDATE;", ("a", accountId)))
        {
            if (await lockRow.ExecuteScalarAsync().ConfigureAwait(false) is null)
                return null;
        }
        await using (var raise = Command(connection, tx, """
            INSERT INTO verified_stars (account_id, level, stars) VALUES (@a, @l, @s)
            ON CONFLICT (account_id, level) DO UPDATE SET stars = excluded.stars WHERE excluded.stars > verified_stars.stars;
            """, ("a", accountId), ("l", level), ("s", stars)))
        {
            if (await raise.ExecuteNonQueryAsync().ConfigureAwait(false) == 0)
                return null;
        }
        int total;
        await using (var sum = Command(connection, tx, """
            UPDATE accounts SET verified_stars = (SELECT COALESCE(SUM(stars), 0) FROM verified_stars WHERE account_id = @a)::integer
            WHERE id = @a RETURNING verified_stars;
            """, ("a", accountId)))
            total = (int)(await sum.ExecuteScalarAsync().ConfigureAwait(false))!;
        await tx.CommitAsync().ConfigureAwait(false);
        RankingSink?.RaiseStars(accountId, total);
        return total;
    }

    // ---- writes outside the commit writer ----

    public async Task<(AccountRef Account, bool Created)> RegisterAsync(string account)
    {
        // Look first: a register of an existing id is a login, and should not use up an identity number.
        while (true)
        {
            if (await FindAccountAsync(account).ConfigureAwait(false) is { } found)
                return (found, false);
            await using var insert = Command("INSERT INTO accounts (account, created_at) VALUES (@a, @t) ON CONFLICT (account) DO NOTHING RETURNING id;",
                ("a", account), ("t", Now()));
            if (await insert.ExecuteScalarAsync().ConfigureAwait(false) is long id)
                return (new AccountRef(id, account), true);
            // Another process registered it between the two statements: the next look finds it.
        }
    }

    public async Task<BindResult> BindAsync(AccountRef current, string newAccount, string newNickname)
    {
        while (true)
        {
            await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
            await using (var find = Command(connection, tx, "SELECT id FROM accounts WHERE account = @a;", ("a", newAccount)))
            {
                if (await find.ExecuteScalarAsync().ConfigureAwait(false) is long existing)
                    return new BindResult(BindOutcome.Exists, new AccountRef(existing, newAccount));
            }
            try
            {
                await using var move = Command(connection, tx, """
                    UPDATE accounts SET account = @new, nickname = CASE WHEN @n = '' THEN nickname ELSE @n END, updated_at = @t
                    WHERE id = @id AND account = @cur;
                    """, ("new", newAccount), ("n", newNickname), ("t", Now()), ("id", current.Id), ("cur", current.Account));
                int moved = await move.ExecuteNonQueryAsync().ConfigureAwait(false);
                await tx.CommitAsync().ConfigureAwait(false);
                if (moved != 1)
                    return new BindResult(BindOutcome.CurrentMissing, null);
            }
            catch (PostgresException ex) when (ex.SqlState == UniqueViolation)
            {
                // The new id was registered by another process meanwhile: look again, it now exists.
                continue;
            }
            if (newNickname.Length > 0)
                RankingSink?.Rename(current.Id, newNickname);
            return new BindResult(BindOutcome.Moved, new AccountRef(current.Id, newAccount));
        }
    }

    public async Task<GiftResult> RedeemGiftAsync(string code, AccountRef account)
    {
        // Codes are added without control characters, and PostgreSQL text cannot hold a NUL at all.
        if (code.Contains('\0'))
            return new GiftResult(GiftOutcome.Unknown, 0);
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
        int amount;
        await using (var find = Command(connection, tx, "SELECT amount FROM gift_codes WHERE code = @c;", ("c", code)))
        {
            if (await find.ExecuteScalarAsync().ConfigureAwait(false) is not int a)
                return new GiftResult(GiftOutcome.Unknown, 0);
            amount = a;
        }
        // The account must still carry this id (not bound away elsewhere); the share lock holds a bind off until we commit.
        await using (var owner = Command(connection, tx, "SELECT 1 FROM accounts WHERE id = @id AND account = @a FOR SHARE;", ("id", account.Id), ("a", account.Account)))
        {
            if (await owner.ExecuteScalarAsync().ConfigureAwait(false) is null)
                return new GiftResult(GiftOutcome.AccountMissing, 0);
        }
        // The redemption's key first: a second redemption by the same account, from any process, waits here
        // for the first one's transaction and then finds the row.
        await using (var record = Command(connection, tx, "INSERT INTO gift_redemptions (code, account_id, redeemed_at) VALUES (@c, @id, @t) ON CONFLICT DO NOTHING;",
            ("c", code), ("id", account.Id), ("t", Now())))
        {
            if (await record.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
                return new GiftResult(GiftOutcome.AlreadyRedeemed, 0);
        }
        await using (var use = Command(connection, tx, "UPDATE gift_codes SET uses_left = uses_left - 1 WHERE code = @c AND uses_left > 0;", ("c", code)))
        {
            if (await use.ExecuteNonQueryAsync().ConfigureAwait(false) != 1)
                return new GiftResult(GiftOutcome.UsedUp, 0);
        }
        await using (var credit = Command(connection, tx, "INSERT INTO coin_ledger (account_id, ref, amount, at) VALUES (@id, @r, @n, @t) ON CONFLICT DO NOTHING;",
            ("id", account.Id), ("r", "gift:" + code), ("n", (long)amount), ("t", Now())))
            await credit.ExecuteNonQueryAsync().ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return new GiftResult(GiftOutcome.Granted, amount);
    }

    public async Task<bool> AddGiftCodeAsync(string code, int amount, int uses)
    {
        await using var cmd = Command("INSERT INTO gift_codes (code, amount, uses_left, created_at) VALUES (@c, @a, @u, @t) ON CONFLICT (code) DO NOTHING;",
            ("c", code), ("a", amount), ("u", uses), ("t", Now()));
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    public async Task SetNewsAsync(string text)
    {
        await using var cmd = Command("INSERT INTO settings (key, value) VALUES ('news', @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value;", ("v", text));
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Adds many committed accounts at once (seeding a benchmark). Existing ids are skipped. The ranking sink is
    /// not told: rebuild the index from <see cref="ReadRankedPlayers"/> afterwards.
    /// </summary>
    public async Task<int> ImportAsync(IEnumerable<ImportedAccount> accounts)
    {
        await using var connection = await _source.OpenConnectionAsync().ConfigureAwait(false);
        await using (var create = new NpgsqlCommand("""
            CREATE TEMP TABLE import_accounts ON COMMIT DROP AS
            SELECT account, created_at, updated_at, scene_record, player_data, nickname, province, best_score, composite, committed, verified_stars
            FROM accounts WITH NO DATA;
            """, connection))
        {
            await using var tx = await connection.BeginTransactionAsync().ConfigureAwait(false);
            create.Transaction = tx;
            await create.ExecuteNonQueryAsync().ConfigureAwait(false);
            long now = Now();
            await using (var copy = await connection.BeginBinaryImportAsync(
                "COPY import_accounts (account, created_at, updated_at, scene_record, player_data, nickname, province, best_score, composite, committed, verified_stars) FROM STDIN (FORMAT BINARY)").ConfigureAwait(false))
            {
                foreach (var a in accounts)
                {
                    await copy.StartRowAsync().ConfigureAwait(false);
                    await copy.WriteAsync(a.Account, NpgsqlDbType.Text).ConfigureAwait(false);
                    await copy.WriteAsync(now, NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await copy.WriteAsync(now, NpgsqlDbType.Bigint).ConfigureAwait(false);
                    await copy.WriteAsync(a.SceneRecord, NpgsqlDbType.Text).ConfigureAwait(false);
                    await copy.WriteAsync(a.PlayerData, NpgsqlDbType.Text).ConfigureAwait(false);
                    await copy.WriteAsync(TextRules.CleanName(a.Nickname), NpgsqlDbType.Text).ConfigureAwait(false);
                    await copy.WriteAsync(TextRules.CleanName(a.Province, TextRules.MaxProvinceLength), NpgsqlDbType.Text).ConfigureAwait(false);
                    await copy.WriteAsync(a.BestScore, NpgsqlDbType.Double).ConfigureAwait(false);
                    await copy.WriteAsync(a.Beside, NpgsqlDbType.Double).ConfigureAwait(false);
                    await copy.WriteAsync(true, NpgsqlDbType.Boolean).ConfigureAwait(false);
                    await copy.WriteAsync(a.Stars, NpgsqlDbType.Integer).ConfigureAwait(false);
                }
                await copy.CompleteAsync().ConfigureAwait(false);
            }
            int added;
            await using (var move = new NpgsqlCommand("""
                INSERT INTO accounts (account, created_at, updated_at, scene_record, player_data, nickname, province, best_score, composite, committed, verified_stars)
                SELECT account, created_at, updated_at, scene_record, player_data, nickname, province, best_score, composite, committed, verified_stars FROM import_accounts
                ON CONFLICT (account) DO NOTHING;
                """, connection, tx))
                added = await move.ExecuteNonQueryAsync().ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return added;
        }
    }

    // ---- commits: grouped ----

    public Task<bool> CommitAsync(AccountRef account, CommitData data)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        var pending = new PendingCommit(account, data);
        if (!_commits.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(PostgresGameStore));
        return pending.Done.Task;
    }

    private async Task WriterLoopAsync()
    {
        var batch = new List<PendingCommit>(MaxBatch);
        var reader = _commits.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
                batch.Add(next);
            try
            {
                await StoreAsync(batch).ConfigureAwait(false);
            }
            catch (Exception ex) when (batch.Count > 1 && ex is PostgresException { IsTransient: false })
            {
                // Something in the batch itself was refused: store them one by one so only that one fails.
                foreach (var one in batch)
                {
                    try { await StoreAsync([one]).ConfigureAwait(false); }
                    catch (Exception single) { one.Done.TrySetException(single); }
                }
            }
            catch (Exception ex)
            {
                Log?.LogWarning("storing {Count} commits failed: {Message}", batch.Count, ex.Message);
                foreach (var one in batch)
                    one.Done.TrySetException(ex);
            }
        }
    }

    /// <summary>One statement, one transaction, for the whole batch; completes each commit after it is durable.</summary>
    private async Task StoreAsync(IReadOnlyList<PendingCommit> batch)
    {
        // Two commits of one account in one batch (two connections acting for it): the later one is what the
        // transaction leaves, so only that one is written; both are answered when it is committed.
        // Keyed by number and id together: a commit naming a number with an id that is no longer its own must
        // neither displace nor share the answer of the account's real commit.
        var last = new Dictionary<(long, string), int>(batch.Count);
        for (int i = 0; i < batch.Count; i++)
            last[(batch[i].Account.Id, batch[i].Account.Account)] = i;
        int n = last.Count;
        var ids = new long[n];
        var accounts = new string[n];
        var scenes = new string[n];
        var players = new string[n];
        var names = new string[n];
        var provinces = new string[n];
        var bests = new double[n];
        var composites = new double[n];
        var expected = new long[n];
        int k = 0;
        foreach (int i in last.Values)
        {
            var c = batch[i];
            ids[k] = c.Account.Id;
            accounts[k] = c.Account.Account;
            scenes[k] = c.Data.SceneRecord;
            players[k] = c.Data.PlayerData;
            names[k] = c.Data.Nickname;
            provinces[k] = c.Data.Province;
            bests[k] = c.Data.BestScore;
            composites[k] = c.Data.Composite;
            expected[k] = c.Data.ExpectedVersion;
            k++;
        }

        var versions = new Dictionary<(long, string), long>(n);
        await using (var cmd = Command("""
            UPDATE accounts AS a SET scene_record = v.s, player_data = v.p, nickname = v.n, province = v.pr,
                best_score = v.b, composite = v.c, committed = true, updated_at = @t, version = a.version + 1
            FROM unnest(@ids, @accounts, @s, @p, @n, @pr, @b, @c, @ev) AS v(id, account, s, p, n, pr, b, c, ev)
            WHERE a.id = v.id AND a.account = v.account AND (v.ev < 0 OR a.version = v.ev)
            RETURNING a.id, a.account, a.version;
            """, ("t", Now()), ("ids", ids), ("accounts", accounts), ("s", scenes), ("p", players), ("n", names), ("pr", provinces), ("b", bests), ("c", composites),
            ("ev", expected)))
        await using (var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
                versions[(reader.GetInt64(0), reader.GetString(1))] = reader.GetInt64(2);
        }

        // Committed: tell the rank index in commit order, then answer.
        var ranked = new List<RankedPlayer>(n);
        foreach (int i in last.Values)
        {
            var c = batch[i];
            if (versions.TryGetValue((c.Account.Id, c.Account.Account), out long version))
                ranked.Add(new RankedPlayer(c.Account.Id, c.Data.Nickname, c.Data.Province, c.Data.Composite, c.Data.BestScore, version));
        }
        // The rank index and the answers are done by the next loop, in commit order, while this one goes on
        // with the next batch.
        _committed.Writer.TryWrite(new CommittedBatch([.. batch], ranked, versions));
    }

    /// <summary>
    /// Tells the rank index about committed batches and answers their callers, one batch after the other: the
    /// index sees changes in commit order, and a caller is answered only once the index shows its change.
    /// </summary>
    private async Task CompletionLoopAsync()
    {
        await foreach (var done in _committed.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (RankingSink is { } sink)
            {
                try
                {
                    await sink.ApplyAsync(done.Ranked).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    // The data is committed; only the rank index missed a step.
                    Log?.LogError("updating the rank lists after a commit failed: {Error}", TextRules.OneLine(ex));
                }
            }
            foreach (var c in done.Batch)
                c.Done.TrySetResult(done.Versions.ContainsKey((c.Account.Id, c.Account.Account)));
        }
    }

    private sealed record CommittedBatch(PendingCommit[] Batch, List<RankedPlayer> Ranked, Dictionary<(long, string), long> Versions);

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _commits.Writer.TryComplete();
        try { _writer.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
        _committed.Writer.TryComplete();
        try { _completion.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
        _source.Dispose();
    }

    // ---- machinery ----

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private NpgsqlCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = _source.CreateCommand(sql);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private sealed class PendingCommit(AccountRef account, CommitData data)
    {
        public AccountRef Account { get; } = account;
        public CommitData Data { get; } = data;
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
