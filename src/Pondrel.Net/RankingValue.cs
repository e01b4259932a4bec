namespace Pondrel.Net;

/// <summary>
/// The composite figure the overall and province lists sort by: stars × 10^12 + best score × 10^7 + coins,
/// sent as one 64-bit float with every commit and taken apart again wherever a row is shown.
/// </summary>
public static class RankingValue
{
    public const double StarUnit = 1e12;
    public const double ScoreUnit = 1e7;

    /// <summary>The largest value a 64-bit float holds exactly (2^53); the server refuses anything beyond.</summary>
    public const double MaxExact = 9_007_199_254_740_992;

    public static double Compose(double stars, double bestScore, double coins)
        => stars * StarUnit + bestScore * ScoreUnit + coins;

    /// <summary>
    /// Each figure is cut from the parts below it before anything is rounded, so a best score from 50000
    /// or coins from 5000000 never carry up into one star (or one point) too many.
    /// </summary>
    public static RankingParts Split(double value)
    {
        double coins = value % ScoreUnit;
        double belowStars = value % StarUnit;
        return new RankingParts((value - belowStars) / StarUnit, (belowStars - coins) / ScoreUnit, coins);
    }
}
