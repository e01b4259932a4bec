/*
 * Tests the choice of two items that comes before a level from 21 on, from the toggles in the menu
 * to the level that receives the pair. OpenChoice prepares progress and opens the panel, Pick
 * presses toggles, and the EnterGame button checks the choice, takes one vigour and loads the
 * level. The chosen pair lives in GameData and the vigour and pair records in the player data, so
 * tests read results there as well as on screen. ClearWith plays a whole round and returns to the
 * menu, which lets a test repeat it with another pair.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;
using static Pondrel.Game.Tests.Menu.MenuKit;

namespace Pondrel.Game.Tests.Menu;

/// <summary>The item choice before a level from 21 on, on test levels of those numbers.</summary>
public class ItemChoiceTests
{
    private static PlayerData Player => GameAssets.PlayerData;

    /// <summary>The menu on page 5 with level <paramref name="n"/> open and its choice panel shown.</summary>
    private static (GameFixture g, ChooseBullet panel) OpenChoice(int n = 21, CapturingServer? server = null)
    {
        // Level 20 is set up along with level n so that one test can step back to a level that
        // needs no choice.
        var g = Start(server?.Port, null, n, 20);
        if (server is not null) g.SignIn(server);
        // scenesState counts from 0, so level n sits at n - 1. The levels before it get three
        // stars, and its own 0 leaves it open but not cleared.
        for (int i = 0; i < n - 1; i++) GameAssets.SceneRecord.scenesState[i] = 3;
        GameAssets.SceneRecord.scenesState[n - 1] = 0;
        GameData.setPageNum(n);
        Levels(g);
        Press(g, "Button", Shown(g, "Level" + n));
        var panel = Shown(g, "ChooseBulletPanel")!.GetComponent<ChooseBullet>()!;
        // The running game passes to the caller, who has to dispose it; that is why the tests wrap
        // their bodies in using (g).
        return (g, panel);
    }

    /// <summary>
    /// Returns the number on an item's badge, or an empty string while the badge is hidden, so "not
    /// chosen" can be compared like any other mark.
    /// </summary>
    private static string Mark(ChooseBullet panel, int id)
    {
        var badge = panel.transform.Find("Card")!.Find("Item" + id)!.Find("Order")!.gameObject;
        return badge.activeSelf ? badge.GetComponent<Text>()!.text : "";
    }

    private static void Pick(GameFixture g, params int[] items)
    {
        // A press toggles, so naming an item twice switches it on and off again.
        foreach (var id in items) Shown(g, "Item" + id)!.GetComponent<Toggle>()!.Press();
        g.Frames(1);
    }

    /// <summary>
    /// 0 stands for an empty place. In 1, 2, 3 the third press pushes out 1 and leaves 2 and 3; in
    /// 3, 3, 4 the second press clears item 3, so 4 comes first.
    /// </summary>
    public static TheoryData<int[], int, int> Choices => new()
    {
        { new[] { 1, 2, 3 }, 2, 3 },       // a third drops the oldest
        { new[] { 1, 2, 3, 4 }, 3, 4 },
        { new[] { 1, 2, 1 }, 2, 0 },       // switching off the first moves the second up
        { new[] { 1, 2, 2 }, 1, 0 },
        { new[] { 3, 3, 4 }, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void At_most_two_items_are_chosen_in_the_order_of_choosing(int[] presses, int first, int second)
    {
        var (g, panel) = OpenChoice();
        using (g)
        {
            Assert.Equal(21, panel.sceneNum);
            Pick(g, presses);
            Assert.Equal((first, second), (GameData.GetChoose1(), GameData.GetChoose2()));
            // Toggles count from 0 and items from 1, hence i + 1. Both sides are sorted because a
            // toggle knows only on or off, not its place in the order.
            var on = panel.toggleList.Select((t, i) => (t, id: i + 1)).Where(x => x.t.isOn).Select(x => x.id).OrderBy(x => x);
            Assert.Equal(new[] { first, second }.Where(x => x != 0).OrderBy(x => x), on);
            // The order marks say which item the level starts with.
            var marks = Enumerable.Range(1, 4).Select(id => Mark(panel, id)).ToArray();
            Assert.Equal(Enumerable.Range(1, 4).Select(id => id == first ? "1" : id == second ? "2" : ""), marks);
        }
    }

    [Fact]
    public void Reopening_the_panel_clears_the_last_choice()
    {
        var (g, panel) = OpenChoice();
        using (g)
        {
            Pick(g, 2, 4);
            Press(g, "Close", panel.gameObject);
            Press(g, "Button", Shown(g, "Level21"));
            // Reopening must reset both places where the choice is kept, the pair in GameData and
            // the toggles.
            Assert.Equal((0, 0), (GameData.GetChoose1(), GameData.GetChoose2()));
            Assert.All(panel.toggleList, t => Assert.False(t.isOn));
        }
    }

    [Fact]
    public void One_item_is_not_enough_and_costs_nothing()
    {
        var (g, panel) = OpenChoice();
        using (g)
        {
            Pick(g, 3);
            Press(g, "EnterGame", panel.gameObject);
            Assert.Equal("需要选择2种道具进入", panel.tips!.text);
            Assert.True(panel.tips.gameObject.activeSelf);
            g.Frames(1);
            // The frame before this check gives a wrongly started load the chance to show; the
            // scene is still the menu and the vigour still 30.
            Assert.Equal(("Start", 30), (g.Runtime.Scenes.Active.name, Player.vigour));
        }
    }

    [Fact]
    public void Entering_spends_one_vigour_without_a_commit_and_the_level_gets_exactly_the_chosen_pair()
    {
        using var server = new CapturingServer();
        var (g, panel) = OpenChoice(server: server);
        using (g)
        {
            // Picked in falling order on purpose: if the pair were sorted by number, the icons and
            // the starting item below would come out swapped.
            Pick(g, 3, 2);
            Press(g, "EnterGame", panel.gameObject);
            g.Frames(2);
            Assert.Equal(("Scene21", 29), (g.Runtime.Scenes.Active.name, Player.vigour));
            // Anything still waiting to be sent goes out first, so the count of 0 means that
            // spending vigour sent no commit.
            Flush(g, server);
            Assert.Equal(0, server.Count(2));

            var sw = Shown(g, "ItemSwitch")!.GetComponent<ChooseBulletInLevel>()!;
            Assert.Equal(("icon_cake", "icon_darts"), (sw.choose1Image!.sprite!.name, sw.choose2Image!.sprite!.name));
            // The level starts with the item chosen first, here 3.
            Assert.Equal(3, ShootManager.instance!.bulletType);
        }
    }

    [Fact]
    public void Without_vigour_the_vigour_panel_replaces_the_choice()
    {
        var (g, panel) = OpenChoice();
        using (g)
        {
            // Set after the panel has opened, and the pair below is complete, so missing vigour is
            // the one reason for the refusal.
            Player.vigour = 0;
            Pick(g, 1, 4);
            Press(g, "EnterGame", panel.gameObject);
            Assert.True(Visible(g, "VigourTips"));
            Assert.False(Visible(g, "ChooseBulletPanel"));
            g.Frames(1);
            Assert.Equal(("Start", 0), (g.Runtime.Scenes.Active.name, Player.vigour));
        }
    }

    [Fact]
    public void A_level_before_21_enters_from_its_button_without_a_choice()
    {
        var (g, _) = OpenChoice();
        using (g)
        {
            // The helper has opened level 21's panel, so it is closed before paging back to level
            // 20, which lies one page earlier.
            Press(g, "Close", Shown(g, "ChooseBulletPanel"));
            Press(g, "PreButton");
            g.Frames(20);
            Press(g, "Button", Shown(g, "Level20"));
            g.Frames(1);
            Assert.Equal("Scene20", g.Runtime.Scenes.Active.name);
            // Entering straight from the button costs one vigour too, 30 to 29.
            Assert.Equal(29, Player.vigour);
        }
    }

    [Fact]
    public void The_next_level_button_from_21_on_opens_that_level_s_choice_in_the_menu()
    {
        using var g = Start(null, null, 21, 22);
        for (int i = 0; i < 21; i++) GameAssets.SceneRecord.scenesState[i] = 3;
        GameAssets.SceneRecord.scenesState[21] = 0;
        var s = Enter(g, "Scene21");
        Clear(g, s, 1);
        Press(g, "Next");
        // The next button leads back to the menu and not straight into Scene22, because level 22
        // needs a choice first.
        Assert.True(g.RunUntil(() => g.Runtime.Scenes.Active.name == "Start", 2f), "the menu did not come back");
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
        Assert.Equal(5, MainUIManager.instance!.showChapterNum);
        var panel = Shown(g, "ChooseBulletPanel")!.GetComponent<ChooseBullet>()!;
        Assert.Equal(22, panel.sceneNum);
        Assert.Equal(30, Player.vigour);   // the choice takes the point, on entry
        Pick(g, 4, 1);
        Press(g, "EnterGame", panel.gameObject);
        g.Frames(1);
        Assert.Equal(("Scene22", 29), (g.Runtime.Scenes.Active.name, Player.vigour));
    }

    [Theory]
    [InlineData(21, 6)]
    [InlineData(47, 32)]
    [InlineData(48, -1)]   // no achievement for levels 48 and 50
    [InlineData(49, 33)]
    public void A_second_three_star_clear_with_another_pair_unlocks_the_level_s_achievement(int level, int achievement)
    {
        var (g, _) = OpenChoice(level);
        using (g)
        {
            ClearWith(g, level, 1, 2);
            // The record sits at level - 21 and reads 12 for the items 1 and 2. It keeps the first
            // pair: neither the swapped pair nor the different one below changes it.
            Assert.Equal(12, Player.useBullets[level - 21]);
            // Skip(6).Take(28) covers the entries 6 to 33, the range in which these levels'
            // achievements lie.
            Assert.DoesNotContain(true, Player.isFinishAchievement.Skip(6).Take(28));

            ClearWith(g, level, 2, 1);   // the same pair the other way round
            Assert.Equal(12, Player.useBullets[level - 21]);
            Assert.DoesNotContain(true, Player.isFinishAchievement.Skip(6).Take(28));

            ClearWith(g, level, 1, 3);
            Assert.Equal(12, Player.useBullets[level - 21]);
            // Exactly the expected entry may be set. For level 48 the expected -1 matches no
            // index, so all 28 must stay false. That gap is also why level 49 follows 47 directly,
            // 33 after 32.
            for (int i = 6; i <= 33; i++) Assert.Equal(i == achievement, Player.isFinishAchievement[i]);
        }
    }

    /// <summary>From the level's button through the choice into the level, one real shot at its balloon, and back.</summary>
    private static void ClearWith(GameFixture g, int level, int first, int second)
    {
        // A round can start only from the menu page that shows the level. Failing here names the
        // cause, instead of a press on a missing button later.
        if (g.Runtime.Scenes.Active.name != "Start" || !Visible(g, "Level" + level))
            throw new Xunit.Sdk.XunitException("not on the level's page");
        Press(g, "Button", Shown(g, "Level" + level));
        Pick(g, first, second);
        Press(g, "EnterGame", Shown(g, "ChooseBulletPanel"));
        g.Frames(2);
        Assert.Equal("Scene" + level, g.Runtime.Scenes.Active.name);
        var s = ShootManager.instance!;
        Assert.Equal(first, s.bulletType);
        g.ShootTowards(0, 6);
        Assert.True(g.RunUntil(() => s.resultPanel!.activeSelf, 6f), "the shot did not clear the level");
        // The achievement depends on three-star clears, so a weaker shot must fail here and not in
        // the later checks.
        Assert.Equal(3, GameAssets.SceneRecord.scenesState[level - 1]);
        g.Frames(2);
        Press(g, "Menu");
        Assert.True(g.RunUntil(() => g.Runtime.Scenes.Active.name == "Start", 2f), "the menu did not come back");
        // Brings back the level page, which the next call needs as its starting point.
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
    }
}
