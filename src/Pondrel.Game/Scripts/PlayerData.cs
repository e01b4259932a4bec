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

/// <summary>The best star rating of every level: −1 locked, 0 open, 1–3 stars.</summary>
public sealed class SceneRecord
{
    public int[] scenesState = FirstRun();

    public static int[] FirstRun()
    {
        var s = new int[50];
        Array.Fill(s, -1);
        s[0] = 0;
        return s;
    }
}

/// <summary>The fixed settings of one level.</summary>
public sealed class SceneInfo
{
    public int sceneId;
    public int threeStarNeed;
    public int twoStarNeed;
    /// <summary>Shot limit; 0 means no limit.</summary>
    public int maxBullet;
}

/// <summary>Titles and unlock conditions of the 37 achievements.</summary>
public sealed class AchievementList
{
    public string[] name = new string[37];
    public string[] desc = new string[37];
}
