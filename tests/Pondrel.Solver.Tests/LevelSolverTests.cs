/*
 * Runs the level solver in the real simulator on tiny levels written inline, and checks what it
 * reports for a level it can clear, one it cannot, and one where a choice of items makes the
 * difference. Level builds the level from text, a pool supplies the simulators, and the tests
 * inspect the solution.
 */
using Pondrel.Game.Content.LevelFiles;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;
using Xunit;

namespace Pondrel.Solver.Tests;

public class LevelSolverTests
{
    /// <summary>
    /// Three start positions, 8 degree steps and a beam of two keep the search small; the fixtures
    /// must stay solvable on this grid.
    /// </summary>
    private static readonly SolverOptions Coarse = new() { StartXs = new[] { -3f, 0f, 3f }, AngleStep = 8f, BeamWidth = 2 };

    /// <summary>
    /// The doubled dollar sign lets single braces stay JSON while double braces insert values. One
    /// number serves as both the three-star and the two-star need.
    /// </summary>
    private static LevelSource Level(string objects, int three = 1, int max = 3, int id = 5) => LevelSource.FromText("Fixture.json", $$"""
        { "scene": "Scene{{id}}", "info": { "sceneId": {{id}}, "threeStarNeed": {{three}}, "twoStarNeed": {{three}}, "maxBullet": {{max}} },
          "objects": [ {{objects}} ] }
        """);

    [Fact]
    public async Task A_balloon_in_plain_view_is_cleared_with_one_shot()
    {
        using var pool = new SimulatorPool(4);
        var s = await new LevelSolver(pool, Coarse).SolveAsync(Level("""{ "template": "balloon", "x": 0, "y": 8 }"""));
        Assert.True(s.Cleared);
        var shot = Assert.Single(s.Shots);
        Assert.Equal(1, shot.Item);
        // Played again on its own, the shot found clears the level.
        Assert.True((await pool.Play(s.Source, s.Shots))!.Value.Cleared);
    }

    /// <summary>
    /// With sizes read as full width and height, the walls leave a closed space from -1.1 to 1.1
    /// across and 6.8 to 9.2 up around the first balloon. The second balloon stands in the open.
    /// </summary>
    private const string WalledIn = """
        { "template": "balloon", "x": 0, "y": 8 },
        { "template": "balloon", "x": 4, "y": 6 },
        { "template": "wall", "x": 0, "y": 6.6, "size": [2.6, 0.4] },
        { "template": "wall", "x": 0, "y": 9.4, "size": [2.6, 0.4] },
        { "template": "wall", "x": -1.3, "y": 8, "size": [0.4, 3.2] },
        { "template": "wall", "x": 1.3, "y": 8, "size": [0.4, 3.2] }
        """;

    [Fact]
    public async Task A_walled_in_balloon_is_reported_not_cleared_with_what_is_left()
    {
        using var pool = new SimulatorPool(4);
        var s = await new LevelSolver(pool, Coarse).SolveAsync(Level(WalledIn, three: 2, max: 2));
        Assert.False(s.Cleared);
        // The open balloon is hit and the enclosed one remains.
        Assert.Equal(1, s.TargetsLeft);
        Assert.False(s.ThreeStars);
        Assert.Equal(2, s.ShotLimit);
    }

    [Fact]
    public async Task With_an_item_choice_the_solver_takes_a_bomb_for_the_walled_in_balloon()
    {
        using var pool = new SimulatorPool(4);
        // Only the scene number differs from the test above, so the item choice comes from that.
        var s = await new LevelSolver(pool, Coarse).SolveAsync(Level(WalledIn, three: 2, max: 2, id: 30));
        Assert.True(s.Cleared);
        Assert.Contains(s.Shots, shot => shot.Item == 4);
        Assert.Contains(4, new[] { s.Choose1, s.Choose2 });
        Assert.NotEqual(s.Choose1, s.Choose2);
    }

    [Fact]
    public void A_broken_level_file_is_refused_with_the_file_named()
    {
        var e = Assert.Throws<LevelFileException>(() => Level("""{ "template": "no_such_piece", "x": 0, "y": 8 }"""));
        Assert.Contains("Fixture.json", e.Message);
    }
}
