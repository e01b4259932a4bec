using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>
/// The level buttons of the chapter pages: an open or locked level, a level that asks for two items
/// first, and a level whose file is not in this build yet ("即将开放": shown, never pressable).
/// </summary>
public static class LevelButtons
{
    public const float Width = 220, Height = 290;

    public static void Build(GameObject page, int n, float x, float y, GameObject vigourTips, GameObject chooseBulletPanel, Func<int, bool> exists)
    {
        if (!exists(n))
        {
            ComingSoon(page, n, x, y);
            return;
        }
        var node = UiKit.Node(page, "Level" + n, 0.5f, 0.5f, x, y, Width, Height);
        var unlocked = UiKit.Fill(node, "Unlocked");
        bool choice = n >= ChapterTable.FirstItemChoiceLevel;
        var show = node.AddComponent(new SceneButtonShow
        {
            sceneNum = n, sceneRecord = GameAssets.SceneRecord, playerData = GameAssets.PlayerData,
            hasStar = new Sprite("star_on"), noStar = new Sprite("star_off"), vigourTips = vigourTips,
            chooseBulletPanel = choice ? chooseBulletPanel : null,
        });
        var b = UiKit.Button(unlocked, "Button", n.ToString(), 0.5f, 1f, 0, -100, 200, 200, choice ? show.ChooseBullet : show.enterGame,
            choice ? "button_green" : "button", 84);
        show.sceneName = UiKit.Label(unlocked, "Name", "", 0.5f, 0f, 0, 34, Width + 40, 60, 44, color: UiKit.Ink, bold: true);
        show.star1 = UiKit.Picture(b.gameObject, "Star1", "star_off", 0.5f, 0f, -58, 30, 54, 54);
        show.star2 = UiKit.Picture(b.gameObject, "Star2", "star_off", 0.5f, 0f, 0, 40, 54, 54);
        show.star3 = UiKit.Picture(b.gameObject, "Star3", "star_off", 0.5f, 0f, 58, 30, 54, 54);
        // Item-choice levels carry a small tag: their items are chosen before they start.
        if (choice)
        {
            var tag = UiKit.Node(b.gameObject, "ItemTag", 1f, 1f, -10, 6, 110, 56);
            tag.AddComponent(new Image { sprite = new Sprite("button_red"), type = ImageType.Sliced });
            tag.AddComponent(new Text { text = "道具", fontSize = 34, color = Color.white, bold = true, outline = 2 });
        }
        show.unlockPanel = unlocked;

        var locked = UiKit.Fill(node, "Locked");
        var face = UiKit.Node(locked, "Face", 0.5f, 1f, 0, -100, 200, 200);
        face.AddComponent(new Image { sprite = new Sprite("button_grey"), type = ImageType.Sliced, raycastTarget = true });
        UiKit.Picture(face, "Lock", "lock", 0.5f, 0.5f, 0, 6, 104, 104);
        UiKit.Label(locked, "Name", "第" + n + "关", 0.5f, 0f, 0, 34, Width + 40, 60, 44, color: Color.FromBytes(130, 138, 152));
        show.lockedPanel = locked;
    }

    private static void ComingSoon(GameObject page, int n, float x, float y)
    {
        var node = UiKit.Node(page, "Level" + n, 0.5f, 0.5f, x, y, Width, Height);
        var soon = UiKit.Fill(node, "ComingSoon");
        var face = UiKit.Node(soon, "Face", 0.5f, 1f, 0, -100, 200, 200);
        // Takes the pointer so a press does nothing at all, not even reach the page behind.
        face.AddComponent(new Image { sprite = new Sprite("button_grey"), type = ImageType.Sliced, color = Color.white.WithAlpha(0.7f), raycastTarget = true });
        UiKit.Picture(face, "Hourglass", "hourglass", 0.5f, 0.5f, 0, 14, 96, 96);
        UiKit.Label(face, "Number", n.ToString(), 0.5f, 0f, 0, 30, 180, 50, 36, color: Color.white.WithAlpha(0.85f), bold: true);
        UiKit.Label(soon, "Name", "即将开放", 0.5f, 0f, 0, 34, Width, 56, 36, color: Color.FromBytes(130, 138, 152));
    }
}
