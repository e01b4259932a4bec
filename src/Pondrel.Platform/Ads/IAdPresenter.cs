namespace Pondrel.Platform.Ads;

/// <summary>
/// Puts the SDK's videos and banners in front of the player. The game implements it with its own
/// interface; the SDK calls it on the thread that pumps the SDK, and the views call back
/// <see cref="AdVideoPlayback.Close"/>, <see cref="AdBannerDisplay.Close"/> and the click operations
/// for the player.
/// </summary>
public interface IAdPresenter
{
    void ShowVideo(AdVideoPlayback video);
    void HideVideo(AdVideoPlayback video);
    void ShowBanner(AdBannerDisplay banner);
    void HideBanner(AdBannerDisplay banner);
}

/// <summary>One showing of a rewarded video; the SDK advances it while it is open.</summary>
public sealed class AdVideoPlayback
{
    private readonly TapRewardVideoAd _ad;

    internal AdVideoPlayback(TapRewardVideoAd ad, string headline, float duration)
    {
        _ad = ad;
        Headline = headline;
        Duration = duration;
    }

    public string Headline { get; }
    public string RewardName => _ad.Request.RewardName;
    public int RewardCount => _ad.Request.RewardCount;
    public float Duration { get; }
    public float Elapsed { get; internal set; }
    public float Remaining => MathF.Max(0, Duration - Elapsed);
    public float Progress => Duration <= 0 ? 1 : MathF.Min(1, Elapsed / Duration);
    /// <summary>The video has run to its end; the reward has been verified and closing is offered.</summary>
    public bool PlayedThrough { get; internal set; }
    public bool IsOpen { get; internal set; }

    /// <summary>The player closes the video; before the end this forfeits the reward.</summary>
    public void Close() => _ad.CloseByPlayer(this);

    public void Click() => _ad.ClickByPlayer(this);
}

/// <summary>One showing of a banner, which stays until the player closes it or the ad is disposed of.</summary>
public sealed class AdBannerDisplay
{
    private readonly TapBannerAd _ad;

    internal AdBannerDisplay(TapBannerAd ad, string headline, int baseline, int offset)
    {
        _ad = ad;
        Headline = headline;
        Baseline = baseline;
        Offset = offset;
    }

    public string Headline { get; }
    /// <summary>0 = along the bottom edge of the screen, 1 = along the top edge.</summary>
    public int Baseline { get; }
    /// <summary>Distance from that edge, in the presenter's units.</summary>
    public int Offset { get; }
    public bool IsOpen { get; internal set; }

    public void Close() => _ad.CloseByPlayer(this);

    public void Click() => _ad.ClickByPlayer(this);

    public void ClickDownload() => _ad.DownloadByPlayer(this);
}
