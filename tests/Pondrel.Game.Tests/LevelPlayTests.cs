/*
 * Plays two levels from the first drag to the end panel, with simulated pointer input and no
 * shortcut through the controller. One test wins Scene1 with a single shot and reads the saved
 * record; the other uses up the shots of Scene2 and waits for the failure countdown.
 */
using System.Numerics;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Game.Tests;

public class LevelPlayTests
{
    [Fact]
    public void A_real_drag_clears_scene1_with_three_stars_and_opens_level_two()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        g.CloseTutorial();
        var shooter = ShootManager.instance!;
        Assert.Equal(3, shooter.targetNum);

        g.ShootTowards(0, 12);
        Assert.Equal(1, shooter.count);
        Assert.True(g.RunUntil(() => shooter.resultPanel!.activeSelf, 8f), "the cleared panel never appeared");

        var states = GameAssets.SceneRecord.scenesState;
        Assert.Equal(3, states[0]);
        // Level two is now open but not cleared, which is what 0 records.
        Assert.Equal(0, states[1]);
        Assert.Equal("发射子弹：1", shooter.bulletNum!.text);
    }

    [Fact]
    public void Running_out_of_shots_in_a_limited_level_fails_after_the_countdown()
    {
        using var g = new GameFixture();
        g.Load("Scene2");
        g.CloseTutorial();
        var shooter = ShootManager.instance!;
        Assert.True(shooter.isBulletLimit);
        Assert.Equal("剩余子弹数：5", shooter.TextbulletAvailable!.text);

        // Shots dragged out of the bottom edge leave the field at once and hit nothing.
        for (int i = 0; i < 5; i++) g.Drag(new Vector2(0, -4.6f), new Vector2(0, -6.6f));
        Assert.Equal(0, shooter.bulletAvailable);

        g.Drag(new Vector2(0, -4.6f), new Vector2(0, -6.6f));
        // The sixth drag finds no shots left, so it is not counted and only brings up the message.
        Assert.Equal(5, shooter.count);
        Assert.Equal("子弹已用光", shooter.tips!.text);

        // This wait must run out without the panel and the next must find it, so the failure comes
        // between 3.5 and 6.5 simulated seconds after the last drag.
        Assert.False(g.RunUntil(() => shooter.failPanel!.activeSelf, 3.5f));
        Assert.True(g.RunUntil(() => shooter.failPanel!.activeSelf, 3f), "the failed panel never appeared");
        Assert.Equal("", shooter.countDownText!.text);
        Assert.False(shooter.resultPanel!.activeSelf);
    }
}
