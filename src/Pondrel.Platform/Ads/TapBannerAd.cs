/*
 * Turns a banner's load results, showing and player actions into listener events and presenter
 * calls. BeginShow builds an AdBannerDisplay and hands it to the presenter; the ByPlayer methods
 * take a display back and act only while it is the current open one. Listener calls are queued
 * through Sdk.Post with this ad as owner, so they run inside a pump and are dropped if the ad is
 * disposed by then.
 */
namespace Pondrel.Platform.Ads;

public sealed class TapBannerAd : TapAd
{
    private IBannerAdLoadListener? _load;
    private IBannerInteractionListener? _interaction;
    private AdBannerDisplay? _display;

    internal TapBannerAd(TapAdSdk sdk, TapAdRequest request, string headline) : base(sdk, request, headline) { }

    private protected override string Kind => "Banner";

    public int Baseline { get; private set; }
    public int Offset { get; private set; }

    /// <summary>The showing on screen now, if any.</summary>
    public AdBannerDisplay? Display => _display is { IsOpen: true } d ? d : null;

    public void SetLoadListener(IBannerAdLoadListener listener) => _load = listener;

    public void SetInteractionListener(IBannerInteractionListener listener) => _interaction = listener;

    /// <summary>Where the next show puts the banner: baseline 0 is the bottom edge, 1 the top edge.</summary>
    public void SetPosition(int baseline, int offset)
    {
        if (baseline is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(baseline), baseline, "baseline is 0 (bottom) or 1 (top)");
        // BeginShow passes both values to the display it builds, so changing them leaves a banner
        // already on screen as it was.
        Baseline = baseline;
        Offset = offset;
    }

    private protected override void RaiseLoadError(int code, string message)
    {
        // The listener is captured at queue time, so replacing it before the pump does not
        // redirect this event.
        var l = _load;
        if (l is not null) Sdk.Post(this, () => l.OnError(code, message));
    }

    private protected override void RaiseLoaded()
    {
        var l = _load;
        if (l is not null) Sdk.Post(this, () => l.OnBannerAdLoad(this));
    }

    private protected override void BeginShow()
    {
        State = TapAdState.Showing;
        _display = new AdBannerDisplay(this, Headline, Baseline, Offset) { IsOpen = true };
        Sdk.Presenter.ShowBanner(_display);
        Interaction(l => l.OnAdShow());
    }

    private protected override void ShowRefused() => Sdk.Debug("Banner 未就绪，无法展示");

    private protected override void AdvanceShow(float dt) { }

    private protected override void TakeDown()
    {
        // Clearing IsOpen makes a repeated call return here, so HideBanner runs once per display.
        if (_display is not { IsOpen: true } d) return;
        d.IsOpen = false;
        Sdk.Presenter.HideBanner(d);
    }

    internal void CloseByPlayer(AdBannerDisplay d)
    {
        // A late tap on an earlier or already closed display must not close the current showing.
        if (!ReferenceEquals(d, _display) || !d.IsOpen || State != TapAdState.Showing) return;
        TakeDown();
        State = TapAdState.Closed;
        Interaction(l => l.OnAdClose());
    }

    internal void ClickByPlayer(AdBannerDisplay d)
    {
        if (ReferenceEquals(d, _display) && d.IsOpen) Interaction(l => l.OnAdClick());
    }

    internal void DownloadByPlayer(AdBannerDisplay d)
    {
        if (ReferenceEquals(d, _display) && d.IsOpen) Interaction(l => l.OnDownloadClick());
    }

    private void Interaction(Action<IBannerInteractionListener> call)
    {
        var l = _interaction;
        if (l is not null) Sdk.Post(this, () => call(l));
    }
}
