using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Search;

/// <summary>
/// Proves levels three-starrable: a level's current hint is played again first (one play, the same
/// physics, so it gives the same result); only when there is none, or it no longer reaches three stars,
/// does the solver search afresh. All levels share one pool and run at once.
/// </summary>
public sealed class LevelProof
{
    private readonly SimulatorPool _pool;
    private readonly LevelSolver _solver;

    public LevelProof(SimulatorPool pool, SolverOptions? options = null)
    {
        _pool = pool;
        _solver = new LevelSolver(pool, options);
    }

    public sealed record Result(Solution Solution, bool FromHint, string? Failure);

    public Task<Result[]> ProveAsync(IEnumerable<(LevelSource level, LevelHint? hint)> levels)
        => Task.WhenAll(levels.Select(l => ProveAsync(l.level, l.hint)));

    public async Task<Result> ProveAsync(LevelSource level, LevelHint? hint)
    {
        if (hint is not null && hint.IsFor(level.Json))
        {
            var shots = HintFiles.ShotsOf(hint);
            var (c1, c2) = hint.Items.Count == 2 ? (hint.Items[0], hint.Items[1]) : (0, 0);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var o = (await _pool.Play(level, shots, c1, c2).ConfigureAwait(false))!.Value;
            var replay = new Solution
            {
                Source = level, Shots = shots.Take(o.ShotsFired).ToList(), Cleared = o.Cleared, TargetsLeft = o.TargetsLeft,
                Choose1 = c1, Choose2 = c2, ShotLimit = _solver.ShotLimit(level), ShotsSimulated = o.ShotsFired, Plays = 1, Elapsed = clock.Elapsed,
            };
            if (Failure(replay) is null) return new Result(replay, true, null);
        }
        var s = await _solver.SolveAsync(level).ConfigureAwait(false);
        return new Result(s, false, Failure(s));
    }

    /// <summary>Why a solution does not prove its level three-starrable, or null when it does.</summary>
    public static string? Failure(Solution s)
    {
        var info = s.Source.Level.Info;
        if (!s.Cleared) return $"{s.Source.SceneName}: not cleared within {s.ShotLimit} shots ({s.TargetsLeft} balloon(s) left at best)";
        if (info.maxBullet > 0 && s.Shots.Count > info.maxBullet) return $"{s.Source.SceneName}: needs {s.Shots.Count} shots, over its limit {info.maxBullet}";
        if (!s.ThreeStars) return $"{s.Source.SceneName}: best found {s.Shots.Count} shots, three stars need {info.threeStarNeed} or fewer";
        return null;
    }
}
