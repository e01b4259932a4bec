namespace Pondrel.Game;

/// <summary>
/// What a score run's receipt is made of besides its shots: the run the server seeded, the draws taken before the
/// seed came, what else changed the run on the frame it happened, and the score it ended with.
/// </summary>
public sealed class ScoreRunRecord
{
    /// <summary>The run the server handed a seed for (null: a local seed, and the run is not listed).</summary>
    public string? Token { get; internal set; }

    /// <summary>The score the run ended with (−1 until it has ended).</summary>
    public int EndedWithScore { get; internal set; } = -1;

    public bool Ended => EndedWithScore >= 0;

    public List<Pondrel.Net.RunEvent> Events { get; } = new();

    internal long DrawsAtStart;
    internal float ScaleSeen = 1;
}
