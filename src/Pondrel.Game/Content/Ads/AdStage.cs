/*
 * Shows ad videos and banners on a canvas of its own and reports the player's closes and clicks to
 * the playback objects. Build creates the hidden nodes, gives them to a new AdStage and then wires
 * the buttons. ShowVideo and ShowBanner fill and reveal the nodes, while HideVideo and HideBanner
 * hide them again. The button handlers merely forward to the current video or banner.
 * Time.timeScale is shared with the game: a video sets it to 0 and HideVideo puts it back.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Platform.Ads;

namespace Pondrel.Game.Content.Ads;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// How the ad SDK's videos and banners look in the game: a full-screen video overlay with a countdown
/// and a progress bar, and a banner strip along one edge. Lives on its own canvas above everything.
/// </summary>
public sealed class AdStage : Behaviour, IAdPresenter
{
    public GameObject? videoRoot;
    public Text? videoHeadline;
    public Image? videoProgress;
    public Text? videoCountdown;
    public GameObject? videoClose;
    public RectTransform[] videoArt = Array.Empty<RectTransform>();
    public GameObject? bannerRoot;
    public Text? bannerHeadline;

    /// <summary>
    /// Null while no video is shown, which makes Update, Refresh and CloseVideo do nothing.
    /// </summary>
    private AdVideoPlayback? _video;
    private AdBannerDisplay? _banner;
    private float _scaleBeforeVideo = 1f;

    public AdVideoPlayback? Video => _video;
    public AdBannerDisplay? Banner => _banner;

    public void ShowVideo(AdVideoPlayback video)
    {
        _video = video;
        if (videoHeadline is not null) videoHeadline.text = video.Headline;
        // The video takes over the screen: the game waits behind it.
        _scaleBeforeVideo = Time.timeScale;
        Time.timeScale = 0;
        // Runs before the overlay is activated, so the bar, countdown and close button do not
        // appear with the values of the previous video. It needs _video to be set already.
        Refresh();
        videoRoot?.SetActive(true);
    }

    public void HideVideo(AdVideoPlayback video)
    {
        // A late call for an earlier video must not take down the one now showing.
        if (!ReferenceEquals(video, _video)) return;
        _video = null;
        videoRoot?.SetActive(false);
        // Restores the saved scale only if it is still 0; a value set by other code during the
        // video is kept.
        if (Time.timeScale == 0) Time.timeScale = _scaleBeforeVideo;
    }

    public void ShowBanner(AdBannerDisplay banner)
    {
        _banner = banner;
        if (bannerHeadline is not null) bannerHeadline.text = banner.Headline;
        var rt = bannerRoot?.GetComponent<RectTransform>();
        if (rt is not null)
        {
            // A Baseline of 1 means the top edge, any other value the bottom. The y is for a
            // centred pivot, so half the height keeps the strip on screen and Offset moves it
            // inwards: an Offset of 20 gives -135 at the top and 135 at the bottom.
            bool top = banner.Baseline == 1;
            rt.Place(0.5f, top ? 1f : 0f, 0, top ? -BannerHeight / 2 - banner.Offset : BannerHeight / 2 + banner.Offset, 1440, BannerHeight);
        }
        bannerRoot?.SetActive(true);
    }

    public void HideBanner(AdBannerDisplay banner)
    {
        if (!ReferenceEquals(banner, _banner)) return;
        _banner = null;
        bannerRoot?.SetActive(false);
    }

    /// <summary>
    /// Leaves the overlay and the time scale alone; those change when HideVideo is called.
    /// </summary>
    public void CloseVideo() => _video?.Close();

    public void CloseBanner() => _banner?.Close();

    public void ClickBanner() => _banner?.Click();

    protected override void Update()
    {
        if (_video is not null) Refresh();
    }

    private void Refresh()
    {
        var v = _video;
        if (v is null) return;
        if (videoProgress is not null) videoProgress.fillAmount = v.Progress;
        // Rounds up, so 4.2 seconds left reads as 5 and the count does not show 0 while time
        // remains.
        if (videoCountdown is not null)
            videoCountdown.text = v.PlayedThrough ? "观看完成，奖励已发放" : $"{MathF.Ceiling(v.Remaining):0} 秒后获得奖励";
        // The close button appears only once the video has played through, and is hidden again
        // when the next one starts.
        if (videoClose is not null && videoClose.activeSelf != v.PlayedThrough) videoClose.SetActive(v.PlayedThrough);
        // A few balloons drift across the "video" so it visibly plays.
        float t = v.Elapsed;
        for (int i = 0; i < videoArt.Length; i++)
        {
            // Each balloon has its own speed and starting phase, so they do not move in step: the
            // second uses t * 1.15 + 1.7.
            float phase = t * (0.9f + 0.25f * i) + i * 1.7f;
            // Sways 60 units either side of columns at -380, 0 and 380, with y between -200 and
            // 80. The columns repeat those used in Build, so change both together.
            videoArt[i].anchoredPosition = new Vector2(-380 + i * 380 + 60 * MathF.Sin(phase), -60 + 140 * MathF.Sin(phase * 0.7f));
        }
    }

    public const float BannerHeight = 230;

    /// <summary>Builds the stage on its own canvas under <paramref name="parent"/>.</summary>
    public static AdStage Build(GameObject parent)
    {
        var canvas = UiKit.Canvas("AdCanvas", order: 200);
        canvas.transform.SetParent(parent.transform, false);

        // The banner first: a video opened over a banner covers it.
        var banner = UiKit.Node(canvas, "AdBanner", 0.5f, 0f, 0, BannerHeight / 2, 1440, BannerHeight);
        banner.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        var bannerBody = banner.AddComponent<Button>();
        var btag = UiKit.Node(banner, "Tag", 0f, 0.5f, 110, 0, 130, 70);
        btag.AddComponent(new Image { sprite = new Sprite("button_grey"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Label(btag, "Text", "广告", 0.5f, 0.5f, 0, 0, 130, 70, 38, color: Color.white, bold: true);
        UiKit.Picture(banner, "Icon", "balloon_purple", 0f, 0.5f, 260, 0, 110, 170);
        var bannerText = UiKit.Label(banner, "Headline", "", 0f, 0.5f, 710, 0, 760, 150, 48, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        // Sits inside the banner, which is a button itself. Pointer routing takes the nearest
        // control above the graphic that was hit, so closing does not also click the ad.
        var bannerClose = UiKit.Button(banner, "AdBannerClose", "关闭", 1f, 0.5f, -130, 0, 200, 120, () => { }, "button_grey", 46);
        banner.SetActive(false);

        var video = UiKit.Fill(canvas, "AdVideo");
        UiKit.Overlay(video, "Dim", 0.94f);
        var card = UiKit.Node(video, "Card", 0.5f, 0.5f, 0, 0, 1300, 1700);
        card.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, raycastTarget = true });
        var tag = UiKit.Node(card, "Tag", 0f, 1f, 130, -80, 160, 84);
        tag.AddComponent(new Image { sprite = new Sprite("button_grey"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Label(tag, "Text", "广告", 0.5f, 0.5f, 0, 0, 160, 84, 44, color: Color.white, bold: true);
        var headline = UiKit.Label(card, "Headline", "", 0.5f, 1f, 0, -200, 1100, 110, 64, color: Color.white, bold: true);
        var screen = UiKit.Node(card, "Screen", 0.5f, 0.5f, 0, 60, 1160, 900);
        screen.AddComponent(new Image { sprite = new Sprite("white"), color = Color.FromBytes(60, 120, 200), raycastTarget = false });
        screen.AddComponent<RectMask>();
        string[] balloons = { "balloon_red", "balloon_yellow", "balloon_green" };
        var art = new RectTransform[balloons.Length];
        // The order here fixes the index Refresh uses for each balloon's column and phase.
        for (int i = 0; i < balloons.Length; i++)
            art[i] = UiKit.Picture(screen, "Art" + i, balloons[i], 0.5f, 0.5f, -380 + i * 380, 0, 240, 400).rectTransform;
        UiKit.Label(screen, "Slogan", "戳破气球，赢取好礼", 0.5f, 0f, 0, 90, 1100, 100, 60, color: Color.white, bold: true, outline: 4);
        var barBack = UiKit.Node(card, "ProgressBack", 0.5f, 0f, 0, 390, 1100, 40);
        barBack.AddComponent(new Image { sprite = new Sprite("white"), color = Color.FromBytes(70, 80, 105), raycastTarget = false });
        var fill = UiKit.Picture(barBack, "Fill", "white", 0.5f, 0.5f, 0, 0, 1100, 40, ImageType.Filled, UiKit.Gold);
        fill.fillAmount = 0;
        var countdown = UiKit.Label(card, "Countdown", "", 0.5f, 0f, 0, 300, 1100, 90, 52, color: Color.white);
        // Created with an empty handler because the stage it must call does not exist yet; the
        // listener is added at the end.
        var close = UiKit.Button(card, "AdClose", "关闭", 0.5f, 0f, 0, 150, 460, 150, () => { }, "button_green");
        // Hidden only after its children are built; ShowVideo activates this root and everything
        // under it appears together.
        video.SetActive(false);


        var stage = canvas.AddComponent(new AdStage
        {
            videoRoot = video, videoHeadline = headline, videoProgress = fill, videoCountdown = countdown,
            videoClose = close.gameObject, videoArt = art, bannerRoot = banner, bannerHeadline = bannerText,
        });
        // These need the finished stage, as each listener is bound to that instance.
        close.onClick.AddListener(stage.CloseVideo);
        bannerClose.onClick.AddListener(stage.CloseBanner);
        bannerBody.onClick.AddListener(stage.ClickBanner);
        return stage;
    }
}
