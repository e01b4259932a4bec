/*
 * Checks how stored hints are written, read back and judged against their level, in a throwaway
 * folder laid out like the repository. A test writes a small level with WriteLevel, makes a hint
 * for it or writes hint text by hand, and asks HintFiles.Problems what is wrong. A hint is current
 * only while both the level file and the simulation fingerprint match what it was made for. The
 * folder is made and deleted around each test case, since xUnit builds a new instance for every
 * one.
 */
using Pondrel.Game.Content.Hints;
using Pondrel.Solver.Hints;
using Pondrel.Solver.Search;
using Pondrel.Solver.Simulation;

namespace Pondrel.Solver.Tests;

public sealed class HintFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pondrel-hints-" + Guid.NewGuid().ToString("N"));

    private const string Level = """
        { "scene": "Scene5", "info": { "sceneId": 5, "threeStarNeed": 1, "twoStarNeed": 2, "maxBullet": 3 },
          "objects": [ { "template": "balloon", "x": 0, "y": 8 } ] }
        """;

    public HintFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, LevelFolder.DataPath));
        File.WriteAllText(Path.Combine(_root, "Pondrel.sln"), "");
    }

    /// <summary>
    /// Every call overwrites the same Scene5.json, so the disk holds only the latest text, while a
    /// hint written earlier stays as it was.
    /// </summary>
    private LevelSource WriteLevel(string text)
    {
        var path = Path.Combine(_root, LevelFolder.DataPath, "Scene5.json");
        File.WriteAllText(path, text);
        return LevelSource.FromFile(path);
    }

    /// <summary>
    /// No solver runs: the solution is made up, with one shot at x 0, angle 90, item 1. That is
    /// enough, as these tests judge what a hint was made for and not whether it clears the level.
    /// </summary>
    private static LevelHint HintFor(LevelSource level) => HintFiles.FromSolution(new Solution
    {
        Source = level, Shots = new[] { new Shot(0, 90, 1) }, Cleared = true, TargetsLeft = 0,
        ShotLimit = 3, ShotsSimulated = 1, Plays = 1, Elapsed = TimeSpan.Zero,
    });

    [Fact]
    public void A_hint_is_current_until_its_level_file_changes()
    {
        var level = WriteLevel(Level);
        HintFiles.Write(_root, HintFor(level));
        Assert.Empty(HintFiles.Problems(_root, new[] { level }));

        // One balloon moved: the hint was made for the file as it was.
        var moved = WriteLevel(Level.Replace("\"y\": 8", "\"y\": 9"));
        // Single also demands that the change is reported once. Replace returns the text unchanged
        // if it finds no match, so an edit to Level that breaks the pattern makes this fail.
        var problem = Assert.Single(HintFiles.Problems(_root, new[] { moved }));
        Assert.Contains("stale", problem);
        // Reading does not reject a stale hint; the caller has to ask IsFor.
        Assert.False(HintFiles.Read(_root, moved)!.IsFor(moved.Json));
    }

    [Fact]
    public void A_hint_made_for_another_simulation_is_stale_though_its_level_file_is_the_same()
    {
        var level = WriteLevel(Level);
        var hint = HintFor(level);
        // The level hash is copied, so the fingerprint is the only mismatch.
        HintFiles.Write(_root, new LevelHint { Level = hint.Level, LevelHash = hint.LevelHash, Simulation = "0123456789abcdef", Shots = hint.Shots });
        var problem = Assert.Single(HintFiles.Problems(_root, new[] { level }));
        Assert.Contains("pieces or the physics changed", problem);
    }

    [Fact]
    public void The_simulation_fingerprint_covers_the_projectiles_settings_and_each_piece()
    {
        // The ball's speed lives in its template, not in any level file: it must still be in the print.
        var text = SimulationFingerprint.Describe(WriteLevel(Level));
        Assert.Contains("template Ball", text);
        // The dot does not cross lines, so the speed must stand on the BallManager line itself;
        // the \b keeps 140 from passing as 14.
        Assert.Matches(@"BallManager:.* speed=14\b", text);
        Assert.Contains("template Bomb", text);
        Assert.Contains("SphereCollider", text);
        // A balloon made see-through changes the print: true and false are written as such.
        var seeThrough = WriteLevel(Level.Replace("\"template\": \"balloon\", \"x\": 0, \"y\": 8", "\"template\": \"balloon\", \"x\": 0, \"y\": 8, \"values\": { \"trigger\": true }"));
        // Writing the plain level here replaces the file seeThrough came from, so the comparison
        // relies on a LevelSource keeping the text it has read.
        Assert.NotEqual(SimulationFingerprint.Of(WriteLevel(Level)), SimulationFingerprint.Of(seeThrough));
        // A piece moved in the level changes the print as much as the file.
        var moved = WriteLevel(Level.Replace("\"x\": 0, \"y\": 8", "\"x\": 0.5, \"y\": 8"));
        Assert.NotEqual(SimulationFingerprint.Of(WriteLevel(Level)), SimulationFingerprint.Of(moved));
    }

    /// <summary>
    /// Null means that no hint file is written. In the last case the hash "x" does not match the
    /// level either, yet the one problem reported must be the missing shots.
    /// </summary>
    [Theory]
    [InlineData(null, "no hint")]
    [InlineData("{ \"level\": \"Scene5.json\", \"shots\": [ { \"pressX\": 0, \"pressY\": -4.6, \"angle\": 90, \"item\": 1 } ] }", "levelHash")]
    [InlineData("not json", "not a hint file")]
    [InlineData("{ \"level\": \"Scene5.json\", \"levelHash\": \"x\", \"shots\": [] }", "at least one shot")]
    public void A_missing_or_broken_hint_is_reported(string? hintText, string expected)
    {
        var level = WriteLevel(Level);
        if (hintText is not null)
        {
            // The constructor makes only the data folder, and WriteAllText does not create
            // folders.
            Directory.CreateDirectory(Path.Combine(_root, LevelFolder.HintsPath));
            File.WriteAllText(HintFiles.HintPath(_root, level), hintText);
        }
        Assert.Contains(expected, Assert.Single(HintFiles.Problems(_root, new[] { level })));
    }

    [Fact]
    public void A_hint_written_and_read_back_keeps_its_shots_and_items()
    {
        var level = WriteLevel(Level);
        var hint = HintFor(level);
        // Items 4 and 2 are out of numeric order, so sorting them would show. The fractions must
        // survive the trip through text exactly, as the shots are compared without tolerance.
        // Simulation is left unset, since IsFor is given only the level's text.
        var withItems = new LevelHint { Level = hint.Level, LevelHash = hint.LevelHash, Items = new[] { 4, 2 }, Shots = new[] { new LevelHint.HintShot(-2.5f, -4.6f, 71.5f, 4), new LevelHint.HintShot(5f, -4.6f, 101f, 2) } };
        HintFiles.Write(_root, withItems);
        var back = HintFiles.Read(_root, level)!;
        Assert.Equal(withItems.Items, back.Items);
        Assert.Equal(withItems.Shots, back.Shots);
        Assert.True(back.IsFor(level.Json));
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that passed; a leftover folder cannot disturb
        // later runs because its name holds a new Guid.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
