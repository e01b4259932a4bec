using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Login;
using Pondrel.Platform.Login;

namespace Pondrel.Game.Content.Menus;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// The menu scene: the login panel (guest sign-in and the network message line) and the menu panel
/// with the player's figures, the level buttons and the buttons that open the rank, achievement,
/// account and gift-code panels.
/// </summary>
public static class StartScene
{
    public static void Register(Runtime engine) => engine.Scenes.Register("Start", Build);

    /// <summary>Timings and outcomes of the simulated platform for the next menu built (tests set them).</summary>
    public static TapLoginOptions? LoginOptions { get; set; }

    public static void Build(Scene scene)
    {
        Hub.Ensure();
        var hub = GameData.instance ?? GameObject.FindObjectOfType<GameData>()!;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { orthographicSize = 11.6f, backgroundColor = Color.FromBytes(206, 232, 246) });
        cam.transform.position = new Vector3(0, 5.4f, -10);
        var bg = new GameObject("Backdrop");
        bg.transform.position = new Vector3(0, 5.4f, 5);
        bg.AddComponent(new SpriteRenderer { sprite = new Sprite("bg", 13.2f, 23.4f), sortingOrder = -100 });
        Decor(-5.0f, 3.3f, "balloon_red", 0.9f); Decor(4.6f, 14.5f, "balloon_blue", 0.9f);
        Decor(-5.0f, 1.2f, "balloon_yellow", 0.8f); Decor(5.1f, 3.0f, "balloon_green", 1.0f);

        var canvas = UiKit.Canvas("Menu Canvas");
        UiKit.Label(canvas, "Title", "Pondrel", 0.5f, 1f, 0, -260, 1200, 220, 170, color: Color.white, bold: true, outline: 10);
        UiKit.Label(canvas, "Subtitle", "拖一拖，弹一弹，戳破所有气球！", 0.5f, 1f, 0, -420, 1200, 100, 58, color: UiKit.Ink);

        // The platform login driver sits beside the hub but belongs to this scene: every visit starts it anew.
        var driverObject = new GameObject("TapTapLogin");
        var stage = LoginStage.Build(driverObject, () => driverObject.GetComponent<TapTapLogin>());
        Action tapLogin = () => WithConsent(driverObject, stage, d => d.TapTapLoginAsync());
        Action tapBind = () => WithConsent(driverObject, stage, d => d.BindTapTapAccount());

        var login = LoginPanel(canvas, tapLogin);
        var menu = MenuPanel(canvas, hub);
        menu.SetActive(false);

