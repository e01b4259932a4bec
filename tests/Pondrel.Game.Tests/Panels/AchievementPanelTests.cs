/*
 * Checks how the achievement list turns the player's records into rows: covers on locked ones, a
 * count in the title, and a pair of item pictures where a level has a stored pair. Most tests fill
 * GameAssets.PlayerData first and then open the panel, because the rows are expected to reflect
 * the records as they stood at opening. Two tests leave the panel out and call SetRecord on a
 * single row made from the builder's template.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content.Menus;
using Xunit;

namespace Pondrel.Game.Tests.Panels;

public class AchievementPanelTests
{
    /// <summary>
    /// PanelKit.Open already runs one frame after the press. This adds another, so title and rows
    /// are read two frames after it.
    /// </summary>
    private static AchievemPanel OpenAchievements(GameFixture g)
    {
        var panel = PanelKit.Open(g, "AchievementButton", "AchievementPanel").GetComponent<AchievemPanel>()!;
        g.Frames(1);
        return panel;
    }

    /// <summary>
    /// Hidden rows are included. The tests use the position in this array as the achievement's
    /// index, so the order of the rows matters.
    /// </summary>
    private static AchievementEntry[] Rows(AchievemPanel p) => p.content!.GetComponentsInChildren<AchievementEntry>(true);

    /// <summary>
    /// Gives null for a missing image, a disabled one and one without a sprite, so all three count
    /// as no picture.
    /// </summary>
    private static string? Picture(Image? i) => i is { enabled: true } ? i.sprite?.name : null;

    [Fact]
    public void A_new_player_sees_all_37_locked_and_none_unlocked()
    {
        using var g = PanelKit.Menu();
        var panel = OpenAchievements(g);
        Assert.Equal("成就  0/37", panel.title!.text);
        var rows = Rows(panel);
        Assert.Equal(37, rows.Length);
        // unlockObject is the cover of a locked row: active means still locked.
        Assert.All(rows, r => Assert.True(r.unlockObject!.activeSelf));
        Assert.All(rows, r => Assert.False(r.record!.activeSelf));
        Assert.Equal("初露锋芒", rows[0].achivenmentName!.text);
        Assert.Equal("解锁条件：累计获得15颗星", rows[0].desc!.text);
        Assert.Equal("解锁条件：" + GameAssets.Achievements.desc[36], rows[36].desc!.text);
    }

    [Fact]
    public void Unlocked_achievements_lose_their_cover_and_count_in_the_title()
    {
        using var g = PanelKit.Menu();
        var done = GameAssets.PlayerData.isFinishAchievement;
        done[0] = done[15] = done[36] = true;
        var panel = OpenAchievements(g);
        Assert.Equal("成就  3/37", panel.title!.text);
        // The index is attached before filtering, so what remains are achievement numbers and not
        // positions in the filtered list.
        var uncovered = Rows(panel).Select((r, i) => (r, i)).Where(x => !x.r.unlockObject!.activeSelf).Select(x => x.i);
        Assert.Equal(new[] { 0, 15, 36 }, uncovered);
    }

    [Fact]
    public void Rows_of_levels_with_a_stored_pair_show_it()
    {
        using var g = PanelKit.Menu();
        // The array starts at level 21, so level 30 is entry 9. The tens digit names the first
        // item and the units digit the second.
        var pairs = GameAssets.PlayerData.useBullets;
        pairs[30 - 21] = 12;   // level 30: ball, then darts
        pairs[49 - 21] = 43;   // level 49 has achievement 33
        pairs[48 - 21] = 21;   // level 48 has no achievement of its own
        var rows = Rows(OpenAchievements(g));
        // The pair of level 48 must not slip onto a neighbouring row, so just two records show.
        Assert.Equal(new[] { 15, 33 }, rows.Select((r, i) => (r, i)).Where(x => x.r.record!.activeSelf).Select(x => x.i));
        Assert.Equal(("icon_ball", "icon_darts"), (Picture(rows[15].recordImage1), Picture(rows[15].recordImage2)));
        Assert.Equal(("icon_bomb", "icon_cake"), (Picture(rows[33].recordImage1), Picture(rows[33].recordImage2)));
    }

    [Theory]
    [InlineData(12, "icon_ball", "icon_darts")]
    [InlineData(34, "icon_cake", "icon_bomb")]
    [InlineData(15, "icon_ball", "icon_cake")]   // 5 names no item: the second picture stays as it was
    [InlineData(50, "icon_darts", "icon_cake")]
    [InlineData(-12, "icon_darts", "icon_cake")]
    public void A_digit_outside_one_to_four_leaves_its_picture_unchanged(int pair, string first, string second)
    {
        using var g = PanelKit.Menu();
        var entry = EngineObject.Instantiate(AchievementPanelBuilder.Entry).GetComponent<AchievementEntry>()!;
        // Puts darts (2) and cake (3) on the row first, so a picture left alone can be recognised.
        // With 15 the 1 then sets the ball, while the 5 leaves the cake.
        entry.SetRecord(23);
        entry.SetRecord(pair);
        Assert.True(entry.record!.activeSelf);
        Assert.Equal((first, second), (Picture(entry.recordImage1), Picture(entry.recordImage2)));
    }

    [Fact]
    public void A_pair_that_names_no_item_shows_no_picture_on_a_fresh_row()
    {
        using var g = PanelKit.Menu();
        var entry = EngineObject.Instantiate(AchievementPanelBuilder.Entry).GetComponent<AchievementEntry>()!;
        // With no earlier pair on the row there is nothing to keep, so both pictures stay empty,
        // yet the call must not throw.
        entry.SetRecord(50);
        Assert.Equal(((string?)null, (string?)null), (Picture(entry.recordImage1), Picture(entry.recordImage2)));
    }

    [Fact]
    public void The_list_is_built_once_per_visit_of_the_menu()
    {
        using var g = PanelKit.Menu();
        var panel = OpenAchievements(g);
        // The menu scene stays loaded between the two openings. Building the list again would give
        // 74 rows.
        PanelKit.Close(g, panel.gameObject);
        PanelKit.Open(g, "AchievementButton", "AchievementPanel");
        g.Frames(1);
        Assert.Equal(37, Rows(panel).Length);
    }

    [Fact]
    public void Short_records_from_the_server_leave_the_missing_rows_plain()
    {
        using var g = PanelKit.Menu();
        // Three pairs reach only levels 21 to 23, and the one that is not 0 belongs to level 21,
        // which is row 6. Rows past the end of either array must come out as locked and without a
        // record, not as an index error.
        GameAssets.PlayerData.useBullets = new[] { 12, 0, 0 };
        GameAssets.PlayerData.isFinishAchievement = new[] { true, false };
        var panel = OpenAchievements(g);
        Assert.Equal("成就  1/37", panel.title!.text);
        Assert.Equal(new[] { 6 }, Rows(panel).Select((r, i) => (r, i)).Where(x => x.r.record!.activeSelf).Select(x => x.i));
    }
}
