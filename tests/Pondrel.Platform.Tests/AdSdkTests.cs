/*
 * Drives the ad SDK through SdkHarness on simulated time: Run advances the clock by the given
 * seconds and delivers waiting events. Tests usually call Ready, create an ad, attach listeners,
 * Load, run past the load time and then Show. EventLog keeps the listener events in order, while
 * h.Presenter tells what is on screen, so the two can be checked separately. Presenter changes are
 * visible at once, but listener events need another Run.
 */
using Pondrel.Platform.Ads;
using Xunit;

namespace Pondrel.Platform.Tests;

public class InitialisationTests
{
    [Fact]
    public void The_sdk_becomes_ready_only_after_its_start_up_time_and_reports_once()
    {
        var h = new SdkHarness();
        var results = new List<bool>();
        h.Sdk.Init(SdkHarness.GoodConfig().Build(), new PlainController(), (ok, _) => results.Add(ok));
        // The second Init arrives while the first is still starting. Both callbacks must fire,
        // once each, when start-up ends.
        h.Sdk.Init(SdkHarness.GoodConfig().Build(), new PlainController(), (ok, _) => results.Add(ok));
        Assert.False(h.Sdk.IsInited);
        // The steps bracket the start-up time: still down after 0.1 s, up by 0.25 s.
        h.Run(0.1f);
        Assert.False(h.Sdk.IsInited);
        h.Run(0.15f);
        Assert.True(h.Sdk.IsInited);
        Assert.Equal(new[] { true, true }, results);
        // The device id was not asked for: the controller said the phone state may not be used.
        Assert.Equal("", h.Sdk.Privacy!.Imei);
    }

