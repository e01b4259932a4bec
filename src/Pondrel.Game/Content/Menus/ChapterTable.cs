namespace Pondrel.Game.Content.Menus;

/// <summary>
/// The chapter pages' own values: which levels each page holds, what opens the way onward, and what the
/// way costs in coins. docs/economy.md gives the reasons for every figure.
/// </summary>
public static class ChapterTable
{
    public const int Pages = 7;

    /// <summary>Levels per page, pages 1 to 7.</summary>
    public static readonly int[] LevelsPerPage = { 5, 5, 5, 5, 10, 10, 10 };

    /// <summary>For page c, entry c−1: the page's last level, which must be cleared before the next button shows.</summary>
    public static readonly int[] NextButtonPreScene = { 5, 10, 15, 20, 30, 40, 50 };

    /// <summary>For page c, entry c−1: panel stars that open the way to page c+1 (page 7: all of them).</summary>
    public static readonly int[] NextNeed = { 10, 22, 34, 46, 70, 95, 150 };

    /// <summary>For page c, entry c−1: coins that buy the way to page c+1 without the stars (page 7 has none to buy).</summary>
    public static readonly int[] UnclockChapterCost = Pondrel.Net.Prices.ChapterWays;

    public static readonly string[] Names = { "晴空草地", "机关小镇", "风之谷", "星空黑洞", "齿轮工坊", "火箭基地", "冰雪城堡" };

    /// <summary>The first level of page c.</summary>
    public static int FirstLevel(int c)
    {
        int first = 1;
        for (int i = 0; i < c - 1; i++) first += LevelsPerPage[i];
        return first;
    }

    public const int FirstItemChoiceLevel = ChooseBullet.FirstLevel;
}
