using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;
using Xunit;

namespace Pondrel.Game.Tests.Mechanisms;

public class MechanismLevelFileTests
{
    /// <summary>
    /// The opening members without the outer braces; each test that uses it adds those and its own
    /// "objects" list.
    /// </summary>
    private const string Head = "\"scene\":\"T\",\"info\":{\"sceneId\":4,\"threeStarNeed\":1,\"twoStarNeed\":2,\"maxBullet\":0}";

    [Theory]
    [InlineData("Sandbox-moving")] [InlineData("Sandbox-force")] [InlineData("Sandbox-wheel")] [InlineData("Sandbox-switches")]
    public void Each_sandbox_loads_with_every_reference_in_place(string scene)
    {
        using var g = new GameFixture();
        Assert.True(g.Runtime.Scenes.Exists(scene));
        g.Load(scene);
        g.Frames(30);
        // Problems are logged as the file name followed by a colon, so one search covers every
        // sandbox file.
        Assert.DoesNotContain(g.Runtime.Log.Recent, l => l.Contains(".json:"));
        Assert.True(ShootManager.instance!.targetNum > 0);
    }

    [Fact]
    public void The_values_of_a_file_reach_the_components_and_references_are_filled_in()
    {
        using var g = new GameFixture();
        var file = LevelFile.Parse("{" + Head + ",\"objects\":[" +
            "{\"template\":\"shuttle_v\",\"x\":1,\"y\":5,\"values\":{\"upDis\":1.5,\"downDis\":0.5,\"startForward\":0,\"oneWay\":true,\"moveSpeed\":3}}," +
            "{\"id\":\"w\",\"template\":\"wheel\",\"x\":0.5,\"y\":8,\"values\":{\"maxLeft\":-1,\"maxRight\":2,\"leftObj\":\"@m\"}}," +
            "{\"id\":\"m\",\"template\":\"wheel_marker\",\"x\":-4,\"y\":8}," +
            "{\"template\":\"wheel_trigger\",\"parent\":\"@w\",\"values\":{\"wb\":\"@w\",\"mode\":2}}," +
            "{\"template\":\"wheel_to_right\",\"x\":5,\"y\":3,\"values\":{\"wb\":\"@w\"}}," +
            "{\"id\":\"d\",\"template\":\"door\",\"x\":2,\"y\":11}," +
            "{\"id\":\"c\",\"template\":\"count_text\",\"x\":2,\"y\":10}," +
            "{\"template\":\"door_pad\",\"x\":-2,\"y\":11,\"values\":{\"brickDoor\":\"@d\",\"countText\":\"@c\"}}," +
            "{\"id\":\"f\",\"template\":\"fan\",\"x\":-4,\"y\":0,\"values\":{\"speed\":300}}," +
            "{\"id\":\"a\",\"template\":\"wind_area\",\"x\":-4,\"y\":2,\"rotation\":90,\"values\":{\"enterForce\":9}}," +
            "{\"template\":\"fan_switch\",\"x\":0,\"y\":2,\"values\":{\"group2\":[\"@a\"],\"fanGroup2\":[\"@f\"]}}," +
            "{\"id\":\"o1\",\"template\":\"wall\",\"x\":-3,\"y\":13},{\"id\":\"o2\",\"template\":\"wall\",\"x\":3,\"y\":13}," +
            "{\"template\":\"object_switch\",\"x\":0,\"y\":12,\"values\":{\"obj1\":\"@o1\",\"obj2\":\"@o2\",\"state\":2}}" +
            "]}", "T.json");
        g.Runtime.Scenes.Register("T", file.Build);
        g.Load("T");

        var lift = Find<MoveUpDown>(g);
        Assert.Equal((1.5f, 0.5f, 0, true, 3f), (lift.upDis, lift.downDis, lift.startForward, lift.oneWay, lift.moveSpeed));
        var wheel = Find<WheelObj>(g);
        Assert.Equal((-1f, 2f), (wheel.maxLeft, wheel.maxRight));
        Assert.Equal("LeftMarker", wheel.leftObj!.name);
        var trigger = Find<Wheel>(g);
        Assert.Same(wheel, trigger.wb);
        Assert.Equal(2, trigger.mode);
        Assert.Same(wheel, Find<WheelToRight>(g).wb);
        var pad = Find<BrickDoorButton>(g);
        Assert.NotNull(pad.brickDoor);
        Assert.False(pad.countText!.gameObject.activeSelf);
        // The switch turns its second group off at the start, so this area is inactive and the
        // default search would pass over it.
        var area = Find<FanArea>(g, includeInactive: true);
        Assert.Equal(9, area.enterForce);
        Assert.Equal(-1, area.transform.up.X, 3);   // turned a quarter counter-clockwise: blows left
        var button = Find<Button>(g);
        // Assert.Single fails unless the array has exactly one entry and returns that entry, so
        // count and identity are checked together.
        Assert.Same(Find<FanManager>(g), Assert.Single(button.fanGroup2));
        Assert.Equal(0, button.fanGroup2[0].speed);   // group 2 stops at start, whatever the file said
        Assert.False(area.gameObject.activeSelf);
        var change = Find<ChangeObj>(g);
        // State 2 leaves the second object on and the first off.
        Assert.Equal(2, change.state);
        Assert.False(change.obj1!.activeSelf);
        Assert.True(change.obj2!.activeSelf);
        Assert.DoesNotContain(g.Runtime.Log.Recent, l => l.Contains("T.json:"));
    }

