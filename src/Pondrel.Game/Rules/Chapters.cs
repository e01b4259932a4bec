namespace Pondrel.Game;

/// <summary>The seven chapter pages of the level map and the levels on each.</summary>
public static class Chapters
{
    /// <summary>The first level of each chapter, in order; the last chapter ends at level 50.</summary>
    public static readonly int[] FirstLevels = { 1, 6, 11, 16, 21, 31, 41 };
    public const int LastLevel = 50;

    /// <summary>The chapter (1–7) a level is on; levels below 1 count as the first page, beyond 50 as none (0).</summary>
    public static int Of(int sceneId)
    {
        if (sceneId > LastLevel) return 0;
        for (int c = FirstLevels.Length; c >= 1; c--)
            if (sceneId >= FirstLevels[c - 1]) return c;
        return 1;
    }
}
