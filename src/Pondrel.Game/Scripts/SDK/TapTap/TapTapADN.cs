using System.Collections;
using Pondrel.Engine;
using Pondrel.Platform.Ads;

namespace Pondrel.Game;

/// <summary>
/// The advertising driver: starts the ad SDK, keeps one rewarded video and one banner loaded, shows them
/// when asked and grants the reward once the SDK confirms a video earned it. One driver lives for the
/// whole run; a copy made later removes itself. The SDK is pumped from this driver's frame, so every
/// SDK event arrives on the main thread.
/// </summary>
public sealed class TapTapADN : Behaviour
{
    public static TapTapADN? instance;

    private TapRewardVideoAd? _tapRewardAd;
    private TapBannerAd? _tapBannerAd;
    public PlayerData playerData = GameAssets.PlayerData;
    /// <summary>What the next verified video grants: 1 = 10 vigour, 2 = 10 shots in the running level.</summary>
    public int rewardAdType;
    /// <summary>The ad SDK this driver talks to (made with the driver, beside its presentation).</summary>
    public TapAdSdk? sdk;

    private Scene? _bannerScene;

    public TapRewardVideoAd? RewardAd => _tapRewardAd;
    public TapBannerAd? BannerAd => _tapBannerAd;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        InitSDK();
        LoadRewardAD();
        LoadBannerAd();
        rewardAdType = 1;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(instance, this) || sdk is null) return;
        // Real time: a video keeps playing while the game is paused.
        sdk.Pump(Time.unscaledDeltaTime);
        // A banner belongs to the panel it was shown on: once that scene is gone, so is the banner.
        if (_tapBannerAd?.Display is not null && _bannerScene is not null && _bannerScene != SceneManager.GetActiveScene())
        {
            _bannerScene = null;
            LoadBannerAd();
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        _tapRewardAd?.Dispose();
        _tapBannerAd?.Dispose();
        instance = null;
    }

    private static GameSettings Settings => GameSettings.Current;

    private void InitSDK()
    {
        if (sdk is null)
        {
            Debug.LogError("[TapAd] 没有可用的广告 SDK");
            return;
        }
        var config = new TapAdConfig.Builder()
            .MediaId(Settings.AdMediaId)
            .MediaName("Pondrel")
            .MediaKey(Settings.AdMediaKey)
            .MediaVersion("1")
            .Channel("taptap2")
            .TapClientId(Settings.TapClientId)
            .EnableDebugLog(true)
            .ShakeEnabled(false)
            .Build();
        var controller = new FormalCustomControllerWrapper(this);
        sdk.Init(config, controller, (_, _) => { });
        Debug.Log("初始化完成");
    }

    private bool SdkReady => sdk is { IsInited: true };

    // ---- class-wide operations -----------------------------------------------------------------

    public static void SetRewardAdType(int i)
    {
        if (instance != null) instance.rewardAdType = i;
    }

    public static void LoadRewardAD()
    {
        var d = instance;
        if (d != null) d.StartCoroutine(d.LoadRewardRoutine());
    }

    public static void LoadBannerAd()
    {
        var d = instance;
        if (d != null) d.StartCoroutine(d.LoadBannerRoutine());
    }

    /// <summary>What a video button says when there is no video to show yet.</summary>
    public const string VideoNotReadyText = "视频还没准备好，请稍后再试";

    /// <summary>
    /// Shows the reward video, or starts it as soon as its load finishes. False when there is none to show
    /// (the SDK still starting, or the last load failed and a new one has just been asked for): the button
    /// that asked then tells the player, rather than doing nothing.
    /// </summary>
    public static bool PlayRewardAD()
    {
        var d = instance;
        if (d == null || !d.SdkReady)
        {
            Debug.Log("TapAd 需要先初始化!");
            return false;
        }
        if (d._tapRewardAd is null)
        {
            Debug.LogError("[TapAd] 未加载好视频,无法播放!");
            return false;
        }
        bool coming = d._tapRewardAd.State is TapAdState.Loaded or TapAdState.Loading or TapAdState.Showing;
        d._tapRewardAd.SetInteractionListener(new RewardVideoInteractionListener(d));
        d._tapRewardAd.Show();
        return coming;
    }

    public static void PlayBannerAd()
    {
        Debug.Log("执行播放Banner广告的方法了~");
        var d = instance;
        if (d == null || !d.SdkReady)
        {
            Debug.Log("TapAd 需要先初始化!");
            return;
        }
        if (d._tapBannerAd is null)
        {
            Debug.LogError("[TapAd] 未加载好视频,无法播放!");
            return;
        }
        d._tapBannerAd.SetPosition(0, 0);
        d._tapBannerAd.SetInteractionListener(new BannerInteractionListener(d));
        d._tapBannerAd.Show();
        d._bannerScene = SceneManager.GetActiveScene();
    }

    // ---- load routines -------------------------------------------------------------------------

    private IEnumerator LoadRewardRoutine()
    {
        if (!SdkReady)
        {
            InitSDK();
            while (!SdkReady) yield return null;
        }
        if (_tapRewardAd is not null)
        {
            _tapRewardAd.Dispose();
            _tapRewardAd = null;
        }
        var request = new TapAdRequest.Builder()
            .SpaceId(Settings.AdRewardSpaceId)
            .RewardName("Pondrel激励视频")
            .RewardCount(3)
            .Build();
        _tapRewardAd = sdk!.CreateRewardVideoAd(request);
        _tapRewardAd.SetLoadListener(new RewardVideoAdLoadListener(this));
        _tapRewardAd.Load();
    }

    private IEnumerator LoadBannerRoutine()
    {
        if (!SdkReady)
        {
            Debug.Log("TapAd 需要先初始化!");
            InitSDK();
            while (!SdkReady) yield return null;
        }
        if (_tapBannerAd is not null)
        {
            _tapBannerAd.Dispose();
            _tapBannerAd = null;
        }
        var request = new TapAdRequest.Builder()
            .SpaceId(Settings.AdBannerSpaceId)
            .UserId("123")
            .Build();
        _tapBannerAd = sdk!.CreateBannerAd(request);
        _tapBannerAd.SetLoadListener(new BannerAdLoadListener(this));
        _tapBannerAd.Load();
    }

    // ---- the reward ----------------------------------------------------------------------------

    private void GrantReward()
    {
        switch (rewardAdType)
        {
            case 1:
                playerData.vigour = Figures.Add(playerData.vigour, 10);
                Debug.Log("激励视频奖励：体力+10");
                GameData.CommitToServer();
                break;
            case 2:
                ShootManager.ContinueWithBullets(10);
                Debug.Log("激励视频奖励：子弹+10");
                rewardAdType = 1;
                break;
        }
    }

    // ---- what the SDK is told and what it tells -----------------------------------------------

    /// <summary>The game's fixed answers to the SDK's privacy questions: nothing from the device.</summary>
    public sealed class FormalCustomControllerWrapper : ICustomController
    {
        public TapTapADN example;
        public FormalCustomControllerWrapper(TapTapADN example) { this.example = example; }

        public bool CanUseLocation => true;
        public TapAdLocation? GetTapAdLocation => null;
        public bool CanUsePhoneState => false;
        public string GetDevImei => "";
        public bool CanUseWifiState => false;
        public bool CanUseWriteExternal => false;
        public string? GetDevOaid => null;
        public bool Alist => false;
        public bool CanUseAndroidId => false;
        public TapAdCustomUser? ProvideCustomer => null;
    }

    public sealed class RewardVideoAdLoadListener : IRewardVideoAdLoadListener
    {
        public TapTapADN example;
        public RewardVideoAdLoadListener(TapTapADN example) { this.example = example; }

        public void OnError(int code, string message) => Debug.Log("加载出错了");
        public void OnRewardVideoAdLoad(TapRewardVideoAd ad) => Debug.Log("激励视频广告加载完成");
        public void OnRewardVideoAdCached(TapRewardVideoAd ad) { }
    }

    public sealed class RewardVideoInteractionListener : IRewardVideoInteractionListener
    {
        public TapTapADN example;
        public RewardVideoInteractionListener(TapTapADN example) { this.example = example; }

        public void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName, int code, string msg) => example.GrantReward();
        public void OnAdClose() => LoadRewardAD();
        // A video that could not be shown (its load failed) is replaced, so the player's next try can work.
        public void OnVideoError() => LoadRewardAD();
        public void OnAdShow() { }
        public void OnVideoComplete() { }
        public void OnSkippedVideo() { }
        public void OnAdClick() { }
    }

    public sealed class BannerAdLoadListener : IBannerAdLoadListener
    {
        public TapTapADN example;
        public BannerAdLoadListener(TapTapADN example) { this.example = example; }

        public void OnError(int code, string message) => Debug.LogErrorFormat("加载Banner错误! 错误 code: {0} message: {1}", code, message);
        public void OnBannerAdLoad(TapBannerAd ad) => Debug.Log("Banner广告加载完成");
    }

    public sealed class BannerInteractionListener : IBannerInteractionListener
    {
        public TapTapADN example;
        public BannerInteractionListener(TapTapADN example) { this.example = example; }

        public void OnAdShow() => Debug.Log("Banner广告展示了！");
        public void OnAdClose() => LoadBannerAd();
        public void OnAdClick() { }
        public void OnDownloadClick() { }
    }
}
