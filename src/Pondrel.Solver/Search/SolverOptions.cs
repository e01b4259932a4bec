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

    /// <summary>Sequences kept after each shot in the wide pass (1 makes the whole search greedy).</summary>
    public int BeamWidth { get; init; } = 6;

    /// <summary>
    /// Good enough: a solution with this many shots or fewer ends the search. A greedy pass runs first and
    /// the wide pass only when greedy did not get this low. 0 takes the level's three-star count.
    /// </summary>
    public int Goal { get; init; }

    /// <summary>The most shots a solution may take; 0 takes the level's shot limit (or two-star count + 3).</summary>
    public int MaxShots { get; init; }

    /// <summary>
    /// When set, a clearing sequence counts only if it also survives a player's imprecision this way;
    /// the search tries the clears of a round in order and goes on past those that do not.
    /// </summary>
    public ProofTolerance? Robust { get; init; }

    /// <summary>The two items taken into a level with an item choice, when they are already chosen (null: any pair).</summary>
    public IReadOnlyList<int>? Items { get; init; }

    /// <summary>Clears of one round checked for robustness before the search goes a shot deeper.</summary>
    public int RobustCandidates { get; init; } = 16;
}
