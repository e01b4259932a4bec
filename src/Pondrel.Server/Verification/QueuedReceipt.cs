namespace Pondrel.Server.Verification;

/// <summary>
/// A receipt as the queue carries it, whatever it proves: its own id (the queue's key for it, so a redelivered
/// receipt is known as the same one), its kind, whose it is, and what the worker of that kind reads.
/// </summary>
public sealed record QueuedReceipt(string Id, string Kind, long AccountId, string Payload)
{
    /// <summary>Where the queue holds this copy of it (a Redis stream entry's id); null before it is queued.</summary>
    public string? Handle { get; init; }

    /// <summary>A new receipt with a fresh id.</summary>
    public static QueuedReceipt New(string kind, long accountId, string payload) => new(Guid.NewGuid().ToString("N"), kind, accountId, payload);
}
