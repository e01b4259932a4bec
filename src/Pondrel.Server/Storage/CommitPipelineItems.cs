namespace Pondrel.Server.Storage;

/// <summary>What the commit pipeline's front takes in: commits, barriers, and the log's word that it is free.</summary>
internal abstract class CommitPipelineItem;

/// <summary>The log sync loop's word to the front that the log is free: not a request.</summary>
internal sealed class LogFree : CommitPipelineItem
{
    public static readonly LogFree Signal = new();
}

/// <summary>One commit, its body encoded on the caller's thread so the front only numbers and copies it.</summary>
internal sealed class CommitRequest(AccountRef account, CommitData data, long time, byte[] body) : CommitPipelineItem
{
    public AccountRef Account { get; } = account;
    public CommitData Data { get; } = data;
    public long Time { get; } = time;
    public byte[] Body { get; } = body;
    public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>A request that runs at the front once everything logged before it is in the rows and answered.</summary>
internal abstract class CommitBarrier : CommitPipelineItem
{
    public abstract void RunAndWait();
    public abstract void Fail(Exception ex);
}

internal sealed class CommitBarrier<T>(Func<Task<T>> start) : CommitBarrier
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
internal sealed class LogGroup(byte[] buffer)
{
    private byte[] _buffer = buffer;
    private int _length;

    public List<(CommitRequest Job, LoggedCommit Entry)> Jobs { get; } = new();
    public long Number { get; set; }
    public Exception? Unsynced { get; set; }
    public ReadOnlySpan<byte> Bytes => _buffer.AsSpan(0, _length);
    public long LastSequence => Jobs[^1].Entry.Sequence;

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
