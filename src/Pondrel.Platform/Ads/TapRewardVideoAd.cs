/*
 * Runs a rewarded video from load results to close. BeginShow opens an AdVideoPlayback,
 * AdvanceShow moves its clock, and reaching the end queues completion followed by the reward. The
 * player's close and click come back with a playback and are ignored unless it is the current open
 * one. Listener calls go through Sdk.Post, so they arrive in queue order during a pump and are
 * dropped if the ad is disposed by then.
 */
namespace Pondrel.Platform.Ads;

public sealed class TapRewardVideoAd : TapAd
{
    private IRewardVideoAdLoadListener? _load;
    private IRewardVideoInteractionListener? _interaction;
    private AdVideoPlayback? _playback;

    internal TapRewardVideoAd(TapAdSdk sdk, TapAdRequest request, string headline) : base(sdk, request, headline) { }

    private protected override string Kind => "激励视频";

    /// <summary>The showing on screen now, if any.</summary>
    public AdVideoPlayback? Playback => _playback is { IsOpen: true } p ? p : null;

    public void SetLoadListener(IRewardVideoAdLoadListener listener) => _load = listener;

    public void SetInteractionListener(IRewardVideoInteractionListener listener) => _interaction = listener;

    private protected override void RaiseLoadError(int code, string message)
    {
        var l = _load;
        if (l is not null) Sdk.Post(this, () => l.OnError(code, message));
    }

    private protected override void RaiseLoaded()
    {
        var l = _load;
        if (l is null) return;
        Sdk.Post(this, () => l.OnRewardVideoAdLoad(this));
        Sdk.Post(this, () => l.OnRewardVideoAdCached(this));
    }

    private protected override void BeginShow()
    {
        State = TapAdState.Showing;
        _playback = new AdVideoPlayback(this, Headline, Sdk.Options.VideoSeconds) { IsOpen = true };
        Sdk.Presenter.ShowVideo(_playback);
        Interaction(l => l.OnAdShow());
    }

    private protected override void ShowRefused()
    {
        Sdk.Debug("激励视频未就绪，无法展示");
        Interaction(l => l.OnVideoError());
    }

    private protected override void AdvanceShow(float dt)
    {
        var p = _playback;
        // PlayedThrough limits completion and reward to once per playback, even if time keeps
        // advancing before the player closes it.
        if (p is null || p.PlayedThrough) return;
        // Capped at Duration: at 14.9 of 15 seconds, a step of 0.5 gives 15, not 15.4, and goes on
        // to completion.
        p.Elapsed = MathF.Min(p.Duration, p.Elapsed + dt);
        if (p.Elapsed < p.Duration) return;
        p.PlayedThrough = true;
        var r = Request;
        Interaction(l => l.OnVideoComplete());
        Interaction(l => l.OnRewardVerify(true, r.RewardCount, r.RewardName, 0, ""));
    }

    private protected override void TakeDown()
    {
        if (_playback is not { IsOpen: true } p) return;
        p.IsOpen = false;
        Sdk.Presenter.HideVideo(p);
    }

    internal void CloseByPlayer(AdVideoPlayback p)
    {
        if (!ReferenceEquals(p, _playback) || !p.IsOpen || State != TapAdState.Showing) return;
        // Closing at 10 of 15 seconds queues OnSkippedVideo, then OnAdClose, and no reward, since
        // AdvanceShow alone queues that. After a full play, closing queues just OnAdClose.
        if (!p.PlayedThrough) Interaction(l => l.OnSkippedVideo());
        TakeDown();
        State = TapAdState.Closed;
        Interaction(l => l.OnAdClose());
    }

    internal void ClickByPlayer(AdVideoPlayback p)
    {
        if (ReferenceEquals(p, _playback) && p.IsOpen) Interaction(l => l.OnAdClick());
    }

    private void Interaction(Action<IRewardVideoInteractionListener> call)
    {
        var l = _interaction;
        if (l is not null) Sdk.Post(this, () => call(l));
    }
}
