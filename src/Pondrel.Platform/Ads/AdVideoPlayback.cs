namespace Pondrel.Platform.Ads;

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