    /// <summary>
    /// Each entry spoils one field of a good configuration. The key with a symbol is 63 good
    /// characters plus "-", which restores the length of 64, so the symbol alone is at fault.
    /// </summary>
    public static TheoryData<string, Func<TapAdConfig.Builder, TapAdConfig.Builder>> BadConfigs => new()
    {
        { "six-digit media id", b => b.MediaId(123456) },
        { "short media key", b => b.MediaKey(SdkHarness.Key[..63]) },
        { "media key with a symbol", b => b.MediaKey(SdkHarness.Key[..63] + "-") },
        { "upper-case client id", b => b.TapClientId("ABCDEFGHIJ01234567") },
        { "no media name", b => b.MediaName("") },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_bad_configuration_is_refused_and_the_sdk_stays_down(string why, Func<TapAdConfig.Builder, TapAdConfig.Builder> spoil)
    {
        var h = new SdkHarness();
        var results = new List<bool>();
        h.Sdk.Init(spoil(SdkHarness.GoodConfig()).Build(), new PlainController(), (ok, _) => results.Add(ok));
        h.Run(1f);
        Assert.False(h.Sdk.IsInited, why);
        // A single false after a whole simulated second shows that the refusal is reported once
        // and that start-up does not complete later.
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void The_media_key_never_reaches_the_log()
    {
        var h = new SdkHarness().Ready();
        // Initialises again with just the first ten characters as the key, so that messages about
        // this configuration are searched as well.
        h.Sdk.Init(SdkHarness.GoodConfig().MediaKey(SdkHarness.Key[..10]).Build(), new PlainController(), null);
        var ad = h.Sdk.CreateRewardVideoAd(SdkHarness.VideoRequest());
        ad.Load();
        h.Run(0.5f);
        // Without this the next check would pass on an empty log. Searching for a ten-character
        // prefix also catches a key that was logged in shortened form.
        Assert.NotEmpty(h.Log);
        Assert.DoesNotContain(h.Log, l => l.Contains(SdkHarness.Key[..10], StringComparison.Ordinal));
        Assert.DoesNotContain(SdkHarness.Key[..10], SdkHarness.GoodConfig().Build().ToString());
    }
}

public class RewardVideoTests
{
    /// <summary>
    /// Returns an ad whose load has ended, in success or in failure depending on the options. Both
    /// listeners are attached before Load so that no event is missed.
    /// </summary>
    private static (SdkHarness h, TapRewardVideoAd ad, EventLog log) Loaded(AdSimulationOptions? options = null)
    {
        var h = new SdkHarness(options).Ready();
        var log = new EventLog();
        var ad = h.Sdk.CreateRewardVideoAd(SdkHarness.VideoRequest());
        ad.SetLoadListener(log);
        ad.SetInteractionListener(log);
        ad.Load();
        h.Run(0.35f);
        return (h, ad, log);
    }

    [Fact]
    public void A_video_watched_to_the_end_verifies_its_reward_before_it_closes()
    {
        var (h, ad, log) = Loaded();
        Assert.Equal(new[] { "loaded", "cached" }, log.Events);
        ad.Show();
        Assert.NotNull(h.Presenter.Video);
        // 4.9 s and then 0.2 s more straddle the end of the video, which therefore lies between
        // 4.9 and 5.1 s.
        h.Run(4.9f);
        Assert.False(h.Presenter.Video!.PlayedThrough);
        Assert.DoesNotContain(log.Events, e => e.StartsWith("reward"));
        h.Run(0.2f);
        Assert.True(h.Presenter.Video!.PlayedThrough);
        h.Presenter.Video.Close();
        // Closing only queues the last events; this short run delivers them. The reward must come
        // before "close", because a game may tear down its ad handling on close.
        h.Run(0.02f);
        Assert.Equal(new[] { "loaded", "cached", "show", "complete", "reward True 3 测试奖励", "close" }, log.Events);
        Assert.Null(h.Presenter.Video);
        Assert.Equal(TapAdState.Closed, ad.State);
    }

    [Fact]
    public void Closing_before_the_end_forfeits_the_reward()
    {
        var (h, ad, log) = Loaded();
        ad.Show();
        h.Run(2f);
        h.Presenter.Video!.Close();
        // Runs well past the point where the video would have ended, to show that no late
        // "complete" or "reward" follows.
        h.Run(6f);
        Assert.Equal(new[] { "loaded", "cached", "show", "skipped", "close" }, log.Events);
    }

    [Fact]
    public void A_show_asked_for_while_loading_happens_when_the_load_ends()
    {
        var h = new SdkHarness().Ready();
        var log = new EventLog();
        var ad = h.Sdk.CreateRewardVideoAd(SdkHarness.VideoRequest());
        ad.SetLoadListener(log);
        ad.SetInteractionListener(log);
        ad.Load();
        ad.Show();
        // The early Show is remembered, not carried out: nothing is on screen until the load
        // finishes.
        Assert.Null(h.Presenter.Video);
        h.Run(0.35f);
        Assert.NotNull(h.Presenter.Video);
        Assert.Equal(new[] { "loaded", "cached", "show" }, log.Events);
    }

    [Fact]
    public void A_failed_load_reports_its_error_and_a_show_of_it_is_refused()
    {
        var (h, ad, log) = Loaded(new AdSimulationOptions { LoadFailure = new AdLoadError(TapAdErrorCodes.NoFill, "没有广告") });
        ad.Show();
        h.Run(0.02f);
        // The load listener gets the error with its code, and the refused Show is reported
        // separately to the interaction listener as "video error".
        Assert.Equal(new[] { $"error {TapAdErrorCodes.NoFill} 没有广告", "video error" }, log.Events);
        Assert.Null(h.Presenter.Video);
    }

    [Fact]
    public void Loading_before_the_sdk_is_ready_fails_at_once()
    {
        var h = new SdkHarness();
        var log = new EventLog();
        // Ready was not called, yet creating the ad works; the failure comes from Load and arrives
        // through the listener, not as an exception.
        var ad = h.Sdk.CreateRewardVideoAd(SdkHarness.VideoRequest());
        ad.SetLoadListener(log);
        ad.Load();
        Assert.Empty(log.Events);   // events wait for the pump
        h.Run(0.02f);
        Assert.Equal(new[] { $"error {TapAdErrorCodes.NotInitialised} SDK 尚未初始化" }, log.Events);
    }

    [Fact]
    public void A_bad_slot_fails_to_load()
    {
        var h = new SdkHarness().Ready();
        var log = new EventLog();
        var ad = h.Sdk.CreateRewardVideoAd(SdkHarness.VideoRequest(space: 12));
        ad.SetLoadListener(log);
        ad.Load();
        h.Run(0.35f);
        Assert.Single(log.Events);
        // Only the error code is fixed here; the text after it may change.
        Assert.StartsWith($"error {TapAdErrorCodes.BadRequest}", log.Events[0]);
    }

    [Fact]
    public void Disposing_of_a_video_on_screen_takes_it_down_and_silences_it()
    {
        var (h, ad, log) = Loaded();
        ad.Show();
        h.Run(0.02f);
        ad.Dispose();
        h.Run(6f);
        Assert.Null(h.Presenter.Video);
        Assert.Equal(new[] { "loaded", "cached", "show" }, log.Events);
        // Calls on a disposed ad neither throw nor raise events, so the count stays at the three
        // from before Dispose.
        ad.Show();
        ad.Load();
        h.Run(1f);
        Assert.Equal(3, log.Events.Count);
    }

    [Fact]
    public void A_video_is_shown_once()
    {
        var (h, ad, log) = Loaded(new AdSimulationOptions { VideoSeconds = 0.1f });
        ad.Show();
        h.Run(0.2f);
        h.Presenter.Video!.Close();
        // Show follows Close without a run in between, so the refusal cannot depend on the close
        // event having been delivered first.
        ad.Show();
        h.Run(0.05f);
        Assert.Equal("video error", log.Events[^1]);
        Assert.Null(h.Presenter.Video);
    }
}

public class BannerTests
{
    [Fact]
    public void A_banner_shows_where_it_was_placed_until_the_player_closes_it()
    {
        var h = new SdkHarness().Ready();
        var log = new EventLog();
        var ad = h.Sdk.CreateBannerAd(SdkHarness.BannerRequest());
        ad.SetLoadListener(log);
        ad.Load();
        h.Run(0.35f);
        ad.SetPosition(1, 40);
        ad.SetInteractionListener(log);
        ad.Show();
        var banner = h.Presenter.Banner!;
        Assert.Equal((1, 40), (banner.Baseline, banner.Offset));
        // Half a minute passes to show that a banner has no time limit and stays until it is
        // closed.
        h.Run(30f);
        Assert.NotNull(h.Presenter.Banner);
        banner.Click();
        banner.Close();
        // The second Close must be ignored: the log below holds a single "close".
        banner.Close();
        h.Run(0.02f);
        Assert.Equal(new[] { "banner loaded", "show", "click", "close" }, log.Events);
        Assert.Null(h.Presenter.Banner);
    }

    /// <summary>
    /// The values sit just outside the valid range, which is 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Only_the_two_baselines_exist(int baseline)
    {
        var ad = new SdkHarness().Ready().Sdk.CreateBannerAd(SdkHarness.BannerRequest());
        Assert.Throws<ArgumentOutOfRangeException>(() => ad.SetPosition(baseline, 0));
    }

    [Fact]
    public void Disposing_of_a_shown_banner_removes_it_without_a_close_event()
    {
        var h = new SdkHarness().Ready();
        var log = new EventLog();
        var ad = h.Sdk.CreateBannerAd(SdkHarness.BannerRequest());
        ad.SetInteractionListener(log);
        ad.Load();
        h.Run(0.35f);
        ad.Show();
        // Dispose comes before the next run, so the "show" event still waiting for delivery is
        // discarded too. That is why the log stays empty although the presenter did show and hide
        // the banner.
        ad.Dispose();
        h.Run(0.1f);
        Assert.Equal(new[] { "show banner", "hide banner" }, h.Presenter.Calls);
        Assert.Empty(log.Events);
    }
}
