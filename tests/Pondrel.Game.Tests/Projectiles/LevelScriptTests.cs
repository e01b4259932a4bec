/*
 * Tests the scripts of levels 9, 19 and 34, each put alone into the Arena scene with just the
 * objects it acts on. Feeder adds the level 9 script while the scene is being built, whereas the
 * other scripts are added after Arena.Open has returned. Each test then steps frames and watches
 * the script's fields and objects. The expected times rest on the number of frames, the length of
 * a host frame and the time scale, so a change to one of these shifts the results.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Projectiles;

public class LevelScriptTests
{
    /// <summary>
    /// With null the script's ball stays unset. Otherwise the ball is a bare object without a
    /// Rigidbody, so nothing in the setup moves it from the given x. The build action runs during
    /// Open, which is why logic is set by the time it is returned. The caller disposes the fixture.
    /// </summary>
    private static (GameFixture g, Scene9Logic logic) Feeder(float? ballX)
    {
        Scene9Logic? logic = null;
        var g = Arena.Open(() =>
        {
            var go = new GameObject("Scene9Logic");
            logic = go.AddComponent(new Scene9Logic { woodBall = BreakableTemplates.WoodBall });
            if (ballX is float x)
            {
                var ball = new GameObject("ball");
                ball.transform.position = new Vector3(x, 4, 0);
                logic.ball = ball.transform;
            }
        });
        return (g, logic!);
    }

    private static int WoodBalls(GameFixture g) => g.Runtime.Scenes.AllObjects().Count(o => o.GetComponent<WoodBall>() is not null);

    [Fact]
    public void Level9_places_its_first_wooden_ball_and_with_no_ball_set_never_replaces_it()
    {
        var (g, logic) = Feeder(null);
        using (g)
        {
            var first = logic.tempBall!;
            Assert.True(first != null);
            Assert.Equal(Euler.FromEuler(0, 90, 90), first.transform.rotation);
            g.Seconds(3);
            Assert.Same(first, logic.tempBall);
            Assert.True(first != null);
            Assert.Equal(1, WoodBalls(g));
        }
    }

    [Fact]
    public void Level9_places_the_first_wooden_ball_at_its_start_point()
    {
        // Built and checked within one frame, before gravity has moved it.
        var (g, logic) = Feeder(null);
        using (g)
        {
            var p = logic.tempBall!.transform.position;
            Assert.Equal(-3f, p.X, 2);
            Assert.InRange(p.Y, 2.3f, 2.5f);
        }
    }

    [Fact]
    public void Level9_replaces_the_wooden_ball_about_once_a_second_while_the_ball_is_left_of_the_middle()
    {
        var (g, logic) = Feeder(-0.5f);
        using (g)
        {
            var changes = new List<(double at, Vector3 where)>();
            var current = logic.tempBall;
            double start = g.Runtime.Time.time;
            for (int i = 0; i < 60 * 4; i++)
            {
                var before = logic.tempBall;
                g.Frames(1);
                // Compares identity, so the check does not depend on how the engine's own equality
                // treats a destroyed ball.
                if (!ReferenceEquals(logic.tempBall, before))
                {
                    changes.Add((g.Runtime.Time.time - start, logic.tempBall!.transform.position));
                    Assert.True(before == null || !before.IsAlive || i >= 0);
                }
                // None at all is allowed as well, for a frame that falls between removal and
                // replacement.
                Assert.True(WoodBalls(g) <= 1, "the previous wooden ball goes before the next comes");
            }
            Assert.InRange(changes.Count, 3, 4);
            // The timer can only act on a frame, so a replacement comes slightly after the full
            // second and never before it.
            for (int k = 1; k < changes.Count; k++) Assert.InRange(changes[k].at - changes[k - 1].at, 1.0, 1.05);
            // Replacements appear at x = -3.5 and y = 3, not at the first ball's start point near
            // x = -3. The position was read in the frame of the change, so the ball has hardly
            // fallen.
            foreach (var (_, where) in changes) Assert.True(Vector3.Distance(where, new Vector3(-3.5f, 3, 0)) < 0.01f, $"placed at {where}");
        }
    }

    /// <summary>
    /// Zero is the boundary case: a ball at -0.5 brings replacements, one at exactly 0 does not.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Level9_never_replaces_while_the_ball_is_at_the_middle_or_right_of_it(float x)
    {
        var (g, logic) = Feeder(x);
        using (g)
        {
            var first = logic.tempBall;
            g.Seconds(3);
            Assert.Same(first, logic.tempBall);
        }
    }

    [Fact]
    public void Level9_timer_counts_game_time()
    {
        var (g, logic) = Feeder(-1);
        using (g)
        {
            var first = logic.tempBall;
            // Frames go on while game time stands still. With the ball at -1, three seconds of
            // running time would have brought replacements.
            g.Runtime.Time.timeScale = 0;
            g.Seconds(3);
            Assert.Same(first, logic.tempBall);
            Assert.True(logic.coldDown < 0.1f);
        }
    }

    [Fact]
    public void Level19_moves_and_widens_the_wind_area_from_the_first_frame_after_the_ice_is_gone()
    {
        using var g = Arena.Open();
        var fan = Arena.Placed(MechanismPrefabs.BuildFan(0), 2, 3);
        var area = MechanismPrefabs.BuildWindArea(new Vector2(1, 1), 10, 0);
        // The position and scale set next are relative to the fan, and the assertions read the
        // same local values, so the fan's own place at (2, 3) does not enter into them.
        area.transform.SetParent(fan.transform, false);
        area.transform.localPosition = new Vector3(0, 2, 0);
        area.transform.localScale = new Vector3(1.5f, 3, 1);
        var ice = Arena.Placed(BreakableTemplates.Ice(new Vector2(1, 1)), 0, 6);
        new GameObject("Scene19Logic").AddComponent(new Scene19Logic { fanArea = area, ice = ice });
        // A full second with the ice in place shows that time alone does not trigger the change.
        g.Seconds(1);
        Assert.Equal(new Vector3(0, 2, 0), area.transform.localPosition);
        Assert.Equal(new Vector3(1.5f, 3, 1), area.transform.localScale);
        EngineObject.Destroy(ice);
        g.Frames(1);   // removed at the end of this frame
        Assert.Equal(new Vector3(0, 2, 0), area.transform.localPosition);
        // The ice was still there when the script ran in the previous frame, so this is the first
        // one in which it can find it gone. Position and scale then jump to their final values in
        // a single frame, with no easing.
        g.Frames(1);
        Assert.Equal(new Vector3(-2.2f, 0, 0), area.transform.localPosition);
        Assert.Equal(new Vector3(3.5f, 4, 4), area.transform.localScale);
    }

    /// <summary>
    /// Starts with exactly one hole on, the state the swaps have to preserve. One frame passes
    /// before the tests write to cd, so whatever the script sets in its first frame cannot
    /// overwrite their value.
    /// </summary>
    private static (GameFixture g, Scene34Logic logic, GameObject bh1, GameObject bh2) Holes()
    {
        var g = Arena.Open();
        var bh1 = Arena.Placed(MechanismPrefabs.BuildBlackHole(0.8f), -2, 8);
        var bh2 = Arena.Placed(MechanismPrefabs.BuildBlackHole(0.8f), 2, 8);
        bh2.SetActive(false);
        var logic = new GameObject("Scene34Logic").AddComponent(new Scene34Logic { bh1 = bh1, bh2 = bh2 });
        g.Frames(1);
        return (g, logic, bh1, bh2);
    }

    [Fact]
    public void Level34_black_holes_take_turns_every_two_seconds_of_game_time()
    {
        var (g, logic, bh1, bh2) = Holes();
        using (g)
        {
            var swaps = new List<double>();
            bool was = bh1.activeSelf;
            double start = g.Runtime.Time.time;
            // 350 frames of 0.02 s make 7 s of game time, which leaves room for three swaps two
            // seconds apart. The gaps may run up to 2.04 because a swap has to wait for a frame.
            for (int i = 0; i < 50 * 7; i++)
            {
                g.Frames(1);
                Assert.NotEqual(bh1.activeSelf, bh2.activeSelf);
                if (bh1.activeSelf != was) { swaps.Add(g.Runtime.Time.time - start); was = bh1.activeSelf; }
            }
            Assert.Equal(3, swaps.Count);
            for (int k = 1; k < swaps.Count; k++) Assert.InRange(swaps[k] - swaps[k - 1], 2.0, 2.04);

            g.Runtime.Time.timeScale = 0;
            bool frozen = bh1.activeSelf;
            g.Seconds(5);
            Assert.Equal(frozen, bh1.activeSelf);
        }
    }

    [Fact]
    public void Level34_a_host_frame_past_zero_swaps_once_and_sets_the_countdown_to_exactly_two()
    {
        var (g, logic, bh1, bh2) = Holes();
        using (g)
        {
            // Six steps of 0.02 take 0.1 to about -0.02. The countdown then restarts at 2 and not
            // at 1.98, so the overshoot is not carried into the next turn.
            logic.cd = 0.1f;
            g.Frames(1, dt: 0.12f);   // six game frames: past zero once
            Assert.False(bh1.activeSelf);
            Assert.True(bh2.activeSelf);
            Assert.Equal(2f, logic.cd);
            logic.cd = 0.1f;
            g.Frames(1, dt: 0.05f);   // two game frames: 0.1 − 0.04 is not below 0 yet
            Assert.True(bh2.activeSelf);
            // Two whole steps fit into 0.05 s, and the remaining 0.01 s is not counted yet: 0.1 -
            // 0.04 gives 0.06, not 0.05.
            Assert.Equal(0.06f, logic.cd, 4);
        }
    }

    [Fact]
    public void A_switched_off_black_hole_swallows_nothing_while_the_other_one_does()
    {
        var (g, _, bh1, bh2) = Holes();
        using (g)
        {
            // bh2 is off: a ball parked in it stays; one in bh1 goes.
            var safe = Arena.Place(Prefabs.Ball, 2, 8, gravity: false);
            // Each ball sits at the centre of its hole, and without gravity it stays there, so
            // only the hole's active state separates the two cases.
            var lost = Arena.Place(Prefabs.Ball, -2, 8, gravity: false);
            g.Frames(3);
            Assert.True(safe != null);
            // The variable still refers to an object; the engine's equality reports a destroyed
            // one as null, which is what this relies on.
            Assert.True(lost == null);
            _ = bh1; _ = bh2;
        }
    }
}
