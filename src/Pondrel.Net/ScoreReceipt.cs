namespace Pondrel.Net;

/// <summary>
/// What a score run is proven by: the run the server handed a seed for (its token), the score it ended with, every
/// shot as fired and what else changed the run on the game's clock (<see cref="RunEvent"/>). The server replays it
/// from that seed before its best score is listed or its coins are counted.
/// </summary>
public sealed record ScoreReceipt(string Token, int Score, IReadOnlyList<ReceiptShot> Shots, IReadOnlyList<RunEvent> Events);

/// <summary>
/// One thing besides a shot that changed a score run, on the frame (from the run's start) at whose end it happened:
/// the time scale set (a pause, a video; <see cref="Value"/> in thousandths), the continue reward taken, or the player
/// ending the run.
/// </summary>
public readonly record struct RunEvent(int Frame, int Kind, int Value)
{
    public const int TimeScale = 1, Continue = 2, End = 3;
}
