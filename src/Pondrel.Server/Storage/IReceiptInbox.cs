using Pondrel.Server.Verification;

namespace Pondrel.Server.Storage;

/// <summary>
/// Receipts owed a verification, kept in the store beside the commits they came with, so a server that stops
/// (or dies) before its workers got to them replays them at its next start.
/// </summary>
public interface IReceiptInbox
{
    /// <summary>Keeps the receipts, all in one transaction; completes once they are committed.</summary>
    Task AddPendingReceiptsAsync(IReadOnlyList<QueuedReceipt> receipts);

    /// <summary>The receipt is verified (or refused): forgotten. Nothing happens when it is gone already.</summary>
    Task RemovePendingReceiptAsync(string id);

    /// <summary>Receipts kept and not yet done, oldest first, at most <paramref name="max"/>.</summary>
    Task<IReadOnlyList<QueuedReceipt>> PendingReceiptsAsync(int max);
}
