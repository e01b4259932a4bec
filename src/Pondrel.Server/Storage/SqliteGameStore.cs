using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>
/// One account for <see cref="SqliteGameStore.ImportAsync"/> (seeding large data sets). <paramref name="Composite"/> is
/// as the game composes it, and its stars are taken as verified (a seed has no receipts): the account is listed.
/// </summary>
public sealed record ImportedAccount(string Account, string Nickname, string Province, double Composite, double BestScore, string SceneRecord, string PlayerData)
{
    /// <summary>The stars of <see cref="Composite"/>, kept as the account's verified total.</summary>
    public int Stars => (int)Math.Clamp(Math.Floor(Composite / Pondrel.Net.RankingValue.StarUnit), 0, int.MaxValue);

    /// <summary>What is ranked beside the stars.</summary>
    public double Beside => Composite - Stars * Pondrel.Net.RankingValue.StarUnit;
}

/// <summary>
/// SQLite store in WAL mode. Commits are answered once synced to the store's own commit log (see the commit path);
/// every other write goes through one writer thread that groups whatever is waiting into one transaction (each
/// request inside its own savepoint, so one failing request never takes others with it), and its callers are
/// answered only after that transaction is synced to disk. Reads use a small pool of their own connections.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore, IReceiptInbox
{
    private const int SchemaVersion = 3;
    private const int MaxBatch = 1024;
    private const int RoundSize = 64;
    private const int SyncWaitMilliseconds = 5;

    private readonly string _connectionString;
    private readonly BlockingCollection<WriteJob> _jobs = new();
    private readonly Thread _writerThread;
    private readonly Thread _checkpointThread;
    private readonly Thread _completionThread;
    // Every committed group goes to both loops: one syncs the log, the other updates the rank lists meanwhile
    // and answers a group once the sync has covered it.
    private readonly BlockingCollection<CommittedGroup> _toSync = new();
    private readonly BlockingCollection<CommittedGroup> _toAnswer = new();
    private readonly Thread _syncThread;
    private readonly object _syncedGate = new();
    private long _syncedThrough;
    private long _groups;
    private readonly ManualResetEventSlim _stopping = new();
    private readonly SqliteConnection _writer;
    private readonly Dictionary<string, SqliteCommand> _writerCommands = new();
    private SqliteCommitStatement _commitStatement = null!;
    private SqliteCommitStatement _applyStatement = null!;
    private readonly ConcurrentBag<ReadSession> _readers = new();
    private readonly SemaphoreSlim _readerSlots;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly string _path;
    private readonly bool _syncLog;
    private readonly bool _durable;
    private readonly Action<Microsoft.Win32.SafeHandles.SafeFileHandle> _flushDatabaseLog;
    private Microsoft.Win32.SafeHandles.SafeFileHandle? _walHandle;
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
        Action<Microsoft.Win32.SafeHandles.SafeFileHandle>? flushCommitLog, Action<Microsoft.Win32.SafeHandles.SafeFileHandle>? flushDatabaseLog)
    {
        _flushDatabaseLog = flushDatabaseLog ?? LogSync.Flush;
        _durable = durable;
        _log = log ?? NullLogger.Instance;
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        _time = time ?? TimeProvider.System;
        string full = Path.GetFullPath(path);
        _path = full;
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        RefuseForeignDatabase(full);
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        bool wal = Scalar(_writer, "PRAGMA journal_mode=WAL;") is string mode && mode.Equals("wal", StringComparison.OrdinalIgnoreCase);
        // In WAL mode the log is synced by the sync loop, not inside COMMIT, so the writer never waits for
        // the disk. Where the file system cannot keep a WAL log, SQLite syncs inside COMMIT as it always did.
        Exec(_writer, durable && !wal ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
        _syncLog = durable && wal;
        Exec(_writer, "PRAGMA busy_timeout=10000;");
        Exec(_writer, "PRAGMA foreign_keys=ON;");
        // Checkpoints run on their own thread (below), so the writer never stops to copy the log into the file.
        Exec(_writer, "PRAGMA wal_autocheckpoint=0;");
        Exec(_writer, "PRAGMA journal_size_limit=67108864;");
        // A commit touches a random player's row; with a million players the default 2 MiB cache misses nearly always.
        Exec(_writer, "PRAGMA cache_size=-131072;");
        // And reading pages through the OS page cache saves copying them into SQLite's own.
        Exec(_writer, "PRAGMA mmap_size=1073741824;");
        try
        {
            CreateSchema();
            _commitStatement = new SqliteCommitStatement(_writer);
            _applyStatement = new SqliteCommitStatement(_writer, checkAccount: false);
            OpenCommitLog(flushCommitLog);
        }
        catch
        {
            _commitStatement?.Dispose();
            _applyStatement?.Dispose();
            _writer.Dispose();
            throw;
        }

        _readerSlots = new SemaphoreSlim(Math.Max(4, Environment.ProcessorCount));
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "pondrel-store-writer" };
        _writerThread.Start();
        _syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "pondrel-store-sync" };
        _syncThread.Start();
        _completionThread = new Thread(CompletionLoop) { IsBackground = true, Name = "pondrel-store-completion" };
        _completionThread.Start();
        _checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "pondrel-store-checkpoint" };
        _checkpointThread.Start();
        StartCommitPath();
    }

    public IRankingSink? RankingSink { get; set; }


    /// <summary>
    /// A database of something else: adding our tables beside its own would serve an empty game from it. Looked at
    /// read-only, before anything (switching it to WAL included) could change a byte of it.
    /// </summary>
    private static void RefuseForeignDatabase(string path)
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
                if (reader.GetString(0) is not ("accounts" or "gift_codes" or "gift_redemptions" or "settings" or "verified_stars" or "pending_receipts"))
                    foreign.Add(reader.GetString(0));
            }
        }
        if (foreign.Count > 0)
            throw new InvalidOperationException(
                $"{path} 不是 Pondrel 服务器的数据库（其中有别的表：{string.Join("、", foreign.Take(5))}）；请用 --db 指定服务器自己的数据库文件。");
    }

    private void CreateSchema()
    {
        long version = (long)(Scalar(_writer, "PRAGMA user_version;") ?? 0L);
        if (version > SchemaVersion)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({SchemaVersion})");
        Exec(_writer, """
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
            Exec(_writer, """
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
            CreateReceiptInbox();
        Exec(_writer, $"PRAGMA user_version={SchemaVersion};");
    }

    // ---- reads ----

    public Task<AccountRef?> FindAccountAsync(string account) => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT id FROM accounts WHERE account = $a;");
        cmd.Parameters["$a"].Value = account;
        return cmd.ExecuteScalar() is long id ? new AccountRef(id, account) : null;
    });

    public Task<AccountRecords?> LoadRecordsAsync(AccountRef account) => ReadAsync(r =>
    {
        // Looked up before the row: a commit that leaves the pending rows is in the row by then.
        var pending = PendingRow(account.Id);
        var cmd = r.Command("SELECT scene_record, player_data FROM accounts WHERE id = $id AND account = $a;");
        cmd.Parameters["$id"].Value = account.Id;
        cmd.Parameters["$a"].Value = account.Account;
        using var reader = cmd.ExecuteReader();
        if (!reader.Read())
            return null;
        if (pending is not null)
            return new AccountRecords(pending.Data.SceneRecord, pending.Data.PlayerData, account.Id);
        string scene = reader.IsDBNull(0) ? FirstRunRecords.SceneRecord : reader.GetString(0);
        string player = reader.IsDBNull(1) ? FirstRunRecords.PlayerData : reader.GetString(1);
        return new AccountRecords(scene, player, account.Id);
    });

    public Task<string> GetNewsAsync() => ReadAsync(r =>
    {
        var cmd = r.Command("SELECT value FROM settings WHERE key = 'news';");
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
        await WhenCaughtUpAsync().ConfigureAwait(false);
        return await ReadTopAsync(count).ConfigureAwait(false);
    }

    private Task<IReadOnlyList<TopRow>> ReadTopAsync(int count) => ReadAsync<IReadOnlyList<TopRow>>(r =>
    {
        var cmd = r.Command("""
            SELECT account, nickname, province, verified_stars * 1e12 + composite AS listed, best_score FROM accounts
            WHERE committed = 1 AND verified_stars > 0 ORDER BY listed DESC, id ASC LIMIT $n;
            """);
        cmd.Parameters["$n"].Value = Math.Max(0, count);
        using var reader = cmd.ExecuteReader();
        var list = new List<TopRow>();
        long place = 1;
        while (reader.Read())
            list.Add(new TopRow(place++, reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetDouble(3), reader.GetDouble(4)));
        return list;
    });

    public IEnumerable<RankedPlayer> ReadRankedPlayers()
    {
        WhenCaughtUpAsync().GetAwaiter().GetResult();
        using var connection = OpenReader();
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
        return cmd.ExecuteScalar() is long stars ? (int)stars : 0;
    });

    public Task<int?> RaiseVerifiedStarsAsync(long accountId, int level, int stars) => WriteAsync<int?>(w =>
    {
        var raise = w.Command("""
            INSERT INTO verified_stars (account_id, level, stars) SELECT $a, $l, $s WHERE EXISTS (SELECT 1 FROM accounts WHERE id = $a)
            ON CONFLICT(account_id, level) DO UPDATE SET stars = excluded.stars WHERE excluded.stars > stars;
            """);
        raise.Parameters["$a"].Value = accountId;
        raise.Parameters["$l"].Value = level;
        raise.Parameters["$s"].Value = stars;
        if (raise.ExecuteNonQuery() == 0)
            return null;
        var total = w.Command("""
            UPDATE accounts SET verified_stars = (SELECT COALESCE(SUM(stars), 0) FROM verified_stars WHERE account_id = $a) WHERE id = $a
            RETURNING verified_stars;
            """);
        total.Parameters["$a"].Value = accountId;
        return total.ExecuteScalar() is long sum ? (int)sum : null;
    }, afterCommit: total =>
    {
        if (total is int t)
            RankingSink?.RaiseStars(accountId, t);
    });

    // ---- writes ----

    public Task<(AccountRef Account, bool Created)> RegisterAsync(string account) => WriteAsync(w =>
    {
        var insert = w.Command("INSERT INTO accounts (account, created_at) VALUES ($a, $t) ON CONFLICT(account) DO NOTHING;");
        insert.Parameters["$a"].Value = account;
        insert.Parameters["$t"].Value = Now();
        bool created = insert.ExecuteNonQuery() == 1;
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
            if (find.ExecuteScalar() is long existing)
                return new BindResult(BindOutcome.Exists, new AccountRef(existing, newAccount));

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
            if (result.Outcome == BindOutcome.Moved && newNickname.Length > 0)
                RankingSink?.Rename(current.Id, newNickname);
        }));
    }

    public Task<GiftResult> RedeemGiftAsync(string code, AccountRef account) => WriteAsync(w =>
    {
        var find = w.Command("SELECT amount, uses_left FROM gift_codes WHERE code = $c;");
        find.Parameters["$c"].Value = code;
        int amount, usesLeft;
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
        var done = w.Command("SELECT 1 FROM gift_redemptions WHERE code = $c AND account_id = $id;");
        done.Parameters["$c"].Value = code;
        done.Parameters["$id"].Value = account.Id;
        if (done.ExecuteScalar() is not null)
            return new GiftResult(GiftOutcome.AlreadyRedeemed, 0);
        if (usesLeft <= 0)
            return new GiftResult(GiftOutcome.UsedUp, 0);

        var use = w.Command("UPDATE gift_codes SET uses_left = uses_left - 1 WHERE code = $c AND uses_left > 0;");
        use.Parameters["$c"].Value = code;
        if (use.ExecuteNonQuery() != 1)
            return new GiftResult(GiftOutcome.UsedUp, 0);
        var record = w.Command("INSERT INTO gift_redemptions (code, account_id, redeemed_at) VALUES ($c, $id, $t);");
        record.Parameters["$c"].Value = code;
        record.Parameters["$id"].Value = account.Id;
        record.Parameters["$t"].Value = Now();
        record.ExecuteNonQuery();
        return new GiftResult(GiftOutcome.Granted, amount);
    });

    public Task<bool> AddGiftCodeAsync(string code, int amount, int uses) => WriteAsync(w =>
    {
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
            cmd.Parameters["$c"].Value = a.Beside;
            cmd.Parameters["$v"].Value = a.Stars;
            added += cmd.ExecuteNonQuery();
        }
        return added;
    });

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        StopCommitPath();
        _jobs.CompleteAdding();
        _writerThread.Join();
        _syncThread.Join();
        _completionThread.Join();
        _walHandle?.Dispose();
        _stopping.Set();
        _checkpointThread.Join();
        foreach (var cmd in _writerCommands.Values)
            cmd.Dispose();
        _commitStatement.Dispose();
        _applyStatement.Dispose();
        try
        {
            Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            CloseCommitLog();
        }
        catch (SqliteException)
        {
            // Not checkpointed: the log stays and is replayed at the next start.
            _commitLog?.Dispose();
        }
        _writer.Dispose();
        while (_readers.TryTake(out var r))
            r.Dispose();
        _jobs.Dispose();
        _toSync.Dispose();
        _toAnswer.Dispose();
        _commitJobs.Dispose();
        _logToSync.Dispose();
        _logToAnswer.Dispose();
        _stopping.Dispose();
    }

    // ---- machinery ----

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Exec(connection, "PRAGMA busy_timeout=10000;");
        return connection;
    }

    private async Task<T> ReadAsync<T>(Func<ReadSession, T> work)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        await _readerSlots.WaitAsync().ConfigureAwait(false);
        ReadSession? session = null;
        try
        {
            if (!_readers.TryTake(out session))
                session = new ReadSession(OpenReader());
            return work(session);
        }
        catch
        {
            session?.Dispose();
            session = null;
            throw;
        }
        finally
        {
            if (session is not null)
                _readers.Add(session);
            _readerSlots.Release();
        }
    }

    /// <param name="oneStatement">
    /// The work is a single statement, which SQLite undoes by itself when it fails: it needs no savepoint of
    /// its own, which saves two statements for every commit, the request that comes most.
    /// </param>
    /// <param name="rankChange">The change a committed result makes to the rank lists, handed over with the rest of its group.</param>
    private Task<T> WriteAsync<T>(Func<WriterSession, T> work, Action<T>? afterCommit = null, bool oneStatement = false,
        Func<T, RankedPlayer?>? rankChange = null)
    {
        var job = new WriteJob<T>(work, afterCommit, rankChange) { OneStatement = oneStatement };
        try
        {
            _jobs.Add(job);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        return job.Task;
    }

    /// <remarks>
    /// While the log is being synced the writer keeps its transaction open and goes on adding requests to it,
    /// and commits when the disk is free again (or the group is full). A page changed by several requests is
    /// then written to the log once per sync instead of once per request group, which keeps each sync small.
    /// </remarks>
    private void WriterLoop()
    {
        var session = new WriterSession(_writer, _writerCommands, _commitStatement, _applyStatement);
        // Transaction control runs for every request, so it is prepared once like everything else.
        var begin = session.Command("BEGIN IMMEDIATE;");
        var commit = session.Command("COMMIT;");
        var rollback = session.Command("ROLLBACK;");
        var savepoint = session.Command("SAVEPOINT job;");
        var release = session.Command("RELEASE job;");
        var rollbackTo = session.Command("ROLLBACK TO job;");
        var stored = new List<WriteJob>(MaxBatch);
        bool open = false;
        bool diskBusy = false;

        foreach (var first in _jobs.GetConsumingEnumerable())
        {
            session.Now = Now();
            Take(first);
            // In rounds, so that while the disk is free a first part of a crowd of requests is committed and
            // syncing while the writer goes on with the rest, instead of everyone waiting for one long group.
            for (int round = 1; round > 0;)
            {
                session.Now = Now();
                for (round = 0; round < RoundSize && stored.Count < MaxBatch && _jobs.TryTake(out var next); round++)
                    Take(next);
                if (open && (!diskBusy || stored.Count >= MaxBatch))
                    Commit();
            }
        }
        if (open)
            Commit();
        _toSync.CompleteAdding();
        _toAnswer.CompleteAdding();

        void Take(WriteJob job)
        {
            if (job == DiskFree.Signal)
            {
                diskBusy = false;
                return;
            }
            if (!open)
            {
                try
                {
                    begin.ExecuteNonQuery();
                    open = true;
                }
                catch (Exception ex)
                {
                    job.Fail(ex);
                    return;
                }
            }
            try
            {
                if (job.OneStatement)
                {
                    job.Run(session);
                }
                else
                {
                    savepoint.ExecuteNonQuery();
                    job.Run(session);
                    release.ExecuteNonQuery();
                }
                stored.Add(job);
            }
            catch (Exception ex)
            {
                if (!job.OneStatement)
                {
                    try
                    {
                        rollbackTo.ExecuteNonQuery();
                        release.ExecuteNonQuery();
                    }
                    catch (SqliteException)
                    {
                        // The transaction is gone as a whole; handled just below.
                    }
                }
                job.Fail(ex);
                if (SQLitePCL.raw.sqlite3_get_autocommit(_writer.Handle) != 0)
                {
                    // Some errors (disk full, I/O) roll back the whole transaction: what this group stored so far
                    // is gone, so those requests fail too, and the next request opens a new transaction.
                    foreach (var lost in stored) lost.Fail(ex);
                    stored.Clear();
                    open = false;
                }
            }
        }

        void Commit()
        {
            open = false;
            try
            {
                commit.ExecuteNonQuery();
            }
            catch (Exception ex)
            {
                try { rollback.ExecuteNonQuery(); } catch (SqliteException) { }
                foreach (var job in stored) job.Fail(ex);
                stored.Clear();
                return;
            }
            foreach (var job in stored)
                job.Committed();
            // Syncing, the rank lists and the answers are done on the next thread, in commit order, while this
            // one goes on with the next transaction.
            var group = new CommittedGroup(++_groups, [.. stored]);
            _toAnswer.Add(group);
            _toSync.Add(group);
            stored.Clear();
            diskBusy = _syncLog;
        }
    }

    /// <summary>
    /// Makes committed groups durable, one sync for every group committed so far, and marks them synced for the
    /// completion loop; the next sync starts at once, while that loop is still answering.
    /// </summary>
    /// <remarks>
    /// SQLite itself does not sync the log on commit (synchronous=NORMAL); this loop does, while the writer goes
    /// on with the next group. A sync covers everything written to the log before it began, so each group it
    /// covers is durable: the writer never waits for the disk.
    /// </remarks>
    private void SyncLoop()
    {
        var ready = new List<CommittedGroup>();
        // Groups nobody waits for (rows brought up to the commit log) share a sync with whatever comes within a
        // few milliseconds, instead of each queueing its own beside the commit log's syncs.
        var waiting = new List<CommittedGroup>();
        long waitingSince = 0;
        while (true)
        {
            int timeout = waiting.Count == 0 ? Timeout.Infinite
                : (int)Math.Max(0, waitingSince + SyncWaitMilliseconds - Environment.TickCount64);
            ready.Clear();
            if (_toSync.TryTake(out var first, timeout))
            {
                ready.Add(first);
                while (_toSync.TryTake(out var more))
                    ready.Add(more);
                if (_syncLog && !_toSync.IsAddingCompleted && ready.TrueForAll(g => g.CanWait))
                {
                    if (waiting.Count == 0)
                        waitingSince = Environment.TickCount64;
                    waiting.AddRange(ready);
                    PostDiskFree();
                    continue;
                }
            }
            else if (waiting.Count == 0)
            {
                break; // completed and drained
            }
            ready.InsertRange(0, waiting);
            waiting.Clear();
            Exception? unsynced = _syncLog ? SyncLog() : null;
            foreach (var group in ready)
                group.Unsynced = unsynced;
            lock (_syncedGate)
            {
                _syncedThrough = ready[^1].Number;
                Monitor.PulseAll(_syncedGate);
            }
            // Nothing more to sync: the writer may commit what it has gathered meanwhile.
            if (_syncLog && _toSync.Count == 0)
                PostDiskFree();
        }
    }

    private void PostDiskFree()
    {
        try
        {
            _jobs.TryAdd(DiskFree.Signal);
        }
        catch (InvalidOperationException)
        {
            // Shutting down: the writer commits what it has without being told.
        }
    }

    /// <summary>A committed transaction's requests, numbered in commit order.</summary>
    private sealed class CommittedGroup(long number, WriteJob[] jobs)
    {
        public long Number { get; } = number;
        public WriteJob[] Jobs { get; } = jobs;

        /// <summary>Nobody waits for these jobs' answers, so their sync may wait a moment for others.</summary>
        public bool CanWait { get; } = Array.TrueForAll(jobs, j => !j.NeedsPromptSync);

        /// <summary>Why the log could not be synced after this group, if it could not (set before it counts as synced).</summary>
        public Exception? Unsynced { get; set; }
    }

    /// <summary>
    /// Tells the rank lists about committed groups while the log syncs, and answers a group's callers once the
    /// sync has covered it: the lists see changes exactly in commit order, and a caller is answered only once
    /// its change is on disk and the lists show it.
    /// </summary>
    private void CompletionLoop()
    {
        var changes = new List<RankedPlayer>(MaxBatch);
        foreach (var group in _toAnswer.GetConsumingEnumerable())
        {
            // Rank changes go over as one group; anything else that touches the lists (a rename) waits for the
            // changes before it, so the lists still see everything in commit order. The lists follow the
            // database even when the sync fails: the rows are committed there all the same.
            changes.Clear();
            foreach (var job in group.Jobs)
            {
                if (job.RankChange is { } change)
                {
                    changes.Add(change);
                }
                else if (job.HasAfterCommit)
                {
                    SendRankChanges(changes);
                    Guarded(job.AfterCommit);
                }
            }
            SendRankChanges(changes);
            lock (_syncedGate)
            {
                while (Volatile.Read(ref _syncedThrough) < group.Number)
                    Monitor.Wait(_syncedGate);
            }
            foreach (var job in group.Jobs)
            {
                if (group.Unsynced is null)
                    job.Answer();
                else
                    job.Fail(group.Unsynced);
            }
        }
    }

    /// <summary>Syncs the write-ahead log to disk; the error when that failed, so the waiting callers are not told "stored".</summary>
    private Exception? SyncLog()
    {
        try
        {
            _walHandle ??= File.OpenHandle(_path + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            _flushDatabaseLog(_walHandle);
            return null;
        }
        catch (Exception ex)
        {
            _log.LogError("syncing the database log to disk failed; the requests waiting on it are answered as failed: {Error}", TextRules.OneLine(ex));
            _walHandle?.Dispose();
            _walHandle = null;
            return ex;
        }
    }

    private void SendRankChanges(List<RankedPlayer> changes)
    {
        if (changes.Count == 0)
            return;
        if (RankingSink is { } sink)
            Guarded(() => sink.ApplyAsync(changes).AsTask().GetAwaiter().GetResult());
        changes.Clear();
    }

    private void Guarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            // The data is committed; only the in-memory lists missed a step.
            _log.LogError("updating the rank lists after a commit failed: {Error}", TextRules.OneLine(ex));
        }
    }

    /// <summary>
    /// Copies committed log pages into the database file in the background. PASSIVE never blocks the writer;
    /// a checkpoint that could not finish is simply tried again on the next round.
    /// </summary>
    private void CheckpointLoop()
    {
        try
        {
            using var connection = OpenReader();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            while (!_stopping.Wait(TimeSpan.FromMilliseconds(500)))
            {
                try
                {
                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException ex)
                {
                    _log.LogWarning("background checkpoint failed: {Message}", ex.Message);
                }
            }
        }
        catch (SqliteException ex)
        {
            _log.LogError("background checkpoints stopped: {Error}", TextRules.OneLine(ex));
        }
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>A prepared command with one parameter per "$name" in the text: values only ever go in as parameters.</summary>
    private static SqliteCommand Prepare(SqliteConnection connection, string sql)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        var names = new HashSet<string>();
        for (int i = 0; i < sql.Length; i++)
        {
            if (sql[i] != '$') continue;
            int j = i + 1;
            while (j < sql.Length && (char.IsLetterOrDigit(sql[j]) || sql[j] == '_')) j++;
            if (names.Add(sql[i..j]))
                cmd.Parameters.Add(new SqliteParameter(sql[i..j], DBNull.Value));
            i = j - 1;
        }
        cmd.Prepare();
        return cmd;
    }

    private sealed class WriterSession(SqliteConnection connection, Dictionary<string, SqliteCommand> cache, SqliteCommitStatement commit,
        SqliteCommitStatement apply)
    {
        public SqliteCommitStatement Commit { get; } = commit;

        /// <summary>Brings a row up to a logged commit, by row number alone.</summary>
        public SqliteCommitStatement Apply { get; } = apply;

        /// <summary>The time stamp for the requests in hand, read once per round of them.</summary>
        public long Now { get; set; }

        public SqliteCommand Command(string sql)
        {
            if (!cache.TryGetValue(sql, out var cmd))
            {
                cmd = Prepare(connection, sql);
                cache[sql] = cmd;
            }
            return cmd;
        }
    }

    private sealed class ReadSession(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new();

        public SqliteCommand Command(string sql)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = Prepare(connection, sql);
                _commands[sql] = cmd;
            }
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            connection.Dispose();
        }
    }

    private abstract class WriteJob
    {
        public bool OneStatement { get; init; }

        /// <summary>Someone waits for this job's answer, so its sync should not wait for company.</summary>
        public virtual bool NeedsPromptSync => true;

        /// <summary>Called on the writer just after the transaction holding this job committed (before any sync).</summary>
        public virtual void Committed() { }

        /// <summary>What the committed job changes in the rank lists, if anything.</summary>
        public abstract RankedPlayer? RankChange { get; }
        public abstract bool HasAfterCommit { get; }

        public abstract void Run(WriterSession session);
        public abstract void AfterCommit();
        public abstract void Answer();
        public abstract void Fail(Exception ex);
    }

    /// <summary>The sync loop's word to the writer that the disk is free: not a request.</summary>
    private sealed class DiskFree : WriteJob
    {
        public static readonly DiskFree Signal = new();

        public override RankedPlayer? RankChange => null;
        public override bool HasAfterCommit => false;
        public override void Run(WriterSession session) { }
        public override void AfterCommit() { }
        public override void Answer() { }
        public override void Fail(Exception ex) { }
    }

    private sealed class WriteJob<T>(Func<WriterSession, T> work, Action<T>? afterCommit, Func<T, RankedPlayer?>? rankChange) : WriteJob
    {
        private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public Task<T> Task => _tcs.Task;

        public override RankedPlayer? RankChange => rankChange?.Invoke(_result);
        public override bool HasAfterCommit => afterCommit is not null;

        public override void Run(WriterSession session) => _result = work(session);

        public override void AfterCommit() => afterCommit?.Invoke(_result);

        public override void Answer() => _tcs.TrySetResult(_result);

        public override void Fail(Exception ex) => _tcs.TrySetException(ex);
    }
}
