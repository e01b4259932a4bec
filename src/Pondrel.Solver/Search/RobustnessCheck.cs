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

    public static async Task<Result> RunAsync(SimulatorPool pool, LevelSource level, IReadOnlyList<Shot> route, int choose1, int choose2, ProofTolerance tolerance,
                                             IReadOnlyList<Pondrel.Game.ShotRecord>? played = null)
    {
        var random = new System.Random(StableSeed(level.FileName));
        int frames = (int)MathF.Round(tolerance.TimingSeconds / LevelPlayer.FrameSeconds);
        var plays = new List<Task<PlayOutcome?>>();
        for (int r = 0; r < tolerance.Replays; r++)
        {
            var shots = route.Select(s => s with
            {
                AngleDegrees = s.AngleDegrees + Spread(random, tolerance.AngleDegrees),
                StartX = s.StartX + Spread(random, tolerance.PressOffset),
                PressDy = s.PressDy + Spread(random, tolerance.PressOffset),
                Delay = s.Delay + random.Next(-frames, frames + 1),
            }).ToList();
            plays.Add(pool.Play(level, shots, choose1, choose2, played: played));
        }
        var outcomes = await Task.WhenAll(plays).ConfigureAwait(false);
        // A replayed player's shots count among those fired, as they do in the game.
        int three = level.Level.Info.threeStarNeed;
        int passed = outcomes.Count(o => o is { Cleared: true } x && x.ShotsFired <= three);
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
