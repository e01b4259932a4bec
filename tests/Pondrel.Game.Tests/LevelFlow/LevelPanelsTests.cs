/*
 * Checks the panels that lie over a running level and what they read from saved state. The
 * tutorial depends on the level's record, the item switch on the two choices held by GameData, and
 * the settings panel on the player's vigour. These values are set before the level under test is
 * loaded, because the panels are expected to reflect them as soon as it opens.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.LevelFlow;

/// <summary>The tutorial overlay, the in-level item switch and the settings panel.</summary>
public class LevelPanelsTests
{
    [Theory]
    [InlineData("Scene1", 1, 0, true)]
    [InlineData("Scene1", 1, 1, false)]
    [InlineData("Scene1", 1, 3, false)]
    [InlineData("Scene2", 2, 0, true)]
    [InlineData("Scene3", 3, 0, false)]   // a level without a tutorial
    public void The_tutorial_shows_only_until_the_level_is_cleared_once(string scene, int n, int state, bool shown)
    {
        using var g = new GameFixture();
        // Records count from 0, so level n is at n - 1. A state of 0 is a level not cleared yet,
        // and 1 or more hides the tutorial.
        GameAssets.SceneRecord.scenesState[n - 1] = state;
        g.Load(scene);
        Assert.Equal(shown, Shown(g, "TutorialPanel") is not null);
    }

    [Fact]
    public void The_tutorial_keeps_the_launch_area_from_firing_until_it_is_closed()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        var s = ShootManager.instance!;
        g.ShootTowards(0, 12);
        // The same drag is made twice, so the overlay alone explains why the first is not counted.
        Assert.Equal(0, s.count);
        Press(g, "CloseTutorial");
        Assert.Null(Shown(g, "TutorialPanel"));
        g.ShootTowards(0, 12);
        Assert.Equal(1, s.count);
    }

    [Fact]
    public void The_item_switch_flips_between_the_two_chosen_items()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        // Chosen in one level and used in the next, so the choices have to survive the scene load.
        GameData.SetChoose1(2);
        GameData.SetChoose2(4);
        var s = Enter(g, "Scene3");
        var node = Shown(g, "ItemSwitch")!;
        Assert.NotNull(node);
        Assert.Equal(2, s.bulletType);
        var sw = node.GetComponent<ChooseBulletInLevel>()!;
        // Item 2 has the darts icon and item 4 the bomb, in the order they were chosen.
        Assert.Equal(("icon_darts", "icon_bomb"), (sw.choose1Image!.sprite!.name, sw.choose2Image!.sprite!.name));

        var toggle = node.GetComponent<Toggle>()!;
        toggle.Press();
        Assert.Equal(4, s.bulletType);
        toggle.Press();
        Assert.Equal(2, s.bulletType);
    }

    [Fact]
    public void Without_two_chosen_items_there_is_no_switch_and_the_level_keeps_its_own_item()
    {
        using var g = new GameFixture();
        g.Load("Scene1");
        GameData.SetChoose1(3);
        var s = Enter(g, "Sandbox-projectiles");
        Assert.Null(Shown(g, "ItemSwitch"));
        // One choice alone is ignored: the level must not start with the chosen item 3.
        Assert.NotEqual(3, s.bulletType);
    }

    [Fact]
    public void The_settings_panel_shows_the_vigour_and_goes_back_to_the_level_page()
    {
        using var g = new GameFixture();
        GameAssets.PlayerData.vigour = 7;
        Enter(g, "Scene3");
        Press(g, "Settings");
        Assert.Equal("7", Shown(g, "SettingPanel")!.GetComponent<Setting>()!.vigourNum!.text);
        Press(g, "Resume");
        Assert.Null(Shown(g, "SettingPanel"));
        Press(g, "Settings");
        Press(g, "BackToMenu");
        Assert.Equal("Start", g.Runtime.Scenes.Active.name);
        Assert.Equal(1, GameData.instance!.pageNum);
    }
}
