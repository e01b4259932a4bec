namespace Pondrel.Solver.Search;

/// <summary>What the solver found for one level.</summary>
public sealed record Solution
{
    public required LevelSource Source { get; init; }
    /// <summary>The shots of the clearing sequence, or the best sequence it got to when not cleared.</summary>
    public required IReadOnlyList<Shot> Shots { get; init; }
    public required bool Cleared { get; init; }
    /// <summary>Balloons left by <see cref="Shots"/>.</summary>
    public required int TargetsLeft { get; init; }
    /// <summary>The two items taken into the level (0, 0 for levels without an item choice).</summary>
    public int Choose1 { get; init; }
    public int Choose2 { get; init; }
    public required int ShotLimit { get; init; }
    public required long ShotsSimulated { get; init; }
    public required long Plays { get; init; }
    public required TimeSpan Elapsed { get; init; }

    public bool ThreeStars => Cleared && Shots.Count <= Source.Level.Info.threeStarNeed;
}
