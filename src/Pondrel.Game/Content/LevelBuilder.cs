using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Content;

/// <summary>
/// Builds the frame every level shares (camera, backdrop, walls, launch area with its controller, HUD
/// and end panels) and offers the pieces a level places inside it.
/// </summary>
public sealed class LevelBuilder
{
    public const float FieldLeft = -6.3f, FieldRight = 6.3f, FieldTop = 14.8f;
    public const float LaunchTop = -3.0f, FieldBottom = -6.2f;

    private int _balloons;

    public Scene Scene { get; }
    public SceneInfo Info { get; }
    public ShootManager Shooter { get; private set; } = null!;
    public GameObject Field { get; private set; } = null!;
    public GameObject Canvas { get; private set; } = null!;
    public GameObject Hud { get; private set; } = null!;

    private LevelBuilder(Scene scene, SceneInfo info) { Scene = scene; Info = info; }

    /// <summary>Builds a level scene: the shared frame, then the level's own layout.</summary>
    public static LevelBuilder Build(Scene scene, SceneInfo info, Action<LevelBuilder> layout, string? hint = null, string? title = null)
    {
        Hub.Ensure();
        var b = new LevelBuilder(scene, info);
        b.Frame(hint, title);
        layout(b);
        b.Shooter.targetNum = b._balloons;
        return b;
    }

