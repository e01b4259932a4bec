using Pondrel.TestSupport;
using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Simulation;

// The replays below and the simulation fingerprints run the game in this test process, and the game
// keeps class-wide instances: one test at a time (each proof test spreads over every core by itself).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Pondrel.Solver.Tests;

/// <summary>
/// The one clock: a level's hint, played as pointer reports stamped with their moments, gives the same
/// balloons, the same frame of the clear and the same end state whether the host runs at 30, 60 or 144
/// frames a second or with frame times that jitter.
/// </summary>
public class HintReplayTests
{
    [Theory]
    [MemberData(nameof(HostFrameRates.Names), MemberType = typeof(HostFrameRates))]
    public void Every_hint_plays_out_the_same_at_any_frame_rate(string rate)
    {
        var differences = new List<string>();
        foreach (var level in LevelSource.Numbered(LevelSource.BuiltIn()))
        {
            var hint = LevelHint.ForLevelFileAnyVersion(level.FileName);
            if (hint is null) continue;
            var (c1, c2) = hint.Items.Count == 2 ? (hint.Items[0], hint.Items[1]) : (0, 0);
            var (stepped, hosted) = new LevelPlayer(level.Level).PlayAtHostRate(HintFiles.ShotsOf(hint), HostFrameRates.FrameTimes(rate), c1, c2);
            if (!stepped.SameAs(hosted)) differences.Add($"{level.SceneName}: {stepped} one frame at a time, {hosted} at {rate}");
        }
        Assert.True(differences.Count == 0, string.Join("\n", differences));
    }
}
