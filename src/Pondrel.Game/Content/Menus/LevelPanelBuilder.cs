using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>
/// The level panel: the chapter title and star total, seven chapter pages on one strip behind a window
/// one page wide, the previous and next buttons with the requirement line, the way back to the start
/// panel, and the unlock panel that sells the way to the next chapter.
/// </summary>
public static class LevelPanelBuilder
{
    public sealed record Parts(GameObject Root, MainUIManager Manager);

    public static Parts Build(GameObject menu, GameObject canvas, GameObject vigourTips, GameObject chooseBulletPanel, Action back, Func<int, bool> exists)
    {
        var root = UiKit.Fill(menu, "DungenPanel");
        var m = root.AddComponent(new MainUIManager
        {
            playerData = GameAssets.PlayerData,
            sceneRecord = GameAssets.SceneRecord,
            nextButtonPreScene = (int[])ChapterTable.NextButtonPreScene.Clone(),
            nextNeed = (int[])ChapterTable.NextNeed.Clone(),
            levelExists = exists,
        });

        UiKit.Button(root, "BackToStart", "返回", 0f, 1f, 170, -430, 240, 130, back, "button_grey", 52);
        var ribbon = UiKit.Node(root, "ChapterRibbon", 0.5f, 1f, 0, -430, 620, 170);
        ribbon.AddComponent(new Image { sprite = new Sprite("ribbon"), type = ImageType.Sliced });
        m.showChapterNumText = UiKit.Label(ribbon, "ChapterNum", "第1章", 0.5f, 0.5f, 0, 12, 560, 120, 80, color: Color.white, bold: true, outline: 4);
        // Inside the pages' right edge (1380 of 1440), like the back button on the left.
        var stars = UiKit.Node(root, "StarTotal", 1f, 1f, -240, -430, 360, 110);
        stars.AddComponent(new Image { sprite = new Sprite("panel_dark"), type = ImageType.Sliced });
        UiKit.Picture(stars, "Icon", "star_on", 0f, 0.5f, 50, 0, 70, 70);
        m.showStarNumText = UiKit.Label(stars, "StarNum", "累计星数：0", 0f, 0.5f, 95 + 125, 0, 250, 90, 40, TextAnchor.MiddleLeft, Color.white, bold: true);

        // The window onto the strip: one page wide, clipping the pages beside it during a slide.
        // The pages reach down to the chapter arrows, so no empty band is left under them.
        var window = UiKit.Node(root, "ChapterWindow", 0.5f, 0.5f, 0, -70, MainUIManager.PageWidth, PageHeight + 40);
        window.AddComponent<RectMask>();
        var strip = UiKit.Node(window, "ChapterPanel", 0.5f, 0.5f, 0, 0, MainUIManager.PageWidth, PageHeight + 40);
        m.chapterPanel = strip;
        var pages = new GameObject?[ChapterTable.Pages];
        for (int c = 1; c <= ChapterTable.Pages; c++)
            pages[c - 1] = Page(strip, c, vigourTips, chooseBulletPanel, exists);
        m.chapterPages = pages;

        var pre = UiKit.Button(root, "PreButton", "", 0f, 0f, 200, 210, 200, 200, m.PreChapter, "arrow_left");
        m.preButton = pre.gameObject;
        UiKit.Label(pre.gameObject, "Caption", "上一章", 0.5f, 0f, 0, -40, 260, 60, 42, color: UiKit.Ink, bold: true);
        var next = UiKit.Button(root, "NextButton", "", 1f, 0f, -200, 210, 200, 200, m.NextChapter, "arrow_right");
        m.nextButton = next.gameObject;
        UiKit.Label(next.gameObject, "Caption", "下一章", 0.5f, 0f, 0, -40, 260, 60, 42, color: UiKit.Ink, bold: true);
        var need = UiKit.Node(next.gameObject, "Requirement", 0.5f, 1f, -40, 40, 300, 84);
        // The line and its red backing are one object, so hiding the line hides both.
        need.AddComponent(new Image { sprite = new Sprite("button_red"), type = ImageType.Sliced });
        m.nextButtonText = need.AddComponent(new Text { text = "", fontSize = 40, color = Color.white, bold = true, outline = 2 });
        need.SetActive(false);

        var unlock = UnlockPanel(canvas, m);
        m.nextChapterTips = unlock;
        return new Parts(root, m);
    }

