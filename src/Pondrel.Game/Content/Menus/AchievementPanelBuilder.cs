/*
 * Builds the achievement list as a pop-up card and defines the row prefab that fills it. Build
 * takes the shared frame, which comes back hidden, puts a scroll list on its card and hands the
 * list, the row prefab and the title text to an AchievemPanel on the root. No rows are made here;
 * that component receives what it needs to add them. A fresh row starts with blank texts, its
 * record hidden and its cover showing.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Content.Menus;

/// <summary>The achievement panel: all 37 in a scrolling list, locked ones under a cover, with the item pair of each level's first three-star clear.</summary>
public static class AchievementPanelBuilder
{
    private const float CardW = 1340, CardH = 2290, RowW = 1220, RowH = 230;

    public static GameObject Build(GameObject canvas)
    {
        // Size and offset match the rank panel's card: half of 2290 shifted by -85 puts the top
        // edge 1060 above the centre and the bottom 1230 below it.
        var frame = MenuOverlay.Build(canvas, "AchievementPanel", "成就", CardW, CardH, RankPanelBuilder.CardY);
        // The list runs down to the card's bottom edge, with the same margin as at its sides.
        var content = MenuOverlay.ScrollList(frame.Card, "List", 0.5f, 1f, 0, -140 - 1050, RowW + 40, 2100, spacing: 14);
        frame.Root.AddComponent(new AchievemPanel
        {
            achievementEntry = Entry, content = content, playerData = GameAssets.PlayerData, title = frame.Title,
        });
        return frame.Root;
    }

    public static readonly Prefab Entry = new("AchievementEntry", () =>
    {
        var go = new GameObject("AchievementEntry");
        go.AddComponent<RectTransform>().Place(0.5f, 1f, 0, 0, RowW, RowH);
        go.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, raycastTarget = true });
        UiKit.Picture(go, "Medal", "medal", 0f, 0.5f, 105, 0, 130, 160);
        var entry = go.AddComponent(new AchievementEntry
        {
            playerData = GameAssets.PlayerData, achievementList = GameAssets.Achievements,
            ball = new Sprite("icon_ball"), dart = new Sprite("icon_darts"), cake = new Sprite("icon_cake"), bomb = new Sprite("icon_bomb"),
        });
        // Positions are centres, so 210 + 380 puts the left edge of a 760 wide text at 210, clear
        // of the medal.
        entry.achivenmentName = UiKit.Label(go, "Name", "", 0f, 1f, 210 + 380, -62, 760, 80, 54, TextAnchor.MiddleLeft, UiKit.Ink, bold: true);
        entry.desc = UiKit.Label(go, "Desc", "", 0f, 0f, 210 + 380, 68, 760, 110, 38, TextAnchor.UpperLeft, Color.FromBytes(100, 110, 130));

        var record = UiKit.Node(go, "Record", 1f, 0.5f, -140, 0, 240, 200);
        UiKit.Label(record, "Caption", "首次三星", 0.5f, 1f, 0, -28, 240, 50, 32, color: Color.FromBytes(120, 130, 150));
        entry.recordImage1 = UiKit.Picture(record, "Item1", "white", 0.5f, 0f, -58, 70, 110, 110);
        entry.recordImage2 = UiKit.Picture(record, "Item2", "white", 0.5f, 0f, 58, 70, 110, 110);
        // Nothing is drawn for an item until a pair names it.
        entry.recordImage1.enabled = entry.recordImage2.enabled = false;
        // The whole group is hidden as well as its two pictures, so showing a record takes both:
        // activating the group and enabling the images.
        record.SetActive(false);
        entry.record = record;

        // Made last so that it lies over the medal, the texts and the record; it stays active
        // until the entry's unlockObject is hidden.
        var cover = UiKit.Fill(go, "Locked");
        cover.AddComponent(new Image { sprite = new Sprite("input"), type = ImageType.Sliced, color = new Color(0.42f, 0.47f, 0.56f, 0.55f) });
        UiKit.Picture(cover, "Lock", "lock", 0f, 0.5f, 105, 0, 100, 110);
        entry.unlockObject = cover;
        return go;
    });
}
