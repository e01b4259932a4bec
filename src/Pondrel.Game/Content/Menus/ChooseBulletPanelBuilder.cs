/*
 * Builds the pop-up where two of four items are picked before a level starts. Two components on
 * the root divide the work: ChooseBullet holds the toggles and receives their changes and the
 * enter press, while ChoiceOrder holds the number badges and the summary line. The loop makes one
 * tile per item and registers it with both, so tile order, item id and list position must stay in
 * step.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>The item choice panel a level from 21 on opens from its button.</summary>
public static class ChooseBulletPanelBuilder
{
    /// <summary>
    /// Runs parallel to Icons and Notes: index i describes item id i + 1, and the loop in Build
    /// expects four entries in all three.
    /// </summary>
    public static readonly string[] ItemNames = { "弹力球", "飞镖", "蛋糕", "炸弹" };
    private static readonly string[] Icons = { "icon_ball", "icon_darts", "icon_cake", "icon_bomb" };
    private static readonly string[] Notes = { "弹跳不停", "穿透气球", "粘住就停", "范围爆炸" };

    public static GameObject Build(GameObject canvas, GameObject vigourTips)
    {
        var f = MenuOverlay.Build(canvas, "ChooseBulletPanel", "选择道具", 1200, 1500, 20);
        var card = f.Card;
        var choose = f.Root.AddComponent(new ChooseBullet { chooseBulletPanel = f.Root, playerData = GameAssets.PlayerData, vigourTips = vigourTips });
        var order = f.Root.AddComponent(new ChoiceOrder { itemNames = ItemNames, marks = new Text?[4] });
        UiKit.Label(card, "Explain", "选择2种道具带入关卡，先选的道具先发射", 0.5f, 1f, 0, -200, 1080, 70, 44, color: Color.FromBytes(100, 110, 130));
        for (int i = 0; i < 4; i++)
        {
            // A fresh variable per pass, because the listener below captures it; capturing i would
            // give all four toggles its final value, 4.
            int id = i + 1;
            // Fills a two by two grid: i = 2 gives id 3 at (-270, -170), the lower left tile.
            float x = i % 2 == 0 ? -270 : 270, y = i < 2 ? 270 : -170;
            var tile = UiKit.Node(card, "Item" + id, 0.5f, 0.5f, x, y, 480, 400);
            tile.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = true });
            // Made before the icon and texts so the gold frame lies behind them.
            var on = UiKit.Node(tile, "Chosen", 0.5f, 0.5f, 0, 0, 480, 400);
            on.AddComponent(new Image { sprite = new Sprite("frame_gold"), type = ImageType.Sliced });
            UiKit.Picture(tile, "Icon", Icons[i], 0.5f, 0.5f, 0, 50, 200, 200);
            UiKit.Label(tile, "Name", ItemNames[i], 0.5f, 0f, 0, 100, 440, 70, 54, color: UiKit.Ink, bold: true);
            UiKit.Label(tile, "Note", Notes[i], 0.5f, 0f, 0, 45, 440, 50, 36, color: Color.FromBytes(120, 130, 150));
            var badge = UiKit.Node(tile, "Order", 1f, 1f, -50, -50, 84, 84);
            badge.AddComponent(new Image { sprite = new Sprite("badge") });
            order.marks[i] = badge.AddComponent(new Text { text = "", fontSize = 54, color = Color.white, bold = true, outline = 2 });
            // The badge object carries the mark's text, so showing a number means activating that
            // object too.
            badge.SetActive(false);
            var toggle = tile.AddComponent(new Toggle { graphic = on });
            // Set before the listener is attached and without notice, so building the panel
            // doesn't count as a choice.
            toggle.SetIsOnWithoutNotify(false);
            toggle.onValueChanged.AddListener(_ => choose.ToggleChanged(id));
            choose.toggleList.Add(toggle);
        }
        order.summary = UiKit.Label(card, "Summary", "", 0.5f, 0f, 0, 330, 1080, 70, 48, color: UiKit.Ink, bold: true);
        var enter = UiKit.Button(card, "EnterGame", "进入关卡", 0.5f, 0f, 0, 140, 600, 170, choose.EnterGame, "button_green", 66);
        var cost = UiKit.Node(enter.gameObject, "Cost", 1f, 0.5f, -70, 0, 110, 90);
        UiKit.Picture(cost, "Icon", "vigour", 0f, 0.5f, 25, 0, 60, 60);
        UiKit.Label(cost, "Text", "-1", 1f, 0.5f, -25, 0, 60, 60, 40, color: Color.white, bold: true);
        choose.tips = UiKit.Tips(f.Root, "ChooseBulletTips", -820);
        return f.Root;
    }
}
