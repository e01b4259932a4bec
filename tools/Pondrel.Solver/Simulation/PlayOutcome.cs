namespace Pondrel.Solver.Simulation;

/// <summary>
/// What playing a sequence of shots on a fresh load of a level left behind; <see cref="ClearFrame"/> is
/// the game frame in which the last balloon went (−1 when none did).
/// </summary>
public readonly record struct PlayOutcome(int TargetsLeft, bool Cleared, int ShotsFired, long StateHash, int ClearFrame = -1)
{
    /// <summary>Flattened for the trip out of a worker's load context (only core types cross it).</summary>
    internal long[] ToArray() => new[] { TargetsLeft, Cleared ? 1L : 0L, ShotsFired, StateHash, ClearFrame };

    internal static PlayOutcome FromArray(long[] a) => new((int)a[0], a[1] != 0, (int)a[2], a[3], (int)a[4]);
}
