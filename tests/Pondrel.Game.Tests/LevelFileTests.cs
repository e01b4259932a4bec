/*
 * Checks level files at three stages: LevelFile.Parse refusing bad JSON with a precise message,
 * the built-in files loading without errors, and a parsed file building a playable scene.
 * Templates have to be registered before parsing, which the static constructor takes care of for
 * the whole class.
 */
using Pondrel.Game.Content.LevelFiles;
using Xunit;

namespace Pondrel.Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// Runs once before the first test; without it even a correct "wall" or "balloon" would be
    /// reported as an unknown template.
    /// </summary>
    static LevelFileTests() => Content.GameContent.RegisterTemplates();

    /// <summary>
    /// The valid start of a level, without its braces, so that a row can append the one fault it is
    /// about.
    /// </summary>
    private const string Head = "\"scene\":\"T\",\"info\":{\"sceneId\":4,\"threeStarNeed\":1,\"twoStarNeed\":2,\"maxBullet\":0}";

    /// <summary>
    /// Objects count from 0, so the second of two objects sharing an id is reported as #1. An entry
    /// inside "values" is named by its own key. The loop row leaves out the object, so it does not
    /// fix which member of the loop gets the blame.
    /// </summary>
    [Theory]
    [InlineData("{" + Head + ",\"objects\":[{\"template\":\"walll\"}]}", "T.json: object #0 (walll), field \"template\": unknown template \"walll\"")]
    [InlineData("{" + Head + ",\"objects\":[{\"id\":\"a\",\"template\":\"wall\",\"parent\":\"@b\"}]}", "T.json: object #0 \"a\" (wall), field \"parent\": no object has the id \"b\"")]
    [InlineData("{" + Head + ",\"objects\":[{\"template\":\"wall\",\"x\":\"left\"}]}", "T.json: object #0 (wall), field \"x\": expected a number, got \"left\"")]
    [InlineData("{" + Head + ",\"objects\":[{\"template\":\"balloon\",\"values\":{\"trigger\":1}}]}", "T.json: object #0 (balloon), field \"trigger\": expected true or false, got 1")]
    [InlineData("{" + Head + ",\"objects\":[{\"template\":\"balloon\",\"values\":{\"speed\":1}}]}", "T.json: object #0 (balloon), field \"speed\": template \"balloon\" has no such value")]
    [InlineData("{" + Head + ",\"objects\":[{\"template\":\"wall\",\"size\":[0,1]}]}", "T.json: object #0 (wall), field \"size\": expected two positive numbers")]
    [InlineData("{" + Head + ",\"objects\":[{\"id\":\"a\",\"template\":\"wall\"},{\"id\":\"a\",\"template\":\"wall\"}]}", "T.json: object #1 \"a\" (wall), field \"id\": the id \"a\" is used twice")]
    [InlineData("{" + Head + ",\"objects\":[{\"id\":\"a\",\"template\":\"wall\",\"parent\":\"@b\"},{\"id\":\"b\",\"template\":\"wall\",\"parent\":\"@a\"}]}", "field \"parent\": the parents form a loop")]
    [InlineData("{" + Head + ",\"bulletType\":7,\"objects\":[]}", "T.json: level, field \"bulletType\": must be 1 (ball) to 4 (bomb), got 7")]
    [InlineData("{\"scene\":\"T\",\"objects\":[]}", "T.json: level, field \"info\": missing")]
    [InlineData("{" + Head + ",\"objects\":[],\"colour\":1}", "T.json: unknown field \"colour\"")]
    [InlineData("{" + Head + ",\"objects\":[{\"template\":\"wall\",\"sizee\":[1,1]}]}", "T.json: object #0 (wall): unknown field \"sizee\"")]
    [InlineData("{\"scene\":", "T.json: not valid JSON")]
    public void Bad_files_are_refused_with_file_object_and_field(string json, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "T.json"));
        // A substring match, so the expected text may be just part of the message.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Every_level_file_built_into_the_game_parses()
    {
        var errors = new List<string>();
        // Problems arrive through the callback, so an empty list is what shows that the files were
        // accepted.
        var levels = LevelFile.LoadBuiltIn(errors.Add);
        Assert.Empty(errors);
        Assert.Contains(levels, l => l.SceneName == "Scene1");
        // Scenes are registered and loaded by name, so two files must not share one.
        Assert.Equal(levels.Count, levels.Select(l => l.SceneName).Distinct().Count());
    }

    [Fact]
    public void A_file_sets_the_level_values_and_places_its_objects()
    {
        using var g = new GameFixture();
        var file = LevelFile.Parse("{" + Head + ",\"bulletType\":3,\"mirror\":true,\"objects\":[" +
            "{\"id\":\"w\",\"template\":\"wall\",\"x\":1,\"y\":2,\"rotation\":30,\"size\":[2,0.5]}," +
            "{\"template\":\"balloon\",\"x\":-1,\"y\":3,\"parent\":\"@w\"}]}", "T.json");
        // Parsing only yields the description; the objects come into being when the scene load
        // calls Build.
        g.Runtime.Scenes.Register("T", file.Build);
        g.Load("T");
        var s = ShootManager.instance!;
        // Bullet type 3 and mirroring come from the file, the one target is its single balloon,
        // and scene id 4 comes from Head.
        Assert.Equal((3, true, 1, 4), (s.bulletType, s.isMirrorShoot, s.targetNum, s.sceneInfo.sceneId));
        // The child count singles out the file's wall, should the scene hold others of the same
        // name.
        var wall = g.Runtime.Scenes.AllObjects().Single(o => o.name == "Wall" && o.transform.childCount == 1);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), wall.transform.localPosition);
        Assert.Equal(30, wall.transform.eulerAngles.Z, 3);
        var balloon = wall.transform.Children.Single().gameObject;
        Assert.Equal("Balloon", balloon.tag);
        // A child's x and y are relative to its parent: (-1, 3) stays as written although the wall
        // sits at (1, 2), turned by 30 degrees.
        Assert.Equal(new System.Numerics.Vector3(-1, 3, 0), balloon.transform.localPosition);
    }
}
