/*
 * Checks how a score run ends once its bullets are gone: the five-second countdown, the single
 * offer to continue for a video, and the end panel with its payout, restart and menu buttons.
 * Tests start from LastBullet and then either let RunOut bring up the offer or go through Pause
 * and EndRun to reach the end panel at once. They drive the game by pressing its buttons and read
 * the results from the panels, from the static ShootManager.instance and TapTapADN.instance, and
 * from the shared player data. Game state moves only while the fixture steps frames, so the frame
 * counts between a press and its assertions matter.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.ScoreMode;

public class ContinueAndEndTests
{
    /// <summary>
    /// Looked up on each use rather than cached, so a test works on the data the game holds at that
    /// moment.
    /// </summary>
    private static PlayerData Player => GameAssets.PlayerData;

    /// <summary>The table with the ad SDK started and one bullet left.</summary>
    private static (GameFixture g, ShootManager s) LastBullet(int? port = null)
    {
        // The caller owns the fixture. A deconstructed tuple cannot be declared with using, which
        // is why each test wraps its body in using (g).
        var g = ScoreKit.Open(port);
        g.Frames(40);   // the ad SDK starts and loads its first video
        var s = ShootManager.instance!;
        // One bullet makes a single shot enough to empty the gun, which RunOut relies on.
        s.bulletAvailable = 1;
        return (g, s);
    }

    /// <summary>Fires the last bullet and waits out the five real seconds of the countdown.</summary>
    private static void RunOut(GameFixture g, ShootManager s)
    {
        // Needs exactly one bullet on entry, otherwise the check for zero on the next line fails.
        g.ShootTowards(-6, 2);
        Assert.Equal(0, s.bulletAvailable);
        // Taken away before it reaches a balloon: a point here would win the bullet back.
        ScoreKit.RemoveBalls(g);
        // 310 frames are about 5.2 s at 60 frames a second, ten frames past the end of the
        // countdown.
        g.Frames(5 * 60 + 10);
    }

    private static void WatchVideo(GameFixture g)
    {
        // With no video on the stage the pattern does not match, so a missing video also ends in
        // this failure after eight seconds.
        Assert.True(g.RunUntil(() => Stage.Video is { PlayedThrough: true }, 8f), "the video never finished");
        g.Frames(1);
        Press(g, "AdClose");
        g.Frames(2);
    }

    [Fact]
    public void The_offer_comes_once_and_a_watched_video_adds_ten_bullets_and_closes_it()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            RunOut(g, s);
            Assert.True(s.continuePanel!.activeSelf);
            // Already 1 before Continue is pressed: the offer counts when it is shown, not when it
            // is accepted.
            Assert.Equal(1, s.continueTimes);
            Press(g, "Continue");
            // Kind 2 makes the video pay bullets and kind 1 makes it pay vigour. It must fall back
            // to 1 after the reward, or a later vigour video would pay the wrong thing.
            Assert.Equal(2, TapTapADN.instance!.rewardAdType);
            WatchVideo(g);
            Assert.Equal(10, s.bulletAvailable);
            Assert.Equal("剩余子弹数：10", s.TextbulletAvailable!.text);
            Assert.Equal(1, TapTapADN.instance.rewardAdType);
            Assert.False(s.continuePanel.activeSelf);
            // Vigour stays at 30, showing that the bullet video does not pay the other reward as
            // well.
            Assert.Equal(30, Player.vigour);

            // Ten more shots, and the next run-out ends the run without a second offer.
            s.bulletAvailable = 1;
            RunOut(g, s);
            Assert.False(s.continuePanel.activeSelf);
            Assert.True(s.ballSceneFailPanel!.activeSelf);
        }
    }

    [Fact]
    public void A_video_closed_early_leaves_the_panel_and_giving_up_ends_the_run_with_the_vigour_kind_back()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            RunOut(g, s);
            Press(g, "Continue");
            g.Frames(60);
            // Closed after about one second, before the video has played through, so no reward is
            // due.
            Stage.Video!.Close();
            g.Frames(3);
            Assert.Equal(0, s.bulletAvailable);
            Assert.True(s.continuePanel!.activeSelf);
            // The kind stays at 2 while the offer is open, so another try from the same panel
            // would still be for bullets.
            Assert.Equal(2, TapTapADN.instance!.rewardAdType);

            Press(g, "GiveUp");
            Assert.False(s.continuePanel.activeSelf);
            Assert.True(s.ballSceneFailPanel!.activeSelf);
            Assert.Equal(1, TapTapADN.instance.rewardAdType);
            // A video for vigour on the end panel pays vigour, not bullets to the finished run.
            g.Frames(60);
            TapTapADN.PlayRewardAD();
            WatchVideo(g);
            // 30 + 10 = 40: the vigour reward, paid because giving up set the kind back to 1.
            Assert.Equal(40, Player.vigour);
        }
    }

    [Fact]
    public void Continue_with_no_video_to_show_says_so_and_keeps_the_offer_until_one_is_ready()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            // The video's load fails, as it does without a network: there is nothing to show.
            var ads = TapTapADN.instance!;
            // LastBullet has already loaded a video, so the failing load has to be requested and
            // given its frames before the run-out.
            ads.sdk!.Options.LoadFailure = new Pondrel.Platform.Ads.AdLoadError(500, "网络错误");
            TapTapADN.LoadRewardAD();
            g.Frames(60);
            RunOut(g, s);

            Press(g, "Continue");
            var tips = Shown(g, "VideoTips");
            Assert.NotNull(tips);
            Assert.Equal(TapTapADN.VideoNotReadyText, tips!.GetComponent<Text>()!.text);
            Assert.Null(Stage.Video);
            Assert.True(s.continuePanel!.activeSelf);
            // A refused show must leave the kind at 1, since no video is running that could pay
            // bullets.
            Assert.Equal(1, ads.rewardAdType);

            // The refused show asked for a new video; once it has loaded, the same button plays it.
            ads.sdk.Options.LoadFailure = null;
            g.Frames(60);
            Press(g, "Continue");
            WatchVideo(g);
            Assert.Equal(10, s.bulletAvailable);
            Assert.False(s.continuePanel.activeSelf);
        }
    }

    [Fact]
    public void A_tenth_point_during_the_offer_gives_a_bullet_to_fire_and_the_next_run_out_ends_at_once()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            // RunOut removes its ball before it can score, so the score is still 9 when the offer
            // appears, and the single countLogic call makes it 10.
            s.scoreInBallScene = 9;
            RunOut(g, s);
            Assert.True(s.continuePanel!.activeSelf);
            ShootManager.countLogic();
            g.Frames(2);
            Assert.Equal(1, s.bulletAvailable);
            Assert.False(s.continuePanel.activeSelf);
            // The earned bullet meets RunOut's need for exactly one. The offer was already used,
            // so this run-out goes straight to the end panel.
            RunOut(g, s);
            Assert.True(s.ballSceneFailPanel!.activeSelf);
            Assert.False(s.continuePanel.activeSelf);
        }
    }

    /// <summary>
    /// Coins are one per full hundred points: 99 gives 0, 250 gives 2, 1234 gives 12. A record
    /// needs a score above the old best, so 250 beats 120 but 1234 does not beat 2000.
    /// </summary>
    [Theory]
    [InlineData(99, 0, 120, false)]
    [InlineData(250, 2, 120, true)]
    [InlineData(1234, 12, 2000, false)]
    public void The_end_panel_shows_the_score_the_coins_and_the_best(int score, int coins, int bestBefore, bool record)
    {
        var (g, s) = LastBullet();
        using (g)
        {
            Player.maxScore = bestBefore;
            // Starting from 7 shows that the coins are added to the balance: 250 points make it 7
            // + 2 = 9.
            Player.diamond = 7;
            RunOut(g, s);
            // Set while the offer is open, so the panel has to use the score as it stands when the
            // run ends.
            s.scoreInBallScene = score;
            Press(g, "GiveUp");
            g.Frames(2);
            Assert.Equal(score.ToString(), g.TextOf("FinalScore"));
            Assert.Equal(coins.ToString(), g.TextOf("CoinNum"));
            Assert.Equal(7 + coins, Player.diamond);
            Assert.Equal("最高分：" + Math.Max(score, bestBefore), g.TextOf("BestScore"));
            Assert.Equal(Math.Max(score, bestBefore), Player.maxScore);
            Assert.Equal(record, g.Named("NewRecord").activeSelf);
        }
    }

    [Fact]
    public void Ending_from_the_pause_panel_pays_once_and_no_offer_follows()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            Player.diamond = 0;
            s.scoreInBallScene = 300;
            // Fired directly instead of through RunOut, so that the countdown is still running
            // when the game is paused.
            g.ShootTowards(-6, 2);
            ScoreKit.RemoveBalls(g);
            Press(g, "Pause");
            Assert.Equal(0f, Time.timeScale);
            Press(g, "EndRun");
            Assert.Equal(1f, Time.timeScale);
            // Six seconds outlast the five-second countdown. If ending the run left it going, the
            // offer would appear here or the 300 points would pay more than 3 coins.
            g.Frames(6 * 60);
            Assert.True(s.ballSceneFailPanel!.activeSelf);
            Assert.False(s.continuePanel!.activeSelf);
            Assert.Equal(3, Player.diamond);
            Assert.Equal("", s.countDownText!.text);
        }
    }

    [Fact]
    public void Another_run_costs_five_vigour_and_is_refused_below_five()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            // Pause and EndRun reach the end panel without waiting for the countdown.
            Press(g, "Pause");
            Press(g, "EndRun");
            Player.vigour = 4;
            Press(g, "Restart");
            Assert.Equal(4, Player.vigour);
            Assert.NotNull(Shown(g, "VigourTips"));
            Assert.Equal("再来一局消耗5点体力", g.TextOf("Explain"));

            // 7 - 5 = 2 is left after the restart, while the 4 above was refused and left
            // untouched.
            Player.vigour = 7;
            Press(g, "Restart");
            g.Frames(3);
            Assert.Equal(2, Player.vigour);
            Assert.Equal("BallScene", SceneManager.GetActiveScene().name);
            // A different instance proves that the scene was loaded anew. From here on s belongs
            // to the old run, so the checks read ShootManager.instance.
            Assert.NotSame(s, ShootManager.instance);
            Assert.Equal(0, ShootManager.instance!.scoreInBallScene);
            Assert.False(ShootManager.instance.ballSceneFailPanel!.activeSelf);
        }
    }

    [Fact]
    public void Going_back_opens_the_menu_on_its_start_panel()
    {
        var (g, s) = LastBullet();
        using (g)
        {
            // Any value but 0 would do: it lets the last assertion show that the Menu button
            // resets the panel choice.
            GameData.SetWhichPanel(3);
            Press(g, "Pause");
            Press(g, "EndRun");
            g.Frames(3);
            Press(g, "Menu");
            Assert.True(g.RunUntil(() => SceneManager.GetActiveScene().name == "Start", 5f), "the menu never came");
            Assert.Equal(0, GameData.GetWhichPanel());
        }
    }
}