    private void Frame(string? hint, string? title)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { orthographicSize = 11.6f, backgroundColor = Color.FromBytes(206, 232, 246) });
        cam.transform.position = new Vector3(0, 5.4f, -10);

        Field = new GameObject("Field");
        var bg = new GameObject("Backdrop");
        bg.transform.SetParent(Field.transform, false);
        bg.transform.localPosition = new Vector3(0, 5.4f, 5);
        bg.AddComponent(new SpriteRenderer { sprite = new Sprite("bg", 13.2f, 23.4f), sortingOrder = -100 });

        float wallH = FieldTop - LaunchTop + 0.8f;
        float wallY = LaunchTop + wallH / 2 - 0.4f;
        Wall(FieldLeft - 0.25f, wallY, 0.5f, wallH);
        Wall(FieldRight + 0.25f, wallY, 0.5f, wallH);
        Wall(0, FieldTop + 0.2f, FieldRight - FieldLeft + 1f, 0.4f);

        Canvas = UiKit.Canvas("HUD Canvas");
        Hud = UiKit.Fill(Canvas, "HUD");
        BuildLaunchArea();
        BuildHud(hint, title);
    }

    private void BuildLaunchArea()
    {
        var area = new GameObject("LaunchArea");
        area.transform.SetParent(Field.transform, false);
        float h = LaunchTop - FieldBottom;
        area.transform.localPosition = new Vector3(0, FieldBottom + h / 2, 0);
        area.AddComponent(new SpriteRenderer { sprite = new Sprite("launch_area"), drawMode = SpriteDrawMode.Sliced, size = new Vector2(12.9f, h - 0.1f), sortingOrder = -50, color = Color.FromBytes(150, 205, 255, 235) });
        var fill = new GameObject("LaunchFill");
        fill.transform.SetParent(area.transform, false);
        fill.AddComponent(new SpriteRenderer { sprite = new Sprite("white", 12.9f, h - 0.1f), sortingOrder = -51, color = Color.FromBytes(120, 185, 245, 60) });
        var caption = new GameObject("LaunchCaption");
        caption.transform.SetParent(area.transform, false);
        caption.AddComponent(new TextMesh { text = "发射区", characterSize = 0.7f, color = Color.FromBytes(90, 140, 200, 150), sortingOrder = -49 });
        area.AddComponent(new BoxCollider { size = new Vector3(13.2f, h, 1), isTrigger = true });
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
    }

    private void BuildHud(string? hint, string? title)
    {
        var bar = UiKit.Node(Hud, "TopBar", 0.5f, 1f, 0, -110, 1440, 220);
        bar.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = Color.white.WithAlpha(0.85f), raycastTarget = false });
        var s = Shooter;
        var heading = UiKit.Label(bar, "SceneNum", title ?? "", 0.5f, 0.5f, 0, 10, 520, 120, title is null ? 84 : 64, color: Color.white, bold: true, outline: 3);
        // A titled scene (a sandbox) keeps its heading; a level shows its number.
        if (title is null) s.sceneNum = heading;
        s.bulletNum = UiKit.Label(bar, "BulletNum", "发射子弹：0", 0f, 0.5f, 250, 38, 460, 70, 46, TextAnchor.MiddleLeft, Color.white);
        s.TextbulletAvailable = UiKit.Label(bar, "BulletAvailable", Info.maxBullet == 0 ? "剩余子弹数：不限" : "", 0f, 0.5f, 250, -38, 460, 70, 46, TextAnchor.MiddleLeft, Color.white);

        float sx = -330;
        s.star1 = UiKit.Picture(bar, "Star1", "star_on", 1f, 0.5f, sx, 22, 110, 110);
        s.star2 = UiKit.Picture(bar, "Star2", "star_on", 1f, 0.5f, sx + 120, 22, 110, 110);
        s.star3 = UiKit.Picture(bar, "Star3", "star_on", 1f, 0.5f, sx + 240, 22, 110, 110);
        s.twoStar = UiKit.Label(bar, "TwoStar", "", 1f, 0.5f, sx + 120, -62, 120, 56, 40, color: Color.white);
        s.threeStar = UiKit.Label(bar, "ThreeStar", "", 1f, 0.5f, sx + 240, -62, 120, 56, 40, color: Color.white);

        s.countDownText = UiKit.Label(Hud, "CountDown", "", 0.5f, 0.5f, 0, 300, 600, 420, 320, color: UiKit.Gold, bold: true, outline: 10);
        s.tips = UiKit.Tips(Hud, "Tips", 520);

        if (hint is not null)
            UiKit.Label(Hud, "Hint", hint, 0.5f, 0f, 0, 420, 1300, 90, 48, color: Color.white, outline: 3);

        s.resultPanel = EndPanel(cleared: true);
        s.failPanel = EndPanel(cleared: false);
    }

    private GameObject EndPanel(bool cleared)
    {
        var root = UiKit.Fill(Canvas, cleared ? "ResultPanel" : "FailPanel");
        UiKit.Overlay(root, "Dim");
        var card = UiKit.Node(root, "Card", 0.5f, 0.5f, 0, 60, 1080, 1000);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Title", cleared ? "过关啦！" : "挑战失败", 0.5f, 1f, 0, -130, 900, 140, 96, color: cleared ? UiKit.Ink : Color.FromBytes(200, 70, 60), bold: true);
        var ends = root.AddComponent(new LevelEndButtons { sceneId = Info.sceneId });
        var vigour = UiKit.Label(card, "Vigour", "", 0.5f, 0f, 0, 330, 800, 70, 44, color: UiKit.Ink);
        if (cleared)
        {
            var logic = root.AddComponent(new ResultUILogic
            {
                sceneId = Info.sceneId,
                hasStar = new Sprite("star_on"),
                noStar = new Sprite("star_off"),
                sceneRecord = GameAssets.SceneRecord,
                playerData = GameAssets.PlayerData,
            });
            logic.star1 = UiKit.Picture(card, "Star1", "star_off", 0.5f, 0.5f, -250, 90, 220, 220);
            logic.star2 = UiKit.Picture(card, "Star2", "star_off", 0.5f, 0.5f, 0, 130, 250, 250);
            logic.star3 = UiKit.Picture(card, "Star3", "star_off", 0.5f, 0.5f, 250, 90, 220, 220);
            logic.vigourNum = vigour;
        }
        else
        {
            UiKit.Label(card, "Sad", "子弹用完了，再试一次吧", 0.5f, 0.5f, 0, 110, 900, 100, 56, color: UiKit.Ink);
            root.AddComponent(new FailUILogic { playerData = GameAssets.PlayerData, vigourNum = vigour });
        }
        UiKit.Label(card, "VigourCaption", "体力", 0.5f, 0f, 0, 400, 400, 60, 38, color: Color.FromBytes(120, 130, 150));
        UiKit.Button(card, "Menu", "菜单", 0.5f, 0f, -330, 170, 280, 150, ends.BackToMenu, "button_grey");
        UiKit.Button(card, "Restart", "重玩", 0.5f, 0f, cleared ? 0 : 200, 170, cleared ? 280 : 420, 150, ends.Restart, cleared ? "button" : "button_green");
        if (cleared)
            ends.nextButton = UiKit.Button(card, "Next", "下一关", 0.5f, 0f, 330, 170, 280, 150, ends.NextLevel, "button_green").gameObject;
        root.SetActive(false);
        return root;
    }

    // ---- pieces a level places -----------------------------------------------------------------

    public GameObject Wall(float x, float y, float w, float h, float angle = 0, string sprite = "wall")
    {
        var go = new GameObject("Wall") { tag = "Wall" };
        go.transform.SetParent(Field.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.transform.localEulerAngles = new Vector3(0, 0, angle);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(sprite), drawMode = SpriteDrawMode.Sliced, size = new Vector2(w, h), sortingOrder = 0 });
        go.AddComponent(new BoxCollider { size = new Vector3(w, h, 1), sharedMaterial = Prefabs.WallMaterial });
        return go;
    }

    public GameObject Balloon(float x, float y, string colour = "red", bool trigger = false)
    {
        var go = EngineObject.Instantiate(Prefabs.Balloon(colour, trigger), new Vector3(x, y, 0), Quaternion.Identity);
        go.transform.SetParent(Field.transform, true);
        _balloons++;
        return go;
    }
}
