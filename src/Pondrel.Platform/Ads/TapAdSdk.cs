namespace Pondrel.Platform.Ads;

/// <summary>
/// The ad SDK, simulated: initialisation, rewarded-video and banner ads with load, show and dispose, and
/// their listener events. Nothing happens on its own: the owner calls <see cref="Pump"/> once per frame
/// with the real time that passed, and every listener event and completion callback is delivered from
/// inside that call, so they all arrive on the owner's thread.
/// </summary>
public sealed class TapAdSdk
{
    private static readonly string[] VideoHeadlines = { "《泡泡农场》全新赛季开启", "《星际快递》送货上门", "《小镇面包房》今日开张" };
    private static readonly string[] BannerHeadlines = { "《云上花园》· 种下你的第一朵花", "《方块远征》· 免费下载", "《深海钓手》· 新鱼种上线" };

    private readonly IAdPresenter _presenter;
    private readonly Action<string> _log;
    private readonly List<(TapAd? owner, Action call)> _events = new();
    private readonly List<TapAd> _live = new();
    private readonly List<Action<bool, string>> _initCallbacks = new();
    private bool _initPending;
    private float _initLeft;
    private int _videoCount, _bannerCount;

    public TapAdSdk(IAdPresenter presenter, AdSimulationOptions? options = null, Action<string>? log = null)
    {
        _presenter = presenter;
        Options = options ?? new AdSimulationOptions();
        _log = log ?? (_ => { });
    }

    public AdSimulationOptions Options { get; }
    public bool IsInited { get; private set; }
    public TapAdConfig? Config { get; private set; }
    /// <summary>The privacy answers read at the latest initialisation.</summary>
    public PrivacyAnswers? Privacy { get; private set; }
    /// <summary>Ad objects created so far, of each kind.</summary>
    public int RewardVideoAdsCreated => _videoCount;
    public int BannerAdsCreated => _bannerCount;

    internal IAdPresenter Presenter => _presenter;

    /// <summary>
    /// Starts the SDK. It is ready once <see cref="IsInited"/> turns true in a later <see cref="Pump"/>;
    /// the callback then reports success. A call while starting joins the start under way; a bad
    /// configuration is refused and the SDK stays uninitialised.
    /// </summary>
    public void Init(TapAdConfig config, ICustomController controller, Action<bool, string>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(controller);
        var callback = onComplete ?? ((_, _) => { });
        if (IsInited)
        {
            Post(null, () => callback(true, ""));
            return;
        }
        var problem = config.Problem();
        if (problem is not null)
        {
            _log("[TapAd] 初始化失败：" + problem);
            Post(null, () => callback(false, problem));
            return;
        }
        Config = config;
        Privacy = PrivacyAnswers.Read(controller);
        _initCallbacks.Add(callback);
        if (_initPending) return;
        _initPending = true;
        _initLeft = Options.InitSeconds;
        Debug("开始初始化 " + config);
    }

    /// <summary>Advances the SDK by <paramref name="realSeconds"/> and delivers what became due.</summary>
    public void Pump(float realSeconds)
    {
        float dt = float.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        if (_initPending)
        {
            _initLeft -= dt;
            if (_initLeft <= 0)
            {
                _initPending = false;
                IsInited = true;
                Debug("初始化成功");
                foreach (var cb in _initCallbacks) Post(null, () => cb(true, ""));
                _initCallbacks.Clear();
            }
        }
        foreach (var ad in _live.ToArray()) ad.Advance(dt);
        // Only what is due now: events raised by these listeners wait for the next pump.
        var due = _events.ToArray();
        _events.Clear();
        foreach (var (owner, call) in due)
            if (owner is null || !owner.IsDisposed) call();
    }

    public TapRewardVideoAd CreateRewardVideoAd(TapAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _videoCount++;
        var ad = new TapRewardVideoAd(this, request, VideoHeadlines[(_videoCount - 1) % VideoHeadlines.Length]);
        _live.Add(ad);
        return ad;
    }

    public TapBannerAd CreateBannerAd(TapAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _bannerCount++;
        var ad = new TapBannerAd(this, request, BannerHeadlines[(_bannerCount - 1) % BannerHeadlines.Length]);
        _live.Add(ad);
        return ad;
    }

    internal void Post(TapAd? owner, Action call) => _events.Add((owner, call));

    internal void Forget(TapAd ad) => _live.Remove(ad);

    internal void Debug(string line)
    {
        if (Config?.EnableDebugLog == true) _log("[TapAd] " + line);
    }
}
