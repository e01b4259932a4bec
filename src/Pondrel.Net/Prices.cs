namespace Pondrel.Net;

/// <summary>
/// What the game sells for coins (docs/economy.md gives the reasons): one definition for the game's menus and
/// the server, which lets coins go down only by these amounts.
/// </summary>
public static class Prices
{
    /// <summary>For page c, entry c−1: the way to page c+1 (page 7 has none to buy).</summary>
    public static readonly int[] ChapterWays = { 5, 10, 15, 20, 30, 40, 0 };

    public const int InfiniteVigour = 3000;
}
