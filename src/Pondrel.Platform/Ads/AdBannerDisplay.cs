namespace Pondrel.Platform.Ads;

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
