using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>
/// One receipt waiting for its replay: whose it is, the level it names and the stars the commit claimed for it; or,
/// for a score run (<see cref="Run"/>), the run with the seed the server handed out for it.
/// </summary>
public sealed record ReceiptJob(long AccountId, ReceiptLevel Level, LevelReceipt Receipt, int ClaimedStars)
{
    /// <summary>The score run to replay, when this is a score run's receipt.</summary>
    public ScoreRunJob? Run { get; init; }

    /// <summary>The receipt of a score run: its claim is the score it says it ended with.</summary>
    public static ReceiptJob ForRun(long accountId, ScoreReceipt run, int seed) =>
        new(accountId, ScoreTable, new LevelReceipt(ScoreTable.FileName, "", 0, []), run.Score) { Run = new ScoreRunJob(run, seed) };

    /// <summary>The score table, as the level a score run's job names.</summary>
    public static readonly ReceiptLevel ScoreTable = new("BallScene", "", 0, ScoreReceipts.MaxShots);
}
