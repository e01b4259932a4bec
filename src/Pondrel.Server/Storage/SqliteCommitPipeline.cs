using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Win32.SafeHandles;
using Pondrel.Server.Ranking;
using static Pondrel.Server.Storage.SqliteCommands;

namespace Pondrel.Server.Storage;

/// <summary>
/// The commit path: commits are answered once their entries are synced to the commit log, and reach their rows
/// in the database a moment later through the writer, in log order. Until then reads find them in the
/// <see cref="CommitBacklog"/>, so a player always loads what it was told is stored.
/// </summary>
/// <remarks>
/// Three threads of its own: the front checks and numbers commits and hands them over in groups; the log sync
/// loop writes and syncs each group; the answer loop updates the rank lists meanwhile and answers a group once
/// it is synced. The writer (shared with every other write) applies logged commits to their rows. A bind, the
/// one request that changes which account a row belongs to, waits at the front until every commit before it is
/// in the rows, and the front waits for the bind.
/// </remarks>
internal sealed class SqliteCommitPipeline
{
    private const string AppliedKey = "commit_log_applied";
    private const string SaveAppliedSql = "INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
    public static readonly TimeSpan CatchUpTimeout = TimeSpan.FromSeconds(10);
    private const int RankStep = 4;

    private readonly CommitLog _commitLog;
    private readonly SqliteWriter _writer;
    private readonly SqliteReads _reads;
    private readonly RankingFeed _feed;
    private readonly ILogger _log;
    private readonly BlockingCollection<CommitPipelineItem> _items = new();
    private readonly BlockingCollection<LogGroup> _toSync = new();
    private readonly BlockingCollection<LogGroup> _toAnswer = new();
    private readonly ConcurrentBag<byte[]> _buffers = new();
    private readonly Thread _frontThread;
    private readonly Thread _syncThread;
    private readonly Thread _answerThread;
    private readonly object _syncedGate = new();
    private long _syncedThrough;
    private long _groups;
    private long _nextSequence;
    private volatile bool _stopped;

    private SqliteCommitPipeline(CommitLog commitLog, long highest, SqliteWriter writer, SqliteReads reads, CommitBacklog backlog,
        RankingFeed feed, ILogger log)
    {
        _commitLog = commitLog;
        _writer = writer;
        _reads = reads;
        Backlog = backlog;
        _feed = feed;
        _log = log;
        _nextSequence = highest;
        backlog.Start(highest);
        _frontThread = new Thread(FrontLoop) { IsBackground = true, Name = "pondrel-log-front" };
        _syncThread = new Thread(LogSyncLoop) { IsBackground = true, Name = "pondrel-log-sync" };
        _answerThread = new Thread(AnswerLoop) { IsBackground = true, Name = "pondrel-log-answer" };
    }

    public CommitBacklog Backlog { get; }

    /// <summary>Keeps logged commits out of their rows (a test's stand-in for a crash before the rows caught up).</summary>
    public volatile bool HoldRows;

    /// <summary>
    /// Replays what the commit log holds beyond the database, then opens the log for new entries; null when a
    /// running server holds the log (an operator command on its database), and this store then commits straight
    /// to the database. Runs before the writer's threads start, on its connection.
    /// </summary>
    public static SqliteCommitPipeline? Open(string path, bool durable, Action<SafeFileHandle>? flushLog, SqliteWriter writer,
        SqliteReads reads, CommitBacklog backlog, RankingFeed feed, ILogger log)
    {
        var commitLog = CommitLog.TryOpen(path, durable, flushLog);
        if (commitLog is null)
        {
            log.LogInformation("another process keeps the commit log of {Path}; commits from this one go straight to the database", path);
            return null;
        }
        try
        {
            var connection = writer.Connection;
            long applied = 0;
            if (Scalar(connection, $"SELECT value FROM settings WHERE key = '{AppliedKey}';") is string text)
                long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out applied);
            var entries = commitLog.Recover(applied, log, out long highest);
            if (entries.Count > 0)
            {
                Exec(connection, "BEGIN IMMEDIATE;");
                try
                {
                    foreach (var e in entries)
                        writer.ApplyStatement.Run(new AccountRef(e.Id, e.Account), e.Data, e.Time);
                    using var save = Prepare(connection, SaveAppliedSql);
                    SetApplied(save, entries[^1].Sequence);
                    save.ExecuteNonQuery();
                    Exec(connection, "COMMIT;");
                }
                catch
                {
                    Exec(connection, "ROLLBACK;");
                    throw;
                }
                // Durable before the log is overwritten: a checkpoint syncs the log and the file.
                Exec(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
                log.LogInformation("replayed {Count} commit(s) from the commit log into the database", entries.Count);
            }
            commitLog.Prepare();
            return new SqliteCommitPipeline(commitLog, highest, writer, reads, backlog, feed, log);
        }
        catch
        {
            commitLog.Dispose();
            throw;
        }
    }

