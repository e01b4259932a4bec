/*
 * Tests the bonus that `LargeBonus` gives on the score table when its three stars are lit. A test
 * queues the random draws first, lights the stars through `LightAll`, then steps frames past the
 * half-second wait after which the draw picks a reward. The cases cover the choice of reward, the
 * ball rain, the timed bonus scene, and the rocks that can block the area until the bomb clears
 * them. Frame counts carry the timing at 50 frames a second, so 26 frames is 0.52 s, just past the
 * draw.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Game.Tests.ScoreMode;

public class LargeBonusTests
{
    /// <summary>
    /// Sets the flags directly, with no ball involved; the component notices them on the next
    /// frame.
    /// </summary>
    private static void LightAll(LargeBonus b)
    {
        b.star1!.starStatus = b.star2!.starStatus = b.star3!.starStatus = true;
    }

    /// <summary>The ids of every ball that appeared during the given seconds.</summary>
    private static HashSet<int> BallsDuring(GameFixture g, float seconds)
    {
        // Ids are gathered after each frame because balls may vanish before the end, and the set
        // counts a ball seen in many frames once. An argument of 8 steps 480 frames.
        var seen = new HashSet<int>();
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            g.Frames(1);
            foreach (var o in g.Runtime.Scenes.AllObjects())
                if (o.GetComponent<BallManager>() is not null) seen.Add(o.InstanceId);
        }
        return seen;
    }

    /// <summary>
    /// The draw is split into quarters, each including its lower bound: rain, more balloons,
    /// copies, bonus scene, with exactly 1 still in the last. The second quarter opens the first
    /// group that is still closed, so 0.4999 with group 1 open gives group 2. With both open there
    /// is nothing left to add and 0.3 falls back to rain.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, "rain", "开启弹球雨！！")]
    [InlineData(0.2499f, true, true, "rain", "开启弹球雨！！")]
    [InlineData(0.25f, false, false, "group1", "每次刷新可获得更多气球！！")]
    [InlineData(0.4999f, true, false, "group2", "每次刷新可获得更多气球！！")]
    [InlineData(0.3f, true, true, "rain", "开启弹球雨！！")]
    [InlineData(0.5f, false, false, "copies", "增加20次复制机会！！")]
    [InlineData(0.75f, false, false, "scene", "福利来袭！！")]
    [InlineData(1f, false, false, "scene", "福利来袭！！")]
    public void Three_lit_stars_draw_one_of_four_rewards(float r, bool group1, bool group2, string reward, string message)
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        b.bonusGroup1!.SetActive(group1);
        b.bonusGroup2!.SetActive(group2);
        g.Force(r);
        LightAll(b);
        g.Frames(1);
        Assert.False(b.bonusCD);
        // One frame plus 20 is 0.42 s, before the draw; the 8 frames that follow bring it to 0.58
        // s, after it.
        g.Frames(20);
        Assert.True(b.star1!.starStatus);   // still waiting: the draw comes 0.5 s after the stars
        g.Frames(8);
        Assert.True(b.bonusCD);
        Assert.False(b.star1.starStatus || b.star2!.starStatus || b.star3!.starStatus);
        Assert.Equal(r, b.randomValue);
        Assert.Equal(message, b.largeBonusTips!.text);
        Assert.Equal(reward == "group1" || group1, b.bonusGroup1.activeSelf);
        Assert.Equal(reward == "group2" || group2, b.bonusGroup2.activeSelf);
        Assert.Equal(reward == "copies" ? 20 : 0, ShootManager.instance!.doubleBallTimes);
        Assert.Equal(reward == "scene", b.isBonusScene);
        if (reward == "copies") Assert.Equal("复制机会：20", ShootManager.instance.doubleBallTimesText!.text);
        if (reward != "rain") return;
        // The stars go out of reach, so no rain ball starts another bonus while this one is counted.
        b.openArea!.SetActive(false);
        // Thirty different balls make fifteen pairs.
        Assert.Equal(30, BallsDuring(g, 8f).Count);   // the first pair, made with the draw, is still in flight
    }

    [Fact]
    public void The_rain_drops_pairs_downwards_to_each_side_from_the_two_points_and_uses_no_bullet()
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        var s = ShootManager.instance!;
        int bullets = s.bulletAvailable;
        // The reward draw, then the first pair's sideways draws: the steepest slant, 45°.
        g.Force(0.1f, 1f, 1f);
        LightAll(b);
        // Stops just after the draw, while only the first pair exists; the two balls are kept in a
        // list so later ones cannot mix in.
        g.Frames(26);
        var balls = g.Runtime.Scenes.AllObjects().Where(o => o.GetComponent<BallManager>() is not null).ToList();
        Assert.Equal(2, balls.Count);
        g.Frames(2);
        var left = balls.Single(o => o.transform.position.X < 0).GetComponent<Rigidbody>()!.velocity;
        var right = balls.Single(o => o.transform.position.X > 0).GetComponent<Rigidbody>()!.velocity;
        // Degrees away from straight down: a velocity of (3, -3) gives 45. Speed gained in falling
        // lowers the angle, hence a range reaching further below 45 than above it.
        float Slant(Vector3 v) => MathF.Atan2(MathF.Abs(v.X), -v.Y) * 180 / MathF.PI;
        Assert.True(left.X > 0 && left.Y < 0 && right.X < 0 && right.Y < 0, $"{left} {right}");
        Assert.InRange(Slant(left), 40, 46);
        Assert.InRange(Slant(right), 40, 46);
        Assert.Equal(bullets, s.bulletAvailable);
        Assert.Equal(0, s.count);
    }

    [Fact]
    public void Stars_lit_during_the_wait_start_nothing_and_are_cleared_with_the_draw()
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        // Two equal draws are queued, so a second bonus started by mistake would also give copies
        // and raise the count to 40.
        g.Force(0.6f, 0.6f);
        LightAll(b);
        g.Frames(10);
        // Putting one star out and lighting it again at 0.2 to 0.24 s makes a fresh set of three
        // inside the wait, which must not start another bonus.
        b.star1!.starStatus = false;
        g.Frames(2);
        LightAll(b);
        g.Frames(40);
        Assert.Equal(20, ShootManager.instance!.doubleBallTimes);
        Assert.False(b.star1.starStatus);
        g.Frames(60);
        Assert.Equal(20, ShootManager.instance.doubleBallTimes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bonus_scene_swaps_the_table_for_twenty_seconds_and_puts_back_the_area_as_it_stands(bool blocked)
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        var table = g.Named("Table");
        g.Force(0.9f);
        LightAll(b);
        g.Frames(26);
        Assert.True(b.isBonusScene);
        Assert.False(table.activeSelf || b.openArea!.activeSelf);
        var content = b.transform.Find("BonusScene");
        Assert.NotNull(content);
        Assert.True(ScoreKit.BalloonsIn(content!.gameObject) >= 20);
        Assert.Equal("20", b.countDown!.text);
        // Set while the bonus scene is showing, so the end of the scene must follow the flag as it
        // is then and bring back the rocks instead of the open area.
        if (blocked) b.isCloseArea = true;

        // The label counts whole seconds down from 20: 50 frames show 19, another 900 show 1, and
        // the last 52 pass the twentieth second and empty it.
        g.Frames(50);
        Assert.Equal("19", b.countDown.text);
        g.Frames(50 * 18);
        Assert.Equal("1", b.countDown.text);
        g.Frames(52);
        Assert.Equal("", b.countDown.text);
        Assert.False(b.isBonusScene);
        Assert.True(table.activeSelf);
        Assert.Equal(!blocked, b.openArea.activeSelf);
        Assert.Equal(blocked, b.closeArea!.activeSelf);
        // The content under `BonusScene` is only required to be gone one frame after the table
        // returns.
        g.Frames(1);
        Assert.Null(b.transform.Find("BonusScene"));
    }

    [Fact]
    public void Balloons_popped_in_the_bonus_scene_score()
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        g.Force(0.9f);
        LightAll(b);
        g.Frames(26);
        var balloon = b.transform.Find("BonusScene")!.gameObject.GetComponentsInChildren<Balloon>()[0];
        g.Touch(balloon.gameObject);
        g.Frames(30);
        Assert.True(ShootManager.instance!.scoreInBallScene >= 1);
    }

    /// <summary>
    /// Blocking needs both a score above 300 and a previous draw below 0.5; 300 itself and 0.5
    /// itself do not block.
    /// </summary>
    [Theory]
    [InlineData(300, 0.4f, false)]
    [InlineData(301, 0.4f, true)]
    [InlineData(301, 0.5f, false)]
    [InlineData(1000, 0.4999f, true)]
    public void Above_three_hundred_a_bonus_after_a_low_draw_blocks_the_area(int score, float lastDraw, bool blocks)
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        ShootManager.instance!.scoreInBallScene = score;
        // This stands for the draw of the bonus before. The flag is decided in the first frame
        // after the stars light, before the new draw of 0.6 replaces it; the area itself changes
        // later, by the time of the draw.
        b.randomValue = lastDraw;
        g.Force(0.6f);
        LightAll(b);
        g.Frames(1);
        Assert.Equal(blocks, b.isCloseArea);
        g.Frames(35);
        Assert.Equal(!blocks, b.openArea!.activeSelf);
        Assert.Equal(blocks, b.closeArea!.activeSelf);
        if (blocks) Assert.Equal("福利区域被岩石堵塞，需要用炸弹炸开", b.bonusAreaChangeTips!.text);
        else Assert.False(b.bonusAreaChangeTips!.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_bonus_never_blocks_the_area()
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        // `randomValue` is left as the scene starts it, so even a high score alone must not block.
        ShootManager.instance!.scoreInBallScene = 5000;
        g.Force(0.6f);
        LightAll(b);
        g.Frames(40);
        Assert.False(b.isCloseArea);
        Assert.True(b.openArea!.activeSelf);
    }

    [Fact]
    public void The_bomb_blows_the_rocks_away_and_reopens_the_area_and_rocks_that_come_back_wait_for_a_new_hit()
    {
        using var g = ScoreKit.Open();
        var b = g.Find<LargeBonus>();
        var bomb = g.Find<Bomb>();
        // A score of 400 with a last draw of 0.1 meets both conditions for the rocks.
        ShootManager.instance!.scoreInBallScene = 400;
        b.randomValue = 0.1f;
        g.Force(0.6f);
        LightAll(b);
        g.Frames(40);
        Assert.True(b.closeArea!.activeSelf);
        // Rocks block the way into the area: a ball thrown up the middle does not reach the stars.
        g.Touch(bomb.gameObject);
        Assert.Equal("explode", bomb.bombAnimatro!.CurrentState);
        g.Frames(50);
        Assert.False(b.closeArea.activeSelf);
        Assert.True(b.openArea!.activeSelf);
        Assert.False(b.isCloseArea);

        // Rocks put back by hand must survive 120 frames: the earlier hit is spent, and the bomb
        // has to be back in `idle` instead of clearing them again.
        b.closeArea.SetActive(true);
        b.openArea.SetActive(false);
        g.Frames(120);
        Assert.True(b.closeArea.activeSelf);
        Assert.Equal("idle", bomb.bombAnimatro.CurrentState);
    }
}
