using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game.Content.Hints;
using Pondrel.Game.Keyboard;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content;

/// <summary>
/// Builds the frame every level shares (camera, backdrop, walls, launch area with its controller, HUD
/// and end panels) and offers the pieces a level places inside it.
/// </summary>
public sealed class LevelBuilder
{
    /// <summary>
    /// World units. The side walls' inner faces lie exactly on FieldLeft and FieldRight and the
    /// ceiling's underside on FieldTop, so the open space is 12.6 wide.
    /// </summary>
    public const float FieldLeft = -6.3f, FieldRight = 6.3f, FieldTop = 14.8f;
    /// <summary>
    /// The launch area fills the 3.2 units between these two. FieldBottom is also the lower edge of
    /// the camera's view: centre 5.4 minus half-height 11.6 gives -6.2.
    /// </summary>
    public const float LaunchTop = -3.0f, FieldBottom = -6.2f;

    /// <summary>
    /// Counts the calls to Balloon; Build reads it once, after the layout has run.
    /// </summary>
    private int _balloons;

    public Scene Scene { get; }
    public SceneInfo Info { get; }
    /// <summary>
    /// Null until BuildLaunchArea has run. Field, Canvas and Hud are likewise filled in by Frame,
    /// so a layout callback can use all four, but code that runs before Frame can't.
    /// </summary>
    public ShootManager Shooter { get; private set; } = null!;
    public GameObject Field { get; private set; } = null!;
    public GameObject Canvas { get; private set; } = null!;
    public GameObject Hud { get; private set; } = null!;

    /// <summary>The solver's way through this level, when it has a current one (our help for a stuck player).</summary>
    private readonly LevelHint? _levelHint;

    private LevelBuilder(Scene scene, SceneInfo info)
    {
        Scene = scene;
        Info = info;
        _levelHint = scene.name.StartsWith("Scene", StringComparison.Ordinal) ? LevelHint.ForLevelFile(scene.name + ".json") : null;
        TakeItemsWhenNoneChosen();
    }

    /// <summary>
    /// A level with an item choice opened without one (straight from the command line, or a hub that
    /// never saw the choice panel) takes the pair its hint was made with, so the switch shows and the
    /// first shot is the item the level is built for, not whatever its file loads by default.
    /// </summary>
    /// <summary>The hub, also when it was made for this very scene and its creation hooks have not run yet.</summary>
    private static GameData? HubNow => GameData.instance ?? GameObject.FindObjectOfType<GameData>();

    private void TakeItemsWhenNoneChosen()
    {
        var hub = HubNow;
        if (Info.sceneId < ChooseBullet.FirstLevel || hub is null || (hub.choose1 != 0 && hub.choose2 != 0)) return;
        if (_levelHint is not { Items.Count: 2 } hint || hint.Items.Any(i => i is < 1 or > 4)) return;
        // The item of the hint's first shot is the one loaded first.
        bool swap = hint.Shots.Count > 0 && hint.First.Item == hint.Items[1];
        hub.choose1 = hint.Items[swap ? 1 : 0];
        hub.choose2 = hint.Items[swap ? 0 : 1];
    }

    /// <summary>Builds a level scene: the shared frame, then the level's own layout.</summary>
    /// <remarks>
    /// A level with mirror shots has no ceiling: the mirrored copy starts above the field's top edge
    /// and must come down into it.
    /// </remarks>
    public static LevelBuilder Build(Scene scene, SceneInfo info, Action<LevelBuilder> layout, string? hint = null, string? title = null, bool mirror = false)
    {
        Hub.Ensure();
        var b = new LevelBuilder(scene, info);
        b.Frame(hint, title, mirror);
        b.Shooter.isMirrorShoot = mirror;
        layout(b);
        b.Shooter.targetNum = b._balloons;
        b.Shooter.gameObject.AddComponent(new MoverTrack());
        Juice.MusicCue.Place(Juice.MusicCue.ForLevel(info.sceneId));
        if (HintLine.PendingScene == scene.name)
        {
            HintLine.PendingScene = null;
            b.ShowHint();
        }
        return b;
    }

    private void Frame(string? hint, string? title, bool openTop)
    {
        var look = Look;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { orthographicSize = 11.6f, backgroundColor = look.Clear });
        cam.transform.position = new Vector3(0, 5.4f, -10);

