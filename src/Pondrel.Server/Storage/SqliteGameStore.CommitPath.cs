using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>
/// The commit path: commits are answered once their entries are synced to the commit log, and reach their rows
/// in the database a moment later through the writer, in log order. Until then reads find them among the
/// pending rows, so a player always loads what it was told is stored.
/// </summary>
/// <remarks>
/// Four threads: the log front checks and numbers commits and hands them over in groups; the log sync loop
/// writes and syncs each group; the log answer loop updates the rank lists meanwhile and answers a group once
/// it is synced; the writer (shared with every other write) applies logged commits to their rows. A bind, the
/// one request that changes which account a row belongs to, waits at the front until every commit before it is
/// in the rows, and the front waits for the bind.
/// </remarks>
public sealed partial class SqliteGameStore
{
    /// <summary>Logged commits the database may lag behind by before the front waits for it: a bound on memory and on replay at start.</summary>
    private const int MaxUnapplied = 65536;
    private const string AppliedKey = "commit_log_applied";
    private const string SaveAppliedSql = "INSERT INTO settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
    private const int MaxCachedNames = 1 << 18;
    private static readonly TimeSpan CatchUpTimeout = TimeSpan.FromSeconds(10);
    private const int RankStep = 4;

    /// <summary>Null when another process keeps the log: commits then go straight to the database.</summary>
    private CommitLog? _commitLog;
    private readonly BlockingCollection<LogItem> _commitJobs = new();
    private readonly BlockingCollection<LogGroup> _logToSync = new();
    private readonly BlockingCollection<LogGroup> _logToAnswer = new();
    private readonly ConcurrentBag<byte[]> _logBuffers = new();
    private Thread _frontThread = null!;
    private Thread _logSyncThread = null!;
    private Thread _logAnswerThread = null!;

    /// <summary>The newest logged commit of each row the database has not caught up with yet.</summary>
    private readonly ConcurrentDictionary<long, LoggedCommit> _pendingRows = new();

    // Under _appliedGate: logged commits in order from the oldest not yet in the rows.
    private readonly object _appliedGate = new();
    private readonly List<LoggedCommit> _unapplied = new();
    private int _unappliedHead;
    // Rows up to _visibleApplied are committed in the database (readers see them); up to _durableApplied they
    // are also synced, so the log may let them go.
    private long _visibleApplied;
    private long _durableApplied;
    private bool _durableFrozen;
    private bool _rewind;
    private bool _retryQueued;
    private long _logAnsweredThrough;
    private readonly List<(long Through, TaskCompletionSource Done)> _appliedWaiters = new();

    /// <summary>Keeps logged commits out of their rows (a test's stand-in for a crash before the rows caught up).</summary>
    internal volatile bool HoldRowsForTest;

    private long _loggedThrough;
    private long _logGroups;
    private long _nextSequence;
    private long _writerAppliedThrough;
    private readonly object _logSyncedGate = new();
    private long _logSyncedThrough;

    public Task<bool> CommitAsync(AccountRef account, CommitData data)
    {
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        if (_commitLog is null)
            return WriteAsync(w => w.Commit.Run(account, data, w.Now),
                rankChange: stored => stored ? new RankedPlayer(account.Id, data.Nickname, data.Province, data.Composite, data.BestScore) : null,
                oneStatement: true);
        // Encoded here, on the caller's thread, so the front only numbers and copies it.
        long now = Now();
        var request = new CommitRequest(account, data, now, LoggedCommitCodec.EncodeBody(account.Id, account.Account, now, data));
        try
        {
            _commitJobs.Add(request);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        return request.Done.Task;
    }

    /// <summary>
    /// Replays what the commit log holds beyond the database, then opens the log for new entries. When a running
    /// server holds the log (an operator command on its database), this store commits straight to the database.
    /// </summary>
    private void OpenCommitLog(Action<Microsoft.Win32.SafeHandles.SafeFileHandle>? flushLog)
    {
        var commitLog = CommitLog.TryOpen(_path, _durable, flushLog);
        if (commitLog is null)
        {
            _log.LogInformation("another process keeps the commit log of {Path}; commits from this one go straight to the database", _path);
            return;
        }
        try
        {
            long applied = 0;
            if (Scalar(_writer, "SELECT value FROM settings WHERE key = 'commit_log_applied';") is string text)
                long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out applied);
            var entries = commitLog.Recover(applied, _log, out long highest);
            if (entries.Count > 0)
            {
                Exec(_writer, "BEGIN IMMEDIATE;");
                try
                {
                    foreach (var e in entries)
                        _applyStatement.Run(new AccountRef(e.Id, e.Account), e.Data, e.Time);
                    SaveApplied(_writer, entries[^1].Sequence);
                    Exec(_writer, "COMMIT;");
                }
                catch
                {
                    Exec(_writer, "ROLLBACK;");
                    throw;
                }
                // Durable before the log is overwritten: a checkpoint syncs the log and the file.
                Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
                _log.LogInformation("replayed {Count} commit(s) from the commit log into the database", entries.Count);
            }
            commitLog.Prepare();
            _nextSequence = highest;
            _loggedThrough = _visibleApplied = _durableApplied = _writerAppliedThrough = highest;
            _commitLog = commitLog;
        }
        catch
        {
            commitLog.Dispose();
            throw;
        }
    }