    public void Start()
    {
        _frontThread.Start();
        _syncThread.Start();
        _answerThread.Start();
    }

    public Task<bool> CommitAsync(AccountRef account, CommitData data, long now)
    {
        var request = new CommitRequest(account, data, now, LoggedCommitCodec.EncodeBody(account.Id, account.Account, now, data));
        Add(request);
        return request.Done.Task;
    }

    /// <summary>Runs <paramref name="start"/> at the front once everything logged before it is applied and answered; the front waits for it.</summary>
    public Task<T> AfterLoggedCommits<T>(Func<Task<T>> start)
    {
        var barrier = new CommitBarrier<T>(start);
        Add(barrier);
        return barrier.Done.Task;
    }

    private void Add(CommitPipelineItem item)
    {
        try
        {
            _items.Add(item);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
    }

    /// <summary>Stops taking commits and lets every logged one be answered; the writer then applies the rest.</summary>
    public void Stop()
    {
        _items.CompleteAdding();
        _frontThread.Join();
        _syncThread.Join();
        _answerThread.Join();
        // The last groups' rows, before the writer stops: a clean stop leaves the log with nothing to replay.
        PostApply();
        _stopped = true;
    }

    /// <summary>After the writer has stopped: the log goes when the database holds all of it, else it stays for the next start.</summary>
    public void CloseLog()
    {
        try
        {
            if (Backlog.CaughtUp)
                _commitLog.DeleteFiles();
            else
                _commitLog.Dispose();
        }
        catch (IOException ex)
        {
            _log.LogWarning("could not remove the commit log: {Message}", ex.Message);
        }
        DisposeQueues();
    }

    /// <summary>After the writer has stopped without a final checkpoint: the log stays and is replayed at the next start.</summary>
    public void KeepLog()
    {
        _commitLog.Dispose();
        DisposeQueues();
    }

    private void DisposeQueues()
    {
        _items.Dispose();
        _toSync.Dispose();
        _toAnswer.Dispose();
    }

    private void FrontLoop()
    {
        using var names = new AccountNames(_reads);
        var group = NewGroup();
        bool logBusy = false;
        foreach (var first in _items.GetConsumingEnumerable())
        {
            Take(first);
            for (int round = 1; round > 0;)
            {
                for (round = 0; round < SqliteWriter.RoundSize && group.Jobs.Count < SqliteWriter.MaxBatch && _items.TryTake(out var next); round++)
                    Take(next);
                if (group.Jobs.Count > 0 && (!logBusy || group.Jobs.Count >= SqliteWriter.MaxBatch))
                    HandOver();
            }
        }
        if (group.Jobs.Count > 0)
            HandOver();
        _toSync.CompleteAdding();
        _toAnswer.CompleteAdding();

        void Take(CommitPipelineItem item)
        {
            switch (item)
            {
                case LogFree:
                    logBusy = false;
                    break;
                case CommitRequest commit:
                    bool known;
                    try
                    {
                        known = names.Holds(commit.Account);
                    }
                    catch (Exception ex)
                    {
                        commit.Done.TrySetException(ex);
                        break;
                    }
                    if (!known)
                    {
                        commit.Done.TrySetResult(false);
                        break;
                    }
                    var entry = new LoggedCommit(++_nextSequence, commit.Account.Id, commit.Account.Account, commit.Time, commit.Data);
                    group.Add(commit, entry);
                    break;
                case CommitBarrier barrier:
                    if (group.Jobs.Count > 0)
                        HandOver();
                    if (Backlog.WaitForLogged(_groups, CatchUpTimeout))
                        barrier.RunAndWait();
                    else
                        barrier.Fail(new IOException("the database is not keeping up with the commit log"));
                    // The bind may have moved an id to a new account: read it afresh next time.
                    names.Clear();
                    break;
            }
        }

        void HandOver()
        {
            // A database that does not catch up at all (its disk failing) fails the group instead of hanging it.
            if (!Backlog.TryAdmit(group.Jobs.Select(j => j.Entry), CatchUpTimeout))
            {
                var behind = new IOException("the database is not keeping up with the commit log");
                foreach (var (job, _) in group.Jobs)
                    job.Done.TrySetException(behind);
                group = NewGroup();
                return;
            }
            group.Number = ++_groups;
            _toAnswer.Add(group);
            _toSync.Add(group);
            PostApply();
            group = NewGroup();
            logBusy = true;
        }
    }

    private LogGroup NewGroup() => new(_buffers.TryTake(out var buffer) ? buffer : new byte[256 * 1024]);

    /// <summary>Writes and syncs each group as soon as the one before is synced; groups that came meanwhile share one sync.</summary>
    private void LogSyncLoop()
    {
        var ready = new List<LogGroup>();
        foreach (var first in _toSync.GetConsumingEnumerable())
        {
            ready.Clear();
            ready.Add(first);
            while (_toSync.TryTake(out var more))
                ready.Add(more);
            Exception? failed = null;
            try
            {
                long durable = Backlog.DurableThrough;
                foreach (var group in ready)
                    _commitLog.Write(group.Bytes, group.LastSequence, durable);
                _commitLog.Sync();
            }
            catch (Exception ex)
            {
                failed = ex;
                _commitLog.Rewind();
                _log.LogError("writing the commit log failed; the commits waiting on it are answered as failed: {Error}", TextRules.OneLine(ex));
            }
            foreach (var group in ready)
            {
                group.Unsynced = failed;
                _buffers.Add(group.ReleaseBuffer());
            }
            lock (_syncedGate)
            {
                _syncedThrough = ready[^1].Number;
                Monitor.PulseAll(_syncedGate);
            }
            if (_toSync.Count == 0)
            {
                try
                {
                    _items.TryAdd(LogFree.Signal);
                }
                catch (InvalidOperationException)
                {
                    // Shutting down: the front hands over what it has without being told.
                }
            }
        }
    }

    /// <summary>Updates the rank lists for each group while it syncs, and answers it once synced.</summary>
    private void AnswerLoop()
    {
        var changes = new List<RankedPlayer>(SqliteWriter.MaxBatch);
        foreach (var group in _toAnswer.GetConsumingEnumerable())
        {
            foreach (var (_, e) in group.Jobs)
            {
                changes.Add(new RankedPlayer(e.Id, e.Data.Nickname, e.Data.Province, e.Data.Composite, e.Data.BestScore));
                // In small steps: a query that meets a step waits for that one (tens of microseconds in lists of a
                // million), then reads before the next.
                if (changes.Count == RankStep)
                    _feed.Send(changes);
            }
            _feed.Send(changes);
            lock (_syncedGate)
            {
                while (_syncedThrough < group.Number)
                    Monitor.Wait(_syncedGate);
            }
            foreach (var (job, _) in group.Jobs)
            {
                if (group.Unsynced is null)
                    job.Done.TrySetResult(true);
                else
                    job.Done.TrySetException(group.Unsynced);
            }
            Backlog.Answered(group.Number);
        }
    }

    private void PostApply()
    {
        // Refused once the writer has stopped: what is not applied stays in the log and is replayed at the next start.
        _writer.TryPost(new ApplyLogged(this));
    }

    private static void SetApplied(SqliteCommand save, long through)
    {
        save.Parameters["$k"].Value = AppliedKey;
        save.Parameters["$v"].Value = through.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Applying failed. Before its commit: everything not yet in the rows is applied again, after a pause. After
    /// it (the database's log could not be synced): the rows stay, but the commit log keeps every entry from
    /// here on, since what that sync covered may never reach the disk; the next start applies them again.
    /// </summary>
    private void ApplyFailed(Exception ex, bool committed)
    {
        if (committed)
        {
            if (Backlog.FreezeDurable())
                _log.LogError("syncing logged commits into the database failed; the commit log now keeps them all and they are applied again at the next start: {Error}", TextRules.OneLine(ex));
            return;
        }
        if (!Backlog.Rewind())
            return;
        _log.LogError("storing logged commits in the database failed; they stay in the commit log and are tried again: {Error}", TextRules.OneLine(ex));
        _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ =>
        {
            Backlog.RetryStarting();
            if (!_stopped)
                PostApply();
        }, TaskScheduler.Default);
    }

    /// <summary>The writer's job of bringing rows up to the log: everything logged and not yet applied, in one go.</summary>
    private sealed class ApplyLogged(SqliteCommitPipeline pipeline) : SqliteWriteJob
    {
        private long _through;
        private bool _committed;

        public override RankedPlayer? RankChange => null;
        public override bool HasAfterCommit => false;

        // Nobody waits for it: its sync can wait for the next one the database makes anyway.
        public override bool NeedsPromptSync => false;

        public override void Run(SqliteWriterSession session)
        {
            if (pipeline.HoldRows)
                return;
            var entries = pipeline.Backlog.TakeUnapplied();
            if (entries.Length == 0)
                return;
            foreach (var e in entries)
                session.Apply.Run(new AccountRef(e.Id, e.Account), e.Data, e.Time);
            _through = entries[^1].Sequence;
            var save = session.Command(SaveAppliedSql);
            SetApplied(save, _through);
            save.ExecuteNonQuery();
            pipeline.Backlog.WriterApplied(_through);
        }

        public override void Committed()
        {
            _committed = true;
            if (_through > 0)
                pipeline.Backlog.Visible(_through);
        }

        public override void AfterCommit() { }

        public override void Answer()
        {
            if (_through > 0)
                pipeline.Backlog.Durable(_through);
        }

        public override void Fail(Exception ex) => pipeline.ApplyFailed(ex, _committed);
    }
}
