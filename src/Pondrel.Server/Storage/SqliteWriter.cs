using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;
using Pondrel.Server.Ranking;
using static Pondrel.Server.Storage.SqliteCommands;

namespace Pondrel.Server.Storage;

/// <summary>
/// The SQLite store's one writer: a thread that groups whatever requests are waiting into one transaction (each
/// inside its own savepoint, so one failing request never takes others with it), a thread that syncs the
/// database's log, and one that tells the rank lists and answers each group once the sync has covered it.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    public const int MaxBatch = 1024;
    public const int RoundSize = 64;
    private const int SyncWaitMilliseconds = 5;

    private readonly BlockingCollection<SqliteWriteJob> _jobs = new();
    // Every committed group goes to both loops: one syncs the log, the other updates the rank lists meanwhile
    // and answers a group once the sync has covered it.
    private readonly BlockingCollection<CommittedGroup> _toSync = new();
    private readonly BlockingCollection<CommittedGroup> _toAnswer = new();
    private readonly Thread _writerThread;
    private readonly Thread _syncThread;
    private readonly Thread _completionThread;
    private readonly object _syncedGate = new();
    private long _syncedThrough;
    private long _groups;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommands.Cache _commands;
    private readonly SqliteCommitStatement _commitStatement = null!;
    private readonly SqliteCommitStatement _applyStatement = null!;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly RankingFeed _feed;
    private readonly string _walPath;
    private readonly Action<SafeFileHandle> _flushDatabaseLog;
    private SafeFileHandle? _walHandle;
    private bool _started;

    /// <param name="flushDatabaseLog">How the database's write-ahead log is synced (a test puts a failing disk here).</param>
    public SqliteWriter(string path, string connectionString, bool durable, TimeProvider time, ILogger log, RankingFeed feed,
        Action<SafeFileHandle>? flushDatabaseLog)
    {
        _walPath = path + "-wal";
        _time = time;
        _log = log;
        _feed = feed;
        _flushDatabaseLog = flushDatabaseLog ?? LogSync.Flush;
        _connection = new SqliteConnection(connectionString);
        _commands = new SqliteCommands.Cache(_connection);
        try
        {
            _connection.Open();
            bool wal = Scalar(_connection, "PRAGMA journal_mode=WAL;") is string mode && mode.Equals("wal", StringComparison.OrdinalIgnoreCase);
            // In WAL mode the log is synced by the sync loop, not inside COMMIT, so the writer never waits for
            // the disk. Where the file system cannot keep a WAL log, SQLite syncs inside COMMIT as it always did.
            Exec(_connection, durable && !wal ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            SyncsLog = durable && wal;
            Exec(_connection, "PRAGMA busy_timeout=10000;");
            Exec(_connection, "PRAGMA foreign_keys=ON;");
            // Checkpoints run on their own thread, so the writer never stops to copy the log into the file.
            Exec(_connection, "PRAGMA wal_autocheckpoint=0;");
            Exec(_connection, "PRAGMA journal_size_limit=67108864;");
            // A commit touches a random player's row; with a million players the default 2 MiB cache misses nearly always.
            Exec(_connection, "PRAGMA cache_size=-131072;");
            // And reading pages through the OS page cache saves copying them into SQLite's own.
            Exec(_connection, "PRAGMA mmap_size=1073741824;");
            SqliteSchema.Create(_connection);
            _commitStatement = new SqliteCommitStatement(_connection);
            _applyStatement = new SqliteCommitStatement(_connection, checkAccount: false);
        }
        catch
        {
            _commitStatement?.Dispose();
            _applyStatement?.Dispose();
            _connection.Dispose();
            throw;
        }
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "pondrel-store-writer" };
        _syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "pondrel-store-sync" };
        _completionThread = new Thread(CompletionLoop) { IsBackground = true, Name = "pondrel-store-completion" };
    }

    /// <summary>The writer's connection, for the work done before <see cref="Start"/> (replaying the commit log).</summary>
    public SqliteConnection Connection => _connection;

    /// <summary>Brings a row up to a logged commit by row number alone (see <see cref="SqliteCommitStatement"/>).</summary>
    public SqliteCommitStatement ApplyStatement => _applyStatement;

    /// <summary>This writer syncs the database's log itself (durable, in WAL mode), after COMMIT rather than inside it.</summary>
    public bool SyncsLog { get; }

    public void Start()
    {
        _started = true;
        _writerThread.Start();
        _syncThread.Start();
        _completionThread.Start();
    }

    /// <param name="oneStatement">
    /// The work is a single statement, which SQLite undoes by itself when it fails: it needs no savepoint of
    /// its own, which saves two statements for every commit, the request that comes most.
    /// </param>
    /// <param name="rankChange">The change a committed result makes to the rank lists, handed over with the rest of its group.</param>
    public Task<T> WriteAsync<T>(Func<SqliteWriterSession, T> work, Action<T>? afterCommit = null, bool oneStatement = false,
        Func<T, RankedPlayer?>? rankChange = null)
    {
        var job = new SqliteWriteJob<T>(work, afterCommit, rankChange) { OneStatement = oneStatement };
        if (!TryPost(job))
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        return job.Task;
    }

    /// <summary>False once the writer is stopping.</summary>
    public bool TryPost(SqliteWriteJob job)
    {
        try
        {
            _jobs.Add(job);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Takes no more requests, and returns once every one taken is answered.</summary>
    public void Stop()
    {
        _jobs.CompleteAdding();
        if (!_started)
            return;
        _writerThread.Join();
        _syncThread.Join();
        _completionThread.Join();
    }

    /// <summary>After <see cref="Stop"/>: copies the whole log into the database file and empties it.</summary>
    public void CheckpointAll() => Exec(_connection, "PRAGMA wal_checkpoint(TRUNCATE);");

    public void Dispose()
    {
        Stop();
        _walHandle?.Dispose();
        _commands.Dispose();
        _commitStatement.Dispose();
        _applyStatement.Dispose();
        _connection.Dispose();
        _jobs.Dispose();
        _toSync.Dispose();
        _toAnswer.Dispose();
    }

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <remarks>
    /// While the log is being synced the writer keeps its transaction open and goes on adding requests to it,
    /// and commits when the disk is free again (or the group is full). A page changed by several requests is
    /// then written to the log once per sync instead of once per request group, which keeps each sync small.
    /// </remarks>
    private void WriterLoop()
    {
        var session = new SqliteWriterSession(_commands, _commitStatement, _applyStatement);
        // Transaction control runs for every request, so it is prepared once like everything else.
        var begin = session.Command("BEGIN IMMEDIATE;");
        var commit = session.Command("COMMIT;");
        var rollback = session.Command("ROLLBACK;");
        var savepoint = session.Command("SAVEPOINT job;");
        var release = session.Command("RELEASE job;");
        var rollbackTo = session.Command("ROLLBACK TO job;");
        var stored = new List<SqliteWriteJob>(MaxBatch);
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

        void Take(SqliteWriteJob job)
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
                if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) != 0)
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
            // Syncing, the rank lists and the answers are done on the next threads, in commit order, while this
            // one goes on with the next transaction.
            var group = new CommittedGroup(++_groups, [.. stored]);
            _toAnswer.Add(group);
            _toSync.Add(group);
            stored.Clear();
            diskBusy = SyncsLog;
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
                if (SyncsLog && !_toSync.IsAddingCompleted && ready.TrueForAll(g => g.CanWait))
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
            Exception? unsynced = SyncsLog ? SyncLog() : null;
            foreach (var group in ready)
                group.Unsynced = unsynced;
            lock (_syncedGate)
            {
                _syncedThrough = ready[^1].Number;
                Monitor.PulseAll(_syncedGate);
            }
            // Nothing more to sync: the writer may commit what it has gathered meanwhile.
            if (SyncsLog && _toSync.Count == 0)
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
                    _feed.Send(changes);
                    _feed.Guarded(job.AfterCommit);
                }
            }
            _feed.Send(changes);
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
            _walHandle ??= File.OpenHandle(_walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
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

    /// <summary>A committed transaction's requests, numbered in commit order.</summary>
    private sealed class CommittedGroup(long number, SqliteWriteJob[] jobs)
    {
        public long Number { get; } = number;
        public SqliteWriteJob[] Jobs { get; } = jobs;

        /// <summary>Nobody waits for these jobs' answers, so their sync may wait a moment for others.</summary>
        public bool CanWait { get; } = Array.TrueForAll(jobs, j => !j.NeedsPromptSync);

        /// <summary>Why the log could not be synced after this group, if it could not (set before it counts as synced).</summary>
        public Exception? Unsynced { get; set; }
    }

    /// <summary>The sync loop's word to the writer that the disk is free: not a request.</summary>
    private sealed class DiskFree : SqliteWriteJob
    {
        public static readonly DiskFree Signal = new();

        public override RankedPlayer? RankChange => null;
        public override bool HasAfterCommit => false;
        public override void Run(SqliteWriterSession session) { }
        public override void AfterCommit() { }
        public override void Answer() { }
        public override void Fail(Exception ex) { }
    }
}
