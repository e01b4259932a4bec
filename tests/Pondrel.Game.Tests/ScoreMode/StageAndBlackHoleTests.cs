/*
 * Covers what makes the score table harder as points rise: the stages of `BrickGroup`, and the
 * black holes that `BlackHoleGroup` shows in turn. Stage tests write the score straight into
 * `ShootManager` and step frames until the group has caught up. Black hole tests switch the group
 * on and measure its cycle in frames, with queued draws choosing the hole. The last test follows
 * one balloon from being swallowed to being replaced through the refresh gate.
 */
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Game.Tests.ScoreMode;

public class StageAndBlackHoleTests
{
    /// <summary>
    /// Thresholds are exclusive: 100 is still stage 0 and 101 is stage 1.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    [InlineData(200, 1)]
    [InlineData(201, 2)]
    [InlineData(500, 2)]
    [InlineData(501, 3)]
    public void Stages_begin_only_above_each_threshold(int score, int stage)
    {
        using var g = ScoreKit.Open();
        var bricks = g.Find<BrickGroup>();
        ShootManager.instance!.scoreInBallScene = score;
        // Stages advance one per frame, so 501 points need three frames to reach stage 3; five
        // leave room. Groups opened by earlier stages stay on.
        g.Frames(5);
        Assert.Equal(stage, bricks.stage);
        Assert.All(bricks.stage1Group, o => Assert.Equal(stage >= 1, o.activeSelf));
        Assert.All(bricks.stage2Group, o => Assert.Equal(stage >= 2, o.activeSelf));
        Assert.Equal(stage >= 3, bricks.bhGroup!.activeSelf);
    }

    [Fact]
    public void Two_thresholds_passed_at_once_advance_one_stage_a_frame_each_with_its_message()
    {
        using var g = ScoreKit.Open();
        var bricks = g.Find<BrickGroup>();
        ShootManager.instance!.scoreInBallScene = 650;
        string[] messages = { "积分达到100，难度升级！！", "积分达到200，难度升级！！", "积分达到500，难度升级！！" };
        for (int i = 0; i < 3; i++)
        {
            g.Frames(1);
            Assert.Equal(i + 1, bricks.stage);
            Assert.Equal(messages[i], bricks.stageChangeTips!.text);
            Assert.True(bricks.stageChangeTips.gameObject.activeSelf);
        }
        g.Frames(200);
        Assert.Equal(3, bricks.stage);
        // The message label has hidden itself again.
        Assert.False(bricks.stageChangeTips!.gameObject.activeSelf);
    }

    /// <summary>Frames until the condition holds, at most the limit; the count, or -1.</summary>
    private static int FramesUntil(GameFixture g, Func<bool> done, int limit)
    {
        // The condition is tested before each step, so one that already holds gives 0. A timeout
        // gives -1, which falls outside the ranges the callers assert.
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            g.Frames(1);
        }
        return done() ? limit : -1;
    }

    [Fact]
    public void Black_holes_show_one_drawn_member_for_three_seconds_in_every_cycle()
    {
        using var g = ScoreKit.Open();
        var group = g.Find<BlackHoleGroup>();
        var holes = group.bhGroup;
        Assert.Equal(4, holes.Count);
        // floor(r × 4): 0.1 → the first, 0.99 → the last, and a draw of exactly 1 still names the last.
        g.Force(0.1f, 0.99f, 1f);
        // The draws must be queued before this, since each cycle takes one to pick its hole.
        group.gameObject.SetActive(true);
        GameObject? Shown() => holes.FirstOrDefault(h => h.activeSelf);

        int first = FramesUntil(g, () => Shown() is not null, 400);
        Assert.InRange(first, 154, 157);   // 3.1 s at 50 frames a second
        Assert.Same(holes[0], Shown());
        int shown = FramesUntil(g, () => !holes[0].activeSelf, 400);
        Assert.InRange(shown, 149, 151);   // 3 s
        Assert.Null(Shown());
        int gap = FramesUntil(g, () => Shown() is not null, 400);
        Assert.InRange(gap, 4, 7);         // the 0.1 s between two cycles
        Assert.Same(holes[3], Shown());
        // The second and third cycles show the same hole, so its disappearance has to be seen
        // first; otherwise the next wait would end at once on the second showing.
        FramesUntil(g, () => Shown() is null, 400);
        FramesUntil(g, () => Shown() is not null, 400);
        Assert.Same(holes[3], Shown());
        Assert.Single(holes, h => h.activeSelf);
    }

    [Fact]
    public void A_group_of_one_shows_that_black_hole_every_cycle()
    {
        using var g = ScoreKit.Open();
        var group = g.Find<BlackHoleGroup>();
        var only = group.bhGroup[2];
        // With a single member, whatever is drawn must land on index 0, so nothing is queued.
        group.bhGroup = new List<GameObject> { only };
        group.gameObject.SetActive(true);
        int appearances = 0;
        bool was = false;
        // 800 frames are 16 s, enough for the fifth showing at 15.5 s but not a sixth at 18.6 s.
        // Only the change from hidden to shown is counted.
        for (int i = 0; i < 50 * 16; i++)
        {
            g.Frames(1);
            if (only.activeSelf && !was) appearances++;
            was = only.activeSelf;
        }
        Assert.Equal(5, appearances);   // at 3.1, 6.2, 9.3, 12.4 and 15.5 s
    }

    [Fact]
    public void A_black_hole_swallows_a_balloon_without_a_point_and_the_gate_refills_its_place()
    {
        using var g = ScoreKit.Open();
        var refresh = g.Find<RefreshBalloon>();
        var place = refresh.balloonGroup[6];   // the middle of the table
        var hole = g.Find<BlackHoleGroup>().bhGroup[2];
        // The hole is laid over the place whose child is the balloon, then its parent and the hole
        // itself are switched on, as both must be active for it to work.
        hole.transform.position = place.transform.position;
        g.Named("BlackHoles").SetActive(true);
        hole.SetActive(true);
        g.Frames(3);
        Assert.Equal(0, place.transform.childCount);
        // Switched off before the refill, so the new balloon is not swallowed too. The 60 frames
        // give a late point time to show before the score is checked.
        hole.SetActive(false);
        g.Frames(60);
        Assert.Equal(0, ShootManager.instance!.scoreInBallScene);
        g.Touch(g.Named("RefreshGate"));
        Assert.Equal(1, place.transform.childCount);
    }
}
