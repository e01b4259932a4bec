namespace Pondrel.Game;

/// <summary>The fixed settings of one level.</summary>
public sealed class SceneInfo
{
    public int sceneId;
    public int threeStarNeed;
    public int twoStarNeed;
    /// <summary>Shot limit; 0 means no limit.</summary>
    public int maxBullet;
}
