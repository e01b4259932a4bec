using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>
/// The star total the menus gate on: stars of levels 1, 2, 3… in order, stopping at the first level not
/// cleared. A level whose file is not in this build yet can never be cleared, so the count stops there too.
/// </summary>
public static class PanelStars
{
    public const int LevelCount = 50;

    public static int Count(int[] states, Func<int, bool>? levelExists = null)
    {
        int total = 0;
        for (int i = 0; i < LevelCount && i < states.Length; i++)
        {
            if (states[i] < 1) break;
            if (levelExists is not null && !levelExists(i + 1)) break;
            total += states[i];
        }
        return total;
    }

    /// <summary>Whether level <paramref name="n"/> has its scene in this build.</summary>
    public static bool LevelExists(int n) => Runtime.Current.Scenes.Exists("Scene" + n);
}
