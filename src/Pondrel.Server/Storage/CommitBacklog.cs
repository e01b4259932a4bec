using System.Collections.Concurrent;

namespace Pondrel.Server.Storage;

/// <summary>
/// Logged commits on their way into the database's rows: which are still pending (reads show those instead of
/// the row), how far the rows are committed (visible) and synced (durable), and who waits for them to catch up.
/// </summary>
/// <remarks>
/// The commit pipeline admits entries in log order; the writer takes them, applies them and reports back. The
/// commit log may only write over entries up to <see cref="DurableThrough"/>.
/// </remarks>
internal sealed class CommitBacklog(int maxUnapplied = CommitBacklog.DefaultMaxUnapplied)
{
    /// <summary>Logged commits the database may lag behind by before new ones wait for it: a bound on memory and on replay at start.</summary>
    public const int DefaultMaxUnapplied = 65536;

    /// <summary>The newest logged commit of each row the database has not caught up with yet.</summary>
    private readonly ConcurrentDictionary<long, LoggedCommit> _pendingRows = new();

    // Under _gate: logged commits in order from the oldest not yet in the rows.
    private readonly object _gate = new();
    private readonly List<LoggedCommit> _unapplied = new();
    private int _head;
    // Rows up to _visible are committed in the database (readers see them); up to _durable they are also
    // synced, so the log may let them go.
    private long _visible;
    private long _durable;
    private bool _durableFrozen;
    private bool _rewind;
    private bool _retryQueued;
    private long _answeredGroups;
    private readonly List<(long Through, TaskCompletionSource Done)> _waiters = new();
    private long _loggedThrough;
    // The writer's own mark: how far its current transaction has applied (written and read on the writer only).
    private long _writerApplied;

    /// <summary>Everything up to <paramref name="through"/> is in the rows already (replayed at start).</summary>
    public void Start(long through) => _loggedThrough = _visible = _durable = _writerApplied = through;

    /// <summary>The newest entry handed to the log.</summary>
    public long LoggedThrough => Volatile.Read(ref _loggedThrough);

    public long DurableThrough
    {
        get { lock (_gate) return _durable; }
    }

    /// <summary>The rows are durably in the database as far as the log goes: the log holds nothing they lack.</summary>
    public bool CaughtUp
    {
        get { lock (_gate) return _durable >= LoggedThrough; }
    }

    /// <summary>The records a read must show instead of the row's: a logged commit the row has not caught up with.</summary>
    public LoggedCommit? PendingRow(long id) => _pendingRows.TryGetValue(id, out var pending) ? pending : null;

    /// <summary>Completes once every commit logged so far is in the database's rows (for reads of the rows themselves).</summary>
    public Task WhenCaughtUpAsync(TimeSpan timeout)
    {
        long through = LoggedThrough;
        lock (_gate)
        {
            if (_visible >= through)
                return Task.CompletedTask;
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((through, done));
            return done.Task.WaitAsync(timeout);
        }
    }

    /// <summary>
    /// Takes a group's entries (in log order) as pending. When the database has fallen far behind it waits, so
    /// memory and the replay at start stay bounded; false when it did not catch up in time (its disk failing),
    /// and then nothing is taken.
    /// </summary>
    public bool TryAdmit(IEnumerable<LoggedCommit> entries, TimeSpan timeout)
    {
        long last = 0;
        lock (_gate)
        {
            long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
            while (_unapplied.Count - _head > maxUnapplied)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            foreach (var entry in entries)
            {
                _unapplied.Add(entry);
                _pendingRows[entry.Id] = entry;
                last = entry.Sequence;
            }
        }
        if (last > 0)
            Volatile.Write(ref _loggedThrough, last);
        return true;
    }

    /// <summary>
    /// Waits until every entry logged so far is in the rows and the first <paramref name="groups"/> groups are
    /// answered; false when that did not happen in time (the database's disk failing).
    /// </summary>
    public bool WaitForLogged(long groups, TimeSpan timeout)
    {
        long through = LoggedThrough;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_visible < through || _answeredGroups < groups)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
            return true;
        }
    }

    /// <summary>The log's group <paramref name="number"/> has been answered.</summary>
    public void Answered(long number)
    {
        lock (_gate)
        {
            _answeredGroups = number;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Writer side: the logged commits not yet in this transaction's rows, oldest first.</summary>
    public LoggedCommit[] TakeUnapplied()
    {
        lock (_gate)
        {
            if (_rewind)
            {
                _writerApplied = _visible;
                _rewind = false;
            }
            int pending = _unapplied.Count - _head;
            if (pending == 0 || _unapplied[^1].Sequence <= _writerApplied)
                return [];
            int from = _head;
            while (from < _unapplied.Count && _unapplied[from].Sequence <= _writerApplied)
                from++;
            return _unapplied.GetRange(from, _unapplied.Count - from).ToArray();
        }
    }

    /// <summary>Writer side: its transaction now holds the rows up to <paramref name="through"/> (not yet committed).</summary>
    public void WriterApplied(long through) => _writerApplied = through;

    /// <summary>Writer side, just after its commit: the rows up to <paramref name="through"/> are in the database, so the pending rows let them go.</summary>
    public void Visible(long through)
    {
        List<TaskCompletionSource>? done = null;
        lock (_gate)
        {
            if (through <= _visible)
                return;
            _visible = through;
            while (_head < _unapplied.Count && _unapplied[_head].Sequence <= through)
            {
                var e = _unapplied[_head++];
                _pendingRows.TryRemove(new KeyValuePair<long, LoggedCommit>(e.Id, e));
            }
            if (_head > 4096 && _head * 2 > _unapplied.Count)
            {
                _unapplied.RemoveRange(0, _head);
                _head = 0;
            }
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Through <= through)
                {
                    (done ??= []).Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
            Monitor.PulseAll(_gate);
        }
        if (done is not null)
            foreach (var d in done) d.TrySetResult();
    }

    /// <summary>The database's log is synced over the rows up to <paramref name="through"/>: the commit log may write over them.</summary>
    public void Durable(long through)
    {
        lock (_gate)
        {
            if (!_durableFrozen && through > _durable)
                _durable = through;
        }
    }

    /// <summary>
    /// A sync of the database's log failed after rows were committed: what it covered may never reach the disk,
    /// so from here on the log keeps every entry (the next start applies them again). True the first time.
    /// </summary>
    public bool FreezeDurable()
    {
        lock (_gate)
        {
            bool first = !_durableFrozen;
            _durableFrozen = true;
            return first;
        }
    }

    /// <summary>
    /// Applying failed before its commit: the writer starts again from the visible rows. True when the caller
    /// should queue a retry (none is queued yet); it calls <see cref="RetryStarting"/> when the retry runs.
    /// </summary>
    public bool Rewind()
    {
        lock (_gate)
        {
            _rewind = true;
            if (_retryQueued)
                return false;
            _retryQueued = true;
            return true;
        }
    }

    public void RetryStarting()
    {
        lock (_gate)
            _retryQueued = false;
    }
}
