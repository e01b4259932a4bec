/*
 * Lets ad tests run without a screen or a real clock. SdkHarness joins a TapAdSdk to a
 * RecordingPresenter, which keeps the video or banner now on show, and Run moves the SDK forward
 * in fixed steps. A test normally calls Ready first, then passes an EventLog as listener and
 * compares its entries, whose order is the order in which the SDK called.
 */
using Pondrel.Platform.Ads;

namespace Pondrel.Platform.Tests;

/// <summary>Records what the SDK puts on screen.</summary>
public sealed class RecordingPresenter : IAdPresenter
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Set from show to hide, so null means that no video is on screen; Banner follows the same
    /// rule.
    /// </summary>
    public AdVideoPlayback? Video;
    public AdBannerDisplay? Banner;

    public void ShowVideo(AdVideoPlayback video) { Video = video; Calls.Add("show video"); }
    public void HideVideo(AdVideoPlayback video) { Video = null; Calls.Add("hide video"); }
    public void ShowBanner(AdBannerDisplay banner) { Banner = banner; Calls.Add("show banner"); }
    public void HideBanner(AdBannerDisplay banner) { Banner = null; Calls.Add("hide banner"); }
}

/// <summary>Writes every listener event into one list, in arrival order.</summary>
public sealed class EventLog : IRewardVideoAdLoadListener, IRewardVideoInteractionListener, IBannerAdLoadListener, IBannerInteractionListener
{
    public readonly List<string> Events = new();

    public void OnError(int code, string message) => Events.Add($"error {code} {message}");
    public void OnRewardVideoAdLoad(TapRewardVideoAd ad) => Events.Add("loaded");
    public void OnRewardVideoAdCached(TapRewardVideoAd ad) => Events.Add("cached");
    public void OnAdShow() => Events.Add("show");
    public void OnAdClose() => Events.Add("close");
    public void OnVideoComplete() => Events.Add("complete");
    public void OnVideoError() => Events.Add("video error");
    /// <summary>
    /// The code and message are left out: a call with true, 3 and "x" is recorded as "reward True 3
    /// x".
    /// </summary>
    public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName, int code, string msg) => Events.Add($"reward {rewardVerify} {rewardAmount} {rewardName}");
    public void OnSkippedVideo() => Events.Add("skipped");
    public void OnAdClick() => Events.Add("click");
    /// <summary>
    /// Worded differently from the video's "loaded", because one log can listen to both kinds of
    /// ad.
    /// </summary>
    public void OnBannerAdLoad(TapBannerAd ad) => Events.Add("banner loaded");
    public void OnDownloadClick() => Events.Add("download");
}

public sealed class PlainController : ICustomController
{
    public bool CanUseLocation => true;
    public TapAdLocation? GetTapAdLocation => null;
    public bool CanUsePhoneState => false;
    /// <summary>
    /// A recognisable marker: CanUsePhoneState is false, so this text turning up anywhere shows
    /// that the IMEI was read regardless.
    /// </summary>
    public string GetDevImei => "imei-that-must-not-be-read";
    public bool CanUseWifiState => false;
    public bool CanUseWriteExternal => false;
    public string? GetDevOaid => null;
    public bool Alist => false;
    public bool CanUseAndroidId => false;
    public TapAdCustomUser? ProvideCustomer => null;
}

/// <summary>An SDK with a recording presenter, pumped in steps of a sixtieth of a second.</summary>
public sealed class SdkHarness
{
    public const string Key = "Abcdefghijklmnopqrstuvwxyz0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ01";

    public readonly RecordingPresenter Presenter = new();
    public readonly List<string> Log = new();
    public readonly TapAdSdk Sdk;

    public SdkHarness(AdSimulationOptions? options = null) { Sdk = new TapAdSdk(Presenter, options, Log.Add); }

    /// <summary>
    /// Returns the builder rather than the built configuration, so a test can overwrite one value
    /// before calling Build.
    /// </summary>
    public static TapAdConfig.Builder GoodConfig() => new TapAdConfig.Builder()
        .MediaId(1234567).MediaName("Pondrel").MediaKey(Key).MediaVersion("1").Channel("taptap2")
        .TapClientId("abcdefghij01234567").EnableDebugLog(true).ShakeEnabled(false);

    public static TapAdRequest VideoRequest(long space = 7654321) => new TapAdRequest.Builder().SpaceId(space).RewardName("测试奖励").RewardCount(3).Build();

    public static TapAdRequest BannerRequest() => new TapAdRequest.Builder().SpaceId(7654322).UserId("123").Build();

    public void Run(float seconds)
    {
        // The small slack absorbs float rounding in t, which could otherwise add a step at the
        // end. A part frame counts as a whole one: Run(0.02f) pumps twice, Run(0) not at all.
        for (float t = 0; t < seconds - 1e-4f; t += 1f / 60) Sdk.Pump(1f / 60);
    }

    public SdkHarness Ready()
    {
        Sdk.Init(GoodConfig().Build(), new PlainController(), null);
        // The extra 0.05 s is three frames, so initialisation is past its end and not just on it.
        Run(Sdk.Options.InitSeconds + 0.05f);
        return this;
    }
}
