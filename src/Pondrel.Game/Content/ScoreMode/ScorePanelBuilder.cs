/*
 * Builds the score table's whole interface in one pass and wires it to the game. Build makes the
 * canvas and HUD first, then the end, continue and pause panels, which start inactive. Texts and
 * panels that the run drives are written straight into the ShootManager, while the bullet level
 * and bonus countdown are left on the returned builder for the caller to pick up. The end panel
 * has to be made before the other two, because the scripts on both take a reference to it.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.ScoreMode;

/// <summary>
/// The score table's interface: the top bar (score, best, bullets, copy chances, bullet level), the
/// message lines, the bonus-scene countdown, the pause panel, the continue offer and the end panel.
/// </summary>
public sealed class ScorePanelBuilder
{
    /// <summary>
    /// These properties are filled only by Build. An instance made with the plain constructor holds
    /// nulls here despite the non-nullable types.
    /// </summary>
    public GameObject Canvas { get; private set; } = null!;
    public GameObject Hud { get; private set; } = null!;
    public Text BulletLevel { get; private set; } = null!;
    public Text BonusCountDown { get; private set; } = null!;
    public GameObject ContinuePanel { get; private set; } = null!;
    public GameObject EndPanel { get; private set; } = null!;
    public GameObject PausePanel { get; private set; } = null!;

    /// <summary>
    /// Needs a shooter whose playerData is already set, since the top bar reads the best score from
    /// it. The shooter's text and panel fields are overwritten, so a second call would point it at
    /// a new canvas.
    /// </summary>
    public static ScorePanelBuilder Build(ShootManager shooter)
    {
        var p = new ScorePanelBuilder();
        p.Canvas = UiKit.Canvas("HUD Canvas");
        p.Hud = UiKit.Fill(p.Canvas, "HUD");
        p.TopBar(shooter);
        shooter.countDownText = UiKit.Label(p.Hud, "CountDown", "", 0.5f, 0.5f, 0, 300, 600, 420, 320, color: UiKit.Gold, bold: true, outline: 10);
        shooter.tips = UiKit.Tips(p.Hud, "Tips", -260);
        // Unlike the countdown and tips above, this label is not handed to the shooter; it is
        // reached through the property.
        p.BonusCountDown = UiKit.Label(p.Hud, "BonusCountDown", "", 0.5f, 1f, 0, -330, 400, 200, 140, color: UiKit.Gold, bold: true, outline: 8);
        // BuildPausePanel reads the EndPanel property and BuildContinuePanel gets it as an
        // argument, so moving this line below either would give their scripts a null panel.
        p.EndPanel = p.BuildEndPanel(shooter);
        p.ContinuePanel = p.BuildContinuePanel(p.EndPanel);
        p.PausePanel = p.BuildPausePanel(shooter);
        shooter.ballSceneFailPanel = p.EndPanel;
        // Presses are refused once the run has ended.
        shooter.failPanel = p.EndPanel;
        shooter.continuePanel = p.ContinuePanel;
        return p;
    }

    private void TopBar(ShootManager s)
    {
        // Anchored to the top middle; the offset of -110 is half the height of 220, so a bar
        // centred on that point touches the top edge.
        var bar = UiKit.Node(Hud, "TopBar", 0.5f, 1f, 0, -110, 1440, 220);
        bar.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced, color = Color.white.WithAlpha(0.88f), raycastTarget = false });
        s.TextbulletAvailable = UiKit.Label(bar, "BulletAvailable", "", 0f, 0.5f, 250, 38, 460, 70, 46, TextAnchor.MiddleLeft, Color.white);
        s.doubleBallTimesText = UiKit.Label(bar, "DoubleBallTimes", "复制机会：0", 0f, 0.5f, 250, -38, 460, 70, 46, TextAnchor.MiddleLeft, Color.FromBytes(170, 220, 255));
        s.scoreText = UiKit.Label(bar, "Score", "积分：0", 0.5f, 0.5f, 0, 22, 520, 110, 80, color: UiKit.Gold, bold: true, outline: 3);
        // The best score is read once, while building. The label is not kept, so a record set
        // during the run does not change it through this class.
        UiKit.Label(bar, "Best", "最高分：" + s.playerData.maxScore, 0.5f, 0.5f, 0, -58, 520, 60, 40, color: Color.FromBytes(220, 226, 240));
        UiKit.Label(bar, "BulletLevelCaption", "子弹等级", 1f, 0.5f, -170, 38, 300, 60, 42, color: Color.FromBytes(220, 226, 240));
        BulletLevel = UiKit.Label(bar, "BulletLevel", "LV.1", 1f, 0.5f, -170, -36, 300, 80, 62, color: Color.white, bold: true, outline: 3);
    }

    private GameObject BuildPausePanel(ShootManager shooter)
    {
        var panel = UiKit.Fill(Canvas, "PausePanel");
        UiKit.Overlay(panel, "Dim");
        var card = Card(panel, 960, 760, "暂停");
        UiKit.Label(card, "PauseExplain", "结束本局将按当前积分结算金币", 0.5f, 0.5f, 0, 60, 860, 80, 46, color: Color.FromBytes(100, 110, 130));
        // The script sits on the panel itself and supplies both button handlers below, so it has
        // to be added before the buttons.
        var pause = panel.AddComponent(new ScorePause { shootManager = shooter, endPanel = EndPanel });
        UiKit.Button(card, "EndRun", "结束本局", 0.5f, 0f, -200, 150, 340, 150, pause.EndRun, "button_grey");
        UiKit.Button(card, "Resume", "继续游戏", 0.5f, 0f, 200, 150, 340, 150, pause.Resume, "button_green");
        panel.SetActive(false);
        // The opening button hangs on the HUD because a child of the inactive panel would be
        // hidden with it. It does nothing but switch the panel on.
        UiKit.Button(Hud, "Pause", "暂停", 1f, 1f, -110, -310, 170, 130, () => panel.SetActive(true), "button_grey", 46);
        return panel;
    }

    private GameObject BuildContinuePanel(GameObject endPanel)
    {
        var panel = UiKit.Fill(Canvas, "ContinuePanel");
        UiKit.Overlay(panel, "Dim", 0.45f);
        var card = Card(panel, 1080, 900, "子弹用完了");
        UiKit.Picture(card, "Icon", "icon_ball", 0.5f, 0.5f, 0, 130, 190, 190);
        UiKit.Label(card, "Offer", "看一段视频，再得10发子弹继续本局", 0.5f, 0.5f, 0, -40, 980, 80, 52, color: UiKit.Ink, bold: true);
        UiKit.Label(card, "Once", "每局仅有一次机会", 0.5f, 0.5f, 0, -120, 900, 60, 42, color: Color.FromBytes(120, 130, 150));
        // Here ContinuePanel is the script's type; the property of the same name on this class
        // holds the panel's GameObject.
        var logic = panel.AddComponent(new ContinuePanel { failPanel = endPanel });
        UiKit.Button(card, "GiveUp", "放弃", 0.5f, 0f, -250, 150, 340, 150, logic.EndScene, "button_grey");
        UiKit.Button(card, "Continue", "看视频继续", 0.5f, 0f, 200, 150, 440, 150, logic.Restart, "button_green");
        // Parented to the panel rather than the card, so the message lies outside the card's
        // animation but still disappears with the panel.
        logic.tips = UiKit.Tips(panel, "VideoTips", -560);
        panel.SetActive(false);
        return panel;
    }

    private GameObject BuildEndPanel(ShootManager shooter)
    {
        var root = UiKit.Fill(Canvas, "BallSceneFailPanel");
        UiKit.Overlay(root, "Dim");
        var card = Card(root, 1080, 1300, "本局结束");
        // One loader serves the whole end panel: it handles the menu and restart buttons and both
        // choices of the vigour panel below.
        var loader = root.AddComponent(new AsyncLoad { playerData = GameAssets.PlayerData, isBallScene = true });

        UiKit.Label(card, "ScoreCaption", "本局积分", 0.5f, 1f, 0, -260, 600, 70, 48, color: Color.FromBytes(120, 130, 150));
        var score = UiKit.Label(card, "FinalScore", "0", 0.5f, 1f, 0, -390, 800, 180, 160, color: UiKit.Gold, bold: true, outline: 6);
        var record = UiKit.Node(card, "NewRecord", 0.5f, 1f, 330, -300, 260, 90);
        record.AddComponent(new Image { sprite = new Sprite("button_red"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Label(record, "Text", "新纪录！", 0.5f, 0.5f, 0, 0, 240, 80, 44, color: Color.white, bold: true);
        var best = UiKit.Label(card, "BestScore", "", 0.5f, 1f, 0, -520, 800, 70, 50, color: UiKit.Ink);

        var coins = Row(card, "CoinRow", 560, "coin", "获得金币");
        var coinNum = UiKit.Label(coins, "CoinNum", "0", 0f, 0.5f, 560, 0, 260, 90, 64, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        var vigourRow = Row(card, "VigourRow", 410, "vigour", "体力");
        var vigour = UiKit.Label(vigourRow, "Vigour", "", 0f, 0.5f, 560, 0, 260, 90, 64, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        // These scripts come after the rows because they are handed labels made above. Coins and
        // score go to BallSceneFail, vigour to Setting, and the best line with its record badge to
        // BestScoreLine.
        root.AddComponent(new Setting { playerData = GameAssets.PlayerData, vigourNum = vigour });
        root.AddComponent(new BallSceneFail { shootManager = shooter, coinNum = coinNum, score = score });
        root.AddComponent(new BestScoreLine { shootManager = shooter, playerData = GameAssets.PlayerData, best = best, newRecord = record });

        UiKit.Button(card, "Menu", "返回", 0.5f, 0f, -260, 170, 360, 150, loader.LoadStart, "button_grey");
        var again = UiKit.Button(card, "Restart", "再来一局", 0.5f, 0f, 220, 170, 440, 150, loader.Resart, "button_green");
        // The cost of 5 is fixed text, repeated in the vigour panel's message below. Neither is
        // computed, so a change of price means editing both.
        UiKit.Label(card, "RestartCost", "消耗5点体力", 0.5f, 0f, 220, 60, 440, 60, 40, color: Color.FromBytes(120, 130, 150));
        again.gameObject.name = "Restart";
        // The panel needs the loader's methods as handlers and the loader needs the panel's root
        // and tips, so the loader is made first and its two fields are filled in afterwards.
        var panel = LevelBuilder.VigourTipsPanel(root, loader.InfiniteVigour, loader.AddVigour, "再来一局消耗5点体力");
        loader.vigourTips = panel.root;
        loader.tips = panel.tips;
        root.SetActive(false);
        return root;
    }

    private static GameObject Card(GameObject panel, float w, float h, string title)
    {
        // Common frame of the three panels: a centred card, raised by 60, with its title near the
        // top edge. It catches raycasts, unlike the purely decorative images elsewhere in this
        // class.
        var card = UiKit.Node(panel, "Card", 0.5f, 0.5f, 0, 60, w, h);
        card.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced, raycastTarget = true });
        // Runs on unscaled time, so the card still animates when the time scale is zero.
        card.AddComponent(new Animator { controller = Anim.PanelController(), unscaledTime = true });
        UiKit.Label(card, "Title", title, 0.5f, 1f, 0, -130, 900, 140, 96, color: UiKit.Ink, bold: true);
        return card;
    }

    private static GameObject Row(GameObject card, string name, float y, string icon, string caption)
    {
        // The y value counts up from the card's bottom edge. Rows at 410 and 560 are 150 apart and
        // 130 high, which leaves a gap of 20; a third row should keep that step.
        var row = UiKit.Node(card, name, 0.5f, 0f, 0, y, 900, 130);
        row.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = false });
        UiKit.Picture(row, "Icon", icon, 0f, 0.5f, 90, 0, 90, 90);
        UiKit.Label(row, "Caption", caption, 0f, 0.5f, 300, 0, 280, 80, 48, color: Color.FromBytes(120, 130, 150));
        return row;
    }
}
