/*
 * Checks two area mechanisms, wind that throws bodies and black holes that remove them, in a
 * running arena with real physics steps. A test places the area through Wind or Hole, adds a body,
 * balloon or ball, advances a few steps and reads velocity, existence or the target count. Both
 * areas act through contact, so bodies start either just outside and moving in, or already
 * overlapping. Objects are built through the arena's Make, so their hooks run only once the whole
 * tree is ready.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Mechanisms;

public class ForceAreaTests
{
    private static GameObject Wind(MechArena a, float force, float angle = 0, float x = 0, float y = 5)
        => a.Make(() => a.Place(MechanismPrefabs.BuildWindArea(new Vector2(2, 2), force, 0), x, y, angle));

    /// <summary>
    /// On entry the world X speed is halved, the world Y speed is cut to a third, and the area's up
    /// axis times the force is added. With force 10, (4, -6) becomes (2, -2 + 10) = (2, 8). Turned
    /// by 90 the up axis is (-1, 0), so (-9, -3) becomes (-4.5 - 10, -1) = (-14.5, -1). A mass of
    /// exactly 3 is still thrown; 3.01 is not.
    /// </summary>
    [Theory]
    // mass, entering velocity, area angle (counter-clockwise), velocity afterwards
    [InlineData(3f, 4f, -6f, 0f, 2f, 8f)]
    [InlineData(3.01f, 4f, -6f, 0f, 4f, -6f)]
    [InlineData(1f, 0f, -6f, 0f, 0f, 8f)]
    [InlineData(0.5f, -9f, -3f, 90f, -14.5f, -1f)]
    public void A_body_entering_the_wind_is_thrown_along_the_area_up_axis_unless_heavier_than_3(
        float mass, float vx, float vy, float angle, float ex, float ey)
    {
        using var a = new MechArena();
        Wind(a, 10, angle);
        // Just above the box (turned or not, it spans y 4..6), moving in.
        var body = a.Body(0, 6.25f, new Vector2(vx, vy), mass);
        a.Steps(3);
        Assert.Equal(ex, body.velocity.X, 3);
        Assert.Equal(ey, body.velocity.Y, 3);
    }

    [Fact]
    public void The_depth_speed_is_dropped_and_the_example_from_the_table_holds()
    {
        using var a = new MechArena();
        Wind(a, 10);
        var body = a.Body(0, 6.25f, new Vector2(4, -6), mass: 3);
        // Body takes a flat velocity, so the depth part has to be set afterwards, before the first
        // step.
        body.velocity = new Vector3(4, -6, 2);
        a.Steps(2);
        Assert.Equal(new Vector3(2, 8, 0), Round(body.velocity));
    }

    [Fact]
    public void A_body_at_rest_in_a_turned_wind_leaves_with_exactly_u_times_F()
    {
        using var a = new MechArena();
        var area = Wind(a, 10, angle: -30);
        var body = a.Body(0, 5, Vector2.Zero);
        a.Steps(2);
        // At rest there is no old speed to halve or cut, so up times force is the whole result.
        var u = area.transform.up * 10;
        Assert.Equal(u.X, body.velocity.X, 4);
        Assert.Equal(u.Y, body.velocity.Y, 4);
        Assert.Equal(5, u.X, 3);   // up turned 30° clockwise
    }

    [Fact]
    public void A_collider_whose_own_object_has_no_rigid_body_is_ignored()
    {
        using var a = new MechArena();
        Wind(a, 10);
        var body = a.Make(() =>
        {
            // The rigid body sits on the root and the sphere on a child, so the object that owns
            // the collider has no Rigidbody for the wind to find.
            var root = new GameObject("body");
            root.transform.position = new Vector3(0, 6.25f, 0);
            var rb = root.AddComponent(new Rigidbody { useGravity = false });
            var shape = new GameObject("shape");
            shape.transform.SetParent(root.transform, false);
            shape.AddComponent(new SphereCollider { radius = 0.2f });
            rb.velocity = new Vector3(4, -6, 0);
            return rb;
        });
        // Four steps at 6 units a second carry the centre from 6.25 to about 5.77. Without the
        // check that it got below 6, an unchanged velocity could just mean the body never touched
        // the wind.
        a.Steps(4);
        Assert.True(body.transform.position.Y < 6f, "the body never reached the wind");
        Assert.Equal(new Vector3(4, -6, 0), Round(body.velocity));
    }

    [Fact]
    public void The_wind_acts_on_entry_only_so_a_body_falling_back_is_thrown_again()
    {
        using var a = new MechArena();
        Wind(a, 4);
        var body = a.Body(0, 7f, Vector2.Zero, gravity: true);
        int throws = 0;
        float lastVy = 0;
        for (int i = 0; i < 250; i++)
        {
            a.Steps(1);
            float vy = body.velocity.Y;
            // Gravity can only lower the upward speed, so a rise above 2 in one step counts as a
            // throw, and a smaller rise means the wind pushed a body that was already inside. The
            // first step has no earlier speed to compare with and is skipped.
            if (vy - lastVy > 2f) throws++;          // a jump upwards: thrown
            else if (lastVy != 0) Assert.True(vy <= lastVy + 1e-3f, "pushed while staying inside");
            lastVy = vy;
        }
        // At least two throws show that leaving and falling back in counts as a new entry.
        Assert.InRange(throws, 2, 20);
    }

    [Fact]
    public void A_ball_flying_into_the_wind_is_turned_but_keeps_its_speed()
    {
        using var a = new MechArena();
        Wind(a, 12);
        var ball = a.Make(() => EngineObject.Instantiate(Pondrel.Game.Content.Prefabs.Ball, new Vector3(-3, 5, 0), Quaternion.Identity));
        var rb = ball.GetComponent<Rigidbody>()!;
        // Without gravity the speed can change only through the wind, so it can be compared with
        // the launch speed.
        rb.useGravity = false;
        rb.velocity = new Vector3(14, 0, 0);
        Assert.True(a.G.RunUntil(() => rb.velocity.Y > 5, 1f));
        a.G.Frames(1);
        var v = rb.velocity;
        // The plain rule would turn (14, 0) into (7, 12), whose length is about 13.89. Matching 14
        // to two decimals therefore shows that the ball's speed is restored after the turn.
        Assert.Equal(14, v.Length(), 2);
        Assert.True(v.Y > v.X, $"still flying sideways: {v}");
    }

    // ---- black holes --------------------------------------------------------------------------------

    private static GameObject Hole(MechArena a, float x = 0, float y = 5, float radius = 0.8f)
        => a.Make(() => a.Place(MechanismPrefabs.BuildBlackHole(radius), x, y));

    [Fact]
    public void A_balloon_in_a_black_hole_vanishes_without_popping_and_without_being_counted()
    {
        using var a = new MechArena(targets: 2);
        Hole(a);
        var balloon = a.Balloon(0.3f, 5.2f);
        a.Steps(1);
        Assert.False(balloon.gameObject.activeSelf);   // out of play in the step itself
        a.G.Frames(1);
        // The variable still holds the C# object; the engine's own equality reports null once the
        // object is destroyed, one frame after it was switched off.
        Assert.True(balloon == null);
        a.Seconds(1);
        Assert.Equal(2, a.Shooter.targetNum);
        Assert.False(a.Shooter.isFinish);
        Assert.Equal(0, a.Sounds("pop"));
    }

    [Fact]
    public void A_projectile_is_swallowed_at_once_and_never_reaches_what_lies_behind()
    {
        using var a = new MechArena(targets: 1);
        Hole(a, x: 0, y: 5);
        var behind = a.Balloon(3, 5);
        var ball = a.Make(() => EngineObject.Instantiate(Pondrel.Game.Content.Prefabs.Ball, new Vector3(-3, 5, 0), Quaternion.Identity));
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(14, 0, 0);
        Assert.True(a.G.RunUntil(() => ball == null, 1f));
        // The extra second is more than the ball would need to reach the balloon 3 units behind
        // the hole.
        a.Seconds(1);
        Assert.Equal(0, behind.deadTimes);
        Assert.Equal(1, a.Shooter.targetNum);
    }

    [Theory]
    [InlineData("Wall")] [InlineData("WoodBall")] [InlineData("Untagged")] [InlineData("Explosion")]
    public void Bodies_with_other_tags_stay_inside_a_black_hole(string tag)
    {
        using var a = new MechArena();
        Hole(a);
        var body = a.Body(0, 5, Vector2.Zero, tag: tag);
        a.Seconds(1);
        Assert.True(body != null && body.gameObject.activeSelf);
    }

    [Fact]
    public void A_switched_off_black_hole_swallows_nothing_until_switched_on()
    {
        using var a = new MechArena();
        var hole = Hole(a, radius: 1.5f);
        // Both bodies lie inside the radius of 1.5 before the hole is switched on, so they must be
        // caught although neither moves in afterwards.
        hole.SetActive(false);
        var balloon = a.Balloon(-0.7f, 5);
        var bullet = a.Bullet(0.8f, 5, Vector2.Zero);
        a.Seconds(1);
        Assert.True(balloon != null && bullet != null);
        hole.SetActive(true);
        a.Steps(2);
        Assert.True(balloon == null && bullet == null);
    }

    [Fact]
    public void A_balloon_already_popping_is_left_to_finish_and_is_counted()
    {
        // Taking it mid-pop would leave the level waiting for a target that can never report.
        using var a = new MechArena(targets: 1);
        var hole = Hole(a);
        // Off during the approach, or the hole could take the bullet or the balloon before the hit
        // that starts the pop.
        hole.SetActive(false);
        var balloon = a.Balloon(0, 5, trigger: true);
        a.Bullet(-2, 5, new Vector2(12, 0));
        Assert.True(a.G.RunUntil(() => balloon.deadTimes == 1, 1f));
        hole.SetActive(true);
        Assert.True(a.G.RunUntil(() => a.Shooter.isFinish, 1f));
        Assert.Equal(0, a.Shooter.targetNum);
    }

    /// <summary>
    /// Drops float noise below three decimals so that whole vectors can be compared for equality.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
