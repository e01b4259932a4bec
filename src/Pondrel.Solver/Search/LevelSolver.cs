using System.Diagnostics;
using Pondrel.Game;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Search;

/// <summary>
/// Finds few shots that clear a level: a beam search over shot sequences. Each round extends every kept
/// sequence by every candidate shot, plays all of them on fresh loads in parallel, stops at the first
/// round where one clears, and otherwise keeps the sequences that left the fewest balloons, one per
/// distinct state of the level. A greedy pass (one sequence kept) goes first; the wide pass follows only
/// when greedy did not reach the goal, looking for fewer shots than greedy found. Ties are broken by the
/// order of the candidates, never by which worker finished first, so a level file always gives the same
/// answer.
/// </summary>
public sealed class LevelSolver
{
    private readonly SimulatorPool _pool;
    private readonly SolverOptions _options;
    private IReadOnlyList<ShotRecord> _played = Array.Empty<ShotRecord>();

    public LevelSolver(SimulatorPool pool, SolverOptions? options = null)
    {
        _pool = pool;
        _options = options ?? new SolverOptions();
    }

    /// <summary>The aims tried for each shot, in a fixed order; every one leaves through the top edge.</summary>
    public IReadOnlyList<(float x, float angle)> Aims()
    {
        var list = new List<(float, float)>();
        foreach (var x in _options.StartXs)
            for (float a = _options.MinAngle; a <= 180f - _options.MinAngle + 1e-3f; a += _options.AngleStep)
            {
                var (ex, _) = new Shot(x, a, 1).ExitPoint;
                if (MathF.Abs(ex) < 6.1f) list.Add((x, a));
            }
        return list;
    }

    public int ShotLimit(LevelSource level)
    {
        if (_options.MaxShots > 0) return _options.MaxShots;
        var info = level.Level.Info;
        return info.maxBullet > 0 ? info.maxBullet : info.twoStarNeed + 3;
    }

    /// <summary>
    /// Searches the level; with <paramref name="withoutIdea"/> the objects the level names as its idea
    /// are taken out first (the proof's check that the level needs them).
    /// </summary>
    public Task<Solution> SolveAsync(LevelSource level, CancellationToken cancel = default, bool withoutIdea = false)
        => SolveAsync(level, Array.Empty<ShotRecord>(), cancel, withoutIdea);

    /// <summary>
    /// Searches on from a level as a player left it: <paramref name="played"/> is replayed first on every
    /// play, and the shots found are the ones to fire next (fewer for three stars by those already fired).
    /// </summary>
    public async Task<Solution> SolveAsync(LevelSource level, IReadOnlyList<ShotRecord> played, CancellationToken cancel = default, bool withoutIdea = false)
    {
        _played = played;
        var clock = Stopwatch.StartNew();
        int limit = Math.Max(1, ShotLimit(level) - played.Count);
        int goal = Math.Max(1, (_options.Goal > 0 ? _options.Goal : level.Level.Info.threeStarNeed) - played.Count);
        var greedy = await BeamAsync(level, 1, limit, withoutIdea, cancel).ConfigureAwait(false);
        var best = greedy;
        if (_options.BeamWidth > 1 && !(greedy.Cleared && greedy.Shots.Count <= goal))
        {
            int depth = greedy.Cleared ? greedy.Shots.Count - 1 : limit;
            var wide = depth > 0 ? await BeamAsync(level, _options.BeamWidth, depth, withoutIdea, cancel).ConfigureAwait(false) : null;
            if (wide is not null && (wide.Cleared || !greedy.Cleared && wide.TargetsLeft < greedy.TargetsLeft)) best = wide;
            if (wide is not null) best = best with { ShotsSimulated = greedy.ShotsSimulated + wide.ShotsSimulated, Plays = greedy.Plays + wide.Plays };
        }
        return best with { ShotLimit = limit, Elapsed = clock.Elapsed };
    }

