using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;
using Xunit.Abstractions;

namespace Pondrel.Solver.Tests;

/// <summary>
/// Every numbered level is proven from its stored hint, in the real physics, never by a fresh search:
/// the hint must be made for the level file and the simulation as they are and three-star the level.
/// A level must also be a puzzle: its route survives a player's imprecision, the level falls without
/// the objects of its idea, and from the third chapter on it takes three to five shots. Levels still to
/// be rebuilt to that standard are listed, with what they fall short of, in LevelsStillShort.txt; a
/// listed level that passes fails too, so the list only ever shrinks.
/// </summary>
public class LevelProofTests
{
    private readonly ITestOutputHelper _out;
    public LevelProofTests(ITestOutputHelper output) => _out = output;

    private static IReadOnlyDictionary<string, string> StillShort()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "LevelsStillShort.txt");
        return File.ReadAllLines(path)
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .ToDictionary(l => l.Split(' ', 2)[0], l => l, StringComparer.Ordinal);
    }

    [Fact]
    public async Task Every_level_is_proven_from_its_hint_and_every_rebuilt_level_is_a_puzzle()
    {
        var levels = LevelSource.Numbered(LevelSource.BuiltIn());
        Assert.Equal(50, levels.Count);
        var shortList = StillShort();
        using var pool = new SimulatorPool();
        var rows = await new LevelProof(pool).ProveAsync(
            levels.Select(l => (l, LevelHint.ForLevelFileAnyVersion(l.FileName))),
            l => new LevelProof.Checks(Tolerance: true, Necessity: !shortList.ContainsKey(l.SceneName)));
        _out.WriteLine(ProofTable.Format(rows));

        var failures = new List<string>();
        foreach (var r in rows)
        {
            string name = r.Level.SceneName;
            if (shortList.ContainsKey(name))
            {
                if (r.Failure is null) failures.Add($"{name}: now passes every check; take it off LevelsStillShort.txt");
                continue;
            }
            if (r.Failure is not null) failures.Add(r.Failure);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_level_has_a_hint_made_for_its_current_file_and_simulation()
    {
        var problems = new List<string>();
        var shortList = StillShort();
        // A level still to be rebuilt may lack a hint of its own for now; the list says why.
        foreach (var level in LevelSource.Numbered(LevelSource.BuiltIn()).Where(l => !shortList.ContainsKey(l.SceneName)))
        {
            var hint = LevelHint.ForLevelFileAnyVersion(level.FileName);
            if (hint is null) problems.Add($"{level.FileName}: no hint");
            else if (!hint.IsFor(level.Json)) problems.Add($"{level.FileName}: stale hint (the level file changed)");
            else if (hint.Simulation != SimulationFingerprint.Of(level)) problems.Add($"{level.FileName}: stale hint (the pieces or the physics changed)");
        }
        Assert.True(problems.Count == 0, $"{string.Join(", ", problems)}; make them with: {HintFiles.RemakeCommand}");
    }

    [Fact]
    public async Task The_same_level_gives_the_same_shots_whatever_the_number_of_workers()
    {
        // A level of two shots: the pick after the first round is what could depend on timing.
        var level = LevelSource.BuiltIn().Single(l => l.SceneName == "Scene4");
        var options = new SolverOptions { StartXs = new[] { -4f, 0f, 4f }, AngleStep = 6f, BeamWidth = 3, Goal = 1 };
        Solution one, many;
        using (var pool = new SimulatorPool(1)) one = await new LevelSolver(pool, options).SolveAsync(level);
        using (var pool = new SimulatorPool(6)) many = await new LevelSolver(pool, options).SolveAsync(level);
        Assert.Equal(one.Shots, many.Shots);
        Assert.Equal(one.Cleared, many.Cleared);
        Assert.Equal(one.TargetsLeft, many.TargetsLeft);
    }
}
