namespace Pondrel.Platform.Ads;

public enum TapAdState { Created, Loading, Loaded, Failed, Showing, Closed, Disposed }

/// <summary>
/// An ad object: loaded once, shown once, then disposed of. A show asked for while the ad is still
/// loading happens as soon as the load succeeds.
/// </summary>
public abstract class TapAd
{
    private float _loadLeft;
    private bool _showWanted;

    private protected TapAd(TapAdSdk sdk, TapAdRequest request, string headline)
    {
        Sdk = sdk;
        Request = request;
        Headline = headline;
    }

    internal TapAdSdk Sdk { get; }
    public TapAdRequest Request { get; }
    public string Headline { get; }
    public TapAdState State { get; private protected set; } = TapAdState.Created;
    public bool IsDisposed => State == TapAdState.Disposed;
    /// <summary>A show is waiting for the load to finish.</summary>
    public bool ShowPending => _showWanted;

    private protected abstract string Kind { get; }

    public void Load()
    {
        if (IsDisposed) { Sdk.Debug(Kind + "已销毁，不能加载"); return; }
        if (State is TapAdState.Loading or TapAdState.Showing) return;
        if (!Sdk.IsInited)
        {
            State = TapAdState.Failed;
            RaiseLoadError(TapAdErrorCodes.NotInitialised, "SDK 尚未初始化");
            return;
        }
        State = TapAdState.Loading;
        _loadLeft = Sdk.Options.LoadSeconds;
    }

    public void Show()
    {
        switch (State)
        {
            case TapAdState.Disposed: Sdk.Debug(Kind + "已销毁，不能展示"); return;
            case TapAdState.Showing: return;
            case TapAdState.Loading: _showWanted = true; return;
            case TapAdState.Loaded: BeginShow(); return;
            default: ShowRefused(); return;
        }
    }

    /// <summary>Releases the ad; one on screen disappears without a close event, and no event of it follows.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        if (State == TapAdState.Showing) TakeDown();
        State = TapAdState.Disposed;
        _showWanted = false;
        Sdk.Forget(this);
    }

    internal void Advance(float dt)
    {
        if (State == TapAdState.Loading)
        {
            _loadLeft -= dt;
            if (_loadLeft <= 0) FinishLoad();
        }
        else if (State == TapAdState.Showing) AdvanceShow(dt);
    }

    private void FinishLoad()
    {
        var error = Request.Problem() is { } p ? new AdLoadError(TapAdErrorCodes.BadRequest, p) : Sdk.Options.LoadFailure;
        if (error is not null)
        {
            State = TapAdState.Failed;
            bool wanted = _showWanted;
            _showWanted = false;
            Sdk.Debug($"{Kind}加载失败 {error.Code}");
            RaiseLoadError(error.Code, error.Message);
            // A show that was waiting for this load is refused like any show of a failed ad.
            if (wanted) ShowRefused();
            return;
        }
        State = TapAdState.Loaded;
        RaiseLoaded();
        if (_showWanted)
        {
            _showWanted = false;
            BeginShow();
        }
    }

    private protected abstract void RaiseLoadError(int code, string message);
    private protected abstract void RaiseLoaded();
    private protected abstract void BeginShow();
    private protected abstract void ShowRefused();
    private protected abstract void AdvanceShow(float dt);
    private protected abstract void TakeDown();
}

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
        if (p is null || p.PlayedThrough) return;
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
        Baseline = baseline;
        Offset = offset;
    }

    private protected override void RaiseLoadError(int code, string message)
    {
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
        if (_display is not { IsOpen: true } d) return;
        d.IsOpen = false;
        Sdk.Presenter.HideBanner(d);
    }

    internal void CloseByPlayer(AdBannerDisplay d)
    {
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
