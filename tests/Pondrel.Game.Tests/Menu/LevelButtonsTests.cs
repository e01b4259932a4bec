/*
 * Checks the level buttons as the opened menu shows them: their order and split over seven pages,
 * the notice for a level whose file is absent, and the face and stars drawn for a stored state.
 * MenuKit starts the signed-in menu and presses through to the level panel. Tests that need a
 * certain record write the states and the page number before calling Levels, so the panel opens on
 * them.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Tests.Panels;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;
using static Pondrel.Game.Tests.Menu.MenuKit;

namespace Pondrel.Game.Tests.Menu;

/// <summary>The level buttons of the pages: fifty of them, and "即将开放" for a level still being made.</summary>
public class LevelButtonsTests
{
    [Fact]
    public void Every_level_has_a_button_on_its_page()
    {
        using var g = Start();
        var m = Levels(g);
        // Four pages of five and three of ten make 50 levels, so the pages begin at levels 1, 6,
        // 11, 16, 21, 31 and 41.
        int[] perPage = { 5, 5, 5, 5, 10, 10, 10 };
        int level = 1;
        for (int c = 1; c <= 7; c++)
        {
            var page = m.chapterPages[c - 1]!;
            // The true argument takes in inactive objects, without which a hidden page would yield
            // no names. The comparison below also fixes the order of the buttons.
            var names = page.GetComponentsInChildren<Transform>(true).Select(t => t.gameObject.name).Where(n => n.StartsWith("Level")).ToArray();
            Assert.Equal(Enumerable.Range(level, perPage[c - 1]).Select(n => "Level" + n), names);
            level += perPage[c - 1];
        }
    }

    [Fact]
    public void A_level_without_its_file_shows_coming_soon_does_nothing_and_never_counts()
    {
        using var g = Start(present: n => n != 3);
        States(3, 3, 3, 3, 3);   // a record that somehow holds stars for level 3
        GameData.setPageNum(1);
        var m = Levels(g);
        var soon = Shown(g, "Level3")!;
        Assert.Null(soon.GetComponent<SceneButtonShow>());
        Assert.Equal("即将开放", soon.transform.Find("ComingSoon")!.Find("Name")!.GetComponent<Text>()!.text);
        Assert.Equal("累计星数：6", m.showStarNumText!.text);
        Assert.Equal("需要10星", m.nextButtonText!.text);   // level 5 is cleared, but the stars stop at level 3

        // Pressing the notice must neither start the level nor spend vigour, so the scene stays
        // Start and vigour stays 30.
        PanelKit.Click(g, soon.transform.Find("ComingSoon")!.Find("Face")!.gameObject);
        g.Frames(1);
        Assert.Equal(("Start", 30), (g.Runtime.Scenes.Active.name, GameAssets.PlayerData.vigour));
        Assert.False(Visible(g, "VigourTips") || Visible(g, "ChooseBulletPanel"));
    }

    /// <summary>
    /// A state of -1 means locked, 0 means open without stars, and a positive state is the number
    /// of lit stars.
    /// </summary>
    [Theory]
    [InlineData(0, "unlocked", 0)]
    [InlineData(2, "unlocked", 2)]
    [InlineData(-1, "locked", 0)]
    public void A_level_button_shows_its_state_and_stars(int state, string face, int lit)
    {
        using var g = Start();
        States(3, state);
        GameData.setPageNum(1);
        Levels(g);
        var b = Shown(g, "Level2")!.GetComponent<SceneButtonShow>()!;
        Assert.Equal(face == "unlocked", b.unlockPanel!.activeSelf);
        Assert.Equal(face == "locked", b.lockedPanel!.activeSelf);
        if (face == "unlocked")
        {
            Assert.Equal("第2关", b.sceneName!.text);
            Assert.Equal(lit, new[] { b.star1!, b.star2!, b.star3! }.Count(s => s.sprite!.name == "star_on"));
        }
    }
}
