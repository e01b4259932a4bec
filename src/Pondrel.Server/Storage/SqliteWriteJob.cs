using Pondrel.Server.Ranking;

namespace Pondrel.Server.Storage;

/// <summary>One request for the SQLite writer: run inside the writer's transaction, answered once that is synced.</summary>
internal abstract class SqliteWriteJob
{
    public bool OneStatement { get; init; }

    /// <summary>Someone waits for this job's answer, so its sync should not wait for company.</summary>
    public virtual bool NeedsPromptSync => true;

    /// <summary>Called on the writer just after the transaction holding this job committed (before any sync).</summary>
    public virtual void Committed() { }

    /// <summary>What the committed job changes in the rank lists, if anything.</summary>
    public abstract RankedPlayer? RankChange { get; }
    public abstract bool HasAfterCommit { get; }

    public abstract void Run(SqliteWriterSession session);
    public abstract void AfterCommit();
    public abstract void Answer();
    public abstract void Fail(Exception ex);
}

/// <summary>A request whose caller waits for its result.</summary>
internal sealed class SqliteWriteJob<T>(Func<SqliteWriterSession, T> work, Action<T>? afterCommit, Func<T, RankedPlayer?>? rankChange) : SqliteWriteJob
{
    private readonly TaskCompletionSource<T> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private T _result = default!;

    public Task<T> Task => _tcs.Task;

    public override RankedPlayer? RankChange => rankChange?.Invoke(_result);
    public override bool HasAfterCommit => afterCommit is not null;

    public override void Run(SqliteWriterSession session) => _result = work(session);

    public override void AfterCommit() => afterCommit?.Invoke(_result);

    public override void Answer() => _tcs.TrySetResult(_result);

    public override void Fail(Exception ex) => _tcs.TrySetException(ex);
}
