using Pondrel.Engine;
using Pondrel.Game.Content.Login;
using Pondrel.Platform.Login;
using Pondrel.Game.Keyboard;

namespace Pondrel.Game.Content.Menus;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// The menu scene: the login panel (guest sign-in and the network message line), then the menu: the
/// start panel (mode choice, news, store link, the rank, achievement, account and gift-code panels) or
/// the level panel with its seven chapter pages.
/// </summary>
public static class StartScene
{
    public static void Register(Runtime engine) => engine.Scenes.Register("Start", Build);

    /// <summary>Timings and outcomes of the simulated platform for the next menu built (tests set them).</summary>
    public static TapLoginOptions? LoginOptions { get; set; }

    /// <summary>Which levels the next menu built treats as present; null: those whose scenes exist (tests narrow it).</summary>
    public static Func<int, bool>? LevelsPresent { get; set; }

    public static void Build(Scene scene)
    {
        Hub.Ensure();
        var hub = GameData.instance ?? GameObject.FindObjectOfType<GameData>()!;

        MenuBackdrop.Build();
        Juice.MusicCue.Place(Juice.MusicCue.Menu);

        var canvas = UiKit.Canvas("Menu Canvas");

        // The platform login driver sits beside the hub but belongs to this scene: every visit starts it anew.
        var driverObject = new GameObject("TapTapLogin");
        var stage = LoginStage.Build(driverObject, () => driverObject.GetComponent<TapTapLogin>());
        Action tapLogin = () => WithConsent(driverObject, stage, d => d.TapTapLoginAsync());
        Action tapBind = () => WithConsent(driverObject, stage, d => d.BindTapTapAccount());

        var login = LoginPanel(canvas, tapLogin);
        Heading(login);
        var menu = MenuPanel(canvas, hub, out var startPanel, out var pages);
        menu.SetActive(false);

        var tips = UiKit.Tips(canvas, "Tips", -780);
        var bindText = UiKit.Tips(canvas, "BindAccountText", -600).gameObject;
        var giftTips = MenuPanels(canvas, startPanel, tapBind, out var avatar);
        // Made last, so the page manager's messages show over every panel (the vigour panel's purchases too).
        pages.tips = UiKit.Tips(canvas, "MenuTips", -40);
        GameData.BindStartScene(hub, menu, login, tips, bindText, giftTips, hub.gameObject);
        driverObject.AddComponent(new TapTapLogin
        {
            sdk = new TapTapSdk(stage, Application.persistentDataPath, LoginOptions, line => Debug.Log(line)),
            image = avatar,
            privacyPanel = stage.privacyRoot,
        });
    }

    /// <summary>Platform sign-in needs the player's consent first; without it the consent screen comes back.</summary>
    private static void WithConsent(GameObject driverObject, LoginStage stage, Action<TapTapLogin> signIn)
    {
        var driver = driverObject.GetComponent<TapTapLogin>();
        if (driver == null) return;
        if (!TapTapLogin.HasConsent) { driver.AskConsentThen(signIn); return; }
        signIn(driver);
    }

