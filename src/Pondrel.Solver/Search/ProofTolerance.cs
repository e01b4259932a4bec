namespace Pondrel.Solver.Search;

/// <summary>
/// How imprecise a player may be and still earn three stars on a level's route. A route counts only if
/// at least <see cref="PassShare"/> of <see cref="Replays"/> replays still three-star with every aim
/// turned by up to <see cref="AngleDegrees"/>, every press point moved by up to
/// <see cref="PressOffset"/> each way and every shot fired up to <see cref="TimingSeconds"/> earlier or later.
/// </summary>
public sealed record ProofTolerance
{
    public float AngleDegrees { get; init; } = 0.5f;
    public float PressOffset { get; init; } = 0.05f;
    public float TimingSeconds { get; init; } = 0.1f;
    public int Replays { get; init; } = 40;
    public double PassShare { get; init; } = 0.8;

    public int Needed => (int)Math.Ceiling(Replays * PassShare);

    public override string ToString() => FormattableString.Invariant(
        $"±{AngleDegrees}° aim, ±{PressOffset} press, ±{TimingSeconds} s timing: {Needed} of {Replays} replays");
}
