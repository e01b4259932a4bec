using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>A score run's receipt and the seed the server handed out for it.</summary>
public sealed record ScoreRunJob(ScoreReceipt Receipt, int Seed);
