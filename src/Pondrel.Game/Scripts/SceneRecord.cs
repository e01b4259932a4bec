namespace Pondrel.Game;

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