    [Theory]
    [InlineData("{\"id\":\"x\",\"template\":\"wall\"},{\"template\":\"door_pad\",\"values\":{\"brickDoor\":\"@x\"}}",
        "T.json: object #1 (door_pad), field \"brickDoor\": \"@x\" is not a door")]
    [InlineData("{\"template\":\"door_pad\"}", "T.json: object #0 (door_pad), field \"brickDoor\": missing")]
    [InlineData("{\"id\":\"x\",\"template\":\"wall\"},{\"template\":\"wheel_trigger\",\"values\":{\"wb\":\"@x\"}}",
        "T.json: object #1 (wheel_trigger), field \"wb\": \"@x\" is not a wheel")]
    [InlineData("{\"id\":\"x\",\"template\":\"wind_area\"},{\"template\":\"fan_switch\",\"values\":{\"fanGroup1\":[\"@x\"]}}",
        "T.json: object #1 (fan_switch), field \"fanGroup1\": \"@x\" is not a fan")]
    [InlineData("{\"template\":\"black_hole\",\"values\":{\"radius\":0}}", "T.json: object #0 (black_hole), field \"radius\": must be above 0")]
    [InlineData("{\"template\":\"object_switch\"}", "T.json: object #0 (object_switch), field \"obj1\": missing")]
    public void A_wrong_or_missing_reference_is_reported_with_file_object_and_field_and_the_level_still_plays(string objects, string expected)
    {
        using var g = new GameFixture();
        var file = LevelFile.Parse("{" + Head + ",\"objects\":[" + objects + "]}", "T.json");
        g.Runtime.Scenes.Register("T", file.Build);
        g.Load("T");
        // Running on after the load shows that the faulty object does not stop the level; an
        // exception here would fail the test.
        g.Frames(10);
        Assert.Contains(g.Runtime.Log.Recent, l => l.Contains(expected));
    }

    /// <summary>
    /// Returns the first match in scene order, so it suits levels with one component of the wanted
    /// type. First throws when there is none, so the result is never null. Inactive objects count
    /// only on request, including those switched off through a parent.
    /// </summary>
    private static T Find<T>(GameFixture g, bool includeInactive = false) where T : class
        => g.Runtime.Scenes.AllObjects().Where(o => includeInactive || o.activeInHierarchy).Select(o => o.GetComponent<T>()).First(c => c is not null)!;
}