    private void StartCommitPath()
    {
        if (_commitLog is null)
            return;
        _frontThread = new Thread(FrontLoop) { IsBackground = true, Name = "pondrel-log-front" };
        _frontThread.Start();
        _logSyncThread = new Thread(LogSyncLoop) { IsBackground = true, Name = "pondrel-log-sync" };
        _logSyncThread.Start();
        _logAnswerThread = new Thread(LogAnswerLoop) { IsBackground = true, Name = "pondrel-log-answer" };
        _logAnswerThread.Start();
    }

    /// <summary>Stops taking commits and lets every logged one be answered; the writer then applies the rest.</summary>
    private void StopCommitPath()
    {
        if (_commitLog is null)
            return;
        _commitJobs.CompleteAdding();
        _frontThread.Join();
        _logSyncThread.Join();
        _logAnswerThread.Join();
        // The last groups' rows, before the writer stops: a clean stop leaves the log with nothing to replay.
        PostApply();
    }

    /// <summary>After the writer has stopped: the log goes when the database holds all of it, else it stays for the next start.</summary>
    private void CloseCommitLog()
    {
        if (_commitLog is null)
            return;
        bool caughtUp;
        lock (_appliedGate)
            caughtUp = _durableApplied >= Volatile.Read(ref _loggedThrough);
        try
        {
            if (caughtUp)
                _commitLog.DeleteFiles();
            else
                _commitLog.Dispose();
        }
        catch (IOException ex)
        {
            _log.LogWarning("could not remove the commit log: {Message}", ex.Message);
        }
    }

    /// <summary>The records a read must show instead of the row's: a logged commit the row has not caught up with.</summary>
    private LoggedCommit? PendingRow(long id) => _pendingRows.TryGetValue(id, out var pending) ? pending : null;

    /// <summary>Completes once every commit logged so far is in the database's rows (for reads of the rows themselves).</summary>
    private Task WhenCaughtUpAsync()
    {
        long through = Volatile.Read(ref _loggedThrough);
        lock (_appliedGate)
        {
            if (_visibleApplied >= through)
                return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _appliedWaiters.Add((through, done));
            return done.Task.WaitAsync(CatchUpTimeout);
        }
    }

    /// <summary>Runs <paramref name="start"/> at the front once everything logged before it is applied and answered; the front waits for it.</summary>
    private Task<T> AfterLoggedCommits<T>(Func<Task<T>> start)
    {
        if (_commitLog is null)
            return start();
        var barrier = new Barrier<T>(start);
        try
        {
            _commitJobs.Add(barrier);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        }
        return barrier.Done.Task;
    }

