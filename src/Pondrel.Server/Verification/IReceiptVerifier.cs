using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>
/// Replays receipts in the game's own simulation. It lives outside the server library (which knows nothing of the
/// engine); the host that runs the server provides it.
/// </summary>
public interface IReceiptVerifier
{
    /// <summary>The level with this file name and hash; null when the verifier does not know that file (or that version of it).</summary>
    ReceiptLevel? Find(string levelFile, string hash);

    /// <summary>Stars the receipt's shots earn on a fresh load of the level: 0 when they do not clear it.</summary>
    Task<int> StarsEarnedAsync(ReceiptLevel level, LevelReceipt receipt, CancellationToken cancellationToken);
}
