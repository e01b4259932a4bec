namespace Pondrel.Server.Verification;

/// <summary>
/// Receipts waiting for a verifier. A receipt handed over is kept (in the store or in Redis) until a worker says
/// it is done with it; one taken by a worker that stops or dies before that comes back, so none is lost.
/// </summary>
public interface IReceiptQueue
{
    /// <summary>
    /// Keeps the receipts, all or none; completes once they are kept durably, so a commit is answered only then.
    /// False when the queue is full (the workers are far behind): none was kept.
    /// </summary>
    Task<bool> EnqueueAsync(IReadOnlyList<QueuedReceipt> receipts);

    /// <summary>Receipts for this process's workers, as they come; each stays owed until <see cref="DoneAsync"/>.</summary>
    IAsyncEnumerable<QueuedReceipt> ReadAllAsync(CancellationToken cancellationToken);

    /// <summary>The receipt's result is stored (or it was refused): it is not handed out again.</summary>
    Task DoneAsync(QueuedReceipt receipt);

    /// <summary>Receipts waiting or being verified, roughly (for log lines and the bench).</summary>
    Task<long> BacklogAsync();
}
