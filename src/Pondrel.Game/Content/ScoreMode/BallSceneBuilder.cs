/*
 * Assembles the score table in code and connects its components to each other. Build runs the
 * steps in a fixed order: Frame makes the field and the shooter, the interface is built around
 * that shooter, and BuildTable then places the pieces that need the interface's texts. Most pieces
 * hang under Table, while the bonus area's open and closed looks and the LargeBonus component hang
 * beside it on Field, so the table can be hidden without stopping that component. Extra groups,
 * stage obstacles, black holes, rocks and gift box are all made up front but inactive, so play
 * only has to switch them on.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content.Templates;

namespace Pondrel.Game.Content.ScoreMode;

/// <summary>
/// Builds the score table "BallScene": balloon places fed by the refresh gate, three medals and the gift
/// box, the bonus area with its stars, rocks and bomb, the stage obstacles, the black holes, and the
/// interface (see <see cref="ScorePanelBuilder"/>). Every value chosen here is explained in docs/economy.md.
/// </summary>
public sealed class BallSceneBuilder
{
    public const string SceneName = "BallScene";
    /// <summary>Bullets a run starts with.</summary>
    public const int StartBullets = 50;
    /// <summary>Push of a rain ball; like a shot, it only sets the direction the ball then keeps at its own speed.</summary>
    public const float RainForce = 600f;
    /// <summary>The large bonus's draw before its first bonus: not below 0.5, so the first bonus never blocks the area.</summary>
    public const float FirstDraw = 0.5f;
    /// <summary>The refresh gate, in the top left corner; its trigger reaches a little past the ring, so a ball off the side wall finds it.</summary>
    public const float GateX = -4.75f, GateY = 12.3f, GateRadius = 1.0f;

    /// <summary>
    /// Taken from LevelBuilder, so the walls and launch area here follow the level tables' bounds
    /// if those change.
    /// </summary>
    public const float FieldLeft = LevelBuilder.FieldLeft, FieldRight = LevelBuilder.FieldRight, FieldTop = LevelBuilder.FieldTop;
    public const float LaunchTop = LevelBuilder.LaunchTop, FieldBottom = LevelBuilder.FieldBottom;

    /// <summary>The main balloon places, row by row from the top.</summary>
    public static readonly Vector2[] MainPlaces =
    {
        new(-3.1f, 8.7f), new(-1.2f, 8.5f), new(1.2f, 8.5f), new(3.1f, 8.7f),
        new(-4.6f, 6.8f), new(-2.3f, 6.7f), new(0f, 6.6f), new(2.3f, 6.7f), new(4.6f, 6.8f),
        new(-3.4f, 4.8f), new(-1.15f, 4.6f), new(1.15f, 4.6f), new(3.4f, 4.8f),
        new(-2.3f, 2.7f), new(2.3f, 2.7f),
    };
    /// <summary>Places of the first extra group (more balloons per refresh).</summary>
    public static readonly Vector2[] Group1Places = { new(-5.35f, 4.9f), new(5.35f, 4.9f), new(-3.0f, 10.5f), new(3.0f, 10.5f) };
    /// <summary>Places of the second extra group.</summary>
    public static readonly Vector2[] Group2Places = { new(-5.35f, 2.6f), new(5.35f, 2.6f), new(0f, 2.4f), new(0f, 8.9f) };

    /// <summary>
    /// These handles are null until Build has run: Frame sets Shooter and Field, BuildTable sets
    /// the table's pieces. A builder made with new alone has none of them.
    /// </summary>
    public ShootManager Shooter { get; private set; } = null!;
    public LargeBonus Bonus { get; private set; } = null!;
    public BrickGroup Bricks { get; private set; } = null!;
    public RefreshBalloon Refresh { get; private set; } = null!;
    public SmallBonus Gift { get; private set; } = null!;
    public GameObject Field { get; private set; } = null!;
    /// <summary>What the bonus scene hides: every piece of the normal table.</summary>
    public GameObject Table { get; private set; } = null!;
    public ScorePanelBuilder Panels { get; private set; } = null!;

    /// <summary>
    /// The scene registry has no use for the builder, so the lambda drops it; code that needs the
    /// handles calls Build directly.
    /// </summary>
    public static void Register(Runtime engine) => engine.Scenes.Register(SceneName, scene => Build(scene));

    public static BallSceneBuilder Build(Scene scene)
    {
        Hub.Ensure();
        var b = new BallSceneBuilder();
        b.Frame();
        // Needs the shooter from Frame, and must come before BuildTable, which reads Hud, Canvas,
        // BulletLevel and BonusCountDown.
        b.Panels = ScorePanelBuilder.Build(b.Shooter);
        b.BuildTable();
        // The first refresh fills the table before the first shot.
        b.Refresh.CreateBalloon();
        Juice.MusicCue.Place(Juice.MusicCue.Score);
        return b;
    }

    // ---- the frame: camera, backdrop, walls, launch area ---------------------------------------------

    private void Frame()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        // An orthographic size is half the visible height, so with the centre at 5.4 the view runs
        // from -6.2 to 17. The backdrop, 23.4 tall, passes both edges by 0.1.
        cam.AddComponent(new Camera { orthographicSize = 11.6f, backgroundColor = Color.FromBytes(58, 40, 92) });
        cam.transform.position = new Vector3(0, 5.4f, -10);

        Field = new GameObject("Field");
        // The helper places everything at z 0, so the position is set again to push the backdrop
        // behind the table.
        Sprite(Field, "Backdrop", "bg_score", 0, 5.4f, 13.2f, 23.4f, -100).transform.localPosition = new Vector3(0, 5.4f, 5);

        // The side walls run from 0.4 below LaunchTop to 0.4 above FieldTop. They are 0.5 thick
        // and set 0.25 outwards, so their inner faces lie exactly on the field's bounds. The top
        // wall is one unit wider than the field, which covers both side walls and closes the
        // corners. The bottom has no wall.
        float wallH = FieldTop - LaunchTop + 0.8f;
        float wallY = LaunchTop + wallH / 2 - 0.4f;
        Wall(Field, FieldLeft - 0.25f, wallY, 0.5f, wallH);
        Wall(Field, FieldRight + 0.25f, wallY, 0.5f, wallH);
        Wall(Field, 0, FieldTop + 0.2f, FieldRight - FieldLeft + 1f, 0.4f);

        var area = new GameObject("LaunchArea");
        area.transform.SetParent(Field.transform, false);
        // The area reaches from FieldBottom up to LaunchTop. Its frame, fill and caption use
        // neighbouring sorting orders: -51 for the fill, -50 for the frame, -49 for the text.
        float h = LaunchTop - FieldBottom;
        area.transform.localPosition = new Vector3(0, FieldBottom + h / 2, 0);
        area.AddComponent(new SpriteRenderer { sprite = new Sprite("launch_area"), drawMode = SpriteDrawMode.Sliced, size = new Vector2(12.9f, h - 0.1f), sortingOrder = -50, color = Color.FromBytes(255, 200, 150, 235) });
        Sprite(area, "LaunchFill", "white", 0, 0, 12.9f, h - 0.1f, -51).GetComponent<SpriteRenderer>()!.color = Color.FromBytes(255, 190, 140, 55);
        var caption = new GameObject("LaunchCaption");
        caption.transform.SetParent(area.transform, false);
        caption.AddComponent(new TextMesh { text = "发射区", characterSize = 0.7f, color = Color.FromBytes(255, 230, 210, 150), sortingOrder = -49 });
        // A trigger, so balls pass through the area instead of bouncing off it.
        area.AddComponent(new BoxCollider { size = new Vector3(13.2f, h, 1), isTrigger = true });
        // The score table's SceneInfo is made here in code. Its bullet count comes from
        // StartBullets, and both star limits are int.MaxValue, which puts them out of practical
        // reach.
        Shooter = area.AddComponent(new ShootManager
        {
            ball = Prefabs.Ball,
            darts = ProjectileTemplates.Darts,
            cake = ProjectileTemplates.Cake,
            bomb = ProjectileTemplates.Bomb,
            sceneInfo = new SceneInfo { sceneId = 0, maxBullet = StartBullets, threeStarNeed = int.MaxValue, twoStarNeed = int.MaxValue },
            sceneRecord = GameAssets.SceneRecord,
            playerData = GameAssets.PlayerData,
            bulletType = 1,
            scenetype = 1,
            forceParam = 600f,
        });
    }

    // ---- the table -------------------------------------------------------------------------------

    private void BuildTable()
    {
        // Parent of the normal table's pieces, so one SetActive hides them together; the bonus
        // area has its own parents on Field.
        Table = Child(Field, "Table", 0, 0);
        var hud = Panels.Hud;

        // Fixed pieces: deflectors over the launch area's corners and two round bumpers low in the middle.
        Wall(Table, -5.2f, -1.6f, 2.4f, 0.35f, -28);
        // Mirror image of the left deflector: x and angle both change sign, so each piece slopes
        // down towards the middle.
        Wall(Table, 5.2f, -1.6f, 2.4f, 0.35f, 28);
        Bumper(Table, -3.9f, 0.9f);
        Bumper(Table, 3.9f, 0.9f);

        // Balloon places: the main ones, then the two extra groups, inactive until a bonus switches them on.
        var places = Child(Table, "BalloonPlaces", 0, 0);
        // Collects all 23 places, 15 main and 4 in each extra group. The gate receives the
        // inactive groups' places too, so switching a group on needs no change to this list.
        var all = new List<GameObject>();
        foreach (var p in MainPlaces) all.Add(Child(places, "Place", p.X, p.Y));
        var group1 = Child(Table, "BonusGroup1", 0, 0);
        foreach (var p in Group1Places) all.Add(Child(group1, "Place", p.X, p.Y));
        var group2 = Child(Table, "BonusGroup2", 0, 0);
        foreach (var p in Group2Places) all.Add(Child(group2, "Place", p.X, p.Y));
        group1.SetActive(false);
        group2.SetActive(false);

        Refresh = Gate("RefreshGate", all);

        // Must run before the medals and gift, since the gift box takes its star references from
        // Bonus and the returned open area.
        var bonusArea = BuildBonusArea(group1, group2, hud);
        BuildMedalsAndGift(group1, group2, bonusArea, hud);
        BuildStages(hud);
    }

    /// <summary>The cup at the top with the stars, its rocks and bomb, and the large bonus that watches them.</summary>
    private GameObject BuildBonusArea(GameObject group1, GameObject group2, GameObject hud)
    {
        // The cup's walls belong to Table rather than to the open or closed area, so they stay
        // when the area changes state. Their inner faces at -2.43 and 2.43 leave a mouth 4.86
        // wide.
        var frame = Child(Table, "BonusFrame", 0, 0);
        Wall(frame, -2.6f, 13.1f, 0.34f, 3.4f, 0, "wall_gold");
        Wall(frame, 2.6f, 13.1f, 0.34f, 3.4f, 0, "wall_gold");

        // The cup has two looks, OpenArea with the stars and CloseArea with the rocks and bomb.
        // LargeBonus gets both, and the table starts with the open one.
        var open = Child(Field, "OpenArea", 0, 0);
        Sprite(open, "AreaGlow", "bonus_area", 0, 13.1f, 4.9f, 3.5f, -8);
        Label(open, "福利区", 0, 14.35f, 0.42f, Color.FromBytes(255, 236, 160));
        var stars = new Star[3];
        var spots = new[] { new Vector2(-1.45f, 12.55f), new Vector2(0, 13.3f), new Vector2(1.45f, 12.55f) };
        for (int i = 0; i < 3; i++)
        {
            var go = Child(open, "Star" + (i + 1), spots[i].X, spots[i].Y);
            var glow = Sprite(go, "Glow", "star_glow", 0, 0, 2.2f, 2.2f, 3).GetComponent<SpriteRenderer>()!;
            // Starts fully transparent; StarGlow below holds both the star and this renderer.
            glow.color = Color.white.WithAlpha(0);
            go.AddComponent(new SpriteRenderer { sprite = new Sprite("score_star_off", 1.1f, 1.1f), sortingOrder = 4 });
            go.AddComponent(new SphereCollider { radius = 0.5f, isTrigger = true });
            go.AddComponent(new AudioSource { clip = new AudioClip("coin", 0.3f) });
            go.AddComponent(new HitSound { onlyTag = "Bullet" });
            stars[i] = go.AddComponent(new Star { starTrue = new Sprite("score_star_on", 1.1f, 1.1f), starFalse = new Sprite("score_star_off", 1.1f, 1.1f) });
            go.AddComponent(new StarGlow { star = stars[i], glow = glow });
        }

        var close = Child(Field, "CloseArea", 0, 0);
        var rocks = Child(close, "Rocks", 0, 0);
        foreach (var (x, y, r) in Rocks) Rock(rocks, x, y, r);
        // Hosted on Field beside the objects it hides. Under Table it would be deactivated
        // together with them, and so would its shoot points.
        var bonusHost = Child(Field, "LargeBonus", 0, 0);
        Bonus = bonusHost.AddComponent(new LargeBonus
        {
            star1 = stars[0], star2 = stars[1], star3 = stars[2],
            randomValue = FirstDraw,
            shootPoint1 = Child(Field, "ShootPoint1", -3.9f, 14.2f).transform,
            shootPoint2 = Child(Field, "ShootPoint2", 3.9f, 14.2f).transform,
            ball = Prefabs.Ball,
            forceParam = RainForce,
            largeBonusTips = UiKit.Tips(hud, "LargeBonusTips", 640),
            bonusGroup1 = group1,
            bonusGroup2 = group2,
            normalObject = new List<GameObject> { Table, open, close },
            bonusObject = ScoreTemplates.BonusScene,
            countDown = Panels.BonusCountDown,
            openArea = open,
            closeArea = close,
            bonusAreaChangeTips = UiKit.Tips(hud, "BonusAreaChangeTips", 470),
        });
        // Built after LargeBonus because the bomb needs a reference to it, and parented to the
        // rocks so that it comes and goes with the closed area.
        BuildBomb(rocks, Bonus);
        close.SetActive(false);
        return open;
    }

    /// <summary>The rocks that fill the cup when the area is blocked: x, y, radius.</summary>
    public static readonly (float x, float y, float r)[] Rocks =
    {
        (-1.75f, 12.05f, 0.72f), (1.75f, 12.05f, 0.72f), (0f, 12.85f, 0.62f),
        (-1.3f, 13.5f, 0.66f), (1.3f, 13.5f, 0.66f), (0f, 14.15f, 0.55f), (-1.95f, 14.25f, 0.5f), (1.95f, 14.25f, 0.5f),
    };

    /// <summary>
    /// In the gap between the two lowest rocks: those reach in to x -1.03 and 1.03, and the bomb's
    /// trigger of radius 0.55 fits between them, open to a ball from below.
    /// </summary>
    public static readonly Vector2 BombSpot = new(0, 11.9f);

    private static void BuildBomb(GameObject rocks, LargeBonus bonus)
    {
        var bomb = Child(rocks, "Bomb", BombSpot.X, BombSpot.Y);
        var body = Child(bomb, "Body", 0, 0);
        body.AddComponent(new SpriteRenderer { sprite = new Sprite("bomb", 1.0f, 1.0f), sortingOrder = 6 });
        // Transparent at rest, with sorting order 30 so that it is drawn over the rocks and the
        // bomb's body.
        var flash = Child(bomb, "Flash", 0, 0.4f);
        flash.AddComponent(new SpriteRenderer { sprite = new Sprite("explosion", 2f, 2f), color = Color.white.WithAlpha(0), sortingOrder = 30 });
        bomb.AddComponent(new SphereCollider { radius = 0.55f, isTrigger = true });
        bomb.AddComponent(new AudioSource { clip = new AudioClip("explosion", 0.6f) });
        bomb.AddComponent(new HitSound { onlyTag = "Bullet" });
        var animator = bomb.AddComponent(new Animator { controller = ScoreLooks.BombController() });
        bomb.AddComponent(new Bomb { largeBonus = bonus, bombAnimatro = animator });
    }

    private void BuildMedalsAndGift(GameObject group1, GameObject group2, GameObject bonusArea, GameObject hud)
    {
        // The box and the medals refer to each other. The bare object is made first so the medals
        // can point at it; its SmallBonus component follows once the medals exist.
        var gift = Child(Table, "GiftBox", 4.75f, 12.3f);
        Sprite(gift, "Look", "gift", 0, 0, 1.4f, 1.4f, 5).AddComponent(new Animator { controller = ScoreLooks.Bob(0.09f, 1.4f) });
        gift.AddComponent(new BoxCollider { size = new Vector3(1.2f, 1.2f, 1), isTrigger = true });
        gift.AddComponent(new AudioSource { clip = new AudioClip("win", 0.8f) });
        gift.AddComponent(new HitSound { onlyTag = "Bullet" });
        Label(gift, "礼包", 0, -1.0f, 0.36f);

        var spots = new[] { new Vector2(-4.9f, 9.3f), new Vector2(0f, 10.35f), new Vector2(4.9f, 9.3f) };
        var medals = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            medals[i] = Child(Table, "Medal" + (i + 1), spots[i].X, spots[i].Y);
            // The animator sits on the picture's child object, so the bob leaves the trigger where
            // it is. Its second value is 1.8, 2.1 and 2.4 for the three medals, which keeps them
            // from moving in step.
            Sprite(medals[i], "Look", "medal", 0, 0, 0.95f, 0.95f, 5).AddComponent(new Animator { controller = ScoreLooks.Bob(0.06f, 1.8f + 0.3f * i) });
            medals[i].AddComponent(new SphereCollider { radius = 0.5f, isTrigger = true });
            medals[i].AddComponent(new AudioSource { clip = new AudioClip("coin", 0.3f) });
            medals[i].AddComponent(new HitSound { onlyTag = "Bullet" });
        }
        // Each message line has its own height, 300 here against 470, 640 and 820 for the others
        // on this interface.
        var medalTips = UiKit.Tips(hud, "MedalTips", 300);
        // A second loop, because each medal needs the other two and all three must exist first.
        // The remainder wraps the index: the last medal, i = 2, gets medals 0 and 1.
        for (int i = 0; i < 3; i++)
            medals[i].AddComponent(new Medal { otherMedal1 = medals[(i + 1) % 3], otherMedal2 = medals[(i + 2) % 3], smallBonus = gift, smallBonusTips = medalTips });

        Gift = gift.AddComponent(new SmallBonus
        {
            smallBonusTips = ScoreTemplates.GiftTips,
            mainCanvas = Panels.Canvas,
            bulletLvText = Panels.BulletLevel,
            star1 = Bonus.star1, star2 = Bonus.star2, star3 = Bonus.star3,
            medal1 = medals[0], medal2 = medals[1], medal3 = medals[2],
            bonusGroup1 = group1,
            bonusGroup2 = group2,
            largeBonusArea = bonusArea,
        });
        // Hidden at the start of a run. Medal and SmallBonus keep their references, which an
        // inactive object does not lose.
        gift.SetActive(false);
    }

    /// <summary>The obstacles of the stages at 100 and 200 points and the black holes at 500.</summary>
    private void BuildStages(GameObject hud)
    {
        var stage1 = new List<GameObject>
        {
            Brick(-4.75f, 8.35f, 1.3f, 18), Brick(4.75f, 8.35f, 1.3f, -18), Brick(0f, 3.65f, 1.0f, 0),
        };
        var stage2 = new List<GameObject>
        {
            Shuttle(-2.6f, 1.2f), Shuttle(2.6f, 1.2f, 2), Brick(-1.9f, 11.05f, 1.1f, -12), Brick(1.9f, 11.05f, 1.1f, 12),
        };
        // The obstacles have no common parent per stage, so each is switched off by itself and the
        // lists tell BrickGroup what belongs together.
        foreach (var go in stage1.Concat(stage2)) go.SetActive(false);

        var holes = Child(Table, "BlackHoles", 0, 0);
        var members = new List<GameObject>();
        foreach (var (x, y) in new[] { (-3.35f, 5.8f), (3.35f, 5.8f), (0f, 7.6f), (0f, 1.6f) })
        {
            var hole = MechanismPrefabs.BuildBlackHole(0.75f);
            hole.transform.SetParent(holes.transform, false);
            hole.transform.localPosition = new Vector3(x, y, 0);
            // Each hole is inactive and so is their parent below, so a hole appears only when both
            // the group and the hole itself are switched on.
            hole.SetActive(false);
            members.Add(hole);
        }
        holes.AddComponent(new BlackHoleGroup { bhGroup = members });
        holes.SetActive(false);

        // Sits on Table, so it is inactive while the table is hidden.
        Bricks = Table.AddComponent(new BrickGroup
        {
            stage1Group = stage1,
            stage2Group = stage2,
            bhGroup = holes,
            stageChangeTips = UiKit.Tips(hud, "StageChangeTips", 820),
        });
        // The stage on a plate in the table's top left corner, above the refresh gate.
        var plate = UiKit.Node(hud, "StageBadge", 0f, 1f, 205, -300, 380, 72);
        // Does not take raycasts, so a touch on the plate is not caught by it.
        plate.AddComponent(new Image { sprite = new Sprite("hud_badge"), type = ImageType.Sliced, color = new Color(0.05f, 0.07f, 0.14f, 0.6f), raycastTarget = false });
        // Starts with the line for 0, so the badge already has its text when the interface first
        // appears.
        var line = UiKit.Label(plate, "Stage", StageBadge.Line(0), 0.5f, 0.5f, 0, 0, 364, 66, 36, color: Color.white, bold: true, outline: 2);
        plate.AddComponent(new StageBadge { bricks = Bricks, label = line });
    }

    // ---- small builders ---------------------------------------------------------------------------

    private RefreshBalloon Gate(string name, List<GameObject> places)
    {
        var gate = Child(Table, name, GateX, GateY);
        var ring = Sprite(gate, "Ring", "refresh_gate", 0, 0, 1.7f, 1.7f, 3);
        // Only the ring turns; the trigger and the caption belong to the gate object and stay
        // still.
        ring.AddComponent(new Animator { controller = ScoreLooks.Spin(4f) });
        gate.AddComponent(new SphereCollider { radius = GateRadius, isTrigger = true });
        gate.AddComponent(new AudioSource { clip = new AudioClip("switch", 0.3f) });
        gate.AddComponent(new HitSound { onlyTag = "Bullet" });
        Label(gate, "刷新气球", 0, -1.15f, 0.36f);
        return gate.AddComponent(new RefreshBalloon { balloonGroup = places, balloonTemplate = ScoreTemplates.Balloon });
    }

    /// <summary>
    /// A wall with another picture and name: it keeps the Wall tag, collider and material, so a
    /// ball meets it as it meets any wall.
    /// </summary>
    private GameObject Brick(float x, float y, float w, float angle)
    {
        var go = Wall(Table, x, y, w, 0.4f, angle, "brick");
        go.name = "Brick";
        return go;
    }

    /// <summary>
    /// The prefab builder returns an unparented object, so it is attached to Table first and then
    /// placed in Table's coordinates.
    /// </summary>
    private GameObject Shuttle(float x, float y, int startForward = 1)
    {
        var go = MechanismPrefabs.BuildShuttleLeftRight(new Vector2(1.8f, 0.35f), 1.3f, 1.3f, startForward, 1.6f);
        go.transform.SetParent(Table.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    private static void Bumper(GameObject parent, float x, float y)
    {
        var go = Child(parent, "Bumper", x, y);
        go.tag = "Wall";
        go.AddComponent(new SpriteRenderer { sprite = new Sprite("bumper", 1.2f, 1.2f), sortingOrder = 2 });
        // Solid, not a trigger. The radius of 0.55 is a little inside the picture's 0.6, so a ball
        // touches the drawn edge before it bounces.
        go.AddComponent(new SphereCollider { radius = 0.55f, sharedMaterial = Prefabs.WallMaterial });
    }

    /// <summary>
    /// The radius sets both collider and picture, the picture slightly larger: r = 0.72 gives a
    /// collider 1.44 across under a picture of about 1.66 by 1.51.
    /// </summary>
    private static void Rock(GameObject parent, float x, float y, float r)
    {
        var go = Child(parent, "Rock", x, y);
        go.tag = "Wall";
        // The picture sits on a child, so the explosion can throw it without moving the rock itself.
        Sprite(go, "Look", "rock", 0, 0, r * 2.3f, r * 2.1f, 5);
        go.AddComponent(new SphereCollider { radius = r, sharedMaterial = Prefabs.WallMaterial });
    }

    /// <summary>
    /// Picture and collider share one size, so a ball bounces where the wall is drawn. The angle is
    /// in degrees about z, and a positive one raises the right end.
    /// </summary>
    private static GameObject Wall(GameObject parent, float x, float y, float w, float h, float angle = 0, string sprite = "wall")
    {
        var go = Child(parent, "Wall", x, y);
        go.tag = "Wall";
        go.transform.localEulerAngles = new Vector3(0, 0, angle);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(sprite), drawMode = SpriteDrawMode.Sliced, size = new Vector2(w, h), sortingOrder = 0 });
        go.AddComponent(new BoxCollider { size = new Vector3(w, h, 1), sharedMaterial = Prefabs.WallMaterial });
        return go;
    }

    /// <summary>
    /// Positions are relative to the parent. The grouping objects sit at 0, 0, so their children's
    /// numbers are field coordinates, while a caption's are offsets from its piece. Everything
    /// stays at z 0, where the colliders can meet.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// Shares its name with the engine's Sprite type: a plain call means this method, while new
    /// Sprite means the type.
    /// </summary>
    private static GameObject Sprite(GameObject parent, string name, string art, float x, float y, float w, float h, int order)
    {
        var go = Child(parent, name, x, y);
        go.AddComponent(new SpriteRenderer { sprite = new Sprite(art, w, h), sortingOrder = order });
        return go;
    }

    /// <summary>
    /// Sorting order 8 keeps captions above the gift, medals and rocks at 5 and the bomb at 6;
    /// without a colour the text is a pale cream.
    /// </summary>
    private static void Label(GameObject parent, string text, float x, float y, float size, Color? colour = null)
    {
        var go = Child(parent, "Caption", x, y);
        go.AddComponent(new TextMesh { text = text, characterSize = size, color = colour ?? Color.FromBytes(255, 246, 230, 220), sortingOrder = 8 });
    }
}
