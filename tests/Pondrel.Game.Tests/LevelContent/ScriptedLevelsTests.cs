using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Game.Tests.LevelContent;

/// <summary>The levels built around a script of their own, played in their real level files.</summary>
public class ScriptedLevelsTests
{
    private static GameObject Only(GameFixture g, Func<GameObject, bool> match)
        => g.Runtime.Scenes.AllObjects().Single(match);

    [Fact]
    public void Level25_brick_holds_the_box_door_until_a_dart_cuts_its_rope_then_falls_clear()
    {
        using var g = new GameFixture();
        g.Load("Scene25");
        g.CloseTutorial();
        var brick = Only(g, o => o.GetComponent<Scene25Brick>() is not null);
        var rope = Only(g, o => o.CompareTag("Rope"));
        float hung = brick.transform.position.Y;

        // Left alone it hangs: only the rope holds it.
        g.Frames(90);
        Assert.Equal(hung, brick.transform.position.Y, 2);
        Assert.NotNull(brick.GetComponent<FixedJoint>());

        // A dart from the left of the launch area at the rope, passing above the brick.
        ShootManager.SetBulletType(2);
        var start = new Vector2(-5.8f, -4.6f);
        var dir = Vector2.Normalize(new Vector2(-1.8f, 13.8f) - start);
        g.Drag(start, start + dir * 2.6f);
        Assert.True(g.RunUntil(() => !rope.activeSelf, 3f), "the dart should cut the rope");
        Assert.True(g.RunUntil(() => brick.GetComponent<FixedJoint>() is null, 0.5f), "the brick should drop its joint once the rope is gone");
        Assert.True(g.RunUntil(() => brick.transform.position.Y < 8.5f, 2f),
            $"the brick should fall below the box floor and open the door, it is at y {brick.transform.position.Y}");
    }

    [Fact]
    public void Level34_holes_take_turns_every_two_seconds_and_the_one_on_swallows_a_ball_in_its_lane()
    {
        using var g = new GameFixture();
        g.Load("Scene34");
        g.CloseTutorial();
        var logic = Only(g, o => o.GetComponent<Scene34Logic>() is not null).GetComponent<Scene34Logic>()!;
        GameObject left = logic.bh1!, right = logic.bh2!;
        Assert.True(left.activeSelf);
        Assert.False(right.activeSelf);
        int balloons = ShootManager.instance!.targetNum;

        // Straight up the left lane while its hole is on: the ball vanishes and nothing pops.
        ShootManager.SetBulletType(1);
        var start = new Vector2(left.transform.position.X, -4.6f);
        g.Drag(start, start + new Vector2(0, 2.6f));
        Assert.True(g.RunUntil(() => !g.Runtime.Scenes.AllObjects().Any(o => o.CompareTag("Bullet")), 1f), "the ball should be swallowed");
        Assert.True(left.activeSelf, "the left hole should still be the one on");
        g.Frames(30);
        Assert.Equal(balloons, ShootManager.instance!.targetNum);

        // Then they swap, and swap back two seconds of game time later.
        Assert.True(g.RunUntil(() => !left.activeSelf, 2f));
        Assert.True(right.activeSelf);
        int frames = 0;
        while (!left.activeSelf && frames < 200) { g.Frames(1); frames++; }
        Assert.InRange(frames, 99, 102);   // 2 s at 50 frames a second
        Assert.False(right.activeSelf);
    }
}
