namespace Pondrel.Server.Ranking;

/// <summary>
/// What the rank lists need to know about one player who has committed at least once. <paramref name="Composite"/>
/// is the part of the composite value below the stars (best score × 10^7 + coins); <paramref name="Stars"/> the
/// player's verified stars as far as the sender knows them (0 when it does not): an index keeps the highest it has
/// seen, since verified stars only ever rise, so commits and verifications may reach it in any order. The overall
/// and province lists hold only players with verified stars, by Stars × 10^12 + Composite. <paramref name="Version"/>
/// counts the player's commits where the store keeps that count (0 otherwise), so an index shared by several
/// server processes can drop a change that arrives after a newer one.
/// </summary>
public sealed record RankedPlayer(long Id, string Nickname, string Province, double Composite, double BestScore, long Version = 0, int Stars = 0)
{
    /// <summary>The value the overall and province lists rank by, for a player with <paramref name="stars"/> verified stars.</summary>
    public static double Listed(int stars, double composite) => stars * Pondrel.Net.RankingValue.StarUnit + composite;
}
