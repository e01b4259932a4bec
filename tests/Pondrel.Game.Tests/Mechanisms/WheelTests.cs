/*
 * Tests a wheel that turns by quarter turns in steps of 5 degrees and slides sideways in steps of
 * 0.1 between two limits. Build wires the wheel's trigger, two pads and two markers to one
 * WheelObj. Most tests call the wheel's turn and slide methods directly and then run frames, with
 * Settle collecting the angles on the way; the last two send bodies through the trigger and pads
 * instead. Angles are compared through Rounded, because stepping leaves small float errors.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Mechanisms;

public class WheelTests
{
    private sealed class Rig
    {
        public WheelObj Wheel = null!;
        public GameObject Left = null!, Right = null!;
        public Wheel Trigger = null!;
        public WheelToLeft PadLeft = null!;
        public WheelToRight PadRight = null!;
    }

    /// <summary>
    /// Places the wheel at (x, 5). The limits are compared with the wheel's X position, so a test
    /// picks x and the limits together to set the distance left to slide.
    /// </summary>
    private static Rig Build(MechArena a, float x = 0, float maxLeft = -2, float maxRight = 2, int mode = 1)
    {
        var r = new Rig();
        a.Make(() =>
        {
            var wheel = a.Place(MechanismPrefabs.BuildWheel(1.2f, maxLeft, maxRight), x, 5);
            r.Wheel = wheel.GetComponent<WheelObj>()!;
            r.Left = a.Place(MechanismPrefabs.BuildWheelMarker(false), -5, 2);
            r.Right = a.Place(MechanismPrefabs.BuildWheelMarker(true), 5, 2);
            r.Wheel.leftObj = r.Left;
            r.Wheel.rightObj = r.Right;
            var trigger = MechanismPrefabs.BuildWheelTrigger(1.2f, mode);
            // As a child of the wheel the trigger moves along when the wheel slides; false keeps
            // its local placement, so it sits on the wheel.
            trigger.transform.SetParent(wheel.transform, false);
            r.Trigger = trigger.GetComponent<Wheel>()!;
            r.Trigger.wb = r.Wheel;
            r.PadLeft = a.Place(MechanismPrefabs.BuildWheelPad(toLeft: true), -5, 9).GetComponent<WheelToLeft>()!;
            r.PadRight = a.Place(MechanismPrefabs.BuildWheelPad(toLeft: false), 5, 9).GetComponent<WheelToRight>()!;
            // Both pads drive the same WheelObj as the trigger, so a slide and a turn can
            // interrupt each other.
            r.PadLeft.wb = r.PadRight.wb = r.Wheel;
            return 0;
        });
        a.G.Frames(1);
        return r;
    }

    private static float Angle(WheelObj w) => w.transform.localEulerAngles.Z;

    /// <summary>Runs for a while after an operation; returns every angle the wheel showed, from <paramref name="before"/>.</summary>
    private static List<float> Settle(MechArena a, WheelObj w, float before, float seconds = 2f)
    {
        var seen = new List<float> { before };
        // A turn takes its first step inside the call itself, so that angle is recorded before any
        // frame runs.
        if (MovingPartsTests.AngleDiff(before, Angle(w)) > 0.01f) seen.Add(Angle(w));
        for (int i = 0; i < seconds * 60; i++)
        {
            a.G.Frames(1);
            // Frames without a step add nothing, so the list holds the starting angle plus one
            // entry per step.
            if (MovingPartsTests.AngleDiff(seen[^1], Angle(w)) > 0.01f) seen.Add(Angle(w));
        }
        return seen;
    }

    /// <summary>
    /// The remainder makes a full turn read as 0: 359.98 rounds to 360 and is reported as 0.
    /// </summary>
    private static float Rounded(float angle) => Euler.Wrap(MathF.Round(angle)) % 360;

    [Fact]
    public void A_clockwise_hit_from_0_makes_18_steps_to_270_and_a_second_one_reaches_180()
    {
        using var a = new MechArena();
        var r = Build(a);
        r.Wheel.RotateShun();
        Assert.Equal(355, Rounded(Angle(r.Wheel)));   // the first step is taken at once
        var path = Settle(a, r.Wheel, 0);
        // 90 degrees in steps of 5 are 18 steps, and the starting angle makes 19 entries.
        Assert.Equal(19, path.Count);
        Assert.Equal(355, Rounded(path[1]));
        Assert.Equal(270, Rounded(path[^1]));
        r.Wheel.RotateShun();
        Assert.Equal(180, Rounded(Settle(a, r.Wheel, 270)[^1]));
    }

    [Fact]
    public void A_quarter_turn_takes_nine_tenths_of_a_second()
    {
        using var a = new MechArena();
        var r = Build(a);
        r.Wheel.RotateNi();
        a.Seconds(0.8f);
        // The end is bracketed, not measured exactly: 18 steps at about 0.05 s each are still
        // under way after 0.8 s and done by 1.0 s.
        Assert.NotEqual(90, Rounded(Angle(r.Wheel)));
        a.Seconds(0.2f);
        Assert.Equal(90, Rounded(Angle(r.Wheel)));
    }

    [Fact]
    public void A_counter_clockwise_hit_at_300_cancels_the_clockwise_turn_and_goes_back_to_0()
    {
        using var a = new MechArena();
        var r = Build(a);
        r.Wheel.RotateShun();
        Assert.True(a.G.RunUntil(() => Rounded(Angle(r.Wheel)) == 300, 2f));
        r.Wheel.RotateNi();
        var path = Settle(a, r.Wheel, 300).Select(Rounded).ToList();
        // The turn back aims at the next multiple of 90, which from 300 is 0 after 12 steps; it
        // does not add a full quarter turn and end at 30.
        Assert.Equal(new float[] { 300, 305, 310, 315, 320, 325, 330, 335, 340, 345, 350, 355, 0 }, path);
    }

    [Fact]
    public void A_slide_stops_a_turn_where_it_is_and_the_next_turn_ends_on_a_multiple_of_90()
    {
        using var a = new MechArena();
        var r = Build(a, x: 1, maxLeft: 0);
        r.Wheel.RotateShun();
        Assert.True(a.G.RunUntil(() => Rounded(Angle(r.Wheel)) == 320, 2f));
        r.Wheel.MoveToLeft();
        var during = Settle(a, r.Wheel, 320, 1.5f);
        // The angle is still 320 after the slide has ended, so the interrupted turn is dropped and
        // not resumed.
        Assert.Equal(320, Rounded(during[^1]));
        Assert.InRange(r.Wheel.transform.position.X, -0.1f, 0f);
        r.Wheel.RotateShun();
        // From 320 the clockwise turn covers only 50 degrees to 270. A fixed 90 would end at 230
        // and leave the wheel askew for good.
        Assert.Equal(270, Rounded(Settle(a, r.Wheel, Angle(r.Wheel))[^1]));
    }

    [Fact]
    public void Sliding_left_from_035_to_a_limit_of_0_ends_near_minus_005_after_four_steps_and_hides_the_left_marker()
    {
        using var a = new MechArena();
        var r = Build(a, x: 0.35f, maxLeft: 0, maxRight: 1);
        Assert.True(r.Left.activeSelf && r.Right.activeSelf);
        var xs = new List<float> { r.Wheel.transform.position.X };
        r.Wheel.MoveToLeft();
        xs.Add(r.Wheel.transform.position.X);
        for (int i = 0; i < 60; i++)
        {
            a.G.Frames(1);
            float x = r.Wheel.transform.position.X;
            if (MathF.Abs(x - xs[^1]) > 1e-4f) xs.Add(x);
        }
        // The limit is tested before a step, not after it. At 0.05 the wheel is still right of 0,
        // so it takes one more whole step to -0.05 and stops there without being set back to 0.
        Assert.Equal(new[] { 0.35f, 0.25f, 0.15f, 0.05f, -0.05f }, xs.Select(x => MathF.Round(x, 3)));
        Assert.False(r.Left.activeSelf);
        Assert.True(r.Right.activeSelf);
    }

    [Theory]
    [InlineData(true, 0f)] [InlineData(true, -0.3f)] [InlineData(false, 2f)] [InlineData(false, 2.4f)]
    public void A_slide_towards_a_limit_already_reached_moves_nothing(bool left, float x)
    {
        using var a = new MechArena();
        var r = Build(a, x: x, maxLeft: 0, maxRight: 2);
        if (left) r.Wheel.MoveToLeft(); else r.Wheel.MoveToRight();
        a.Seconds(0.5f);
        // A wheel beyond its limit, such as -0.3 with a limit of 0, stays where it is and is not
        // pulled back.
        Assert.Equal(x, r.Wheel.transform.position.X, 5);
        // The marker on the reached side is hidden even though no step was taken.
        Assert.Equal(!left, r.Left.activeSelf);
        Assert.Equal(left, r.Right.activeSelf);
    }

    [Fact]
    public void Projectiles_flying_through_the_trigger_and_the_pads_turn_and_slide_the_wheel_and_fly_on()
    {
        using var a = new MechArena();
        var r = Build(a, x: 0, maxLeft: -1, maxRight: 1);
        var shot = a.Bullet(-4, 5.7f, new Vector2(14, 0));   // past the axle
        // 355 is the first clockwise step from 0, so the trigger, built here with mode 1, has
        // started a turn.
        Assert.True(a.G.RunUntil(() => Rounded(Angle(r.Wheel)) == 355, 1f));
        a.Seconds(0.5f);
        Assert.True(shot.transform.position.X > 3, "the projectile was stopped by the trigger");
        Assert.Equal(270, Rounded(Settle(a, r.Wheel, Angle(r.Wheel))[^1]));

        a.Bullet(-5, 11, new Vector2(0, -14));
        // The threshold lies just short of the limit of -1, so float error in the sum of 0.1 steps
        // cannot fail the check.
        Assert.True(a.G.RunUntil(() => r.Wheel.transform.position.X < -0.95f, 2f));
        a.Bullet(5, 11, new Vector2(0, -14));
        // The way back runs from one limit to the other, about 20 steps instead of 10, hence the
        // longer wait.
        Assert.True(a.G.RunUntil(() => r.Wheel.transform.position.X > 0.95f, 3f));
    }

    [Fact]
    public void A_body_that_is_not_a_projectile_changes_nothing_on_any_of_the_three_triggers()
    {
        using var a = new MechArena();
        var r = Build(a, x: 0, maxLeft: -1, maxRight: 1);
        // The three bodies follow the paths of the projectiles in the test above, one each for the
        // trigger, the left pad and the right pad; the last keeps Body's default tag.
        a.Body(-4, 5.7f, new Vector2(14, 0), tag: "WoodBall");
        a.Body(-5, 11, new Vector2(0, -14), tag: "Balloon");
        a.Body(5, 11, new Vector2(0, -14));
        a.Seconds(1.5f);
        Assert.Equal(0, Rounded(Angle(r.Wheel)));
        Assert.Equal(0, r.Wheel.transform.position.X, 5);
    }
}
