namespace Pondrel.Game;

/// <summary>
/// The shared record assets. Every component references these same objects, so a change made anywhere
/// is seen everywhere; an answer from the server overwrites their fields in place.
/// </summary>
public static class GameAssets
{
    public static PlayerData PlayerData { get; private set; } = new();
    public static SceneRecord SceneRecord { get; private set; } = new();
    public static AchievementList Achievements { get; } = AchievementTexts.Build();

    /// <summary>Back to a new player's values (a fresh process; tests).</summary>
    public static void ResetToFirstRun()
    {
        PlayerData = new PlayerData();
        SceneRecord = new SceneRecord();
    }

    /// <summary>Star thresholds and shot limits of the levels that exist so far.</summary>
    public static SceneInfo Level(int sceneId) => sceneId switch
    {
        1 => new SceneInfo { sceneId = 1, threeStarNeed = 1, twoStarNeed = 2, maxBullet = 0 },
        2 => new SceneInfo { sceneId = 2, threeStarNeed = 2, twoStarNeed = 3, maxBullet = 5 },
        3 => new SceneInfo { sceneId = 3, threeStarNeed = 2, twoStarNeed = 4, maxBullet = 6 },
        _ => new SceneInfo { sceneId = sceneId, threeStarNeed = 3, twoStarNeed = 5, maxBullet = 0 },
    };
}
