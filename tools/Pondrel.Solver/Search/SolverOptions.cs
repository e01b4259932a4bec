namespace Pondrel.Solver.Search;

/// <summary>How widely the solver looks.</summary>
public sealed record SolverOptions
{
    /// <summary>Where in the launch area shots are pressed.</summary>
    public IReadOnlyList<float> StartXs { get; init; } = new[] { -5f, -2.5f, 0f, 2.5f, 5f };

    /// <summary>The shallowest aim, in degrees above the horizontal; aims run from it to 180 minus it.</summary>
    public float MinAngle { get; init; } = 14f;

    /// <summary>Degrees between two aims tried from the same point.</summary>
    public float AngleStep { get; init; } = 2.5f;

    /// <summary>Sequences kept after each shot (1 is a greedy search).</summary>
    public int BeamWidth { get; init; } = 6;

    /// <summary>The most shots a solution may take; 0 takes the level's shot limit (or two-star count + 3).</summary>
    public int MaxShots { get; init; }
}
