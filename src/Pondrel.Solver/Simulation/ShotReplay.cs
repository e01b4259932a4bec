using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// Plays shots as a player fired them: each press and each crossing of the launch edge on the very frame it
/// happened, from the very points, through the engine's pointer. Shared by the level and the score-run replays.
/// </summary>
internal sealed class ShotReplay(Runtime rt, ShootManager shooter, Action<int> selectItem, Action step)
{
    /// <summary>
    /// Plays the shots in order: none after <paramref name="stop"/> says so, and when <paramref name="within"/> is
    /// given, no frame either.
    /// </summary>
    public void Play(IReadOnlyList<ShotRecord> played, Func<bool> stop, Func<bool>? within = null)
    {
        foreach (var r in played)
        {
            if (stop() || within?.Invoke() == true) return;
            var press = new Vector2(r.PressX, r.PressY);
            var exit = new Vector2(r.ExitX, r.ExitY);
            var dir = exit - press;
            dir = dir.LengthSquared() > 1e-10f ? Vector2.Normalize(dir) : Vector2.UnitY;
            UntilFrame(r.PressFrame - 1, within);
            selectItem(r.Item);
            Report(press, false);
            UntilFrame(r.PressFrame, within);
            Report(press, true, press);
            // The drag goes straight from the press to just past the edge, reaching it on the leave frame.
            int span = Math.Max(1, r.LeaveFrame - r.PressFrame);
            for (int k = 1; k < span; k++)
            {
                UntilFrame(r.PressFrame + k, within);
                Report(Vector2.Lerp(press, exit, k / (float)span * 0.98f), true);
            }
            UntilFrame(r.LeaveFrame, within);
            Report(exit + dir * 0.04f, true, exit);
            Report(exit + dir * 0.04f, false);
            step();
        }
    }

    /// <summary>Runs frames until the run's own count of frames is one short of <paramref name="frame"/>.</summary>
    public void UntilFrame(int frame, Func<bool>? stop = null)
    {
        for (int guard = 0; shooter.FramesPlayed < frame - 1 && guard < 100_000 && stop?.Invoke() != true; guard++) step();
    }

    // The press and the leave carry the very points recorded: the game fires from them, not from a round trip
    // through the screen.
    private void Report(Vector2 world, bool down, Vector2? seen = null)
    {
        var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
        if (seen is { } at) rt.Input.SetPointer(new Vector2(s.X, s.Y), down, at);
        else rt.Input.SetPointer(new Vector2(s.X, s.Y), down);
        if (!down) step();
    }
}