    private async Task<Solution> BeamAsync(LevelSource level, int width, int limit, bool withoutIdea, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        long shotsPlayed = 0, playsMade = 0;
        bool choice = LevelPlayer.OffersItemChoice(level.Level);
        int[] items = choice ? (_options.Items?.ToArray() ?? new[] { 1, 2, 3, 4 }) : new[] { level.Level.BulletType };
        var aims = Aims();

        var start = await _pool.Play(level, Array.Empty<Shot>(), withoutIdea: withoutIdea, played: _played).ConfigureAwait(false);
        var beam = new List<Node> { new Node(Array.Empty<Shot>(), start!.Value.TargetsLeft, long.MinValue) { Hash = start.Value.StateHash } };
        Node best = beam[0];
        for (int depth = 1; depth <= limit; depth++)
        {
            cancel.ThrowIfCancellationRequested();
            var children = new List<Node>();
            foreach (var node in beam)
                foreach (var item in items)
                {
                    if (!Allowed(node.Shots, item)) continue;
                    foreach (var (x, a) in aims) children.Add(node.Extend(new Shot(x, a, item)));
                }

            int firstClear = int.MaxValue;
            var plays = new Task<PlayOutcome?>[children.Count];
            for (int i = 0; i < children.Count; i++)
            {
                int index = i;
                var (c1, c2) = PairFor(children[i].Shots, choice);
                // Nothing after a clearing sequence can win: later ones are dropped once one clears.
                plays[i] = _pool.Play(level, children[i].Shots, c1, c2, _options.Robust is null ? () => Volatile.Read(ref firstClear) < index : null, withoutIdea, _played);
                _ = plays[i].ContinueWith(t =>
                {
                    if (t.IsCompletedSuccessfully && t.Result is { Cleared: true })
                        InterlockedMin(ref firstClear, index);
                }, TaskContinuationOptions.ExecuteSynchronously);
            }
            await Task.WhenAll(plays).ConfigureAwait(false);

            for (int i = 0; i < children.Count; i++)
            {
                if (plays[i].Result is not { } o) continue;
                shotsPlayed += o.ShotsFired;
                playsMade++;
                children[i] = children[i] with { Left = o.TargetsLeft, Hash = o.StateHash, Cleared = o.Cleared };
            }
            var clears = children.Select((c, i) => (c, i)).Where(p => plays[p.i].Result is { Cleared: true }).Select(p => p.c).ToList();
            if (_options.Robust is null && clears.Count > 0) return Result(level, clears[0], true, limit, clock);
            if (_options.Robust is { } tolerance && clears.Count > 0)
            {
                // Every child of the round was played (no skipping when clears must also be robust).
                foreach (var c in clears.Take(_options.RobustCandidates))
                {
                    var (c1, c2) = PairFor(c.Shots, choice);
                    var check = await RobustnessCheck.RunAsync(_pool, level, c.Shots, c1, c2, tolerance, _played, fullFigure: false).ConfigureAwait(false);
                    shotsPlayed += check.Replays * c.Shots.Count;
                    if (check.Holds) return Result(level, c, true, limit, clock);
                }
            }

            var next = new List<Node>();
            var seen = new HashSet<long>();
            foreach (var (c, i) in children.Select((c, i) => (c, i)).Where(p => plays[p.i].Result is not null)
                         .OrderBy(p => p.c.Left).ThenBy(p => p.i))
            {
                // A shot that changed nothing is a wasted shot; one state is worth keeping once; a cleared
                // level (a clear that was not robust enough) has nothing left to shoot at.
                if (c.Cleared || c.Hash == c.ParentHash || !seen.Add(c.Hash)) continue;
                next.Add(c);
                if (next.Count == width) break;
            }
            if (next.Count == 0) break;
            if (next[0].Left < best.Left || best.Shots.Count == 0) best = next[0];
            beam = next;
        }
        return Result(level, best, false, limit, clock);

        Solution Result(LevelSource l, Node n, bool cleared, int lim, Stopwatch c)
        {
            var (c1, c2) = PairFor(n.Shots, choice);
            return new Solution
            {
                Source = l, Shots = n.Shots, Cleared = cleared, TargetsLeft = cleared ? 0 : n.Left,
                Choose1 = c1, Choose2 = c2, ShotLimit = lim,
                ShotsSimulated = shotsPlayed, Plays = playsMade, Elapsed = c.Elapsed,
            };
        }
    }

    private (int, int) PairFor(IReadOnlyList<Shot> shots, bool choice)
        => choice && _options.Items is { Count: 2 } p ? (p[0], p[1]) : Pair(shots, choice);

    /// <summary>With an item choice a sequence may use at most two kinds of item.</summary>
    private static bool Allowed(IReadOnlyList<Shot> shots, int item)
    {
        var used = shots.Select(s => s.Item).Distinct().ToList();
        return used.Contains(item) || used.Count < 2;
    }

    /// <summary>The pair a sequence is played with: its items in the order first used, filled up with the lowest other.</summary>
    public static (int, int) Pair(IReadOnlyList<Shot> shots, bool choice)
    {
        if (!choice) return (0, 0);
        var used = shots.Select(s => s.Item).Distinct().ToList();
        int first = used.Count > 0 ? used[0] : 1;
        int second = used.Count > 1 ? used[1] : Enumerable.Range(1, 4).First(i => i != first);
        return (first, second);
    }

    private static void InterlockedMin(ref int target, int value)
    {
        int seen = Volatile.Read(ref target);
        while (value < seen)
        {
            int was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    private sealed record Node(IReadOnlyList<Shot> Shots, int Left, long ParentHash)
    {
        public long Hash { get; init; }
        public bool Cleared { get; init; }

        public Node Extend(Shot s) => new(Shots.Append(s).ToArray(), int.MaxValue, Hash);
    }
}
