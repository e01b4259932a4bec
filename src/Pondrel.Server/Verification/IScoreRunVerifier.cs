using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>Replays score runs in the game's own simulation; provided, like <see cref="IReceiptVerifier"/>, by the host.</summary>
public interface IScoreRunVerifier
{
    /// <summary>
    /// The score the run's shots and events make from <paramref name="seed"/>, replayed until it reaches the claim,
    /// the run ends, or <see cref="ScoreRunBounds.MaxFrames"/> pass.
    /// </summary>
    Task<int> ScoreEarnedAsync(ScoreReceipt run, int seed, CancellationToken cancellationToken);
}