    private void FrontLoop()
    {
        using var names = new AccountNames(this);
        var group = NewGroup();
        bool logBusy = false;
        foreach (var first in _commitJobs.GetConsumingEnumerable())
        {
            Take(first);
            for (int round = 1; round > 0;)
            {
                for (round = 0; round < RoundSize && group.Jobs.Count < MaxBatch && _commitJobs.TryTake(out var next); round++)
                    Take(next);
                if (group.Jobs.Count > 0 && (!logBusy || group.Jobs.Count >= MaxBatch))
                    HandOver();
            }
        }
        if (group.Jobs.Count > 0)
            HandOver();
        _logToSync.CompleteAdding();
        _logToAnswer.CompleteAdding();

        void Take(LogItem item)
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
                case BarrierItem barrier:
                    if (group.Jobs.Count > 0)
                        HandOver();
                    if (WaitForLoggedCommits(CatchUpTimeout))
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
            lock (_appliedGate)
            {
                // The database has fallen far behind: wait, so memory and the replay at start stay bounded; a
                // database that does not catch up at all (its disk failing) fails the group instead of hanging it.
                long deadline = Environment.TickCount64 + (long)CatchUpTimeout.TotalMilliseconds;
                while (_unapplied.Count - _unappliedHead > MaxUnapplied)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0)
                    {
                        var behind = new IOException("the database is not keeping up with the commit log");
                        foreach (var (job, _) in group.Jobs)
                            job.Done.TrySetException(behind);
                        group = NewGroup();
                        return;
                    }
                    Monitor.Wait(_appliedGate, TimeSpan.FromMilliseconds(left));
                }
                foreach (var (_, entry) in group.Jobs)
                {
                    _unapplied.Add(entry);
                    _pendingRows[entry.Id] = entry;
                }
            }
            group.Number = ++_logGroups;
            Volatile.Write(ref _loggedThrough, group.Jobs[^1].Entry.Sequence);
            _logToAnswer.Add(group);
            _logToSync.Add(group);
            PostApply();
            group = NewGroup();
            logBusy = true;
        }
    }

    private LogGroup NewGroup() => new(_logBuffers.TryTake(out var buffer) ? buffer : new byte[256 * 1024]);

    /// <summary>False when the database did not catch up in time (its disk failing): the request waiting on it fails rather than hangs.</summary>
    private bool WaitForLoggedCommits(TimeSpan timeout)
    {
        long through = Volatile.Read(ref _loggedThrough);
        long groups = _logGroups;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_appliedGate)
        {
            while (_visibleApplied < through || _logAnsweredThrough < groups)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_appliedGate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>Writes and syncs each group as soon as the one before is synced; groups that came meanwhile share one sync.</summary>
    private void LogSyncLoop()
    {
        var ready = new List<LogGroup>();
        foreach (var first in _logToSync.GetConsumingEnumerable())
        {
            ready.Clear();
            ready.Add(first);
            while (_logToSync.TryTake(out var more))
                ready.Add(more);
            Exception? failed = null;
            try
            {
                long durable;
                lock (_appliedGate)
                    durable = _durableApplied;
                foreach (var group in ready)
                    _commitLog!.Write(group.Bytes, group.Jobs[^1].Entry.Sequence, durable);
                _commitLog!.Sync();
            }
            catch (Exception ex)
            {
                failed = ex;
                _commitLog!.Rewind();
                _log.LogError("writing the commit log failed; the commits waiting on it are answered as failed: {Error}", TextRules.OneLine(ex));
            }
            foreach (var group in ready)
            {
                group.Unsynced = failed;
                _logBuffers.Add(group.ReleaseBuffer());
            }
            lock (_logSyncedGate)
            {
                _logSyncedThrough = ready[^1].Number;
                Monitor.PulseAll(_logSyncedGate);
            }
            if (_logToSync.Count == 0)
            {
                try
                {
                    _commitJobs.TryAdd(LogFree.Signal);
                }
                catch (InvalidOperationException)
                {
                    // Shutting down: the front hands over what it has without being told.
                }
            }
        }
    }

    /// <summary>Updates the rank lists for each group while it syncs, and answers it once synced.</summary>
    private void LogAnswerLoop()
    {
        var changes = new List<RankedPlayer>(MaxBatch);
        foreach (var group in _logToAnswer.GetConsumingEnumerable())
        {
            foreach (var (_, e) in group.Jobs)
            {
                changes.Add(new RankedPlayer(e.Id, e.Data.Nickname, e.Data.Province, e.Data.Composite, e.Data.BestScore));
                // In small steps: a query that meets a step waits for that one (tens of microseconds in lists of a
                // million), then reads before the next.
                if (changes.Count == RankStep)
                    SendRankChanges(changes);
            }
            SendRankChanges(changes);
            lock (_logSyncedGate)
            {
                while (_logSyncedThrough < group.Number)
                    Monitor.Wait(_logSyncedGate);
            }
            foreach (var (job, _) in group.Jobs)
            {
                if (group.Unsynced is null)
                    job.Done.TrySetResult(true);
                else
                    job.Done.TrySetException(group.Unsynced);
            }
            lock (_appliedGate)
            {
                _logAnsweredThrough = group.Number;
                Monitor.PulseAll(_appliedGate);
            }
        }
    }

    private void PostApply()
    {
        try
        {
            _jobs.Add(new ApplyLogged(this));
        }
        catch (InvalidOperationException)
        {
            // Stopped: what is not applied stays in the log and is replayed at the next start.
        }
    }

    private static void SaveApplied(SqliteConnection connection, long through)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = SaveAppliedSql;
        cmd.Parameters.AddWithValue("$k", AppliedKey);
        cmd.Parameters.AddWithValue("$v", through.ToString(System.Globalization.CultureInfo.InvariantCulture));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Writer side: the logged commits not yet in this transaction's rows, oldest first.</summary>
    private LoggedCommit[] TakeUnapplied()
    {
        lock (_appliedGate)
        {
            if (_rewind)
            {
                _writerAppliedThrough = _visibleApplied;
                _rewind = false;
            }
            int pending = _unapplied.Count - _unappliedHead;
            if (pending == 0 || _unapplied[^1].Sequence <= _writerAppliedThrough)
                return [];
            int from = _unappliedHead;
            while (from < _unapplied.Count && _unapplied[from].Sequence <= _writerAppliedThrough)
                from++;
            return _unapplied.GetRange(from, _unapplied.Count - from).ToArray();
        }
    }

    /// <summary>Writer side, just after its commit: the rows up to <paramref name="through"/> are in the database, so the pending rows let them go.</summary>
    private void Visible(long through)
    {
        List<TaskCompletionSource>? done = null;
        lock (_appliedGate)
        {
            if (through <= _visibleApplied)
                return;
            _visibleApplied = through;
            while (_unappliedHead < _unapplied.Count && _unapplied[_unappliedHead].Sequence <= through)
            {
                var e = _unapplied[_unappliedHead++];
                _pendingRows.TryRemove(new KeyValuePair<long, LoggedCommit>(e.Id, e));
            }
            if (_unappliedHead > 4096 && _unappliedHead * 2 > _unapplied.Count)
            {
                _unapplied.RemoveRange(0, _unappliedHead);
                _unappliedHead = 0;
            }
            for (int i = _appliedWaiters.Count - 1; i >= 0; i--)
            {
                if (_appliedWaiters[i].Through <= through)
                {
                    (done ??= []).Add(_appliedWaiters[i].Done);
                    _appliedWaiters.RemoveAt(i);
                }
            }
            Monitor.PulseAll(_appliedGate);
        }
        if (done is not null)
            foreach (var d in done) d.TrySetResult();
    }

    /// <summary>The database's log is synced over the rows up to <paramref name="through"/>: the commit log may write over them.</summary>
    private void Durable(long through)
    {
        lock (_appliedGate)
        {
            if (!_durableFrozen && through > _durableApplied)
                _durableApplied = through;
        }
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
            bool first;
            lock (_appliedGate)
            {
                first = !_durableFrozen;
                _durableFrozen = true;
            }
            if (first)
                _log.LogError("syncing logged commits into the database failed; the commit log now keeps them all and they are applied again at the next start: {Error}", TextRules.OneLine(ex));
            return;
        }
        lock (_appliedGate)
        {
            _rewind = true;
            if (_retryQueued)
                return;
            _retryQueued = true;
        }
        _log.LogError("storing logged commits in the database failed; they stay in the commit log and are tried again: {Error}", TextRules.OneLine(ex));
        _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(_ =>
        {
            lock (_appliedGate)
                _retryQueued = false;
            if (_disposed == 0)
                PostApply();
        }, TaskScheduler.Default);
    }

    private abstract class LogItem;

    private sealed class LogFree : LogItem
    {
        public static readonly LogFree Signal = new();
    }

    private sealed class CommitRequest(AccountRef account, CommitData data, long time, byte[] body) : LogItem
    {
        public AccountRef Account { get; } = account;
        public CommitData Data { get; } = data;
        public long Time { get; } = time;
        public byte[] Body { get; } = body;
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private abstract class BarrierItem : LogItem
    {
        public abstract void RunAndWait();
        public abstract void Fail(Exception ex);
    }

    private sealed class Barrier<T>(Func<Task<T>> start) : BarrierItem
    {
        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void RunAndWait()
        {
            try
            {
                Done.TrySetResult(start().GetAwaiter().GetResult());
            }
            catch (Exception ex)
            {
                Done.TrySetException(ex);
            }
        }

        public override void Fail(Exception ex) => Done.TrySetException(ex);
    }

    /// <summary>Commits handed over together: their entries side by side in one buffer, written with one call.</summary>
    private sealed class LogGroup(byte[] buffer)
    {
        private byte[] _buffer = buffer;
        private int _length;

        public List<(CommitRequest Job, LoggedCommit Entry)> Jobs { get; } = new();
        public long Number { get; set; }
        public Exception? Unsynced { get; set; }
        public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(0, _length);

        public void Add(CommitRequest job, LoggedCommit entry)
        {
            int size = LoggedCommitCodec.HeadSize + job.Body.Length;
            if (_buffer.Length - _length < size)
                Array.Resize(ref _buffer, Math.Max(_length + size, _buffer.Length * 2));
            LoggedCommitCodec.WriteHead(_buffer.AsSpan(_length, LoggedCommitCodec.HeadSize), job.Body, entry.Sequence);
            job.Body.CopyTo(_buffer.AsSpan(_length + LoggedCommitCodec.HeadSize));
            _length += size;
            Jobs.Add((job, entry));
        }

        public byte[] ReleaseBuffer()
        {
            var b = _buffer;
            _buffer = [];
            _length = 0;
            return b;
        }
    }

    /// <summary>The front's view of which account each row belongs to; only a bind changes it, and the front clears it after one.</summary>
    private sealed class AccountNames(SqliteGameStore store) : IDisposable
    {
        private readonly Dictionary<long, string> _known = new();
        private SqliteConnection? _connection;
        private SqliteCommand? _find;

        public bool Holds(AccountRef account)
        {
            if (!_known.TryGetValue(account.Id, out var name))
            {
                try
                {
                    _connection ??= store.OpenReader();
                    _find ??= Prepare(_connection, "SELECT account FROM accounts WHERE id = $id;");
                    _find.Parameters["$id"].Value = account.Id;
                    if (_find.ExecuteScalar() is not string found)
                        return false;
                    name = found;
                }
                catch
                {
                    // Opened afresh for the next commit: a failed read must not stop the front for good.
                    Dispose();
                    throw;
                }
                if (_known.Count >= MaxCachedNames)
                    _known.Clear();
                _known[account.Id] = name;
            }
            return name == account.Account;
        }

        public void Clear() => _known.Clear();

        public void Dispose()
        {
            _find?.Dispose();
            _connection?.Dispose();
            _find = null;
            _connection = null;
        }
    }

    /// <summary>The writer's job of bringing rows up to the log: everything logged and not yet applied, in one go.</summary>
    private sealed class ApplyLogged(SqliteGameStore store) : WriteJob
    {
        private long _through;
        private bool _committed;

        public override RankedPlayer? RankChange => null;
        public override bool HasAfterCommit => false;

        // Nobody waits for it: its sync can wait for the next one the database makes anyway.
        public override bool NeedsPromptSync => false;

        public override void Run(WriterSession session)
        {
            if (store.HoldRowsForTest)
                return;
            var entries = store.TakeUnapplied();
            if (entries.Length == 0)
                return;
            foreach (var e in entries)
                session.Apply.Run(new AccountRef(e.Id, e.Account), e.Data, e.Time);
            _through = entries[^1].Sequence;
            var save = session.Command(SaveAppliedSql);
            save.Parameters["$k"].Value = AppliedKey;
            save.Parameters["$v"].Value = _through.ToString(System.Globalization.CultureInfo.InvariantCulture);
            save.ExecuteNonQuery();
            store._writerAppliedThrough = _through;
        }

        public override void Committed()
        {
            _committed = true;
            if (_through > 0)
                store.Visible(_through);
        }

        public override void AfterCommit() { }

        public override void Answer()
        {
            if (_through > 0)
                store.Durable(_through);
        }

        public override void Fail(Exception ex) => store.ApplyFailed(ex, _committed);
    }
}
