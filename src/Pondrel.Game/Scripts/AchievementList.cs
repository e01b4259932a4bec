namespace Pondrel.Game;

/// <summary>Titles and unlock conditions of the 37 achievements.</summary>
public sealed class AchievementList
{
    public string[] name = new string[37];
    public string[] desc = new string[37];
}
