/*
 * Checks the rules for balls and balloons with real physics: how many contacts a ball survives,
 * how its speed is held, where it is removed, and what pops a balloon and how often that counts.
 * Arena loads a small scene with a ShootManager holding the target count; the tests then spawn
 * balls, balloons or other bodies into it and run frames. Removed objects compare equal to null,
 * yet their C# fields can still be read, and several tests use this to look at the final counts.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content;
using Xunit;

namespace Pondrel.Game.Tests;

public class BallAndBalloonTests
{
    /// <summary>A scene with the hub and a controller that counts targets, plus whatever the test adds.</summary>
    private static GameFixture Arena(Action build, int targets = 10, int extraBounces = 0)
    {
        var g = new GameFixture();
        g.Runtime.Scenes.Register("Arena", _ =>
        {
            Hub.Ensure();
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 5.4f, -10);
            var c = new GameObject("controller");
            // The values are set in the initializer, so they are in place before the component is
            // attached. The test's own build step comes last and can rely on hub, camera and
            // controller.
            c.AddComponent(new ShootManager { sceneInfo = new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5 }, targetNum = targets, extraBounceTimes = extraBounces, sceneRecord = GameAssets.SceneRecord });
            build();
        });
        g.Load("Arena");
        return g;
    }

    /// <summary>
    /// Builds a closed room measured by its inner faces: walls are 0.5 thick with centres 0.25
    /// further out, and 1 longer than the room so that the corners overlap. Box(2, 2) leaves x from
    /// -2 to 2 and y from 3 to 7 free.
    /// </summary>
    private static void Box(float halfW, float halfH, float cx = 0, float cy = 5)
    {
        void W(float x, float y, float w, float h)
        {
            var go = new GameObject("wall") { tag = "Wall" };
            go.transform.position = new Vector3(x, y, 0);
            go.AddComponent(new BoxCollider { size = new Vector3(w, h, 1), sharedMaterial = Prefabs.WallMaterial });
        }
        W(cx - halfW - 0.25f, cy, 0.5f, 2 * halfH + 1);
        W(cx + halfW + 0.25f, cy, 0.5f, 2 * halfH + 1);
        W(cx, cy - halfH - 0.25f, 2 * halfW + 1, 0.5f);
        W(cx, cy + halfH + 0.25f, 2 * halfW + 1, 0.5f);
    }

    /// <summary>
    /// Fires a ball without going through the aiming input. Gravity is switched off so that it
    /// flies straight.
    /// </summary>
    private static BallManager Shoot(Vector3 at, Vector3 velocity)
    {
        var ball = EngineObject.Instantiate(Prefabs.Ball, at, Quaternion.Identity);
        ball.GetComponent<Rigidbody>()!.velocity = velocity;
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        return ball.GetComponent<BallManager>()!;
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(2, 10)]
    public void A_ball_is_removed_at_its_eighth_contact_plus_its_extra_bounces(int extra, int removedAt)
    {
        BallManager? ball = null;
        using var g = Arena(() => Box(2, 2), extraBounces: extra);
        ball = Shoot(new Vector3(0, 5, 0), new Vector3(9, 11, 0));
        // The shot comes first on purpose: the ball already has its allowance of extra bounces.
        ShootManager.AddExtraBounceTimes(5);   // later changes do not reach a ball in flight
        var before = g.Runtime.Audio.History.Count(n => n == "bounce");
        for (int frame = 0; frame < 600 && ball != null; frame++)
        {
            g.Frames(1);
            // Alive means it has not reached its last contact; gone means it has (two contacts may share a step).
            if (ball != null) Assert.True(ball.bounceTimes < removedAt, $"still flying after {ball.bounceTimes} contacts");
        }
        Assert.True(ball == null, "the ball was never removed");
        // Two contacts in the same physics step can push the count one past the limit before the
        // ball is gone.
        Assert.InRange(ball!.bounceTimes, removedAt, removedAt + 1);
        // The last contact removes the ball without a bounce sound, so there is one sound fewer
        // than contacts. Sounds made before the flight are subtracted.
        Assert.Equal(ball.bounceTimes - 1, g.Runtime.Audio.History.Count(n => n == "bounce") - before);
    }

    [Fact]
    public void The_ball_keeps_its_speed_and_a_near_zero_velocity_becomes_zero()
    {
        BallManager? ball = null;
        using var g = Arena(() => { });
        ball = Shoot(new Vector3(0, 5, 0), new Vector3(1, 0.5f, 0));
        g.Frames(3);
        // The ball was fired at about 1.12 units per second; its length of velocity must equal its
        // own speed field.
        Assert.Equal(ball.speed, ball.rg2d!.velocity.Length(), 2);

        ball.rg2d.velocity = new Vector3(1e-6f, 0, 0);
        g.Frames(1);
        Assert.Equal(Vector3.Zero, ball.rg2d.velocity);

        // Together with the case above this puts the cut-off between 1e-6 and 2e-5: below it the
        // velocity becomes zero, above it the ball is brought back to full speed.
        ball.rg2d.velocity = new Vector3(0, 2e-5f, 0);
        g.Frames(1);
        Assert.Equal(ball.speed, ball.rg2d.velocity.Length(), 2);
    }

    /// <summary>
    /// The starting points lie just beyond the top, bottom, right and left limits. The ball has no
    /// velocity, so its position alone must cause the removal.
    /// </summary>
    [Theory]
    [InlineData(0, 17.5f)] [InlineData(0, -6.5f)] [InlineData(9.5f, 5)] [InlineData(-9.5f, 5)]
    public void A_ball_leaving_the_field_removes_itself(float x, float y)
    {
        BallManager? ball = null;
        using var g = Arena(() => { });
        ball = Shoot(new Vector3(x, y, 0), Vector3.Zero);
        g.Frames(2);
        Assert.True(ball == null);
    }

    /// <summary>
    /// The balls start at equal distances with opposite velocities, so they arrive together. With
    /// two targets, counting twice would leave 0 where the test expects 1.
    /// </summary>
    [Fact]
    public void Two_projectiles_reaching_a_balloon_in_the_same_step_count_once()
    {
        Balloon? balloon = null;
        using var g = Arena(() => { }, targets: 2);
        balloon = EngineObject.Instantiate(Prefabs.Balloon("red"), new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Balloon>()!;
        Shoot(new Vector3(-2, 5, 0), new Vector3(10, 0, 0));
        Shoot(new Vector3(2, 5, 0), new Vector3(-10, 0, 0));
        Assert.True(g.RunUntil(() => balloon == null, 3f));
        Assert.Equal(1, balloon!.deadTimes);
        Assert.Equal(1, ShootManager.instance!.targetNum);
        Assert.Equal(1, g.Runtime.Audio.History.Count(n => n == "pop"));
    }

    [Fact]
    public void A_popped_balloon_turns_into_a_trigger_and_reports_after_four_tenths_of_a_second()
    {
        Balloon? balloon = null;
        using var g = Arena(() => { }, targets: 1);
        balloon = EngineObject.Instantiate(Prefabs.Balloon("red"), new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Balloon>()!;
        Shoot(new Vector3(-2, 5, 0), new Vector3(12, 0, 0));
        Assert.True(g.RunUntil(() => balloon.deadTimes == 1, 1f));
        // The popped balloon stays in the scene for a while, but as a kinematic trigger it no
        // longer pushes other bodies away.
        Assert.True(balloon.capcol!.isTrigger);
        Assert.True(balloon.rgbd!.isKinematic);
        Assert.True(balloon.animator!.GetBool("isDead"));
        var shooter = ShootManager.instance!;
        // The condition is never true, so this simply lets 0.3 seconds pass. With the 0.2 allowed
        // below, the report must fall between 0.3 and 0.5 seconds after the pop.
        g.RunUntil(() => false, 0.3f);
        Assert.False(shooter.isFinish);
        Assert.True(g.RunUntil(() => shooter.isFinish, 0.2f));
        Assert.True(balloon == null);
    }

    [Fact]
    public void Bodies_that_are_not_projectiles_neither_pop_nor_count()
    {
        Balloon? balloon = null;
        using var g = Arena(() => { }, targets: 1);
        balloon = EngineObject.Instantiate(Prefabs.Balloon("blue"), new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Balloon>()!;
        // Each body takes the same path that pops a balloon when a ball flies it, so only the tag
        // and the kind of object differ.
        foreach (var tag in new[] { "Wall", "Balloon", "Untagged" })
        {
            var other = new GameObject(tag) { tag = tag };
            other.transform.position = new Vector3(-2, 5, 0);
            other.AddComponent(new SphereCollider { radius = 0.3f });
            other.AddComponent(new Rigidbody { useGravity = false, velocity = new Vector3(10, 0, 0) });
            g.Frames(40);
            EngineObject.Destroy(other);
            // Gives the removal a frame to take effect before the next body starts from the same
            // place.
            g.Frames(1);
        }
        Assert.Equal(0, balloon.deadTimes);
        Assert.Equal(1, ShootManager.instance!.targetNum);
    }

    /// <summary>
    /// Neither object travels; the overlap comes from scaling alone, and the blast staying over the
    /// balloon afterwards must not count again.
    /// </summary>
    [Fact]
    public void An_explosion_volume_that_starts_overlapping_pops_like_a_hit()
    {
        Balloon? balloon = null;
        SphereCollider? blast = null;
        using var g = Arena(() => { }, targets: 5);
        balloon = EngineObject.Instantiate(Prefabs.Balloon("green", trigger: false), new Vector3(0, 5, 0), Quaternion.Identity).GetComponent<Balloon>()!;
        var bomb = new GameObject("bomb") { tag = "Explosion" };
        bomb.transform.position = new Vector3(2.5f, 5, 0);
        blast = bomb.AddComponent(new SphereCollider { radius = 0.3f, isTrigger = true });
        bomb.AddComponent(new Rigidbody { useGravity = false, isKinematic = true });
        // At its starting size the blast does not reach the balloon, so a pop later on is due to
        // the growth.
        g.Frames(10);
        Assert.Equal(0, balloon.deadTimes);
        // The radius goes from 0.3 to 0.3 * 15.5 = 4.65, and passes the 2.5 between the centres at
        // i = 15, where it is 2.55.
        for (int i = 0; i < 30; i++) { bomb.transform.localScale = new Vector3(1 + i * 0.5f, 1 + i * 0.5f, 1); g.Frames(1); }
        Assert.Equal(1, balloon.deadTimes);
    }
}
