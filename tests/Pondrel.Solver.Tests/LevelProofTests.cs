using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;
using Xunit.Abstractions;

namespace Pondrel.Solver.Tests;

/// <summary>
/// Every numbered level is played in the real physics: it must clear within its shot limit and with no
/// more shots than three stars allow. A level that fails here is a bug in the level.
/// </summary>
public class LevelProofTests
{
    private readonly ITestOutputHelper _out;
    public LevelProofTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public async Task Every_level_can_be_cleared_with_three_stars()
    {
        var levels = LevelSource.Numbered(LevelSource.BuiltIn());
        Assert.NotEmpty(levels);
        using var pool = new SimulatorPool();
        // A level's own hint is played first; the solver searches only where it falls short.
        var results = await new LevelProof(pool).ProveAsync(levels.Select(l => (l, LevelHint.ForLevelFile(l.FileName))));
        foreach (var r in results)
        {
            var s = r.Solution;
            _out.WriteLine($"{s.Source.SceneName}{(r.FromHint ? " (its hint)" : "")}: {(s.Cleared ? $"{s.Shots.Count} shot(s)" : $"not cleared, {s.TargetsLeft} left")} " +
                           $"(three stars at {s.Source.Level.Info.threeStarNeed}, limit {s.Source.Level.Info.maxBullet}): {string.Join("; ", s.Shots)}");
        }
        var failures = results.Where(r => r.Failure is not null).Select(r => r.Failure).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_level_has_a_hint_made_for_its_current_file()
    {
        var problems = new List<string>();
        var asm = typeof(LevelHint).Assembly;
        foreach (var level in LevelSource.Numbered(LevelSource.BuiltIn()))
        {
            using var stream = asm.GetManifestResourceStream(LevelHint.ResourcePrefix + level.FileName);
            if (stream is null) { problems.Add($"{level.FileName}: no hint"); continue; }
            try
            {
                if (!LevelHint.Parse(new StreamReader(stream).ReadToEnd(), level.FileName).IsFor(level.Json))
                    problems.Add($"{level.FileName}: stale hint");
            }
            catch (Pondrel.Game.Content.LevelFiles.LevelFileException e) { problems.Add(e.Message); }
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
