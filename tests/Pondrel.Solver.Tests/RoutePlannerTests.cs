using Pondrel.Game;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Tests;

/// <summary>The in-game planner: a way on from the level as a player left it.</summary>
public class RoutePlannerTests
{
    /// <summary>A shot as the game records it: pressed at x, dragged out at the angle, on the given frames.</summary>
    private static ShotRecord Fired(float x, float angle, int pressFrame, int item = 1)
    {
        var exit = new Shot(x, angle, item).ExitPoint;
        return new ShotRecord(pressFrame, pressFrame + 4, x, Shot.PressY, exit.x, exit.y, item);
    }

    [Fact]
    public async Task After_a_wasted_shot_the_planned_route_clears_the_level_played_on_from_there()
    {
        var level = LevelSource.BuiltIn().Single(l => l.SceneName == "Scene4");
        var played = new[] { Fired(-5f, 20f, 30) };
        using var planner = new RoutePlanner(workers: 6);
        var route = await planner.PlanAsync(level.FileName, played, 0, 0, CancellationToken.None);
        Assert.NotNull(route);
        Assert.NotEmpty(route!.Shots);
        Assert.True(route.Shots.All(s => s.Frame > played[0].LeaveFrame), "the route's launches come after the player's shot");

        using var pool = new SimulatorPool(2);
        var o = (await pool.Play(level, HintFiles.ShotsOf(route), played: played))!.Value;
        Assert.True(o.Cleared, $"the planned route clears: {o}");
        Assert.Equal(played.Length + route.Shots.Count, o.ShotsFired);
    }

    [Fact]
    public async Task A_level_the_planner_does_not_know_gets_no_route()
    {
        using var planner = new RoutePlanner(workers: 1);
        Assert.Null(await planner.PlanAsync("NoSuchLevel.json", Array.Empty<ShotRecord>(), 0, 0, CancellationToken.None));
    }
}
