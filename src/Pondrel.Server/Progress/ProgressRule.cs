using Pondrel.Net;

namespace Pondrel.Server.Progress;

/// <summary>
/// What a commit may not take away from what the server holds: a level's stars (or an opened level), a bought
/// chapter way, infinite vigour, an earned achievement, and coins beyond the prices of what the same commit buys.
/// </summary>
public static class ProgressRule
{
    /// <summary>Why <paramref name="next"/> would take progress away from <paramref name="stored"/>; null when it does not.</summary>
    public static string? Backwards(RecordFigures stored, RecordFigures next)
    {
        for (int i = 0; i < stored.Levels.Length; i++)
        {
            int now = i < next.Levels.Length ? next.Levels[i] : -1;
            if (now < stored.Levels[i])
                return $"level {i + 1} from {stored.Levels[i]} to {now}";
        }
        long bought = 0;
        for (int i = 0; i < Math.Max(stored.Chapters.Length, next.Chapters.Length); i++)
        {
            bool had = i < stored.Chapters.Length && stored.Chapters[i], has = i < next.Chapters.Length && next.Chapters[i];
            if (had && !has)
                return $"chapter way {i + 1} taken away";
            if (has && !had && i < Prices.ChapterWays.Length)
                bought += Prices.ChapterWays[i];
        }
        if (stored.InfiniteVigour && !next.InfiniteVigour)
            return "infinite vigour taken away";
        if (next.InfiniteVigour && !stored.InfiniteVigour)
            bought += Prices.InfiniteVigour;
        for (int i = 0; i < stored.Achievements.Length; i++)
        {
            if (stored.Achievements[i] && !(i < next.Achievements.Length && next.Achievements[i]))
                return $"achievement {i} taken away";
        }
        if (next.Coins < stored.Coins - bought)
            return $"coins from {stored.Coins} to {next.Coins} with {bought} spent";
        return null;
    }
}
