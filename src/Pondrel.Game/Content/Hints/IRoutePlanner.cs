namespace Pondrel.Game.Content.Hints;

/// <summary>
/// Finds a way on through a level from where the player has left it. The host gives the game one; the
/// game asks it off the main thread and waits without stopping play.
/// </summary>
public interface IRoutePlanner
{
    /// <summary>
    /// The shots that clear <paramref name="levelFileName"/> after the shots already <paramref name="played"/>
    /// (with the items <paramref name="choose1"/>, <paramref name="choose2"/>, or 0, 0), or null when it finds none.
    /// </summary>
    Task<LevelHint?> PlanAsync(string levelFileName, IReadOnlyList<ShotRecord> played, int choose1, int choose2, CancellationToken cancel);
}

/// <summary>The planner the host installed, if any.</summary>
public static class RoutePlanning
{
    public static IRoutePlanner? Planner { get; set; }
}
