namespace Pondrel.Server.Storage;

/// <summary>
/// One account for <see cref="SqliteGameStore.ImportAsync"/> (seeding large data sets). <paramref name="Composite"/> is
/// as the game composes it, and its stars are taken as verified (a seed has no receipts): the account is listed.
/// </summary>
public sealed record ImportedAccount(string Account, string Nickname, string Province, double Composite, double BestScore, string SceneRecord, string PlayerData)
{
    /// <summary>The stars of <see cref="Composite"/>, kept as the account's verified total.</summary>
    public int Stars => (int)Math.Clamp(Math.Floor(Composite / Pondrel.Net.RankingValue.StarUnit), 0, int.MaxValue);

    /// <summary>What is ranked beside the stars.</summary>
    public double Beside => Composite - Stars * Pondrel.Net.RankingValue.StarUnit;
}
