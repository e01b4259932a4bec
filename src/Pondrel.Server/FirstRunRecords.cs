namespace Pondrel.Server;

/// <summary>
/// The records a new account starts with, exactly as the game's first run holds them: level 1 open, the other
/// 49 locked, 30 vigour, no coins.
/// </summary>
public static class FirstRunRecords
{
    public const int LevelCount = 50;
    public const int UseBulletsCount = 30;
    public const int AchievementCount = 37;
    public const int ChapterWayCount = 7;

    public static readonly string SceneRecord =
        "{\"scenesState\":[0" + string.Concat(Enumerable.Repeat(",-1", LevelCount - 1)) + "]}";

    public static readonly string PlayerData =
        "{\"vigour\":30,\"diamond\":0,\"isInfiniteVigour\":false," +
        "\"unclockChapter\":[" + Join("false", ChapterWayCount) + "]," +
        "\"maxScore\":0," +
        "\"useBullets\":[" + Join("0", UseBulletsCount) + "]," +
        "\"obtainGoldInScore\":0," +
        "\"isFinishAchievement\":[" + Join("false", AchievementCount) + "]," +
        "\"mark1\":false}";

    private static string Join(string item, int count) => string.Join(",", Enumerable.Repeat(item, count));
}
