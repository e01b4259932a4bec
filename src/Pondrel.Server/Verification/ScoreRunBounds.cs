using Pondrel.Net;

namespace Pondrel.Server.Verification;

/// <summary>
/// What a score run's replay may cost: a receipt is refused unplayed when its frames are out of order or run past
/// <see cref="MaxFrames"/>, and no replay runs longer than that, whatever it claims.
/// </summary>
public static class ScoreRunBounds
{
    /// <summary>Forty-five minutes of play at 50 frames a second: runs measured last 3 to 11 minutes.</summary>
    public const int MaxFrames = 45 * 60 * 50;

    /// <summary>
    /// After its last shot or event a run ends by itself within seconds (the five-second countdown, the last balls
    /// coming down): a replay stops this long after it, whatever is claimed.
    /// </summary>
    public const int EndSlack = 60 * 50;

    /// <summary>The frames a replay of <paramref name="run"/> may take.</summary>
    public static int FramesFor(ScoreReceipt run)
    {
        int last = 0;
        foreach (var s in run.Shots) last = Math.Max(last, s.LeaveFrame);
        foreach (var e in run.Events) last = Math.Max(last, e.Frame);
        return (int)Math.Min(MaxFrames, (long)last + EndSlack);
    }

    /// <summary>A score no run reaches: 100 points a second for the whole bound.</summary>
    public const int MaxScore = MaxFrames * 2;

    /// <summary>Why the receipt cannot be a player's run; null when it may be.</summary>
    public static string? Problem(ScoreReceipt run)
    {
        if (run.Score > MaxScore)
            return $"a score of {run.Score}";
        int last = 0;
        foreach (var s in run.Shots)
        {
            if (s.PressFrame < last || s.LeaveFrame < s.PressFrame || s.Item != 1)
                return "shots out of order";
            last = s.LeaveFrame;
        }
        if (last > MaxFrames || run.Events.Any(e => e.Frame > MaxFrames))
            return $"runs past frame {MaxFrames}";
        if (run.Events.Count(e => e.Kind == RunEvent.Continue) > 1 || run.Events.Count(e => e.Kind == RunEvent.End) > 1)
            return "more than one continue or end";
        return null;
    }
}
