/*
 * Proves by search that the built-in levels can be won: LevelSolver plays simulated drags on each
 * one until a sequence clears it within the limit. The shots found are written to the test output.
 */
using Pondrel.Game.Content.LevelFiles;
using Xunit;
using Xunit.Abstractions;

namespace Pondrel.Game.Tests.Levels;

public class LevelsCanBeClearedTests
{
    private readonly ITestOutputHelper _out;
    public LevelsCanBeClearedTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Levels()
    {
        Content.GameContent.RegisterTemplates();
        // The prefix keeps levels with other names, such as the sandboxes, out of the search.
        foreach (var l in LevelFile.LoadBuiltIn(_ => { }))
            if (l.SceneName.StartsWith("Scene")) yield return new object[] { l.SceneName };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_can_be_cleared_within_its_shot_limit(string scene)
    {
        Content.GameContent.RegisterTemplates();
        var level = LevelFile.LoadBuiltIn(_ => { }).Single(l => l.SceneName == scene);
        // A level without a limit of its own gets three shots more than two stars need, so a
        // twoStarNeed of 2 allows 5.
        int limit = level.Info.maxBullet > 0 ? level.Info.maxBullet : level.Info.twoStarNeed + 3;
        var shots = new LevelSolver(scene).Solve(limit);
        Assert.True(shots is not null, $"{scene}: no way found to clear it within {limit} shots");
        _out.WriteLine($"{scene}: cleared in {shots!.Count} shots (three stars at {level.Info.threeStarNeed}): " +
            string.Join(", ", shots.Select(s => $"x {s.StartX} at {s.AngleDegrees:0}°")));
    }
}