        var tips = UiKit.Tips(canvas, "Tips", -780);
        var bindText = UiKit.Tips(canvas, "BindAccountText", -600).gameObject;
        var giftTips = MenuPanels(canvas, menu, tapBind, out var avatar);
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
        if (!TapTapLogin.HasConsent) { stage.privacyRoot?.SetActive(true); return; }
        signIn(driver);
    }

    private static void Decor(float x, float y, string sprite, float scale)
    {
        var go = new GameObject("Decor");
        go.transform.position = new Vector3(x, y, 1);
        go.transform.localScale = new Vector3(scale, scale, 1);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(sprite, 1.25f, 2.08f, new Vector2(0.5f, 0.66f)), sortingOrder = -90, color = Color.white.WithAlpha(0.85f) });
    }

    private static GameObject LoginPanel(GameObject canvas, Action tapLogin)
    {
        var root = UiKit.Fill(canvas, "LogInPanel");
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, -80, 1080, 760);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Welcome", "欢迎来到 Pondrel", 0.5f, 1f, 0, -130, 900, 120, 80, bold: true);
        UiKit.Label(card, "Explain", "进度保存在游戏服务器上，\n以游客身份开始即可随时继续。", 0.5f, 0.5f, 0, 40, 900, 200, 50, color: Color.FromBytes(100, 110, 130));
        UiKit.Button(card, "GuestButton", "游客登录", 0.5f, 0f, -250, 170, 440, 170, GameData.AccountRegister, "button_green", 64);
        var tap = UiKit.Button(card, "TapTapLoginButton", "TapTap 登录", 0.5f, 0f, 250, 170, 440, 170, tapLogin, "white", 60);
        tap.GetComponent<Image>()!.color = LoginStage.TapCyan;
        return root;
    }

    private static GameObject MenuPanel(GameObject canvas, GameData hub)
    {
        var root = UiKit.Fill(canvas, "MenuPanel");

        var info = UiKit.Node(root, "Info", 0.5f, 1f, 0, -600, 1320, 150);
        info.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced });
        var mi = info.AddComponent(new MenuInfo { playerData = GameAssets.PlayerData });
        mi.nameText = UiKit.Label(info, "Name", "", 0f, 0.5f, 240, 0, 420, 100, 52, TextAnchor.MiddleLeft, Color.white, bold: true);
        UiKit.Picture(info, "StarIcon", "star_on", 0.5f, 0.5f, -60, 0, 84, 84);
        mi.starText = UiKit.Label(info, "Stars", "", 0.5f, 0.5f, 50, 0, 120, 100, 52, TextAnchor.MiddleLeft, Color.white);
        UiKit.Picture(info, "CoinIcon", "coin", 0.5f, 0.5f, 190, 0, 80, 80);
        mi.coinText = UiKit.Label(info, "Coins", "", 0.5f, 0.5f, 300, 0, 140, 100, 52, TextAnchor.MiddleLeft, Color.white);
        UiKit.Picture(info, "VigourIcon", "vigour", 1f, 0.5f, -240, 0, 80, 80);
        mi.vigourText = UiKit.Label(info, "Vigour", "", 1f, 0.5f, -120, 0, 150, 100, 52, TextAnchor.MiddleLeft, Color.white);

        var levels = UiKit.Node(root, "Levels", 0.5f, 0.5f, 0, 260, 1320, 760);
        levels.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced });
        UiKit.Label(levels, "Caption", "选择关卡", 0.5f, 1f, 0, -80, 800, 100, 64, bold: true);
        var vigourTips = VigourTips(canvas);
        var runtime = Runtime.Current;
        int shown = 0;
        for (int n = 1; n <= 50 && shown < 10; n++)
        {
            if (!runtime.Scenes.Exists("Scene" + n)) continue;
            float x = -480 + (shown % 5) * 240, y = 60 - (shown / 5) * 290;
            LevelButton(levels, n, x, y, vigourTips);
            shown++;
        }

        UiKit.Button(root, "Quit", "退出游戏", 0.5f, 0f, 0, 140, 480, 140, hub.QuitGame, "button_grey", 56);
        return root;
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
        RoundButton(row, "RankButton", "排行榜", "medal", "button", -480, rank);
        RoundButton(row, "AchievementButton", "成就", "star_on", "button_green", -160, achievements);
        RoundButton(row, "AccountButton", "账号", "balloon_yellow", "button", 160, account);
        RoundButton(row, "GiftButton", "兑换码", "gift", "button_red", 480, gift);
        return giftLine;
    }

    private static void RoundButton(GameObject row, string name, string label, string icon, string face, float x, GameObject panel)
    {
        var node = UiKit.Node(row, name, 0.5f, 0.5f, x, 30, 230, 230);
        node.AddComponent(new Image { sprite = new Sprite(face), raycastTarget = true });
        node.AddComponent<Button>().onClick.AddListener(() => panel.SetActive(true));
        UiKit.Picture(node, "Icon", icon, 0.5f, 0.5f, 0, 8, 150, 150);
        UiKit.Label(row, name + "Label", label, 0.5f, 0f, x, 55, 260, 70, 48, color: UiKit.Ink, bold: true);
    }

    private static void LevelButton(GameObject parent, int n, float x, float y, GameObject vigourTips)
    {
        var node = UiKit.Node(parent, "Level" + n, 0.5f, 0.5f, x, y, 210, 270);
        var unlocked = UiKit.Fill(node, "Unlocked");
        var show = node.AddComponent(new SceneButtonShow
        {
            sceneNum = n, sceneRecord = GameAssets.SceneRecord, playerData = GameAssets.PlayerData,
            hasStar = new Sprite("star_on"), noStar = new Sprite("star_off"), vigourTips = vigourTips,
        });
        var b = UiKit.Button(unlocked, "Button", n.ToString(), 0.5f, 1f, 0, -95, 190, 190, show.enterGame, "button", 80);
        show.sceneName = UiKit.Label(unlocked, "Name", "", 0.5f, 0f, 0, 30, 210, 50, 34, color: UiKit.Ink);
        show.star1 = UiKit.Picture(b.gameObject, "Star1", "star_off", 0.5f, 0f, -55, 30, 50, 50);
        show.star2 = UiKit.Picture(b.gameObject, "Star2", "star_off", 0.5f, 0f, 0, 40, 50, 50);
        show.star3 = UiKit.Picture(b.gameObject, "Star3", "star_off", 0.5f, 0f, 55, 30, 50, 50);
        show.unlockPanel = unlocked;
        var locked = UiKit.Fill(node, "Locked");
        var face = UiKit.Node(locked, "Face", 0.5f, 1f, 0, -95, 190, 190);
        face.AddComponent(new Image { sprite = new Sprite("button_grey"), type = ImageType.Sliced, raycastTarget = true });
        UiKit.Picture(face, "Lock", "lock", 0.5f, 0.5f, 0, 0, 100, 100);
        show.lockedPanel = locked;
    }

    /// <summary>The vigour panel the level buttons open when vigour runs short.</summary>
    private static GameObject VigourTips(GameObject canvas)
    {
        Text? line = null;
        var panel = LevelBuilder.VigourTipsPanel(canvas, () => VigourRules.BuyInfinite(GameAssets.PlayerData, line), TapTapADN.PlayRewardAD);
        line = panel.tips;
        return panel.root;
    }
}
