namespace Pondrel.Solver.Simulation;

/// <summary>
/// What playing a sequence of shots on a fresh load of a level left behind; <see cref="ClearFrame"/> is
/// the game frame in which the last balloon went (−1 when none did), <see cref="PressFrames"/> the frames
/// (counted from the level's start) on which each shot left the launch area.
/// </summary>
public readonly record struct PlayOutcome(int TargetsLeft, bool Cleared, int ShotsFired, long StateHash, int ClearFrame = -1, IReadOnlyList<int>? PressFrames = null)
{
    /// <summary>Flattened for the trip out of a worker's load context (only core types cross it).</summary>
    internal long[] ToArray() => new long[] { TargetsLeft, Cleared ? 1L : 0L, ShotsFired, StateHash, ClearFrame }
        .Concat((PressFrames ?? Array.Empty<int>()).Select(f => (long)f)).ToArray();

    internal static PlayOutcome FromArray(long[] a) => new((int)a[0], a[1] != 0, (int)a[2], a[3], (int)a[4], a.Skip(5).Select(f => (int)f).ToArray());

    /// <summary>The same outcome, whatever the press frames: what two plays of one shot list must share.</summary>
    public bool SameAs(PlayOutcome o) => TargetsLeft == o.TargetsLeft && Cleared == o.Cleared && ShotsFired == o.ShotsFired
                                         && StateHash == o.StateHash && ClearFrame == o.ClearFrame;

    public override string ToString() => $"{(Cleared ? "cleared" : $"{TargetsLeft} left")} after {ShotsFired} shot(s), clear frame {ClearFrame}, state {StateHash:x}";
}
