/*
 * Assembles the menu's first panel and returns its StartPanel component with most references
 * filled in. Build creates that component before the controls, because the buttons take its
 * methods as click handlers, then stores the lock, news and message objects in its fields as they
 * are made. ModeButton returns its node so that Build can lay the lock on it. The caller must
 * still set dungenPanel and dungenShowInfo, since the level panel is built later.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>
/// The start panel: the two mode buttons (score mode under its lock until 15 stars), the news line and
/// the store link. The round panel buttons and the quit button are added by the menu beside them.
/// </summary>
public static class StartPanelBuilder
{
    public const string DefaultNews = "欢迎来到 Pondrel！戳破气球，收集星星。";

    public static StartPanel Build(GameObject menu, GameObject canvas, GameObject vigourTips, Func<int, bool> exists)
    {
        var root = UiKit.Fill(menu, "StartPanel");
        var start = root.AddComponent(new StartPanel { playerData = GameAssets.PlayerData, sceneRecord = GameAssets.SceneRecord, vigourTips = vigourTips, levelExists = exists });

        ModeButton(root, "DungenModeButton", "闯关模式", "七个章节 · 五十个关卡", "mode_levels", "button_green", -330, start.ToDungenMode);
        var score = ModeButton(root, "ScoreModeButton", "积分模式", "每个气球都是积分", "mode_score", "button", 330, start.ToScoreMode);
        // The lock covers the button's picture; the button itself still takes the press and explains.
        var cover = UiKit.Node(score, "LockPic", 0.5f, 0.5f, 0, 80, 440, 440);
        // The cover shares the offset (0, 80) of the picture ModeButton adds and is 440 wide
        // against 420, so it reaches 10 units past each edge; move or resize both together.
        cover.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = Color.white.WithAlpha(0.75f) });
        UiKit.Picture(cover, "Lock", "lock", 0.5f, 0.5f, 0, 0, 220, 220);
        start.lockPic = cover;
        var caption = UiKit.Node(score, "LockTips", 0.5f, 1f, 0, 0, 420, 90);
        caption.AddComponent(new Image { sprite = new Sprite("button_red"), type = ImageType.Sliced });
        caption.AddComponent(new Text { text = "累计15星解锁", fontSize = 46, color = Color.white, bold = true, outline = 2 });
        start.lockTips = caption;

        var news = UiKit.Node(root, "News", 0.5f, 0.5f, 0, -175, 1320, 130);
        news.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced });
        UiKit.Picture(news, "Icon", "megaphone", 0f, 0.5f, 80, 0, 100, 100);
        // The x is the label's centre: left edge 140 plus half the 960 width gives 620. The icon,
        // 100 wide around x 80, ends at 130, just before the text.
        start.newsText = UiKit.Label(news, "NewsText", DefaultNews, 0f, 0.5f, 140 + 480, 0, 960, 110, 44, TextAnchor.MiddleLeft, Color.white);
        UiKit.Button(news, "TapTapSignGift", "TapTap礼包", 1f, 0.5f, -130, 0, 230, 100, start.TapTapSignGift, "button_tap", 38);

        // Both message lines hang from the canvas, not from the panel, so hiding the panel does
        // not hide them. They share the height -40.
        start.tips = UiKit.Tips(canvas, "ScoreModeLockTips", -40).gameObject;
        start.tips.GetComponent<Text>()!.text = "累计获得15颗星星后即可解锁积分模式";
        start.linkTips = UiKit.Tips(canvas, "StoreLinkTips", -40).gameObject;
        start.linkTips.GetComponent<Text>()!.text = "无法打开浏览器，请稍后再试";
        return start;
    }

    private static GameObject ModeButton(GameObject root, string name, string title, string note, string picture, string face, float x, Action onClick)
    {
        // With x at -330 and 330, a width of 620 spans -640 to -20 and 20 to 640, which leaves 40
        // units between the two buttons.
        var node = UiKit.Node(root, name, 0.5f, 0.5f, x, 250, 620, 640);
        node.AddComponent(new Image { sprite = new Sprite(face), type = ImageType.Sliced, raycastTarget = true });
        node.AddComponent<Pondrel.Engine.UI.Button>().onClick.AddListener(onClick);
        UiKit.Picture(node, "Picture", picture, 0.5f, 0.5f, 0, 80, 420, 420);
        UiKit.Label(node, "Title", title, 0.5f, 0f, 0, 150, 580, 110, 84, color: Color.white, bold: true, outline: 5);
        UiKit.Label(node, "Note", note, 0.5f, 0f, 0, 65, 580, 70, 42, color: Color.white.WithAlpha(0.92f), outline: 2);
        return node;
    }
}
