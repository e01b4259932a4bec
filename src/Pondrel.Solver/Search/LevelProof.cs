using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Search;

/// <summary>
/// Proves levels from their stored hints, never by searching afresh: a hint that is missing, was made
/// for another level file or another simulation, or no longer three-stars its level is a failure with
/// the level's name (remaking hints is an explicit command whose files are committed). For each level
/// it measures what makes the level a puzzle: the route's shots, how hard it was to find, whether it
/// survives a player's imprecision, and whether the level still falls without the objects of its idea.
/// </summary>
public sealed class LevelProof
{
    private readonly SimulatorPool _pool;
    private readonly SolverOptions _options;
    private readonly ProofTolerance _tolerance;

    public LevelProof(SimulatorPool pool, SolverOptions? options = null, ProofTolerance? tolerance = null)
    {
        _pool = pool;
        _options = options ?? new SolverOptions();
        _tolerance = tolerance ?? new ProofTolerance();
    }

    /// <summary>One line of the proof's table.</summary>
    public sealed record Row
    {
        public required LevelSource Level { get; init; }
        /// <summary>The route the hint gives, as far as it was played (up to the clear).</summary>
        public IReadOnlyList<Shot> Route { get; init; } = Array.Empty<Shot>();
        public bool RouteThreeStars { get; init; }
        public long Effort { get; init; }
        public RobustnessCheck.Result? Tolerance { get; init; }
        /// <summary>Null when not checked; otherwise whether the level failed to three-star without its idea.</summary>
        public bool? NeedsIdea { get; init; }
        public string? NeedsIdeaDetail { get; init; }
        /// <summary>Why the level is not proven, or null when it is.</summary>
        public string? Failure { get; init; }
    }

    /// <summary>Which checks to make beyond the hint's own replay.</summary>
    public sealed record Checks(bool Tolerance = true, bool Necessity = true);

    public Task<Row[]> ProveAsync(IEnumerable<(LevelSource level, LevelHint? hint)> levels, Func<LevelSource, Checks>? checks = null)
        => Task.WhenAll(levels.Select(l => ProveAsync(l.level, l.hint, checks?.Invoke(l.level) ?? new Checks())));

    public async Task<Row> ProveAsync(LevelSource level, LevelHint? hint, Checks checks)
    {
        string name = level.SceneName;
        if (hint is null) return new Row { Level = level, Failure = $"{name}: no hint; make it with: {HintFiles.RemakeCommand}" };
        if (!hint.IsFor(level.Json)) return new Row { Level = level, Failure = $"{name}: stale hint, the level file changed since it was made; remake it with: {HintFiles.RemakeCommand}" };
        if (hint.Simulation != SimulationFingerprint.Of(level))
            return new Row { Level = level, Failure = $"{name}: stale hint, the pieces or the physics changed since it was made; remake it with: {HintFiles.RemakeCommand}" };

        var shots = HintFiles.ShotsOf(hint);
        var (c1, c2) = hint.Items.Count == 2 ? (hint.Items[0], hint.Items[1]) : (0, 0);
        var info = level.Level.Info;
        var outcome = (await _pool.Play(level, shots, c1, c2).ConfigureAwait(false))!.Value;
        var route = shots.Take(outcome.ShotsFired).ToList();
        bool three = outcome.Cleared && outcome.ShotsFired <= info.threeStarNeed;
        var row = new Row { Level = level, Route = route, RouteThreeStars = three, Effort = hint.Effort };
        if (!three)
            return row with { Failure = outcome.Cleared
                ? $"{name}: its hint clears in {outcome.ShotsFired} shots, three stars need {info.threeStarNeed}"
                : $"{name}: its hint no longer clears the level ({outcome.TargetsLeft} balloon(s) left)" };

        var failures = new List<string>();
        if (CurveFailure(level, route.Count) is { } curve) failures.Add(curve);
        if (await FirstWastedShot(level, route, c1, c2).ConfigureAwait(false) is int wasted)
            failures.Add($"{name}: shot {wasted + 1} of its hint changes nothing");
        if (checks.Tolerance)
        {
            var t = await RobustnessCheck.RunAsync(_pool, level, route, c1, c2, _tolerance).ConfigureAwait(false);
            row = row with { Tolerance = t };
            if (!t.Holds) failures.Add($"{name}: three stars in {t.Passed} of {t.Replays} imprecise replays, {t.Needed} needed ({_tolerance})");
        }
        if (checks.Necessity)
        {
            if (level.Level.Idea.Count == 0)
            {
                row = row with { NeedsIdea = false, NeedsIdeaDetail = "names no idea" };
                failures.Add($"{name}: the level file names no objects as its idea (\"idea\")");
            }
            else
            {
                var without = await new LevelSolver(_pool, _options with { MaxShots = info.threeStarNeed, Goal = info.threeStarNeed })
                    .SolveAsync(level, withoutIdea: true).ConfigureAwait(false);
                bool needs = !without.ThreeStars;
                string detail = without.Cleared ? $"cleared in {without.Shots.Count} without it" : $"{without.TargetsLeft} left at best without it";
                row = row with { NeedsIdea = needs, NeedsIdeaDetail = detail };
                if (!needs) failures.Add($"{name}: three-starred without its idea ({string.Join(", ", level.Level.Idea)}): {string.Join("; ", without.Shots)}");
            }
        }
        return failures.Count == 0 ? row : row with { Failure = string.Join("\n", failures) };
    }

    /// <summary>
    /// The curve: level 1 may fall to one shot, levels 2–10 take at least two, and from the third chapter
    /// (level 11) three stars need 3 to 5 shots and the route takes at least three.
    /// </summary>
    public static string? CurveFailure(LevelSource level, int routeShots)
    {
        var info = level.Level.Info;
        int least = info.sceneId >= 11 ? 3 : info.sceneId >= 2 ? 2 : 1;
        if (routeShots < least) return $"{level.SceneName}: three-starred in {routeShots} shot(s); from this chapter on a level takes at least {least}";
        if (info.sceneId >= 11 && info.threeStarNeed is < 3 or > 5) return $"{level.SceneName}: three stars at {info.threeStarNeed} shots; from the third chapter on it is 3 to 5";
        return null;
    }

    /// <summary>The index of the first shot of a route that leaves the level as it was, if any.</summary>
    private async Task<int?> FirstWastedShot(LevelSource level, IReadOnlyList<Shot> route, int c1, int c2)
    {
        var states = await Task.WhenAll(Enumerable.Range(0, route.Count + 1)
            .Select(n => _pool.Play(level, route.Take(n).ToList(), c1, c2))).ConfigureAwait(false);
        for (int i = 1; i < states.Length; i++)
            if (states[i]!.Value.StateHash == states[i - 1]!.Value.StateHash && !states[i]!.Value.Cleared) return i - 1;
        return null;
    }
}
