/*
 * Checks the fan switch, the door with its pad, and the object switch by flying bodies through
 * them in a MechArena. FanSwitch and Door build linked rigs and run one frame before handing them
 * over; ThroughSwitch and HitPad then send a body from the left at the height of the switch or
 * pad, which sits at (0, 5). Results are read from the state, the active objects, the fan speeds
 * and the sounds played. The last test repeats the fan switch check in a real level with a real
 * drag.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Templates;
using Xunit;

namespace Pondrel.Game.Tests.Mechanisms;

public class SwitchAndDoorTests
{
    // ---- the fan switch -----------------------------------------------------------------------------

    private sealed class FanRig
    {
        public Button Switch = null!;
        public GameObject Wind1 = null!, Wind2 = null!;
        public FanManager Fan1 = null!, Fan2 = null!;
    }

    /// <summary>
    /// Builds the switch with one wind area and one fan per group, group 1 on the left and group 2
    /// on the right. The fan speeds are parameters so that a test can tell a speed the level set
    /// from one the switch set.
    /// </summary>
    private static FanRig FanSwitch(MechArena a, float fan1Speed, float fan2Speed)
    {
        var r = new FanRig();
        // The switch is linked to its groups inside the build, because hooks run only once the
        // build is done and must find the lists filled. Make needs a return value, so a dummy 0 is
        // returned.
        a.Make(() =>
        {
            r.Wind1 = a.Place(MechanismPrefabs.BuildWindArea(new Vector2(1, 2), 10, 0), -4, 2);
            r.Wind2 = a.Place(MechanismPrefabs.BuildWindArea(new Vector2(1, 2), 10, 0), 4, 2);
            r.Fan1 = a.Place(MechanismPrefabs.BuildFan(fan1Speed), -4, 0).GetComponentInChildren<FanManager>()!;
            r.Fan2 = a.Place(MechanismPrefabs.BuildFan(fan2Speed), 4, 0).GetComponentInChildren<FanManager>()!;
            r.Switch = a.Place(MechanismPrefabs.BuildFanSwitch(), 0, 5).GetComponent<Button>()!;
            r.Switch.group1 = new() { r.Wind1 };
            r.Switch.group2 = new() { r.Wind2 };
            r.Switch.fanGroup1 = new() { r.Fan1 };
            r.Switch.fanGroup2 = new() { r.Fan2 };
            return 0;
        });
        a.G.Frames(1);
        return r;
    }

    /// <summary>
    /// Sends a body without gravity 14 * 0.4 = 5.6 units, from x = -2 to about 3.6. The check on
    /// its position keeps a blocked body from being taken for a switch that did not react.
    /// </summary>
    private static void ThroughSwitch(MechArena a, string tag = "Bullet")
    {
        var body = a.Body(-2, 5, new Vector2(14, 0), tag: tag);
        a.Seconds(0.4f);
        Assert.True(body.transform.position.X > 1, "the body did not fly through the switch");
    }

    [Fact]
    public void At_start_the_switch_is_in_state_1_with_group_2_off_and_its_fans_stopped()
    {
        using var a = new MechArena();
        var r = FanSwitch(a, 250, 700);
        Assert.Equal(1, r.Switch.state);
        Assert.True(r.Wind1.activeSelf);
        Assert.False(r.Wind2.activeSelf);
        Assert.Equal(250, r.Fan1.speed);   // as the level made it
        Assert.Equal(0, r.Fan2.speed);
        Assert.Equal("switch_red", r.Switch.spriteRenderer!.sprite!.name);
    }

    [Fact]
    public void One_hit_swaps_groups_and_fans_and_turns_green_and_a_second_returns_to_state_1_with_fans_at_1000()
    {
        using var a = new MechArena();
        var r = FanSwitch(a, 250, 700);
        ThroughSwitch(a);
        Assert.Equal((2, false, true, 0f, 1000f), (r.Switch.state, r.Wind1.activeSelf, r.Wind2.activeSelf, r.Fan1.speed, r.Fan2.speed));
        Assert.Equal("switch_green", r.Switch.spriteRenderer!.sprite!.name);
        ThroughSwitch(a);
        // Fan 1 comes back at 1000 and not at the 250 it was built with: the switch sets its own
        // running speed and does not restore the earlier one.
        Assert.Equal((1, true, false, 1000f, 0f), (r.Switch.state, r.Wind1.activeSelf, r.Wind2.activeSelf, r.Fan1.speed, r.Fan2.speed));
        Assert.Equal("switch_red", r.Switch.spriteRenderer!.sprite!.name);
        Assert.Equal(2, a.Sounds("switch"));

        // The running fan really turns at about 1000 degrees a second.
        float before = r.Fan1.transform.eulerAngles.Z;
        a.G.Frames(1);
        Assert.True(MovingPartsTests.AngleDiff(before - 20, r.Fan1.transform.eulerAngles.Z) < 0.01f);
    }

    [Theory]
    [InlineData("WoodBall")] [InlineData("Untagged")] [InlineData("Balloon")]
    public void Any_body_passing_through_flips_the_fan_switch(string tag)
    {
        using var a = new MechArena();
        var r = FanSwitch(a, 1000, 1000);
        ThroughSwitch(a, tag);
        Assert.Equal(2, r.Switch.state);
    }

    [Fact]
    public void A_wind_area_switched_off_by_the_fan_switch_throws_nothing()
    {
        using var a = new MechArena();
        var r = FanSwitch(a, 1000, 1000);
        // In three steps the body falls 0.3, from 3.25 to 2.95, into the place of the group 2 wind
        // area. An unchanged -5 shows that nothing pushed it.
        var body = a.Body(4, 3.25f, new Vector2(0, -5));
        a.Steps(3);
        Assert.Equal(-5, body.velocity.Y, 3);
        ThroughSwitch(a);
        // A fresh body repeats the same drop with the area now on, and must be thrown upwards.
        var second = a.Body(4, 3.25f, new Vector2(0, -5));
        a.Steps(3);
        Assert.True(second.velocity.Y > 5);
    }

    // ---- the door ------------------------------------------------------------------------------------

    private sealed class DoorRig
    {
        public BrickDoor Door = null!;
        public BrickDoorButton Pad = null!;
        public TextMesh Count = null!;
        public Transform Hinge => Door.transform.Find("Hinge")!;
    }

    private static DoorRig Door(MechArena a)
    {
        var r = new DoorRig();
        // The pad gets its door and its count text before any hook runs, as with the fan rig.
        a.Make(() =>
        {
            r.Door = a.Place(MechanismPrefabs.BuildDoor(new Vector2(3, 0.4f), 90, 0.4f), 2, 9).GetComponent<BrickDoor>()!;
            r.Pad = a.Place(MechanismPrefabs.BuildDoorPad(), 0, 5).GetComponent<BrickDoorButton>()!;
            r.Count = a.Place(MechanismPrefabs.BuildCountText(1.3f), 2, 7).GetComponent<TextMesh>()!;
            r.Pad.brickDoor = r.Door;
            r.Pad.countText = r.Count;
            return 0;
        });
        a.G.Frames(1);
        return r;
    }

    /// <summary>
    /// Returns as soon as the pad stops accepting hits, which is when the countdown begins, so
    /// callers can take the current real time as its start.
    /// </summary>
    private static void HitPad(MechArena a, DoorRig r)
    {
        a.Bullet(-2, 5, new Vector2(14, 0));
        Assert.True(a.G.RunUntil(() => !r.Pad.canChange, 0.5f));
    }

    [Fact]
    public void The_pad_opens_the_door_and_counts_4_to_0_in_real_seconds_while_the_game_is_paused()
    {
        using var a = new MechArena();
        var r = Door(a);
        Assert.True(r.Pad.canChange);
        Assert.False(r.Count.gameObject.activeSelf);
        HitPad(a, r);
        // With game time frozen, only real time can move the countdown and the door.
        Time.timeScale = 0;
        var shown = new List<string>();
        double hitAt = a.G.Runtime.Time.realtimeSinceStartup;
        double closedAt = -1;
        // 360 frames of 0.02 s are 7.2 s, enough to see the whole 5 s countdown and anything
        // wrongly shown after it.
        for (int i = 0; i < 6 * 60; i++)
        {
            // A text is added only when it differs from the last one, so each number is listed
            // once however many frames it stays up.
            if (r.Count.gameObject.activeSelf && (shown.Count == 0 || shown[^1] != r.Count.text)) shown.Add(r.Count.text);
            if (closedAt < 0 && r.Pad.canChange) closedAt = a.G.Runtime.Time.realtimeSinceStartup;
            // Frame 30 is 0.6 s in, after the 0.4 s swing has ended.
            if (i == 30) Assert.Equal(270, Euler.Wrap(MathF.Round(r.Hinge.localEulerAngles.Z)));  // swung 90° clockwise, paused or not
            a.G.Frames(1);
        }
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, shown);
        // Five numbers at one second each make 5 s; the margins allow for frame length.
        Assert.InRange(closedAt - hitAt, 4.95, 5.1);
        Assert.False(r.Count.gameObject.activeSelf);
        // AngleDiff accepts a hinge resting slightly to either side of 0, where the raw angle
        // could read near 360.
        Assert.Equal(0, MathF.Round(MovingPartsTests.AngleDiff(0, r.Hinge.localEulerAngles.Z)));
        Assert.Equal(0f, a.G.Runtime.Time.timeScale);
    }

    [Fact]
    public void A_second_hit_during_the_countdown_changes_nothing()
    {
        using var a = new MechArena();
        var r = Door(a);
        HitPad(a, r);
        double hitAt = a.G.Runtime.Time.realtimeSinceStartup;
        // 1.2 s in, the count shows 3, which stays up from the first second to the second.
        a.Seconds(1.2f);
        Assert.Equal("3", r.Count.text);
        // Fired directly and not through HitPad, whose condition already holds during the
        // countdown and would return at once.
        a.Bullet(-2, 5, new Vector2(14, 0));
        a.Seconds(0.4f);
        Assert.Equal("3", r.Count.text);   // a restart would show 4 again
        Assert.True(a.G.RunUntil(() => r.Pad.canChange, 4f));
        // Measured from the first hit, so a second hit that extended the countdown would fail
        // here.
        Assert.InRange(a.G.Runtime.Time.realtimeSinceStartup - hitAt, 4.95, 5.1);
        a.G.Frames(1);
        Assert.Equal("closing", r.Door.animator!.CurrentState);
    }

    [Fact]
    public void Only_projectiles_work_the_door_pad()
    {
        using var a = new MechArena();
        var r = Door(a);
        a.Body(-2, 5, new Vector2(14, 0), tag: "WoodBall");
        a.Seconds(0.5f);
        Assert.True(r.Pad.canChange);
        Assert.Equal("closed", r.Door.animator!.CurrentState);
    }

    [Fact]
    public void The_door_triggers_swing_it_and_the_open_door_lets_a_ball_through()
    {
        using var a = new MechArena();
        var r = Door(a);
        // Closed: a ball from below bounces off the leaf.
        var first = a.Bullet(2.5f, 7, new Vector2(0, 10));
        a.Seconds(0.5f);
        Assert.True(first.velocity.Y < 0);
        r.Door.DoorShun();
        // The swing lasts 0.4 s, so 0.6 s leaves the door at rest.
        a.Seconds(0.6f);
        Assert.Equal("open", r.Door.animator!.CurrentState);
        var second = a.Bullet(2.5f, 7, new Vector2(0, 10));
        // Unhindered, the ball rises 5 units to about 12, well past the door at 9.
        a.Seconds(0.5f);
        Assert.True(second.transform.position.Y > 10, "the open door still blocks");
        r.Door.DoorNi();
        a.Seconds(0.6f);
        Assert.Equal("closed", r.Door.animator!.CurrentState);
        Assert.True(a.Sounds("door") >= 2);
    }

    // ---- the object switch ---------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 2, false, true)]
    [InlineData(2, 1, true, false)]
    [InlineData(0, 1, true, false)]
    [InlineData(7, 1, true, false)]
    public void A_projectile_through_the_object_switch_shows_the_other_object(int start, int after, bool obj1Shown, bool obj2Shown)
    {
        // Only state 1 leads to 2. Any other start, including 0 and 7 which are no regular states,
        // leads to 1 and shows the first object.
        using var a = new MechArena();
        ChangeObj change = null!;
        a.Make(() =>
        {
            change = a.Place(MechanismPrefabs.BuildObjectSwitch(start), 0, 5).GetComponent<ChangeObj>()!;
            change.obj1 = a.Place(new GameObject("one"), -3, 10);
            change.obj2 = a.Place(new GameObject("two"), 3, 10);
            return 0;
        });
        a.Bullet(-2, 5, new Vector2(14, 0));
        a.Seconds(0.5f);
        Assert.Equal((after, obj1Shown, obj2Shown), (change.state, change.obj1!.activeSelf, change.obj2!.activeSelf));
        Assert.Equal(after == 2 ? "toggle_on" : "toggle_off", change.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    [Fact]
    public void Other_bodies_do_not_work_the_object_switch()
    {
        using var a = new MechArena();
        // Only the state is read here, so the two objects are left unset.
        var change = a.Make(() => a.Place(MechanismPrefabs.BuildObjectSwitch(1), 0, 5)).GetComponent<ChangeObj>()!;
        a.Body(-2, 5, new Vector2(14, 0), tag: "WoodBall");
        a.Seconds(0.5f);
        Assert.Equal(1, change.state);
    }

    // ---- one toggle per body -------------------------------------------------------------------------

    /// <summary>A fan switch or an object switch at (0, 5); reads its state.</summary>
    private static Func<int> AnySwitch(MechArena a, bool fan)
    {
        // Both kinds start in state 1, so the tests can expect the same numbers from either. The
        // returned function reads the state anew at each call.
        if (fan)
        {
            var r = FanSwitch(a, 1000, 1000);
            return () => r.Switch.state;
        }
        var change = a.Make(() =>
        {
            var c = a.Place(MechanismPrefabs.BuildObjectSwitch(1), 0, 5).GetComponent<ChangeObj>()!;
            c.obj1 = a.Place(new GameObject("one"), -3, 10);
            c.obj2 = a.Place(new GameObject("two"), 3, 10);
            return c;
        });
        return () => change.state;
    }

    [Theory]
    [InlineData(true)] [InlineData(false)]
    public void A_projectile_that_comes_back_through_a_switch_toggles_it_once_and_the_next_shot_toggles_it_again(bool fan)
    {
        using var a = new MechArena();
        var state = AnySwitch(a, fan);
        var shot = a.Bullet(-2, 5, new Vector2(14, 0));
        // Each pass covers 14 * 0.35 = 4.9 units, between x = -2 and about 2.9. Toggling on all
        // three passes would also end in state 2, so it is the sound count of 1 that tells the two
        // apart.
        for (int pass = 0; pass < 3; pass++)
        {
            a.Seconds(0.35f);
            Assert.True(MathF.Abs(shot.transform.position.X) > 1.5f, "the shot is still in the switch");
            shot.velocity = -shot.velocity;   // as off a wall beyond the switch
        }
        Assert.Equal((2, 1), (state(), a.Sounds("switch")));

        // The first shot has just been reversed and is heading for the switch again, yet only the
        // new one may add a toggle.
        a.Bullet(-2, 5, new Vector2(14, 0));
        a.Seconds(0.4f);
        Assert.Equal((1, 2), (state(), a.Sounds("switch")));
    }

    [Theory]
    [InlineData(true)] [InlineData(false)]
    public void A_projectile_of_two_shapes_toggles_a_switch_once(bool fan)
    {
        using var a = new MechArena();
        var state = AnySwitch(a, fan);
        a.Make(() =>
        {
            // Two spheres share the one Rigidbody on the parent. The second trails by 0.6, leaving
            // a gap of 0.3 between them, so they reach the switch one after the other; counting
            // shapes instead of bodies would give state 1 and two sounds.
            var go = new GameObject("pair") { tag = "Bullet" };
            go.transform.position = new Vector3(-2.4f, 5, 0);
            go.AddComponent(new SphereCollider { radius = 0.15f });
            var second = new GameObject("second") { tag = "Bullet" };
            second.transform.SetParent(go.transform, false);
            second.transform.localPosition = new Vector3(-0.6f, 0, 0);
            second.AddComponent(new SphereCollider { radius = 0.15f });
            var rb = go.AddComponent(new Rigidbody { useGravity = false, freezeRotation = true });
            rb.velocity = new Vector3(14, 0, 0);
            return rb;
        });
        a.Seconds(0.5f);
        Assert.Equal((2, 1), (state(), a.Sounds("switch")));
    }

    [Fact]
    public void In_level_11_a_straight_shot_through_the_switch_leaves_it_switched_after_the_ball_falls_back_through()
    {
        using var g = new GameFixture();
        LevelFlow.FlowKit.Enter(g, "Scene11");
        // Single also fails the test if the level does not hold exactly one such switch.
        var sw = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<Button>()).Single(b => b is not null)!;
        g.Drag(new Vector2(0, -5), new Vector2(0, -2));
        bool wentUp = false, cameBack = false;
        Assert.True(g.RunUntil(() =>
        {
            var ball = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<BallManager>()).FirstOrDefault(b => b is not null);
            // No ball before the climb means it is not launched yet, so the wait goes on; no ball
            // after it ends the wait.
            if (ball is null) return wentUp;
            float y = ball.transform.position.Y;
            if (y > 6) wentUp = true;
            // The ball starts below 3, so being low counts only once it has been above 6.
            if (wentUp && y < 3) cameBack = true;
            return cameBack;
        }, 6f), "the ball never came back down through the switch");
        // Ten more frames give a late second toggle the chance to show before the state is read.
        g.Frames(10);
        Assert.Equal(2, sw.state);
        Assert.All(sw.fanGroup2, f => Assert.Equal(Button.FanRunning, f.speed));
        Assert.All(sw.fanGroup1, f => Assert.Equal(0, f.speed));
    }
}
