namespace Pondrel.Game;

/// <summary>The player's record: vigour, coins, bought chapters, score-mode results, item pairs, achievements.</summary>
public sealed class PlayerData
{
    public int vigour = 30;
    public int diamond;
    public bool isInfiniteVigour;
    /// <summary>Entry c−1: the way from chapter page c to page c+1 has been bought.</summary>
    public bool[] unclockChapter = new bool[7];
    public int maxScore;
    /// <summary>Entry (level − 21): the item pair of the first three-star clear, first × 10 + second.</summary>
    public int[] useBullets = new int[30];
    public int obtainGoldInScore;
    public bool[] isFinishAchievement = new bool[37];
    public bool mark1;
}
