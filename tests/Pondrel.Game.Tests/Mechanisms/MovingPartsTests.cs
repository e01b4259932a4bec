/*
 * Checks shuttles, lifts, spinners, fans and gyroscopes by placing them in an empty MechArena and
 * reading their transforms as time advances. Parts that move on the physics step are driven with
 * Steps, so expected places come from speed times 0.02 s; fans and the gyroscope are driven with
 * frames. Shuttle builds either kind of sliding platform and Along reads the axis it slides on,
 * which lets one theory cover both. AngleDiff compares angles across the 0/360 seam.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Mechanisms;

public class MovingPartsTests
{
    private static float Along(Transform t, bool vertical) => vertical ? t.position.Y : t.position.X;

    /// <summary>
    /// The two builders take the distances in opposite orders: above then below for the lift, below
    /// then above for the sideways shuttle. The platform is placed at (1, 5), and oneWay reaches
    /// only the lift, so it has no effect when vertical is false.
    /// </summary>
    private static Behaviour Shuttle(MechArena a, bool vertical, float below, float above, int startForward, float speed, bool oneWay = false)
    {
        var go = a.Make(() => a.Place(vertical
            ? MechanismPrefabs.BuildShuttleUpDown(new Vector2(2, 0.4f), above, below, startForward, oneWay, speed)
            : MechanismPrefabs.BuildShuttleLeftRight(new Vector2(2, 0.4f), below, above, startForward, speed), 1, 5));
        return vertical ? go.GetComponent<MoveUpDown>()! : go.GetComponent<MoveLeftRight>()!;
    }

    [Theory]
    [InlineData(false, 1)] [InlineData(false, 0)] [InlineData(false, -2)]
    [InlineData(true, 1)] [InlineData(true, 0)] [InlineData(true, -2)]
    public void A_shuttle_starts_the_way_startForward_says_and_turns_only_after_passing_each_bound(bool vertical, int startForward)
    {
        using var a = new MechArena();
        // Bounds off the step grid, so the overshoot is visible.
        const float below = 1.01f, above = 2.03f, speed = 2f, travel = speed * MechArena.Step;
        var s = Shuttle(a, vertical, below, above, startForward, speed);
        float start = Along(s.transform, vertical);
        a.Steps(1);
        float first = Along(s.transform, vertical) - start;
        // Only a positive startForward heads up or right; 0 and -2 both head the other way.
        Assert.Equal(startForward > 0 ? travel : -travel, first, 4);

        float min = float.MaxValue, max = float.MinValue;
        // 400 steps of 0.04 cover 16 units, more than two round trips of about 6.2, so both bounds
        // are passed repeatedly. From a start at 0 the platform turns at 2.04, the first multiple
        // of 0.04 beyond 2.03, and at -1.04 beyond -1.01.
        for (int i = 0; i < 400; i++)
        {
            a.Steps(1);
            float d = Along(s.transform, vertical) - start;
            min = Math.Min(min, d);
            max = Math.Max(max, d);
        }
        // Past each bound by at most one step's travel, never clamped onto it.
        Assert.InRange(max, above + 1e-4f, above + travel + 1e-4f);
        Assert.InRange(min, -below - travel - 1e-4f, -below - 1e-4f);
    }

    [Theory]
    [InlineData(false)] [InlineData(true)]
    public void With_both_distances_zero_a_shuttle_swings_within_one_step_of_its_start(bool vertical)
    {
        using var a = new MechArena();
        var s = Shuttle(a, vertical, 0, 0, 1, 3);
        float start = Along(s.transform, vertical);
        var places = new HashSet<float>();
        int turns = 0, last = 1;
        for (int i = 0; i < 60; i++)
        {
            a.Steps(1);
            float d = Along(s.transform, vertical) - start;
            // 0.06 is one step's travel: speed 3 times 0.02 s.
            Assert.InRange(d, -0.06f - 1e-4f, 0.06f + 1e-4f);
            // Rounding keeps float noise from counting as a second place.
            places.Add(MathF.Round(d, 3));
            int now = vertical ? ((MoveUpDown)s).moveForward : ((MoveLeftRight)s).moveForward;
            if (now != last) turns++;
            last = now;
        }
        // Never stuck on the start: it keeps moving and turning.
        Assert.True(places.Count >= 2);
        Assert.True(turns >= 20, $"{turns} turns");
    }

    [Fact]
    public void A_one_way_lift_going_down_stops_for_good_past_its_lower_bound()
    {
        using var a = new MechArena();
        var s = (MoveUpDown)Shuttle(a, true, below: 1, above: 5, startForward: 0, speed: 2, oneWay: true);
        float start = s.transform.position.Y;
        a.Steps(1);
        Assert.Equal(-1, s.moveForward);
        Assert.True(a.G.RunUntil(() => s.moveForward == 0, 2f));
        float stoppedAt = s.transform.position.Y;
        // The lift may overshoot by one step, 2 * 0.02 = 0.04, before it stops.
        Assert.InRange(start - stoppedAt, 1f, 1.04f + 1e-4f);
        // Three seconds would move a running lift 6 units, so the exact comparison below shows
        // that it has really stopped.
        a.Steps(150);
        Assert.Equal(stoppedAt, s.transform.position.Y);
        Assert.Equal(0, s.moveForward);
    }

    [Fact]
    public void The_bounds_stay_where_the_shuttle_started_when_something_else_moves_it()
    {
        using var a = new MechArena();
        var s = (MoveLeftRight)Shuttle(a, false, 1, 1, 1, 2);
        a.Steps(1);
        // The first step brings it to about 1.04 and the push to 6.04, far past the upper bound at
        // 1 + 1 = 2, so the next step turns it round. Bounds that moved along with the push would
        // leave it going forward.
        s.transform.position += new Vector3(5, 0, 0);
        a.Steps(1);
        Assert.Equal(-1, s.moveForward);
        Assert.Equal(1, s.startPos.X, 4);
    }

    [Fact]
    public void A_lift_carries_a_body_resting_on_it()
    {
        using var a = new MechArena();
        var lift = Shuttle(a, true, below: 0, above: 2.5f, startForward: 1, speed: 1.5f);
        // 5.45 is the lift's centre 5 plus half its height 0.2 plus the ball's radius 0.25, so the
        // body starts in contact.
        var box = a.Body(1, 5.45f, Vector2.Zero, radius: 0.25f, gravity: true);
        Assert.True(a.G.RunUntil(() => ((MoveUpDown)lift).moveForward == -1, 3f));
        // Riding on the top face: the lift climbed 2.5, so the body did too.
        Assert.InRange(box.transform.position.Y, 5.45f + 2.3f, 5.45f + 2.7f);
    }

    [Theory]
    [InlineData(90)] [InlineData(-90)] [InlineData(0)] [InlineData(720)]
    public void A_spinner_turns_speed_degrees_per_second_on_the_step_positive_clockwise(int speed)
    {
        using var a = new MechArena();
        var bar = a.Make(() => a.Place(MechanismPrefabs.BuildSpinner(new Vector2(3, 0.3f), speed), 0, 5, 10));
        for (int i = 1; i <= 10; i++)
        {
            a.Steps(1);
            // At speed 90 a step takes off 1.8 degrees: 8.2 after the first, and below zero at the
            // sixth, hence the wrap.
            float expected = Euler.Wrap(10 - speed * MechArena.Step * i);
            Assert.True(AngleDiff(expected, bar.transform.eulerAngles.Z) < 0.01f, $"step {i}: {bar.transform.eulerAngles.Z} instead of {expected}");
        }
    }

    [Fact]
    public void A_fan_turns_by_its_speed_per_second_of_frame_time_and_stops_at_once_at_zero()
    {
        using var a = new MechArena();
        var fan = a.Make(() => a.Place(MechanismPrefabs.BuildFan(1000), 0, 5)).GetComponentInChildren<FanManager>()!;
        a.G.Frames(1);
        float before = fan.transform.eulerAngles.Z;
        a.G.Frames(1);
        // 1000 degrees a second over a 0.02 s frame is 20 degrees, clockwise and so subtracted.
        Assert.True(AngleDiff(Euler.Wrap(before - 20f), fan.transform.eulerAngles.Z) < 0.01f);

        fan.speed = 0;
        a.G.Frames(1);
        float stopped = fan.transform.eulerAngles.Z;
        a.G.Frames(10);
        Assert.True(AngleDiff(stopped, fan.transform.eulerAngles.Z) < 0.001f);
    }

    [Fact]
    public void A_fan_placed_at_an_angle_still_turns_at_its_own_speed()
    {
        // The blades hang on an upright mount, so the fan's own angle never adds to their turning.
        using var a = new MechArena();
        // The speed is 0, so any turning could come only from the 37 degree placement.
        var fanObject = a.Make(() => a.Place(MechanismPrefabs.BuildFan(0), 0, 5, 37));
        var blades = fanObject.GetComponentInChildren<FanManager>()!;
        a.G.Frames(2);
        float rest = blades.transform.eulerAngles.Z;
        a.G.Frames(10);
        Assert.True(AngleDiff(rest, blades.transform.eulerAngles.Z) < 0.001f);
    }

    [Fact]
    public void A_gyroscope_on_a_turning_spinner_keeps_offset_plus_90_in_world_terms()
    {
        using var a = new MechArena();
        var (spinner, held) = a.Make(() =>
        {
            var bar = a.Place(MechanismPrefabs.BuildSpinner(new Vector2(3, 0.3f), 120), 0, 5);
            var holder = MechanismPrefabs.BuildGyroscope(offset: 20);
            holder.transform.SetParent(bar.transform, false);
            holder.transform.localPosition = new Vector3(1.5f, 0, 0);
            return (bar, holder);
        });
        var tip = new List<Vector3>();
        // At 120 degrees a second the spinner turns about 142 degrees between the first and last
        // sample, which moves the holder, 1.5 from the centre, by about 2.8. The held angle is 20
        // + 90 = 110 throughout.
        for (int i = 0; i < 60; i++)
        {
            a.G.Frames(1);
            Assert.True(AngleDiff(110, held.transform.eulerAngles.Z) < 0.01f, $"frame {i}: {held.transform.eulerAngles.Z}");
            tip.Add(held.transform.position);
        }
        // It does ride the spinner round: its place moves, only its angle is held.
        Assert.True(Vector3.Distance(tip[0], tip[^1]) > 1f);
        Assert.NotEqual(0, spinner.transform.eulerAngles.Z, 1);
    }

    /// <summary>
    /// Gives the shorter way round between two angles, from 0 to 180. For 359.9 and 0.1 the plain
    /// difference is 359.8, and 360 minus that gives 0.2.
    /// </summary>
    internal static float AngleDiff(float a, float b)
    {
        float d = MathF.Abs(Euler.Wrap(a) - Euler.Wrap(b));
        return Math.Min(d, 360 - d);
    }
}
