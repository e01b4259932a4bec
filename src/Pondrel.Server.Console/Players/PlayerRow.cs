namespace Pondrel.Server.Console.Players;

/// <summary>An account as the console shows it, read from the game's accounts table.</summary>
public sealed record PlayerRow(long Number, string Account, string Nickname, string Province, double BestScore, int VerifiedStars,
    bool Committed, long CreatedAtMs, long UpdatedAtMs, double Composite, string? SceneRecord, string? PlayerData)
{
    /// <summary>The account id with its middle hidden: enough to tell two apart, not enough to sign in as one.</summary>
    public string MaskedAccount => Mask(Account);

    public static string Mask(string account) => account.Length switch
    {
        <= 4 => new string('•', account.Length),
        <= 10 => account[..2] + "…" + account[^1..],
        _ => account[..4] + "…" + account[^3..],
    };
}