        Field = new GameObject("Field");
        var bg = new GameObject("Backdrop");
        bg.transform.SetParent(Field.transform, false);
        bg.transform.localPosition = new Vector3(0, 5.4f, 5);
        bg.AddComponent(new SpriteRenderer { sprite = new Sprite(look.Backdrop, 13.2f, 23.4f), sortingOrder = -100 });

        float wallH = FieldTop - LaunchTop + 0.8f;
        float wallY = LaunchTop + wallH / 2 - 0.4f;
        Wall(FieldLeft - 0.25f, wallY, 0.5f, wallH);
        Wall(FieldRight + 0.25f, wallY, 0.5f, wallH);
        if (!openTop) Wall(0, FieldTop + 0.2f, FieldRight - FieldLeft + 1f, 0.4f);

        Canvas = UiKit.Canvas("HUD Canvas");
        Hud = UiKit.Fill(Canvas, "HUD");
        BuildLaunchArea();
        BuildHud(hint, title);
    }

    /// <summary>
    /// Makes the strip that shots start from, and on the same object the ShootManager that BuildHud
    /// later connects to its texts and panels.
    /// </summary>
    private void BuildLaunchArea()
    {
        var area = new GameObject("LaunchArea");
        area.transform.SetParent(Field.transform, false);
        float h = LaunchTop - FieldBottom;
        // Halfway between the two edges: -6.2 + 3.2 / 2 = -4.6.
        area.transform.localPosition = new Vector3(0, FieldBottom + h / 2, 0);
        area.AddComponent(new SpriteRenderer { sprite = new Sprite("launch_area"), drawMode = SpriteDrawMode.Sliced, size = new Vector2(12.9f, h - 0.1f), sortingOrder = -50, color = Color.FromBytes(150, 205, 255, 235) });
        var fill = new GameObject("LaunchFill");
        fill.transform.SetParent(area.transform, false);
        fill.AddComponent(new SpriteRenderer { sprite = new Sprite("white", 12.9f, h - 0.1f), sortingOrder = -51, color = Color.FromBytes(120, 185, 245, 60) });
        var caption = new GameObject("LaunchCaption");
        caption.transform.SetParent(area.transform, false);
        caption.AddComponent(new TextMesh { text = "发射区", characterSize = 0.7f, color = Color.white.WithAlpha(0.7f), sortingOrder = -49 });
        // The trigger has the full height of the strip, -6.2 to -3.0, while the drawn plate is 0.1
        // less. It takes its size from the same constants, so moving LaunchTop or FieldBottom
        // moves both.
        area.AddComponent(new BoxCollider { size = new Vector3(13.2f, h, 1), isTrigger = true });
        // The records are handed over by reference at build time. GameAssets.ResetToFirstRun
        // replaces its PlayerData and SceneRecord objects, so a level built before such a reset
        // keeps the old ones.
        Shooter = area.AddComponent(new ShootManager
        {
            ball = Prefabs.Ball,
            darts = Templates.ProjectileTemplates.Darts,
            cake = Templates.ProjectileTemplates.Cake,
            bomb = Templates.ProjectileTemplates.Bomb,
            sceneInfo = Info,
            sceneRecord = GameAssets.SceneRecord,
            playerData = GameAssets.PlayerData,
            bulletType = 1,
            scenetype = 0,
            forceParam = 600f,
            hasStar = new Sprite("star_on"),
            noStar = new Sprite("star_off"),
        });
        var guide = new GameObject("AimGuide");
        guide.transform.SetParent(Field.transform, false);
        guide.AddComponent(new Aim.AimGuide { shooter = Shooter });
    }

    private void BuildHud(string? hint, string? title)
    {
        var bar = UiKit.Node(Hud, "TopBar", 0.5f, 1f, 0, -110, 1440, 220);
        bar.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = Color.white.WithAlpha(0.85f), raycastTarget = false });
        var s = Shooter;
        var heading = UiKit.Label(bar, "SceneNum", title ?? "", 0.5f, 0.5f, 0, 10, 520, 120, title is null ? 84 : 64, color: Color.white, bold: true, outline: 3);
        // A titled scene (a sandbox) keeps its heading; a level shows its number.
        if (title is null) s.sceneNum = heading;
        // The counters sit on badges of their own, large enough to read at the default window size.
        s.bulletNum = Badge(bar, "BulletNum", 0f, 280, 48, 500, "发射子弹：0", 54);
        s.TextbulletAvailable = Badge(bar, "BulletAvailable", 0f, 280, -48, 500, Info.maxBullet == 0 ? "剩余子弹数：不限" : "", 54);

        // Each star carries the most shots that still keep it.
        float sx = -400;
        s.star1 = UiKit.Picture(bar, "Star1", "star_on", 1f, 0.5f, sx, 18, 132, 132);
        s.star2 = UiKit.Picture(bar, "Star2", "star_on", 1f, 0.5f, sx + 140, 18, 132, 132);
        s.star3 = UiKit.Picture(bar, "Star3", "star_on", 1f, 0.5f, sx + 280, 18, 132, 132);
        s.twoStar = Badge(bar, "TwoStar", 1f, sx + 140, -66, 136, "", 40);
        s.threeStar = Badge(bar, "ThreeStar", 1f, sx + 280, -66, 136, "", 40);

        s.countDownText = UiKit.Label(Hud, "CountDown", "", 0.5f, 0.5f, 0, 300, 600, 420, 320, color: UiKit.Gold, bold: true, outline: 10);
        s.tips = UiKit.Tips(Hud, "Tips", 520);

        if (hint is not null)
            UiKit.Label(Hud, "Hint", hint, 0.5f, 0f, 0, 420, 1300, 90, 48, color: Color.white, outline: 3);

        BuildItemSwitch();
        BuildSettings();

        var cleared = EndPanel(cleared: true, null);
        s.resultPanel = cleared.root;
        s.failPanel = EndPanel(cleared: false, cleared.result).root;
        s.tutorialPanel = BuildTutorial();
    }

    private (GameObject root, ResultUILogic? result) EndPanel(bool cleared, ResultUILogic? clearedLogic)
    {
        var root = UiKit.Fill(Canvas, cleared ? "ResultPanel" : "FailPanel");
        UiKit.Overlay(root, "Dim");
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, 60, 1080, 1060);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Title", cleared ? "过关啦！" : "挑战失败", 0.5f, 1f, 0, -130, 900, 140, 96, color: cleared ? UiKit.Ink : Color.FromBytes(200, 70, 60), bold: true);
        // The loader goes first: its banner load must come before the panel's banner show.
        var loader = root.AddComponent(new AsyncLoad { playerData = GameAssets.PlayerData });
        ResultUILogic? logic = null;
        if (cleared)
        {
            logic = root.AddComponent(new ResultUILogic
            {
                sceneId = Info.sceneId,
                hasStar = new Sprite("star_on"),
                noStar = new Sprite("star_off"),
                sceneRecord = GameAssets.SceneRecord,
                playerData = GameAssets.PlayerData,
            });
            logic.star1 = UiKit.Picture(card, "Star1", "star_off", 0.5f, 0.5f, -250, 120, 220, 220);
            logic.star2 = UiKit.Picture(card, "Star2", "star_off", 0.5f, 0.5f, 0, 160, 250, 250);
            logic.star3 = UiKit.Picture(card, "Star3", "star_off", 0.5f, 0.5f, 250, 120, 220, 220);
            (logic.vigourNum, logic.videoButton) = VigourRow(card, loader.AddVigour);
            root.AddComponent(new Juice.StarFlight
            {
                slots = new[] { logic.star1, logic.star2, logic.star3 },
                card = card.GetComponent<RectTransform>(),
                flying = new Sprite("star_on"),
            });
        }
        else
        {
            UiKit.Label(card, "Sad", "子弹用完了，再试一次吧", 0.5f, 0.5f, 0, 140, 900, 100, 56, color: UiKit.Ink);
            var (number, video) = VigourRow(card, loader.AddVigour);
            root.AddComponent(new FailUILogic { playerData = GameAssets.PlayerData, vigourNum = number, videoButton = video });
        }
        loader.resultUILogic = logic ?? clearedLogic;
        // Three buttons in a row (next level, or the hint on a failed level); otherwise two, centred
        // (the last level, a failed level without a hint).
        bool hasNext = cleared && Runtime.Current.Scenes.Exists("Scene" + (Info.sceneId + 1));
        bool hintButton = !cleared && _levelHint is not null;
        bool three = hasNext || hintButton;
        UiKit.Button(card, "Menu", "菜单", 0.5f, 0f, three ? -330 : -230, 170, three ? 280 : 380, 150, loader.LoadStart, "button_grey");
        if (hintButton)
            UiKit.Button(card, "ShowHint", "提示", 0.5f, 0f, 0, 170, 280, 150, () => RestartWithHint(loader), "button");
        var restart = UiKit.Button(card, "Restart", "重玩", 0.5f, 0f, hasNext ? 0 : three ? 330 : 230, 170, three ? 280 : 380, 150, loader.Resart, hasNext ? "button" : "button_green");
        var next = hasNext ? UiKit.Button(card, "Next", "下一关", 0.5f, 0f, 330, 170, 280, 150, loader.NextLevel, "button_green") : null;
        if (next is not null) loader.nextButton = next.gameObject;
        // Enter goes on: to the next level when there is one, else plays again.
        root.AddComponent(new Dismissable { confirm = next ?? restart });
        var panel = VigourTipsPanel(root, loader.InfiniteVigour, loader.AddVigour);
        loader.vigourTips = panel.root;
        loader.tips = panel.tips;
        root.SetActive(false);
        return (root, logic);
    }

    /// <summary>A counter on the top bar: white text on a darker rounded plate.</summary>
    private static Text Badge(GameObject bar, string name, float ax, float x, float y, float w, string text, float size = 48)
    {
        // The plate grows with the text: size 48 gives a plate 82 high with a label of 68, and
        // size 42 gives 76 and 62. The Text is returned, not the plate, because callers go on to
        // change the wording.
        var plate = UiKit.Node(bar, name + "Badge", ax, 0.5f, x, y, w, size + 34);
        plate.AddComponent(new Image { sprite = new Sprite("hud_badge"), type = ImageType.Sliced, color = new Color(0.05f, 0.07f, 0.14f, 0.55f), raycastTarget = false });
        return UiKit.Label(plate, name, text, 0.5f, 0.5f, 0, 0, w - 24, size + 20, size, TextAnchor.MiddleCenter, Color.white, bold: true, outline: 2);
    }

    /// <summary>The vigour line of an end panel, with its button for a video.</summary>
    private static (Text number, GameObject video) VigourRow(GameObject card, Action addVigour)
    {
        var row = UiKit.Node(card, "VigourRow", 0.5f, 0f, 0, 380, 960, 130);
        row.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(row, "Icon", "vigour", 0f, 0.5f, 80, 0, 90, 90);
        UiKit.Label(row, "Caption", "体力", 0f, 0.5f, 200, 0, 120, 80, 46, color: Color.FromBytes(120, 130, 150));
        // Left blank here; the caller passes it to the logic component of its own panel, together
        // with the video button.
        var number = UiKit.Label(row, "Vigour", "", 0f, 0.5f, 380, 0, 220, 90, 60, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        var video = UiKit.Button(row, "AddVigour", "看视频 +10", 1f, 0.5f, -185, 0, 330, 110, addVigour, "button_green", 48);
        return (number, video.gameObject);
    }

    /// <summary>
    /// The vigour panel, shown where vigour runs short: coins, vigour, a video for 10 vigour and infinite
    /// vigour for 3000 coins. Its message line sits on top of it.
    /// </summary>
    public static (GameObject root, Text tips) VigourTipsPanel(GameObject parent, Action infiniteVigour, Action addVigour,
        string explain = "进入关卡或重玩一次消耗1点体力")
    {
        var root = UiKit.Fill(parent, "VigourTips");
        UiKit.Overlay(root, "Dim", 0.6f);
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, 0, 1100, 1180);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        var title = UiKit.Label(card, "Title", VigourTips.ShortTitle, 0.5f, 1f, 0, -120, 800, 120, 84, bold: true);
        UiKit.Label(card, "Explain", explain, 0.5f, 1f, 0, -230, 960, 80, 46, color: Color.FromBytes(100, 110, 130));
        var tips = root.AddComponent(new VigourTips { playerData = GameAssets.PlayerData, title = title });
        var coins = UiKit.Node(card, "Coins", 0.5f, 1f, -250, -380, 440, 130);
        coins.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(coins, "Icon", "coin", 0f, 0.5f, 75, 0, 90, 90);
        tips.coinNum = UiKit.Label(coins, "CoinNum", "", 0f, 0.5f, 270, 0, 280, 90, 58, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        var vigour = UiKit.Node(card, "Vigour", 0.5f, 1f, 250, -380, 440, 130);
        vigour.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(vigour, "Icon", "vigour", 0f, 0.5f, 75, 0, 90, 90);
        tips.vigourNum = UiKit.Label(vigour, "VigourNum", "", 0f, 0.5f, 270, 0, 280, 90, 58, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        tips.videoButton = UiKit.Button(card, "WatchVideo", "看视频  体力+10", 0.5f, 0.5f, 0, -20, 820, 160, addVigour, "button_green", 60).gameObject;
        // This button and the grey one below share one place, caption and callback and differ in
        // name and sprite. VigourTips holds both, so move or resize them together.
        tips.buttonOn = UiKit.Button(card, "InfiniteOn", "无限体力（3000金币）", 0.5f, 0.5f, 0, -210, 820, 160, infiniteVigour, "button", 56).gameObject;
        tips.buttonOff = UiKit.Button(card, "InfiniteOff", "无限体力（3000金币）", 0.5f, 0.5f, 0, -210, 820, 160, infiniteVigour, "button_grey", 56).gameObject;
        UiKit.Label(card, "InfiniteNote", "金币多于3000时可购买", 0.5f, 0.5f, 0, -330, 820, 60, 40, color: Color.FromBytes(120, 130, 150));
        // Hides this panel alone; whatever opened it stays as it was.
        var close = UiKit.Button(card, "CloseVigourTips", "关闭", 0.5f, 0f, 0, 120, 420, 140, () => root.SetActive(false), "button_grey");
        root.AddComponent(new Dismissable { close = close });
        var line = UiKit.Tips(root, "VigourTipsLine", -760);
        root.SetActive(false);
        // The second value is the message line, not the VigourTips component that the local
        // variable tips holds.
        return (root, line);
    }

    /// <summary>The switch between the two items chosen before the level; shown only when both are chosen.</summary>
    private void BuildItemSwitch()
    {
        var node = UiKit.Node(Hud, "ItemSwitch", 0f, 1f, 210, -345, 360, 200);
        node.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = Color.white.WithAlpha(0.85f), raycastTarget = true });
        UiKit.Label(node, "Caption", "切换道具", 0.5f, 1f, 0, -30, 340, 50, 34, color: Color.white);
        var frame1 = UiKit.Picture(node, "Chosen1", "white", 0.5f, 0.5f, -85, -20, 140, 140, color: UiKit.Gold.WithAlpha(0.8f));
        var frame2 = UiKit.Picture(node, "Chosen2", "white", 0.5f, 0.5f, 85, -20, 140, 140, color: UiKit.Gold.WithAlpha(0.8f));
        var icon1 = UiKit.Picture(node, "Item1", "icon_ball", 0.5f, 0.5f, -85, -20, 110, 110);
        var icon2 = UiKit.Picture(node, "Item2", "icon_ball", 0.5f, 0.5f, 85, -20, 110, 110);
        var toggle = node.AddComponent(new Toggle { graphic = frame1.gameObject });
        toggle.SetIsOnWithoutNotify(true);
        frame2.gameObject.SetActive(false);
        var sw = node.AddComponent(new ChooseBulletInLevel
        {
            bulletIcon = new Sprite?[] { new Sprite("icon_ball"), new Sprite("icon_darts"), new Sprite("icon_cake"), new Sprite("icon_bomb") },
            choose1Image = icon1,
            choose2Image = icon2,
            choose1Toggle = toggle,
        });
        toggle.onValueChanged.AddListener(on =>
        {
            frame2.gameObject.SetActive(!on);
            sw.Choose1Change();
        });
        node.SetActive(HubNow is { choose1: not 0, choose2: not 0 });
    }

    /// <summary>A settings button and panel: the vigour, back to the game or to the menu.</summary>
    private void BuildSettings()
    {
        var panel = UiKit.Fill(Canvas, "SettingPanel");
        UiKit.Overlay(panel, "Dim");
        var card = UiKit.Node(panel, "Card", 0.5f, 0.5f, 0, 60, 960, 820);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Title", "设置", 0.5f, 1f, 0, -120, 700, 120, 84, bold: true);
        var row = UiKit.Node(card, "VigourRow", 0.5f, 0.5f, 0, 60, 700, 130);
        row.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(row, "Icon", "vigour", 0f, 0.5f, 80, 0, 90, 90);
        UiKit.Label(row, "Caption", "体力", 0f, 0.5f, 210, 0, 140, 80, 46, color: Color.FromBytes(120, 130, 150));
        var number = UiKit.Label(row, "Vigour", "", 0f, 0.5f, 440, 0, 280, 90, 60, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        panel.AddComponent(new Setting { playerData = GameAssets.PlayerData, vigourNum = number });
        panel.AddComponent(new SoundEntry { card = card, canvas = Canvas });
        int id = Info.sceneId;
        UiKit.Button(card, "BackToMenu", "返回菜单", 0.5f, 0f, -200, 150, 340, 150, () =>
        {
            GameData.setPageNum(id);
            SceneManager.LoadScene("Start");
        }, "button_grey");
        var resume = UiKit.Button(card, "Resume", "继续游戏", 0.5f, 0f, 200, 150, 340, 150, () => panel.SetActive(false), "button_green");
        if (_levelHint is not null)
            UiKit.Button(card, "ShowHint", "提示", 0.5f, 0.5f, 0, -90, 340, 120, () =>
            {
                panel.SetActive(false);
                ShowHint();
            }, "button");
        panel.SetActive(false);
        var open = UiKit.Button(Hud, "Settings", "设置", 1f, 1f, -110, -310, 170, 130, () => panel.SetActive(true), "button_grey", 46);
        panel.AddComponent(new Dismissable { close = resume, confirm = resume, opener = open });
    }

    // ---- hint for a stuck player -------------------------------------------------------------------

    /// <summary>
    /// Shows the level's hint as a dotted line over the launch area: its first shot on a fresh level,
    /// and from then on the route's next shot, or a new route from the level as it stands.
    /// </summary>
    public void ShowHint()
    {
        if (_levelHint is null) return;
        foreach (var old in Field.GetComponentsInChildren<HintLine>(true)) EngineObject.Destroy(old.gameObject);
        var go = new GameObject("HintLine");
        go.transform.SetParent(Field.transform, false);
        go.AddComponent(new HintLine { route = _levelHint, shot = _levelHint.First, levelFile = Scene.name + ".json" });
    }

    /// <summary>The failed panel's hint: the level starts again (for the usual vigour point) and shows it.</summary>
    private void RestartWithHint(AsyncLoad loader)
    {
        // Set before the restart, because the hint has to survive into a new LevelBuilder: the
        // static field outlives this scene, and the next Build with the same scene name picks it
        // up.
        HintLine.PendingScene = Scene.name;
        loader.Resart();
        // Refused for want of vigour: the vigour panel is up and the level stays as it is.
        if (loader.vigourTips != null && loader.vigourTips.activeSelf) HintLine.PendingScene = null;
    }


    // ---- tutorials ---------------------------------------------------------------------------------

    /// <summary>What a level's tutorial says and where its hand moves (canvas units from the anchor).</summary>
    private sealed record Tutorial(string Text, Vector2 Anchor, Vector2 HandFrom, Vector2 HandTo, float CardY);

    /// <summary>
    /// Each anchor gives the corner that the hand's offsets count from. Level 1 uses the bottom
    /// centre, and the hand goes from 130, inside the launch area, up to 620, outside it. Level 2
    /// uses the top left, beside the shot counter. CardY is measured from the bottom in both.
    /// </summary>
    private static Tutorial? TutorialFor(int sceneId) => sceneId switch
    {
        // The launch area fills the bottom 350 units of the screen: press in it and drag up out of it.
        // The hand moves up beside the hint line, not across it.
        1 => new Tutorial("按住发射区，向上拖出即可发射", new Vector2(0.5f, 0f), new Vector2(560, 130), new Vector2(560, 620), 1150),
        2 => new Tutorial("本关子弹有限，留意左上角的剩余子弹数，\n用完后5秒内没打完气球就算失败", new Vector2(0f, 1f), new Vector2(250, -330), new Vector2(250, -270), 1450),
        _ => null,
    };

    /// <summary>The tutorial overlay of the level, shown until it has been cleared once; null when it has none.</summary>
    private GameObject? BuildTutorial()
    {
        var t = TutorialFor(Info.sceneId);
        // Null goes into the Shooter's tutorialPanel as well, so code using that field must expect
        // it.
        if (t is null) return null;
        var panel = UiKit.Fill(Canvas, "TutorialPanel");
        // The dim stops at the top bar, so the level's title and counters stay readable.
        var dim = UiKit.Overlay(panel, "Dim", 0.45f).GetComponent<RectTransform>()!;
        // The stretched dim becomes 220 shorter and moves down by half of that, so its bottom
        // stays put and its top drops by 220, the height of the top bar. Change these two lines
        // along with that bar.
        dim.sizeDelta = new Vector2(0, -220);
        dim.anchoredPosition = new Vector2(0, -110);
        var card = UiKit.Node(panel, "Card", 0.5f, 0f, 0, t.CardY, 1200, 420);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        UiKit.Label(card, "Text", t.Text, 0.5f, 1f, 0, -120, 1100, 170, 56, bold: true);
        var gotIt = UiKit.Button(card, "CloseTutorial", "知道了", 0.5f, 0f, 0, 100, 400, 130, () => panel.SetActive(false), "button_green");
        panel.AddComponent(new Dismissable { close = gotIt, confirm = gotIt });
        var hand = UiKit.Picture(panel, "Hand", "hand", t.Anchor.X, t.Anchor.Y, t.HandFrom.X, t.HandFrom.Y, 170, 210);
        var clip = new AnimationClip("point", 1.6f, loop: true).Track((go, time) =>
        {
            // The hand travels for 1.1 seconds, then stays at its end point for the remaining 0.5.
            float k = time < 1.1f ? Ease.OutQuad(time / 1.1f) : 1f;
            go.GetComponent<RectTransform>()!.anchoredPosition = Vector2.Lerp(t.HandFrom, t.HandTo, k);
            // The fade fills that last half second: at 1.35 the alpha is 1 - 0.25 / 0.5 = 0.5. It
            // reaches 0 as the loop ends, so the jump back to the start isn't seen.
            go.GetComponent<Image>()!.color = Color.white.WithAlpha(time < 1.1f ? 1f : 1f - (time - 1.1f) / 0.5f);
        });
        var c = new AnimatorController("point");
        c.State("point", clip);
        hand.gameObject.AddComponent(new Animator { controller = c, unscaledTime = true });
        // Placed on the HUD and not on the panel itself, which is hidden on the next line.
        Hud.AddComponent(new TutorialMask { sceneRecord = GameAssets.SceneRecord, sceneNum = Info.sceneId, tutorialPanel = panel });
        panel.SetActive(false);
        return panel;
    }

    // ---- pieces a level places -----------------------------------------------------------------

    /// <summary>The chapter's backdrop and wall material, chosen from the level's number.</summary>
    public ChapterLook Look => ChapterLook.For(Info.sceneId);

    /// <summary>What the fixed walls are made of: the chapter's material (sandboxes keep the plain wall).</summary>
    public string ThemeWall => Look.Wall;

    /// <summary>
    /// Places a solid box by its centre and full size, relative to Field, turned by angle degrees.
    /// The frame's own walls are made here too.
    /// </summary>
    public GameObject Wall(float x, float y, float w, float h, float angle = 0, string sprite = "wall")
    {
        var go = new GameObject("Wall") { tag = "Wall" };
        go.transform.SetParent(Field.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.localEulerAngles = new Vector3(0, 0, angle);
        // The default name stands for the chapter's material: level 10 gives 9 / 10 % 3 = 0,
        // planks; level 11 gives 1, stone; level 31 is back to planks. Any other sprite name is
        // kept as passed.
        if (sprite == "wall") sprite = ThemeWall;
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(sprite), drawMode = SpriteDrawMode.Sliced, size = new Vector2(w, h), sortingOrder = 0 });
        // Same width and height as the sprite and on the same object, so the drawn edge and the
        // solid edge agree at any angle.
        go.AddComponent(new BoxCollider { size = new Vector3(w, h, 1), sharedMaterial = Prefabs.WallMaterial });
        return go;
    }

    /// <summary>
    /// Layouts must place their balloons through this method, because it keeps the count that
    /// becomes the shooter's target.
    /// </summary>
    public GameObject Balloon(float x, float y, string colour = "red", bool trigger = false)
    {
        var go = EngineObject.Instantiate(Prefabs.Balloon(colour, trigger), new Vector3(x, y, 0), Quaternion.Identity);
        // Passing true keeps the world position given to Instantiate, whereas Wall sets a local
        // one. Both mean the same place as long as Field stays at the origin.
        go.transform.SetParent(Field.transform, true);
        _balloons++;
        return go;
    }
}