    /// <summary>A chapter page's height: from under the ribbon to just above the chapter arrows.</summary>
    public const float PageHeight = 1640;

    /// <summary>One chapter page: its name, a picture strip of its theme and its level buttons.</summary>
    private static GameObject Page(GameObject strip, int c, GameObject vigourTips, GameObject chooseBulletPanel, Func<int, bool> exists)
    {
        var page = UiKit.Node(strip, "Page" + c, 0.5f, 0.5f, MainUIManager.PageWidth * (c - 1), 0, 1320, PageHeight);
        page.AddComponent(new Image { sprite = new Sprite("panel"), type = ImageType.Sliced });
        UiKit.Label(page, "Name", ChapterTable.Names[c - 1], 0.5f, 1f, 0, -90, 900, 100, 62, color: UiKit.Ink, bold: true);
        int first = ChapterTable.FirstLevel(c), count = ChapterTable.LevelsPerPage[c - 1];
        UiKit.Label(page, "Range", $"第{first}–{first + count - 1}关", 0.5f, 1f, 0, -165, 900, 60, 40, color: Color.FromBytes(130, 138, 152));
        var scene = UiKit.Node(page, "Theme", 0.5f, 0f, 0, 230, 1200, 380);
        scene.AddComponent(new Image { sprite = new Sprite("chapter_" + c), type = ImageType.Simple, preserveAspect = false });
        for (int i = 0; i < count; i++)
        {
            var (x, y) = Slot(count, i);
            LevelButtons.Build(page, first + i, x, y, vigourTips, chooseBulletPanel, exists);
        }
        page.SetActive(false);
        return page;
    }

    /// <summary>Five levels as a row of three over a row of two; ten as two rows of five.</summary>
    private static (float x, float y) Slot(int count, int i)
    {
        if (count == 5) return i < 3 ? (-400 + i * 400, 380) : (-200 + (i - 3) * 400, -10);
        return (-520 + (i % 5) * 260, i < 5 ? 380 : 20);
    }

    private static GameObject UnlockPanel(GameObject canvas, MainUIManager m)
    {
        var f = MenuOverlay.Build(canvas, "NextChapterTips", "解锁下一章", 1140, 1080, 40);
        var card = f.Card;
        var unlock = f.Root.AddComponent(new NextButtonTips
        {
            playerData = GameAssets.PlayerData,
            unclockChapterCost = (int[])ChapterTable.UnclockChapterCost.Clone(),
            mainUIManager = m,
        });
        UiKit.Picture(card, "Lock", "lock", 0.5f, 1f, 0, -250, 150, 150);
        unlock.needStarTips = UiKit.Label(card, "NeedStarTips", "", 0.5f, 1f, 0, -400, 1020, 110, 54, color: UiKit.Ink, bold: true);
        UiKit.Label(card, "Or", "或者用金币直接解锁：", 0.5f, 1f, 0, -490, 1000, 70, 44, color: Color.FromBytes(120, 130, 150));
        unlock.coinNum = MenuOverlay.Figure(card, "CoinNum", "coin", "拥有金币", -600, 960);
        unlock.coinCost = MenuOverlay.Figure(card, "CoinCost", "coin", "解锁价格", -750, 960);
        UiKit.Button(card, "UnClock", "金币解锁", 0.5f, 0f, 0, 120, 560, 160, unlock.UnClock, "button_green", 64);
        unlock.tips = UiKit.Tips(f.Root, "UnlockTips", -680);
        return f.Root;
    }
}
