using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>One receipt waiting for its replay: whose it is, the level it names and the stars the commit claimed for it.</summary>
public sealed record ReceiptJob(long AccountId, ReceiptLevel Level, LevelReceipt Receipt, int ClaimedStars);
