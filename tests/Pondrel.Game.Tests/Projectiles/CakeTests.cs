/*
 * Checks the cake through its three states: 0 while flying, 1 while stuck to a surface and 2 once
 * dropped. The tests throw a cake at a wall or let it fall, wait for a state change and then
 * measure times and positions. The shown digits follow real time while the drop follows game time,
 * so pausing separates the two. Further tests cover what ends a dropped cake, the angle it takes
 * from its motion and its removal outside the field.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class CakeTests
{
    private static CakeManager Cake(float x, float y, Vector3 velocity)
        => Arena.Place(ProjectileTemplates.Cake, x, y, velocity).GetComponent<CakeManager>()!;

    [Fact]
    public void A_cake_sticks_to_a_wall_counts_down_in_real_time_and_drops_after_its_drop_time()
    {
        using var g = Arena.Open();
        var wall = Arena.Wall(2, 5, 0.4f, 3);
        var cake = Cake(-1, 5, new Vector3(14, 0, 0));
        Assert.True(g.RunUntil(() => cake.state == 1, 1f));
        double stuckAt = g.Runtime.Time.realtimeSinceStartup;
        Assert.Same(wall, cake.firstStuckObject);
        Assert.NotNull(cake.tempFixedJoint);
        Assert.Equal(1, g.Played("cake_stick"));
        Assert.True(cake.countText!.gameObject.activeSelf);
        var at = cake.transform.position;

        // The digits follow real time: they go on while the game is paused, the drop does not.
        var seen = new List<(string text, double at)>();
        g.Runtime.Time.timeScale = 0;
        // Some 200 frames are about 3.3 s at sixty a second, enough for the count to reach "0"
        // while the game is paused.
        for (int i = 0; i < 200; i++)
        {
            g.Frames(1);
            if (seen.Count == 0 || seen[^1].text != cake.countText.text) seen.Add((cake.countText.text, g.Runtime.Time.realtimeSinceStartup - stuckAt));
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, seen.Select(s => s.text));
        Assert.InRange(seen[1].at, 0.98, 1.04);
        Assert.InRange(seen[3].at, 2.98, 3.04);
        // The digits have reached "0" and the cake is still stuck, so the text does not trigger
        // the drop.
        Assert.Equal(1, cake.state);

        g.Runtime.Time.timeScale = 1;
        Assert.True(g.RunUntil(() => cake.state == 2, cake.dropTime + 0.2f));
        Assert.True(cake.stuckTime < 0.1f);
        Assert.False(cake.countText.gameObject.activeSelf);
        Assert.True(Vector3.Distance(at, cake.transform.position) < 0.05f, "the cake moved while stuck");
        // The state changes first and the joint may follow a little later, so it is checked after
        // two more frames.
        g.Frames(2);
        Assert.True(cake.tempFixedJoint == null);
        g.Seconds(0.3f);
        Assert.True(cake.transform.position.Y < at.Y - 0.2f, "a dropped cake falls");
    }

    [Fact]
    public void The_drop_follows_drop_time_in_game_time()
    {
        using var g = Arena.Open();
        Arena.Wall(2, 5, 0.4f, 3);
        var cake = Cake(-1, 5, new Vector3(14, 0, 0));
        // Changed after placing but before the cake sticks, so the measured time must follow this
        // value and not one fixed in the template.
        cake.dropTime = 1.2f;
        Assert.True(g.RunUntil(() => cake.state == 1, 1f));
        double stuck = g.Runtime.Time.time;
        Assert.True(g.RunUntil(() => cake.state == 2, 2f));
        Assert.InRange(g.Runtime.Time.time - stuck, 1.2, 1.25);
    }

    /// <summary>
    /// The wall the cake sticks to has a shelf below it; a balloon hangs between. The dropped cake pops
    /// the balloon and lands on the shelf (the object it stuck to): neither removes it, the timeout does.
    /// </summary>
    [Fact]
    public void A_dropped_cake_survives_balloons_and_its_own_wall_and_goes_three_seconds_after_dropping()
    {
        using var g = Arena.Open(targets: 5);
        var wall = Arena.Wall(2, 5, 0.4f, 2);
        // The shelf is a second collider on the wall object itself, so landing on it counts as
        // touching firstStuckObject. With the wall at (2, 5) its centre lies at (0.4, 2) and its
        // top at y 2.2.
        wall.AddComponent(new BoxCollider { size = new Vector3(3.5f, 0.4f, 1), center = new Vector3(-1.6f, -3, 0), sharedMaterial = Prefabs.WallMaterial });
        var cake = Cake(-0.5f, 5, new Vector3(14, 0, 0));
        cake.dropTime = 0.3f;
        Assert.True(g.RunUntil(() => cake.state == 1, 1f));
        // Placed only after the cake has stuck and at the cake's own x, so it cannot be hit in
        // flight and lies right under the fall.
        var balloon = Arena.Balloon(cake.transform.position.X, 3.6f);
        Assert.True(g.RunUntil(() => cake.state == 2, 1f));
        double dropped = g.Runtime.Time.time;
        Assert.True(g.RunUntil(() => balloon.deadTimes == 1, 1f), "the falling cake should reach the balloon");
        Assert.True(g.RunUntil(() => cake.transform.position.Y < 2.8f, 2f), "the cake should reach the shelf");
        g.Seconds(1);
        Assert.True(cake != null);
        Assert.InRange(cake.transform.position.Y, 2.4f, 4f);   // still on (or bouncing on) the shelf
        Assert.True(g.RunUntil(() => cake == null, 3f));
        // The three seconds run from the drop; neither the balloon nor the landing on the shelf
        // shortens or restarts them.
        Assert.InRange(g.Runtime.Time.time - dropped, 3.0, 3.05);
    }

    [Fact]
    public void A_dropped_cake_is_removed_by_the_next_other_contact()
    {
        using var g = Arena.Open();
        Arena.Wall(2, 5, 0.4f, 1.5f);
        // A separate object, unlike the shelf in the test above, so touching it ends the cake. Its
        // top is at y 1.2.
        var floor = Arena.Wall(0, 1, 6, 0.4f);
        var cake = Cake(-0.5f, 5, new Vector3(14, 0, 0));
        cake.dropTime = 0.2f;
        Assert.True(g.RunUntil(() => cake.state == 2, 1.5f));
        Assert.True(g.RunUntil(() => cake == null, 2f));
        // The cake is already removed here, but the variable still refers to it and its last
        // position can be read.
        Assert.InRange(cake!.transform.position.Y, 1.2f, 1.8f);   // where it met the floor
        Assert.NotSame(floor, cake.firstStuckObject);
    }

    [Fact]
    public void A_flying_cake_pops_a_balloon_without_sticking_to_it_and_sticks_to_wood()
    {
        using var g = Arena.Open(targets: 5);
        var balloon = Arena.Balloon(0.5f, 5);
        var wood = Arena.Placed(BreakableTemplates.Wood(new Vector2(4, 0.4f)), 0.5f, 2);
        // Starts at rest above the balloon and the wood, all at the same x, so gravity takes it
        // through both in turn.
        var cake = Cake(0.5f, 7, Vector3.Zero);
        Assert.True(g.RunUntil(() => balloon.deadTimes == 1, 1f));
        // Gives a wrong sticking to the balloon two frames to show up before the state is checked.
        g.Frames(2);
        Assert.Equal(0, cake.state);
        Assert.True(g.RunUntil(() => cake.state == 1, 2f));
        Assert.Same(wood, cake.firstStuckObject);
    }

    /// <summary>
    /// Within the narrow vx band the cake faces up or down, or gets no angle when vy is small too.
    /// Outside it, vy picks a diagonal or the plain side: (4, 4) gives -45, (4, 0.5) gives -90 and
    /// (4, -1) gives -135.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0f)] [InlineData(0.4f, -2, 180f)] [InlineData(0.3f, 0.2f, float.NaN)]
    [InlineData(4, 4, -45f)] [InlineData(4, -1, -135f)] [InlineData(4, 0, -90f)] [InlineData(4, 0.5f, -90f)]
    [InlineData(-4, 1, 45f)] [InlineData(-4, -1, 135f)] [InlineData(-4, 0.2f, 90f)]
    [InlineData(0.5f, 3, 45f)]      // 0.5 is neither inside (−0.5, 0.5) nor above 0.5: the last rows apply
    [InlineData(-0.5f, -3, 135f)]
    [InlineData(0.49f, 0.51f, 0f)]
    public void The_cake_faces_its_motion(float vx, float vy, float angle)
    {
        var got = CakeManager.FacingAngle(vx, vy);
        // NaN in a row means that no angle is expected, because the parameter is a plain float and
        // cannot be null.
        if (float.IsNaN(angle)) Assert.Null(got);
        else Assert.Equal(angle, got);
    }

    [Theory]
    [InlineData(-6, 0.1f, 90f)]
    [InlineData(6, 0, 270f)]
    public void A_flying_cake_turns_to_its_motion_in_play(float vx, float vy, float planeAngle)
    {
        using var g = Arena.Open();
        var cake = Cake(0, 8, new Vector3(vx, vy, 0));
        // Gravity would add downward speed with each step and could move vy out of the sideways
        // range.
        cake.rgbd!.useGravity = false;
        g.Frames(2);
        // The angle is wrapped before comparing, so the -90 for flight to the right is read as
        // 270.
        Assert.Equal(planeAngle, Euler.Wrap(cake.transform.PlaneAngle), 1);
    }

    [Theory]
    [InlineData(0, 17.1f)] [InlineData(0, -6.3f)] [InlineData(8.1f, 5)] [InlineData(-8.1f, 5)]
    public void A_cake_leaving_the_field_removes_itself(float x, float y)
    {
        using var g = Arena.Open();
        var cake = Cake(x, y, Vector3.Zero);
        g.Frames(2);
        Assert.True(cake == null);
    }
}
