using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Search;

/// <summary>
/// Replays a route the way players would fire it: each replay turns every aim, moves every press point
/// and shifts every shot's moment by a random amount within the tolerance. The draws come from a
/// generator seeded by the level's file name, so a route always gets the same figure.
/// </summary>
public static class RobustnessCheck
{
    public sealed record Result(int Passed, int Replays, int Needed)
    {
        public bool Holds => Passed >= Needed;
        public override string ToString() => $"{Passed}/{Replays}";
    }

    /// <summary>
    /// With <paramref name="fullFigure"/> every replay is played (the proof's table); without it a route
    /// that cannot reach the share any more is given up at once (the search's many candidates).
    /// </summary>
    public static async Task<Result> RunAsync(SimulatorPool pool, LevelSource level, IReadOnlyList<Shot> route, int choose1, int choose2, ProofTolerance tolerance,
                                             IReadOnlyList<Pondrel.Game.ShotRecord>? played = null, bool fullFigure = true)
    {
        var random = new System.Random(StableSeed(level.FileName));
        int frames = (int)MathF.Round(tolerance.TimingSeconds / LevelPlayer.FrameSeconds);
        var variants = new List<List<Shot>>();
        for (int r = 0; r < tolerance.Replays; r++)
            variants.Add(route.Select(s => s with
            {
                AngleDegrees = s.AngleDegrees + Spread(random, tolerance.AngleDegrees),
                StartX = s.StartX + Spread(random, tolerance.PressOffset),
                PressDy = s.PressDy + Spread(random, tolerance.PressOffset),
                Delay = s.Delay + random.Next(-frames, frames + 1),
            }).ToList());
        // A replayed player's shots count among those fired, as they do in the game.
        int three = level.Level.Info.threeStarNeed;
        int passed = 0, played_ = 0, allowedFailures = tolerance.Replays - tolerance.Needed;
        // In batches, so a route that has already failed too often is given up early; the figure of
        // one that is given up counts every replay not played as failed.
        const int batch = 10;
        for (int start = 0; start < variants.Count; start += batch)
        {
            var outcomes = await Task.WhenAll(variants.Skip(start).Take(batch)
                .Select(v => pool.Play(level, v, choose1, choose2, played: played))).ConfigureAwait(false);
            played_ += outcomes.Length;
            passed += outcomes.Count(o => o is { Cleared: true } x && x.ShotsFired <= three);
            if (played_ - passed > allowedFailures && !fullFigure) break;
        }
        return new Result(passed, tolerance.Replays, tolerance.Needed);
    }

    private static float Spread(System.Random r, float within) => (float)(r.NextDouble() * 2 - 1) * within;

    private static int StableSeed(string text)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in text) h = h * 31 + c;
            return h;
        }
    }
}
