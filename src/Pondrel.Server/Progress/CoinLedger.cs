using Pondrel.Net;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Progress;

/// <summary>
/// The arithmetic of the coin ledger: what a record's bought ways and infinite vigour cost, what a commit may hold
/// and what of it is listed. Coins come from the opening balance (the first-run amount, or an older account's coins
/// when the ledger began), gift codes the server paid and score runs; they go to the priced purchases.
/// </summary>
public static class CoinLedger
{
    public const string Infinite = "infinite";

    public static string Way(int page) => "way:" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every purchase the records hold, with its price.</summary>
    public static IEnumerable<(string Ref, int Price)> Held(RecordFigures f)
    {
        for (int i = 0; i < f.Chapters.Length && i < Prices.ChapterWays.Length; i++)
        {
            if (f.Chapters[i] && Prices.ChapterWays[i] > 0)
                yield return (Way(i + 1), Prices.ChapterWays[i]);
        }
        if (f.InfiniteVigour)
            yield return (Infinite, Prices.InfiniteVigour);
    }

    /// <summary>Purchases in <paramref name="next"/> that the ledger has not recorded yet.</summary>
    public static List<(string Ref, int Price)> New(RecordFigures next, LedgerState ledger) =>
        Held(next).Where(p => !ledger.Purchases.Contains(p.Ref)).ToList();

    /// <summary>Coins listed: what the record holds, but never more than the ledger confirms (pending payouts not yet).</summary>
    public static long Listed(long coins, long balance, long pending) =>
        Math.Clamp(Math.Min(coins, balance - pending), 0, (long)RankingValue.ScoreUnit - 1);

    /// <summary>What is ranked beside the verified stars: the best verified score and the listed coins.</summary>
    public static double Beside(int verifiedBest, long listedCoins) =>
        RankingValue.Compose(0, Math.Clamp(verifiedBest, 0, 1e5 - 1), listedCoins);
}