    private static GameObject LoginPanel(GameObject canvas, Action tapLogin)
    {
        var root = UiKit.Fill(canvas, "LogInPanel");
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, -80, 1080, 760);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Welcome", "欢迎来到 Pondrel", 0.5f, 1f, 0, -130, 900, 120, 80, bold: true);
        UiKit.Label(card, "Explain", "进度保存在游戏服务器上，\n以游客身份开始即可随时继续。", 0.5f, 0.5f, 0, 40, 900, 200, 50, color: Color.FromBytes(100, 110, 130));
        var guest = UiKit.Button(card, "GuestButton", "游客登录", 0.5f, 0f, -250, 170, 440, 170, GameData.AccountRegister, "button_green", 64);
        UiKit.Button(card, "TapTapLoginButton", "TapTap 登录", 0.5f, 0f, 250, 170, 440, 170, tapLogin, "button_tap", 60);
        // Enter plays as a guest, the quickest way in.
        root.AddComponent(new Dismissable { confirm = guest });
        return root;
    }

    /// <summary>
    /// The menu behind the login: the start panel with the mode choice, or the level panel with its
    /// information bar, as the hub's panel choice says; the vigour and item panels over both.
    /// </summary>
    private static GameObject MenuPanel(GameObject canvas, GameData hub, out GameObject startPanel, out MainUIManager pages)
    {
        var root = UiKit.Fill(canvas, "MenuPanel");
        var vigourTips = VigourTips(canvas, out var manager);
        var chooseBullet = ChooseBulletPanelBuilder.Build(canvas, vigourTips);

        var present = LevelsPresent ?? PanelStars.LevelExists;
        var start = StartPanelBuilder.Build(root, canvas, vigourTips, present);
        startPanel = start.gameObject;
        Heading(startPanel);
        InfoBar(startPanel, -600, out _, out _);
        UiKit.Button(startPanel, "Quit", "退出游戏", 0.5f, 0f, 0, 140, 480, 140, hub.QuitGame, "button_grey", 56);

        var info = InfoBar(root, -140, out var coins, out var vigour);
        UiKit.Button(info, "AddVigourButton", "+", 1f, 0.5f, -60, 0, 90, 90, () => vigourTips.SetActive(true), "button_green", 64);
        var mainCanvas = root.AddComponent(new MainCanvas { startPanel = startPanel, showInfoPanel = info });
        var levels = LevelPanelBuilder.Build(root, canvas, vigourTips, chooseBullet, mainCanvas.ReturnToStartPanel, present);
        mainCanvas.dungenPanel = levels.Root;
        start.dungenPanel = levels.Root;
        start.dungenShowInfo = info;
        levels.Manager.coinNum = coins;
        levels.Manager.vigourNum = vigour;
        manager.target = pages = levels.Manager;
        info.SetActive(false);
        levels.Root.SetActive(false);
        return root;
    }

    private static void Heading(GameObject parent)
    {
        UiKit.Label(parent, "Title", "Pondrel", 0.5f, 1f, 0, -260, 1200, 220, 170, color: Color.white, bold: true, outline: 10);
        UiKit.Label(parent, "Subtitle", "拖一拖，弹一弹，戳破所有气球！", 0.5f, 1f, 0, -420, 1200, 100, 58, color: UiKit.Ink);
        // Balloons either side of the title; the level panel has the chapter pictures instead.
        UiKit.Picture(parent, "BalloonLeft", "balloon_red", 0.5f, 1f, -590, -250, 130, 200, color: Color.white.WithAlpha(0.9f));
        UiKit.Picture(parent, "BalloonLeft2", "balloon_yellow", 0.5f, 1f, -500, -330, 100, 160, color: Color.white.WithAlpha(0.85f));
        UiKit.Picture(parent, "BalloonRight", "balloon_blue", 0.5f, 1f, 590, -230, 130, 200, color: Color.white.WithAlpha(0.9f));
        UiKit.Picture(parent, "BalloonRight2", "balloon_green", 0.5f, 1f, 505, -340, 100, 160, color: Color.white.WithAlpha(0.85f));
    }

    /// <summary>
    /// The player's name, stars, coins and vigour in a dark bar across the top, laid out for the longest
    /// the server allows (a cut 32-character name, 10-digit figures) with room for the level panel's "+"
    /// at the right end. While the records load a status line (and, once loading failed, a retry button)
    /// takes the figures' place; a "not saved" badge sits on the bar's edge while commits are owed.
    /// </summary>
    private static GameObject InfoBar(GameObject parent, float y, out Text coins, out Text vigour)
    {
        var info = UiKit.Node(parent, "Info", 0.5f, 1f, 0, y, 1320, 150);
        info.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced });
        var mi = info.AddComponent(new MenuInfo { playerData = GameAssets.PlayerData });
        var figures = mi.figures = UiKit.Fill(info, "Figures");
        // Left-anchored boxes that never meet: name 30–390, stars 490–600, coins 695–905, vigour 1000–1200.
        mi.nameText = UiKit.Label(figures, "Name", "", 0f, 0.5f, 210, 0, 360, 100, 52, TextAnchor.MiddleLeft, Color.white, bold: true);
        UiKit.Picture(figures, "StarIcon", "star_on", 0f, 0.5f, 440, 0, 84, 84);
        mi.starText = UiKit.Label(figures, "Stars", "", 0f, 0.5f, 545, 0, 110, 100, 52, TextAnchor.MiddleLeft, Color.white);
        UiKit.Picture(figures, "CoinIcon", "coin", 0f, 0.5f, 645, 0, 80, 80);
        mi.coinText = coins = UiKit.Label(figures, "Coins", "", 0f, 0.5f, 800, 0, 210, 100, 52, TextAnchor.MiddleLeft, Color.white);
        UiKit.Picture(figures, "VigourIcon", "vigour", 0f, 0.5f, 950, 0, 80, 80);
        mi.vigourText = vigour = UiKit.Label(figures, "Vigour", "", 0f, 0.5f, 1100, 0, 200, 100, 52, TextAnchor.MiddleLeft, Color.white);

        mi.statusText = UiKit.Label(info, "Status", MenuInfo.LoadingText, 0f, 0.5f, 520, 0, 920, 100, 52, TextAnchor.MiddleLeft, Color.white, bold: true);
        mi.statusText.wrap = false;
        mi.retryButton = UiKit.Button(info, "RetryButton", "重试", 0f, 0.5f, 1100, 0, 180, 110, GameData.RetryRecords, "button_green", 52).gameObject;
        mi.retryButton.SetActive(false);

        var mark = mi.unsavedMark = UiKit.Node(info, "Unsaved", 1f, 1f, -230, 0, 240, 64);
        mark.AddComponent(new Image { sprite = new Sprite("button_red"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Label(mark, "Label", "未保存", 0.5f, 0.5f, 0, 0, 220, 60, 40, color: Color.white, bold: true, outline: 2);
        mark.SetActive(false);
        return info;
    }

    /// <summary>
    /// The row of round buttons on the menu and the panels they open, laid over the whole menu. Returns
    /// the gift panel's message line, where the hub writes the server's answer to a gift code.
    /// </summary>
    private static GameObject MenuPanels(GameObject canvas, GameObject menu, Action tapBind, out Image avatar)
    {
        var rank = RankPanelBuilder.Build(canvas);
        var achievements = AchievementPanelBuilder.Build(canvas);
        var account = AccountPanelBuilder.Build(canvas, tapBind, out avatar);
        var gift = GiftPanelBuilder.Build(canvas, out var giftLine);

        var row = UiKit.Node(menu, "PanelButtons", 0.5f, 0.5f, 0, -520, 1320, 400);
        row.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced });
        var sound = SoundPanelBuilder.Build(canvas);
        RoundButton(row, "RankButton", "排行榜", "medal", "button", -520, rank);
        RoundButton(row, "AchievementButton", "成就", "star_on", "button_green", -260, achievements);
        RoundButton(row, "AccountButton", "账号", "balloon_yellow", "button", 0, account);
        RoundButton(row, "GiftButton", "兑换码", "gift", "button_red", 260, gift);
        RoundButton(row, "SoundButton", "声音", "note", "button_grey", 520, sound);
        return giftLine;
    }

    private static void RoundButton(GameObject row, string name, string label, string icon, string face, float x, GameObject panel)
    {
        var node = UiKit.Node(row, name, 0.5f, 0.5f, x, 30, 220, 220);
        node.AddComponent(new Image { sprite = new Sprite(face), raycastTarget = true });
        node.AddComponent<Button>().onClick.AddListener(() => panel.SetActive(true));
        UiKit.Picture(node, "Icon", icon, 0.5f, 0.5f, 0, 8, 140, 140);
        UiKit.Label(row, name + "Label", label, 0.5f, 0f, x, 55, 250, 70, 48, color: UiKit.Ink, bold: true);
    }

    /// <summary>Where the menu's vigour panel sends its purchases: the page manager, once it is built.</summary>
    private sealed class VigourTarget { public MainUIManager? target; }

    /// <summary>The vigour panel the menu opens when vigour runs short; its purchases go to the page manager.</summary>
    private static GameObject VigourTips(GameObject canvas, out VigourTarget to)
    {
        var t = to = new VigourTarget();
        var panel = LevelBuilder.VigourTipsPanel(canvas, () => t.target?.InfiniteVigour(), () => t.target?.AddVigour());
        return panel.root;
    }
}
