namespace Pondrel.Platform.Ads;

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
