namespace Pondrel.Server.Storage;

/// <summary>
/// What the server can account for of one account: whether its ledger was opened, the balance (every credit and
/// every purchase recorded, pending run payouts included), the payouts still pending, the purchases recorded
/// (by ref: "way:1" … "way:6", "infinite") and the best verified score.
/// </summary>
public sealed record LedgerState(bool Opened, long Balance, long Pending, IReadOnlySet<string> Purchases, int VerifiedBest);
