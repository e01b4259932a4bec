
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;
using Xunit;
using Xunit.Abstractions;

namespace Pondrel.Solver.Tests;

/// <summary>
/// Every numbered level is played by the solver in the real physics: it must clear within its shot
/// limit and with no more shots than three stars allow. A level that fails here is a bug in the level.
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
        var solver = new LevelSolver(pool);
        // All levels at once on one pool: the cores stay busy while a level's last round finishes.
        var solutions = await Task.WhenAll(levels.Select(l => solver.SolveAsync(l)));
        var failures = new List<string>();
        foreach (var s in solutions)
        {
            var info = s.Source.Level.Info;
            _out.WriteLine($"{s.Source.SceneName}: {(s.Cleared ? $"{s.Shots.Count} shot(s)" : $"not cleared, {s.TargetsLeft} left")} " +
                           $"(three stars at {info.threeStarNeed}, limit {info.maxBullet}): {string.Join("; ", s.Shots)}");
            if (!s.Cleared) failures.Add($"{s.Source.SceneName}: not cleared within {s.ShotLimit} shots ({s.TargetsLeft} balloon(s) left at best)");
            else if (info.maxBullet > 0 && s.Shots.Count > info.maxBullet) failures.Add($"{s.Source.SceneName}: needs {s.Shots.Count} shots, over its limit {info.maxBullet}");
            else if (!s.ThreeStars) failures.Add($"{s.Source.SceneName}: best found {s.Shots.Count} shots, three stars need {info.threeStarNeed} or fewer");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public async Task The_same_level_gives_the_same_shots_whatever_the_number_of_workers()
    {
        // A level of two shots: the pick after the first round is what could depend on timing.
        var level = LevelSource.BuiltIn().Single(l => l.SceneName == "Scene4");
        var options = new SolverOptions { StartXs = new[] { -4f, 0f, 4f }, AngleStep = 6f, BeamWidth = 3 };
        Solution one, many;
        using (var pool = new SimulatorPool(1)) one = await new LevelSolver(pool, options).SolveAsync(level);
        using (var pool = new SimulatorPool(6)) many = await new LevelSolver(pool, options).SolveAsync(level);
        Assert.Equal(one.Shots, many.Shots);
        Assert.Equal(one.Cleared, many.Cleared);
        Assert.Equal(one.TargetsLeft, many.TargetsLeft);
    }
}
