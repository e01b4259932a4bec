/*
 * Checks what a dart does on contact: it sticks in wood and wooden balls, breaks on walls, pops
 * balloons, cuts ropes and is not broken by an object tagged "Rocket". The tests shoot a dart
 * along a line at one piece and wait for the change, where state 1 means stuck and 0 means still
 * loose. Sounds are counted to prove that a break did or did not happen. The remaining tests cover
 * its constant speed, its direction and the edges at which it is removed.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class DartsTests
{
    private static DartsManager Dart(float x, float y, Vector3 velocity)
        => Arena.Place(ProjectileTemplates.Darts, x, y, velocity).GetComponent<DartsManager>()!;

    [Fact]
    public void A_dart_that_hits_wood_sticks_and_stays_there()
    {
        using var g = Arena.Open();
        var wood = Arena.Placed(BreakableTemplates.Wood(new Vector2(0.4f, 3)), 3, 5);
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => dart.state == 1, 1f));
        var joint = dart.GetComponent<FixedJoint>();
        Assert.NotNull(joint);
        Assert.True(joint!.connectedBody == null);   // static wood: held to the world
        Assert.Equal(1, g.Played("dart_in"));
        Assert.True(wood.GetComponent<BoxCollider>()!.enabled);
        var at = dart.transform.position;
        g.Seconds(2);
        Assert.True(dart != null);
        Assert.True(Vector3.Distance(at, dart.transform.position) < 0.05f, $"moved from {at} to {dart.transform.position}");
        // The plank is 0.4 wide around x 3, so its near face is at 2.8 and the dart's centre must
        // rest within half a unit before it.
        Assert.InRange(dart.transform.position.X, 2.3f, 2.8f);   // against the plank's face
        Assert.Equal(0, g.Played("dart_break"));
    }

    [Fact]
    public void A_dart_in_hanging_wood_holds_to_its_body_and_later_contacts_are_ignored()
    {
        using var g = Arena.Open();
        var anchor = new GameObject("anchor");
        anchor.transform.position = new Vector3(3, 8, 0);
        var anchorBody = anchor.AddComponent(new Rigidbody { isKinematic = true });
        var wood = Arena.Placed(BreakableTemplates.Wood(new Vector2(0.4f, 3)), 3, 5);
        // Gives the wood a body of its own, hanging from the kinematic anchor, so the dart now has
        // a body to join, unlike with static wood.
        BreakableTemplates.HangOn<Scene10Wood>(wood, anchorBody);
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => dart.state == 1, 1f));
        Assert.True(dart.GetComponent<FixedJoint>()!.connectedBody == wood.GetComponent<Rigidbody>());

        // A stuck dart ignores what it touches afterwards: a wall pushed into it breaks nothing.
        var wall = Arena.Wall(dart.transform.position.X - 0.5f, 5, 0.3f, 1);
        g.Seconds(0.5f);
        Assert.True(dart != null);
        Assert.Equal(0, g.Played("dart_break"));
        // A second joint would mean that the later contact was handled as a new hit.
        Assert.Single(dart.gameObject.GetComponents<FixedJoint>());
        EngineObject.Destroy(wall);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // turned the way level 9 places its wooden balls
    public void A_dart_that_hits_a_wooden_ball_rides_on_it_and_goes_with_it(bool levelNineTurn)
    {
        using var g = Arena.Open();
        var ball = Arena.Place(BreakableTemplates.WoodBall, 2, 5, gravity: false);
        if (levelNineTurn) ball.transform.rotation = Euler.FromEuler(0, 90, 90);
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => dart.state == 1, 1f));
        // The dart is both made a child of the ball and joined to its body: the parent link lets
        // it be removed with the ball.
        Assert.Same(ball.transform, dart.transform.parent);
        var joint = dart.GetComponent<FixedJoint>()!;
        Assert.True(joint.connectedBody == ball.GetComponent<Rigidbody>());
        Assert.False(joint.enablePreprocessing);
        // Taken in world coordinates, so the same range holds for the turned ball, whose local
        // axes point elsewhere.
        var offset = dart.transform.position - ball.transform.position;
        Assert.InRange(offset.X, -0.75f, -0.4f);
        Assert.Equal(0, offset.Z, 3);

        // It rides along: the ball is pushed away and the dart keeps its place on it.
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 3, 0);
        g.Seconds(0.5f);
        // At speed 3 half a second gives 1.5 units of rise, from 5 to about 6.5; 5.8 allows for
        // the dart's drag on the ball.
        Assert.True(ball.transform.position.Y > 5.8f);
        Assert.True(Vector3.Distance(ball.transform.position + offset, dart.transform.position) < 0.1f,
            $"dart at {dart.transform.position}, ball at {ball.transform.position}");
        EngineObject.Destroy(ball);
        g.Frames(1);
        Assert.True(dart == null);
    }

    [Fact]
    public void A_dart_that_hits_a_wall_breaks_a_tenth_of_a_second_later()
    {
        using var g = Arena.Open();
        Arena.Wall(3, 5, 0.4f, 3);
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => g.Played("dart_break") == 1, 1f));
        double hit = g.Runtime.Time.time;
        // A dart that breaks never enters the stuck state; its picture changes at once and the
        // object follows a moment later.
        Assert.Equal(0, dart.state);
        Assert.Equal("darts_broken", dart.image!.sprite!.name);
        // The result is not asserted because the range check covers it: a dart still there after
        // 0.3 s gives a difference above 0.12.
        g.RunUntil(() => dart == null, 0.3f);
        double gone = g.Runtime.Time.time;
        Assert.InRange(gone - hit, 0.09, 0.12);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dart_pops_a_balloon_and_flies_on(bool triggerBalloon)
    {
        using var g = Arena.Open();
        var balloon = Arena.Balloon(1, 5, triggerBalloon);
        var dart = Dart(-3, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => balloon.deadTimes == 1, 1f));
        // Several more frames of flight give a delayed break or a deflection time to appear.
        g.Frames(6);
        Assert.True(dart != null);
        Assert.Equal(0, g.Played("dart_break"));
        var v = dart.rgbd!.velocity;
        // The speed must be back at its set value after the contact, and the next check makes sure
        // that it still points forwards.
        Assert.Equal(dart.speed, v.Length(), 2);
        Assert.True(v.X > 17.5f, $"deflected to {v}");
        Assert.InRange(dart.transform.position.Y, 4.8f, 5.2f);
        Assert.True(dart.transform.position.X > 1.5f);
    }

    [Fact]
    public void A_dart_is_not_broken_by_a_rocket()
    {
        using var g = Arena.Open();
        // An ordinary wall with another tag, so the tag alone makes the difference from the
        // breaking case.
        Arena.Wall(2, 5, 0.6f, 2, tag: "Rocket");
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        // The dart needs about 0.2 s to reach the wall, so 0.6 s also covers the tenth of a second
        // a break would take.
        g.Seconds(0.6f);
        Assert.True(dart != null);
        Assert.Equal(0, g.Played("dart_break"));
    }

    [Fact]
    public void A_dart_keeps_its_speed_and_points_along_its_flight()
    {
        using var g = Arena.Open();
        // The launch speed is 5, so the check below shows that the dart replaces it with its own
        // speed and keeps the direction.
        var dart = Dart(0, 2, new Vector3(3, 4, 0));
        g.Frames(3);
        Assert.Equal(dart.speed, dart.rgbd!.velocity.Length(), 2);
        Assert.Equal(Vector3.Normalize(new Vector3(3, 4, 0)).X, Vector3.Normalize(dart.rgbd.velocity).X, 2);
        // The picture points up at angle 0, hence the 90 degrees taken off: the flight direction
        // is 53.13, so the picture stands at -36.87, wrapped to 323.13.
        float expected = Euler.Wrap(MathF.Atan2(4, 3) * 180f / MathF.PI - 90f);
        Assert.Equal(expected, Euler.Wrap(dart.image!.transform.PlaneAngle), 1);
        // A velocity this tiny is not scaled up to full speed along its direction; it becomes
        // exactly zero.
        dart.rgbd.velocity = new Vector3(0, 5e-6f, 0);
        g.Frames(1);
        Assert.Equal(Vector3.Zero, dart.rgbd.velocity);
    }

    /// <summary>
    /// The last row lies just inside the top and side limits and must be kept, which shows that the
    /// removed ones are not cut off too early.
    /// </summary>
    [Theory]
    [InlineData(0, 17.1f, true)] [InlineData(8.1f, 5, true)] [InlineData(-8.1f, 5, true)]
    [InlineData(0, -20f, false)] [InlineData(7.9f, 16.9f, false)]
    public void Darts_leave_above_and_at_the_sides_but_not_below(float x, float y, bool removed)
    {
        using var g = Arena.Open();
        var dart = Dart(x, y, Vector3.Zero);
        g.Frames(2);
        Assert.Equal(removed, dart == null);
    }

    [Fact]
    public void A_stuck_dart_still_cuts_a_rope_that_reaches_it()
    {
        using var g = Arena.Open();
        Arena.Placed(BreakableTemplates.Wood(new Vector2(0.4f, 3)), 3, 5);
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => dart.state == 1, 1f));
        var rope = Arena.Placed(BreakableTemplates.Rope(2), 0, 5);
        var ropeAnimator = rope.GetComponent<Animator>()!;
        g.Frames(5);
        // The rope is still at x 0, clear of the dart near the plank, so it must be whole before
        // it is moved.
        Assert.False(ropeAnimator.GetBool("IsCut"));
        // Brings the rope to the dart, since the stuck dart no longer moves.
        rope.transform.position = dart.transform.position;
        g.Frames(3);
        Assert.True(ropeAnimator.GetBool("IsCut"));
        Assert.Equal(1, g.Played("rope_cut"));
        // The cut is marked first and the rope is switched off later, so the test waits for it.
        Assert.True(g.RunUntil(() => !rope.activeSelf, 1f));
        Assert.True(rope.GetComponent<Rope>()!.rgbd == null);
        Assert.True(dart != null);
    }

    [Fact]
    public void A_flying_dart_cuts_a_rope_and_flies_on()
    {
        using var g = Arena.Open();
        var rope = Arena.Placed(BreakableTemplates.Rope(3), 1, 5);
        var dart = Dart(-2, 5, new Vector3(18, 0, 0));
        Assert.True(g.RunUntil(() => rope.GetComponent<Animator>()!.GetBool("IsCut"), 1f));
        g.Frames(3);
        Assert.True(dart != null);
        Assert.True(dart.rgbd!.velocity.X > 17.5f);
    }
}
