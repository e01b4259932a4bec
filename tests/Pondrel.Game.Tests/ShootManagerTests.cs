/*
 * Tests the level controller, ShootManager, on its own: star ratings, level unlocks, achievements,
 * the shot counters, the countdown after the last shot and the score mode. Bare loads a scene with
 * a hub, empty panels and text labels. A test then fires shots or reports pops through the static
 * countLogic, lets frames pass, and reads the outcome from the panels, the labels and the records
 * in GameAssets. The static calls act on ShootManager.instance, so the scene must be loaded first
 * and the fixture disposed at the end of each test.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Game.Tests;

/// <summary>
/// The timings rest on frames of 20 ms, 50 to a second, and on a countdown of five seconds that
/// begins with the last shot. Its label shows the seconds begun: "4" after 60 frames (1.2 s) and
/// "1" after 225 (4.5 s).
/// </summary>
public class ShootManagerTests
{
    /// <summary>A controller on its own, with the texts it writes, in a scene with the hub.</summary>
    private static (GameFixture g, ShootManager s) Bare(SceneInfo info, int targets = 1, int scenetype = 0)
    {
        // Made first because the scene builder below reads the records from GameAssets. The caller
        // gets the fixture back and has to dispose it.
        var g = new GameFixture();
        ShootManager? made = null;
        // The builder does not run here but on each Load("Bare"). Loading the scene again
        // therefore builds a second controller, while the caller's tuple still holds the first.
        g.Runtime.Scenes.Register("Bare", _ =>
        {
            Content.Hub.Ensure();
            var go = new GameObject("controller");
            var panel = new GameObject("result");
            // The panels start hidden, so a test that finds one active knows that the controller
            // opened it.
            panel.SetActive(false);
            var fail = new GameObject("fail");
            fail.SetActive(false);
            var cont = new GameObject("continue");
            cont.SetActive(false);
            var end = new GameObject("end");
            end.SetActive(false);
            Text T(string n) { var o = new GameObject(n); return o.AddComponent(new Text()); }
            // The component is handed over with its fields already filled in, because it writes to
            // its labels while the scene loads: the level name and the star limits are there as
            // soon as Bare returns.
            made = go.AddComponent(new ShootManager
            {
                sceneInfo = info, targetNum = targets, scenetype = scenetype, resultPanel = panel, failPanel = fail,
                continuePanel = cont, ballSceneFailPanel = end, sceneRecord = GameAssets.SceneRecord, playerData = GameAssets.PlayerData,
                bulletNum = T("bulletNum"), TextbulletAvailable = T("left"), tips = T("tips"), countDownText = T("count"),
                scoreText = T("score"), doubleBallTimesText = T("double"),
                sceneNum = T("sceneNum"), threeStar = T("three"), twoStar = T("two"), mirrorText = new GameObject("mirror"),
            });
        });
        g.Load("Bare");
        return (g, made!);
    }

    /// <summary>
    /// Sets the shot count directly and reports one pop. That clears a level only if it has a
    /// single target, the default in Bare. Nothing is really fired, so no shot records or countdown
    /// come from it.
    /// </summary>
    private static void ClearWith(ShootManager s, int shots)
    {
        s.count = shots;
        ShootManager.countLogic();
    }

    /// <summary>
    /// Both limits are inclusive: with 3 and 5, three shots still earn three stars and five still
    /// earn two. Anything above earns one, since a clear is never worth less.
    /// </summary>
    [Theory]
    [InlineData(3, 3)] [InlineData(4, 2)] [InlineData(5, 2)] [InlineData(6, 1)] [InlineData(0, 3)]
    public void Stars_follow_the_thresholds(int shots, int stars)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5 });
        using (g)
        {
            ClearWith(s, shots);
            // Levels count from 1 and the array from 0, so level 4 is stored at index 3. Index 4
            // is then the next level, where 0 means open with no stars yet.
            Assert.Equal(stars, GameAssets.SceneRecord.scenesState[3]);
            Assert.True(s.isFinish);
            Assert.True(s.resultPanel!.activeSelf);
            Assert.Equal(0, GameAssets.SceneRecord.scenesState[4]);
        }
    }

    [Fact]
    public void The_counters_say_what_is_fired_and_left_and_a_shot_past_the_last_is_refused_with_a_message()
    {
        // Five targets keep the level unfinished, so nothing but the shots changes the counters.
        var (g, s) = Bare(new SceneInfo { sceneId = 7, threeStarNeed = 2, twoStarNeed = 4, maxBullet = 3 }, targets: 5);
        using (g)
        {
            Assert.Equal(("第7关", "2发内", "4发内"), (s.sceneNum!.text, s.threeStar!.text, s.twoStar!.text));
            Assert.Equal(("发射子弹：0", "剩余子弹数：3"), (s.bulletNum!.text, s.TextbulletAvailable!.text));
            // Fire accepts a shot only when the start point is not zero, as it is after a press in
            // the launch area. Without this line the shots below would be ignored.
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            for (int i = 0; i < 3; i++) s.Fire();
            Assert.Equal(("发射子弹：3", "剩余子弹数：0"), (s.bulletNum.text, s.TextbulletAvailable.text));

            // Hidden again, so that the check below proves the refused shot brought the message up
            // and not something earlier.
            s.tips!.gameObject.SetActive(false);
            s.Fire();
            Assert.Equal(3, s.count);
            Assert.Equal("子弹已用光", s.tips.text);
            Assert.True(s.tips.gameObject.activeSelf, "the message is shown");

            // Bonuses won meanwhile show at once.
            ShootManager.AddBulletNum(2);
            ShootManager.AddDoubleBallTimes(2);
            Assert.Equal(("剩余子弹数：2", "复制机会：2"), (s.TextbulletAvailable.text, s.doubleBallTimesText!.text));
            // One shot uses one bullet and one double chance at the same time but is counted once:
            // fired 3 to 4, left 2 to 1, doubles 2 to 1.
            s.Fire();
            Assert.Equal(("发射子弹：4", "剩余子弹数：1", "复制机会：1"), (s.bulletNum.text, s.TextbulletAvailable.text, s.doubleBallTimesText.text));
            // Every shot fired goes into the clear's receipt; the refused one does not.
            Assert.Equal(4, s.shotRecords.Count);
        }
    }

    [Fact]
    public void An_unlimited_level_shows_no_shots_left_and_the_mirror_label_only_while_shots_are_mirrored()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5, maxBullet = 0 });
        using (g)
        {
            // A maxBullet of 0 means no limit, and the label is left empty instead of showing a
            // zero.
            Assert.Equal("", s.TextbulletAvailable!.text);
            // The label follows the flag when a frame runs, not when the flag is set, so each
            // change below needs a frame before its check.
            g.Frames(1);
            Assert.False(s.mirrorText!.activeSelf);
            s.isMirrorShoot = true;
            g.Frames(1);
            Assert.True(s.mirrorText.activeSelf);
            s.isMirrorShoot = false;
            g.Frames(1);
            Assert.False(s.mirrorText.activeSelf);
        }
    }

    [Fact]
    public void The_next_level_played_in_the_same_session_gets_its_own_working_controller()
    {
        var (g, first) = Bare(new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5 });
        using (g)
        {
            // The same scene again stands for the next level. The instance must now be the new
            // controller; a kept first one would belong to a scene that is gone.
            g.Load("Bare");
            var second = ShootManager.instance;
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            Assert.True(second!.gameObject.IsAlive);
            // A static call, so it reaches whatever instance holds. The new controller finishing
            // proves that pops no longer go to the old one.
            ShootManager.countLogic();
            Assert.True(second.isFinish);
        }
    }

    [Fact]
    public void A_shot_won_back_in_the_last_second_of_the_countdown_keeps_the_level_going()
    {
        // Two targets and no pops: the level can neither be cleared nor end in any way but through
        // the countdown.
        var (g, s) = Bare(new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5, maxBullet = 1 }, targets: 2);
        using (g)
        {
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            s.Fire();
            g.Frames(225);   // 4.5 s of 20 ms frames
            Assert.Equal("1", s.countDownText!.text);
            ShootManager.AddBulletNum(1);
            // Another 3 s, which takes the total to 7.5 s, well past the five-second mark where
            // the level would have been lost.
            g.Frames(150);
            Assert.False(s.failPanel!.activeSelf, "the level was lost with a shot in hand");
            Assert.Equal("", s.countDownText.text);
        }
    }

    /// <summary>
    /// Each window is tested at both edges. The clear adds three, so 12 gives 15 and 14 gives 17,
    /// both inside the first window, while 11 gives 14 and 15 gives 18, both outside.
    /// </summary>
    [Theory]
    // stars before the clear's three → the achievement of the window the total lands in (15–17, 30–32, 45–47, 60–62, 150)
    [InlineData(11, -1)] [InlineData(12, 0)] [InlineData(14, 0)] [InlineData(15, -1)]
    [InlineData(26, -1)] [InlineData(27, 1)] [InlineData(29, 1)] [InlineData(30, -1)]
    [InlineData(41, -1)] [InlineData(42, 2)] [InlineData(44, 2)] [InlineData(45, -1)]
    [InlineData(56, -1)] [InlineData(57, 3)] [InlineData(59, 3)] [InlineData(60, -1)] [InlineData(146, -1)]
    public void Star_total_windows_begin_and_end_where_they_say(int starsBefore, int achievement)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 50, threeStarNeed = 3, twoStarNeed = 5 });
        using (g)
        {
            var st = GameAssets.SceneRecord.scenesState;
            // Deals the stars out three to a level from the first on, so 14 becomes 3, 3, 3, 3, 2.
            // Level 50 is left out because the clear itself fills its place.
            for (int i = 0; i < 49 && starsBefore > 0; i++) { st[i] = Math.Min(3, starsBefore); starsBefore -= st[i]; }
            ClearWith(s, 1);
            var flags = GameAssets.PlayerData.isFinishAchievement;
            // Checks all flags, not just the expected one. An expected -1 equals no index, so then
            // none may be set.
            for (int i = 0; i < flags.Length; i++) Assert.Equal(i == achievement, flags[i]);
        }
    }

    [Fact]
    public void Nothing_is_fired_without_a_press_in_the_launch_area()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 7, threeStarNeed = 2, twoStarNeed = 4, maxBullet = 3 });
        using (g)
        {
            s.startPoint = System.Numerics.Vector3.Zero;   // as a release leaves it
            s.Fire();
            // Refused without any cost: no shot counted, no bullet spent and nothing recorded.
            Assert.Equal((0, 3), (s.count, s.bulletAvailable));
            Assert.Empty(s.shotRecords);
        }
    }

    [Fact]
    public void A_worse_later_result_never_lowers_the_rating_and_a_late_pop_clears_again()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5 }, targets: 1);
        using (g)
        {
            // Three stars from an earlier clear. The nine shots below would earn only one, and the
            // higher rating has to stay.
            GameAssets.SceneRecord.scenesState[3] = 3;
            ClearWith(s, 9);
            Assert.Equal(3, GameAssets.SceneRecord.scenesState[3]);
            // Closed by hand, so that the next pop has to open it again for the last check to
            // pass.
            s.resultPanel!.SetActive(false);
            ShootManager.countLogic();   // a balloon more than the level counted
            Assert.True(s.resultPanel.activeSelf);
        }
    }

    /// <summary>
    /// Level 49 opens index 49, which is level 50. Level 50 has nothing after it, and -1 says that
    /// no other entry may change.
    /// </summary>
    [Theory]
    [InlineData(49, 49, 0)]
    [InlineData(50, -1, -1)]
    public void Clearing_unlocks_the_next_level_up_to_fifty(int level, int nextIndex, int expected)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = level, threeStarNeed = 3, twoStarNeed = 5 });
        using (g)
        {
            // A copy is needed because the clear may write into the same array; without it the
            // loop below would compare the array with itself.
            var before = (int[])GameAssets.SceneRecord.scenesState.Clone();
            ClearWith(s, 1);
            var after = GameAssets.SceneRecord.scenesState;
            if (nextIndex >= 0) Assert.Equal(expected, after[nextIndex]);
            for (int i = 0; i < 50; i++)
                if (i != level - 1 && i != nextIndex) Assert.Equal(before[i], after[i]);
        }
    }

    /// <summary>
    /// A pair is stored as first times ten plus second, so items 2 and 3 make 23. The stored 32 is
    /// the same pair turned round and earns nothing, while 23 against 1 and 4 is a new pair and
    /// does.
    /// </summary>
    [Theory]
    [InlineData(30, 32, 2, 3, -1)]   // the same pair in the other order
    [InlineData(30, 23, 1, 4, 15)]   // a different pair: the level's achievement
    [InlineData(49, 12, 3, 4, 33)]
    [InlineData(48, 12, 3, 4, -1)]   // level 48 has none
    [InlineData(21, 0, 2, 1, -1)]    // first record: stored, nothing unlocked
    public void Three_star_item_pairs(int level, int stored, int c1, int c2, int achievement)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = level, threeStarNeed = 3, twoStarNeed = 5 });
        using (g)
        {
            // Pairs are kept from level 21 on, so level 21 uses index 0 and level 30 index 9. A
            // lower level would give a negative index here.
            GameAssets.PlayerData.useBullets[level - 21] = stored;
            GameData.SetChoose1(c1);
            GameData.SetChoose2(c2);
            // Two shots are within the limit of three. The clear must earn three stars, as the
            // pair rule is tested for three-star clears.
            ClearWith(s, 2);
            var flags = GameAssets.PlayerData.isFinishAchievement;
            for (int i = 0; i < 37; i++) Assert.Equal(i == achievement, flags[i]);
            // An empty entry (0) takes the pair just used, so items 2 and 1 leave 21. A filled one
            // keeps its first pair even when a different pair has just unlocked the achievement.
            Assert.Equal(stored == 0 ? c1 * 10 + c2 : stored, GameAssets.PlayerData.useBullets[level - 21]);
        }
    }

    /// <summary>
    /// The upper ends of two windows (17 and 32) and the full total: 147 is three stars on each of
    /// the first 49 levels, and the clear of level 50 makes it 150.
    /// </summary>
    [Theory]
    [InlineData(14, 0)]
    [InlineData(29, 1)]
    [InlineData(147, 34)]
    public void Star_total_windows_unlock_their_achievement(int starsBefore, int achievement)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 50, threeStarNeed = 3, twoStarNeed = 5 });
        using (g)
        {
            var st = GameAssets.SceneRecord.scenesState;
            for (int i = 0; i < 49 && starsBefore > 0; i++) { st[i] = Math.Min(3, starsBefore); starsBefore -= st[i]; }
            ClearWith(s, 1);
            Assert.True(GameAssets.PlayerData.isFinishAchievement[achievement]);
            // Exactly one flag in all, so reaching a later window does not also hand out the
            // earlier ones.
            Assert.Equal(1, GameAssets.PlayerData.isFinishAchievement.Count(f => f));
        }
    }

    [Fact]
    public void Score_mode_counts_points_and_gives_a_shot_back_every_tenth_point()
    {
        // A scenetype of 1 turns on score mode, where a pop is worth a point and does not count
        // towards clearing a level.
        var (g, s) = Bare(new SceneInfo { sceneId = 0, maxBullet = 10 }, scenetype: 1);
        using (g)
        {
            // Nothing is fired, so the bullets can change only through the bonus: still 10 after
            // nine points, 11 after the tenth.
            for (int i = 0; i < 9; i++) ShootManager.countLogic();
            Assert.Equal(10, s.bulletAvailable);
            ShootManager.countLogic();
            Assert.Equal(11, s.bulletAvailable);
            Assert.Equal("积分：10", s.scoreText!.text);
            Assert.Equal("剩余子弹数：11", s.TextbulletAvailable!.text);
            Assert.Equal("累计获得10分，子弹数量+1", s.tips!.text);
            Assert.True(s.tips.gameObject.activeSelf);
        }
    }

    /// <summary>
    /// Coins are the score divided by 100, rounded down: 99 pays nothing and 250 pays 2. A score of
    /// 15000 pays all 150 coins, but the running total of earnings stops at 100.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 0)]
    [InlineData(100, 1, 1)]   // the first coin earned: achievement 4
    [InlineData(250, 2, 2)]
    [InlineData(15000, 150, 100)]
    public void Ending_a_score_run_pays_coins_capped_in_the_earnings_total(int score, int coins, int earned)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 0, maxBullet = 10 }, scenetype: 1);
        using (g)
        {
            // Starting from 5 shows that the coins are added to the balance and do not replace it.
            GameAssets.PlayerData.diamond = 5;
            s.scoreInBallScene = score;
            ShootManager.BallSceneFail();
            Assert.Equal(5 + coins, GameAssets.PlayerData.diamond);
            Assert.Equal(earned, GameAssets.PlayerData.obtainGoldInScore);
            Assert.Equal(score, GameAssets.PlayerData.maxScore);
            Assert.True(s.ballSceneFailPanel!.activeSelf);
            Assert.Equal(earned >= 1, GameAssets.PlayerData.isFinishAchievement[4]);
            // This achievement goes by the earnings total, so of the four cases only the capped
            // one, at 100, reaches it.
            Assert.Equal(earned >= 100, GameAssets.PlayerData.isFinishAchievement[35]);
        }
    }

    [Fact]
    public void A_shot_won_back_during_the_countdown_stops_it()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 0, maxBullet = 1 }, scenetype: 1);
        using (g)
        {
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            s.Fire();
            Assert.Equal(0, s.bulletAvailable);
            // 1.2 s after the last shot, in the second of the five seconds, so the label has gone
            // from 5 to 4.
            g.Frames(60);
            Assert.Equal("4", s.countDownText!.text);
            ShootManager.AddBulletNum(1);
            g.Frames(70);
            Assert.Equal("", s.countDownText.text);
            // Another 8 s, far past the point where the old countdown would have offered the
            // continue.
            g.Frames(400);
            Assert.False(s.continuePanel!.activeSelf);
        }
    }

    /// <summary>
    /// One clear falls in the last second of the countdown and one in the first, about 225 and 25
    /// frames after the shot.
    /// </summary>
    [Theory]
    [InlineData(4.5f)]
    [InlineData(0.5f)]
    public void A_level_cleared_during_the_countdown_is_never_failed(float clearedAfter)
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 3, threeStarNeed = 1, twoStarNeed = 2, maxBullet = 1 });
        using (g)
        {
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            s.Fire();
            g.Frames((int)(clearedAfter / 0.02f));
            ClearWith(s, 1);
            Assert.True(s.resultPanel!.activeSelf);
            // Six seconds more, so even the countdown that had barely begun would have run out by
            // now.
            g.Frames(6 * 50);
            Assert.False(s.failPanel!.activeSelf);
            Assert.True(s.resultPanel.activeSelf);
            Assert.Equal("", s.countDownText!.text);
            Assert.Equal(3, GameAssets.SceneRecord.scenesState[2]);
        }
    }

    [Fact]
    public void The_countdown_runs_in_real_time_and_offers_a_continue_once_in_score_mode()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 0, maxBullet = 1 }, scenetype: 1);
        using (g)
        {
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            s.Fire();
            // Stops the scaled game time. The continue panel can then appear only if the countdown
            // goes by real time.
            Time.timeScale = 0;
            g.Frames(5 * 60 + 10);
            Assert.True(s.continuePanel!.activeSelf);
            Assert.Equal(1, s.continueTimes);
            Assert.False(s.ballSceneFailPanel!.activeSelf);

            // The second time the bullets run out. The one continue has been offered, so this time
            // the run ends with the end panel.
            ShootManager.AddBulletNum(1);
            s.Fire();
            g.Frames(5 * 60 + 10);
            Assert.True(s.ballSceneFailPanel.activeSelf);
        }
    }

    [Fact]
    public void A_shot_won_back_and_fired_at_once_gives_a_fresh_countdown_instead_of_two()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 0, maxBullet = 1 }, scenetype: 1);
        using (g)
        {
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            s.Fire();
            g.Frames(30);
            // Won and fired with no frame between them, so the running countdown never sees a
            // bullet in hand. The new shot itself has to replace it.
            ShootManager.AddBulletNum(1);
            s.Fire();
            // Five seconds after the first shot the old countdown would offer the continue already,
            // and the second would end the run half a second later.
            g.Frames(5 * 60 + 10);
            Assert.True(s.continuePanel!.activeSelf);
            Assert.False(s.ballSceneFailPanel!.activeSelf);
            // Another 2.4 s: the continue has been offered, and no leftover countdown may end the
            // run behind it.
            g.Frames(120);
            Assert.False(s.ballSceneFailPanel.activeSelf);
        }
    }

    [Fact]
    public void An_unlimited_level_never_counts_down()
    {
        var (g, s) = Bare(new SceneInfo { sceneId = 4, threeStarNeed = 3, twoStarNeed = 5, maxBullet = 0 });
        using (g)
        {
            // A marker text: if any of the shots below wrote to the label, it would be gone.
            s.TextbulletAvailable!.text = "as built";
            s.startPoint = new System.Numerics.Vector3(0, -4, -10);
            for (int i = 0; i < 12; i++) s.Fire();
            // 12 s, more than twice the countdown, with no shot limit that could have started one.
            g.Frames(600);
            Assert.Equal(12, s.count);
            Assert.Equal("as built", s.TextbulletAvailable.text);
            Assert.False(s.failPanel!.activeSelf);
            Assert.Equal("", s.countDownText!.text);
        }
    }
}
