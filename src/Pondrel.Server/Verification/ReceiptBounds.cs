using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>
/// What a replay may cost: a forged receipt is refused before it is played when it holds more shots than its
/// level allows or runs past <see cref="MaxFrames"/>, and its frames must follow one another as a player's do.
/// </summary>
public static class ReceiptBounds
{
    /// <summary>Fifteen minutes of play at 50 frames a second: far beyond any clear, and a bound on one replay's steps.</summary>
    public const int MaxFrames = 15 * 60 * 50;

    /// <summary>Why the receipt cannot be a player's play of <paramref name="level"/>; null when it may be.</summary>
    public static string? Problem(ReceiptLevel level, LevelReceipt receipt)
    {
        if (receipt.Shots.Count == 0)
            return "no shots";
        if (receipt.Shots.Count > level.ShotLimit)
            return $"{receipt.Shots.Count} shots, the level allows {level.ShotLimit}";
        int last = 0;
        foreach (var s in receipt.Shots)
        {
            if (s.PressFrame < last || s.LeaveFrame < s.PressFrame)
                return "frames out of order";
            last = s.LeaveFrame;
        }
        return last > MaxFrames ? $"runs to frame {last}, past {MaxFrames}" : null;
    }
}
