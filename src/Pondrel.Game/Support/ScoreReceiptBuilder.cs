using Pondrel.Net;

namespace Pondrel.Game;

/// <summary>
/// The receipt of a score run just ended: the run the server seeded, the score and every shot and event as they
/// happened, so the server can replay the run before its best score is listed or its coins counted.
/// </summary>
public static class ScoreReceiptBuilder
{
    /// <summary>The receipt of <paramref name="shooter"/>'s run; null when it was played on a local seed.</summary>
    public static ScoreReceipt? For(ShootManager shooter)
    {
        if (shooter.Run.Token is not { } token || !shooter.Run.Ended)
            return null;
        var shots = shooter.shotRecords.Select(r => new ReceiptShot(r.PressFrame, r.LeaveFrame, r.PressX, r.PressY, r.ExitX, r.ExitY, r.Item)).ToList();
        return new ScoreReceipt(token, shooter.Run.EndedWithScore, shots, shooter.Run.Events.ToList());
    }
}
