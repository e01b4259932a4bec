using Pondrel.Game;
using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Search;

/// <summary>
/// The game's planner for a player who left the hint's route: replays the shots the player fired, on
/// their very frames, then searches on from there for a way through that a player can follow (checked
/// with a shorter tolerance run than the proof's, so the answer comes in seconds; when none is that
/// forgiving, the first way found at all). Its workers are made
/// on first use and kept for the next question.
/// </summary>
public sealed class RoutePlanner : IRoutePlanner, IDisposable
{
    private readonly Lazy<SimulatorPool> _pool;
    private readonly SolverOptions _options;
    private readonly SemaphoreSlim _one = new(1, 1);

    public RoutePlanner(int workers = 0)
    {
        int n = workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        _pool = new Lazy<SimulatorPool>(() => new SimulatorPool(n));
        _options = new SolverOptions
        {
            BeamWidth = 1,
            AngleStep = 2.5f,
            Robust = new ProofTolerance { Replays = 12, PassShare = 0.75 },
            RobustCandidates = 6,
        };
    }

    public async Task<LevelHint?> PlanAsync(string levelFileName, IReadOnlyList<ShotRecord> played, int choose1, int choose2, CancellationToken cancel)
    {
        var level = LevelSource.BuiltIn().FirstOrDefault(l => l.FileName == levelFileName);
        if (level is null) return null;
        // One question at a time: a newer one waits for the older to see it was overtaken.
        await _one.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            var options = _options with { Goal = 1, Items = choose1 != 0 ? new[] { choose1, choose2 } : null };
            var found = await new LevelSolver(_pool.Value, options).SolveAsync(level, played, cancel).ConfigureAwait(false);
            // No way a player can follow easily: a tight one is still better than none.
            if (!found.Cleared)
                found = await new LevelSolver(_pool.Value, options with { Robust = null }).SolveAsync(level, played, cancel).ConfigureAwait(false);
            if (!found.Cleared || found.Shots.Count == 0) return null;
            var (c1, c2) = choose1 != 0 ? (choose1, choose2) : (found.Choose1, found.Choose2);
            var replay = (await _pool.Value.Play(level, found.Shots, c1, c2, played: played).ConfigureAwait(false))!.Value;
            var frames = replay.PressFrames?.Skip(played.Count).ToList() ?? new List<int>();
            // Built here rather than as a hint file: a file's fingerprint builds the level in this very
            // process, next to the game being played.
            return new LevelHint
            {
                Level = level.FileName,
                LevelHash = level.Hash,
                Items = c1 != 0 ? new[] { c1, c2 } : Array.Empty<int>(),
                Shots = found.Shots.Select((x, i) => new LevelHint.HintShot(x.StartX, Shot.PressY + x.PressDy, x.AngleDegrees, x.Item, x.Delay,
                    i < frames.Count ? frames[i] : 0)).ToList(),
            };
        }
        finally { _one.Release(); }
    }

    public void Dispose()
    {
        if (_pool.IsValueCreated) _pool.Value.Dispose();
        _one.Dispose();
    }
}
