/*
 * Takes reward videos through TapTapADN from loading to closing, then reads the outcome from
 * vigour, shots, the log and the requests a server received. Frames must pass after a scene load,
 * and again after each video, before the next one is ready to play. Tests that count commits call
 * SignIn first, because the game commits only once its records are accepted. Expected totals start
 * from the 30 vigour of fresh records unless a test sets its own.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content;
using Pondrel.Game.Content.Menus;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.LevelFlow;

/// <summary>The advertising driver against the simulated SDK: rewards, reloads, the not-ready cases.</summary>
public class AdFlowTests
{
    /// <summary>
    /// Looked up on each use, so it follows GameAssets if the record object is replaced.
    /// </summary>
    private static PlayerData Player => GameAssets.PlayerData;

    /// <summary>Plays the loaded video to its end (in real time, as the game is paused) and closes it.</summary>
    private static void WatchVideo(GameFixture g)
    {
        // Needs a video that has finished loading; otherwise nothing plays and the wait below
        // fails.
        TapTapADN.PlayRewardAD();
        Assert.True(g.RunUntil(() => Stage.Video is { PlayedThrough: true }, 6f), "the video never finished");
        g.Frames(1);
        Assert.NotNull(Shown(g, "AdClose"));
        Press(g, "AdClose");
        g.Frames(2);
    }

    [Fact]
    public void A_verified_video_adds_ten_vigour_and_commits_once_each_time()
    {
        using var server = new CapturingServer();
        using var g = new GameFixture(server.Port);
        Enter(g, "Scene3");
        g.SignIn(server);
        // Set after signing in, so that accepting the server's records cannot overwrite it.
        Player.vigour = 3;

        TapTapADN.PlayRewardAD();
        Assert.Null(Shown(g, "AdClose"));   // nothing to close until the video has played through
        Assert.Equal(0f, Time.timeScale);
        // The video is already on, so the helper's own play call is a second request for it; 3
        // must still become 13, not 23.
        WatchVideo(g);
        Assert.Equal(13, Player.vigour);
        // The commit request arrives with operation code 2.
        Assert.True(g.Pump(() => server.Count(2) == 1), "the grant was not committed");
        Assert.Equal(1f, Time.timeScale);

        g.Frames(30);   // the next video loads
        WatchVideo(g);
        Assert.Equal(23, Player.vigour);
        Assert.True(g.Pump(() => server.Count(2) == 2));
        g.Frames(20);
        // The marker travels behind whatever was sent before it, so an extra commit would have
        // been counted by the time this returns.
        g.Flush(server);
        Assert.Equal(2, server.Count(2));
    }

    [Fact]
    public void Closing_a_video_early_gives_nothing_and_a_new_video_is_requested()
    {
        using var g = new GameFixture();
        Enter(g, "Scene3");
        var first = TapTapADN.instance!.RewardAd;
        TapTapADN.PlayRewardAD();
        g.Frames(120);
        // Closed on the stage directly, because the close button appears only after the video has
        // played through.
        Stage.Video!.Close();
        g.Frames(2);
        Assert.Null(Shown(g, "AdVideo"));
        Assert.Equal(30, Player.vigour);
        var second = TapTapADN.instance!.RewardAd;
        Assert.NotSame(first, second);
        Assert.True(first!.IsDisposed);
        // Over six seconds of frames, longer than WatchVideo allows a whole video, so a late
        // reward would show up.
        g.Frames(400);
        Assert.Equal(30, Player.vigour);
    }

    [Fact]
    public void Playing_before_the_sdk_is_ready_logs_it_and_grants_nothing()
    {
        using var g = new GameFixture();
        g.Load("Scene3");   // two frames: the SDK is still starting
        TapTapADN.PlayRewardAD();
        Assert.True(g.Runtime.Log.Contains("TapAd 需要先初始化!"));
        // Long enough for start-up and loading to finish; the refused request must not be
        // remembered and start a video by itself.
        g.Frames(400);
        Assert.Null(Stage.Video);
        Assert.Equal(30, Player.vigour);
        Assert.True(g.Runtime.Log.Contains("初始化完成"));
        Assert.True(g.Runtime.Log.Contains("激励视频广告加载完成"));
    }

    [Fact]
    public void A_shot_reward_adds_ten_shots_to_the_running_level_and_goes_back_to_vigour()
    {
        using var server = new CapturingServer();
        using var g = new GameFixture(server.Port);
        var s = Enter(g, "Scene2");
        g.SignIn(server);
        int shots = s.bulletAvailable;
        // Type 2 pays out in shots instead of vigour, for one video only: the driver is back at
        // type 1 afterwards.
        TapTapADN.SetRewardAdType(2);
        WatchVideo(g);
        Assert.Equal(shots + 10, s.bulletAvailable);
        Assert.Equal("剩余子弹数：" + (shots + 10), s.TextbulletAvailable!.text);
        Assert.Equal(1, TapTapADN.instance!.rewardAdType);
        Assert.Equal(30, Player.vigour);
        g.Frames(20);
        g.Flush(server);
        // Extra shots belong to the running level and leave the player's records alone, so nothing
        // is committed.
        Assert.Equal(0, server.Count(2));

        g.Frames(30);
        // No type is set this time, so the reward is vigour again, 30 to 40.
        WatchVideo(g);
        Assert.Equal(40, Player.vigour);
    }

    [Fact]
    public void A_failed_load_is_logged_and_the_next_try_brings_a_fresh_video()
    {
        using var g = new GameFixture();
        g.Load("Scene3");
        // Has to be set while the SDK is still starting, so that the first load is the one that
        // fails.
        TapTapADN.instance!.sdk!.Options.LoadFailure = new Pondrel.Platform.Ads.AdLoadError(500, "网络错误");
        g.Frames(60);
        Assert.True(g.Runtime.Log.Contains("加载出错了"));
        Assert.True(g.Runtime.Log.Contains("加载Banner错误! 错误 code: 500 message: 网络错误"));
        var failed = TapTapADN.instance.RewardAd;

        TapTapADN.instance.sdk.Options.LoadFailure = null;
        // With only a failed video at hand this shows nothing, but it does request a replacement,
        // which needs the frames below to load.
        TapTapADN.PlayRewardAD();
        g.Frames(2);
        Assert.Null(Stage.Video);
        Assert.NotSame(failed, TapTapADN.instance.RewardAd);
        g.Frames(30);
        WatchVideo(g);
        Assert.Equal(40, Player.vigour);
    }

    [Fact]
    public void A_second_driver_removes_itself_and_leaves_the_first_in_charge()
    {
        using var g = new GameFixture();
        g.Load("Scene3");
        g.Frames(40);
        var first = TapTapADN.instance!;
        var ads = (first.RewardAd, first.BannerAd);
        // Not the default type, so a second driver resetting the shared state would be caught.
        TapTapADN.SetRewardAdType(2);
        int made = first.sdk!.RewardVideoAdsCreated;

        var copy = Hub.Advertising();
        g.Frames(3);
        Assert.True(copy == null);
        Assert.Same(first, TapTapADN.instance);
        Assert.Equal(ads, (first.RewardAd, first.BannerAd));
        Assert.Equal(2, first.rewardAdType);
        Assert.Equal(made, first.sdk.RewardVideoAdsCreated);
    }

    [Fact]
    public void The_driver_survives_scene_changes_and_the_media_key_stays_out_of_the_log()
    {
        using var g = new GameFixture();
        g.Load("Scene3");
        var driver = TapTapADN.instance!;
        g.Runtime.Scenes.LoadNow("Start");
        g.Frames(40);
        Assert.Same(driver, TapTapADN.instance);
        Assert.True(driver.sdk!.IsInited);
        // Checked after the SDK has started, so the log already covers the start-up.
        Assert.DoesNotContain(g.Runtime.Log.Recent, l => l.Contains(GameSettings.Current.AdMediaKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Out_of_vigour_at_a_level_button_a_video_brings_ten_and_the_level_opens()
    {
        using var g = new GameFixture();
        g.Load("Start");
        GameData.instance!.TakeLocalRecordsAsLoaded();   // signed in, records in
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(30);
        Press(g, "DungenModeButton");
        Player.vigour = 0;

        // Searched inside Level1, since the name "Button" alone does not say which level is meant.
        Press(g, "Button", Shown(g, "Level1"));
        Assert.Equal("Start", g.Runtime.Scenes.Active.name);
        var panel = Shown(g, "VigourTips")!;
        Assert.Equal("0", panel.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "VigourNum").text);

        Press(g, "WatchVideo", panel);
        Assert.NotNull(Shown(g, "AdVideo"));
        Assert.True(g.RunUntil(() => Shown(g, "AdClose") is not null, 6f), "the close button never came");
        Press(g, "AdClose");
        g.Frames(2);
        Assert.Equal(10, Player.vigour);
        // The open panel must refresh its number from 0 to 10 without being reopened.
        Assert.Equal("10", panel.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "VigourNum").text);

        Press(g, "CloseVigourTips", panel);
        Assert.Null(Shown(g, "VigourTips"));
        Press(g, "Button", Shown(g, "Level1"));
        g.Frames(1);
        Assert.Equal("Scene1", g.Runtime.Scenes.Active.name);
        // Entering a level costs one vigour: 10 - 1 = 9.
        Assert.Equal(9, Player.vigour);
    }
}
