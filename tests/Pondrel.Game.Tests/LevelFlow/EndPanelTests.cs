/*
 * Plays levels to their end in a simulated game and checks what the end panels do to vigour,
 * coins, scenes and the banner. A test builds its own GameFixture, enters a level with FlowKit's
 * Enter, ends it with Clear or Fail, then presses buttons by object name. Clear counts the
 * balloons down through the controller and Fail just activates the failed panel, so no shot has to
 * fly. Time moves only when frames are stepped, so a check must come after enough of them. A
 * restart replaces ShootManager.instance, so the controller has to be read again afterwards.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.LevelFlow;

/// <summary>The cleared and failed panels: the held menu load, restart, next level and the vigour purchases.</summary>
public class EndPanelTests
{
    /// <summary>
    /// Fetched from GameAssets at each use, so a test works on the data held at that moment and not
    /// on an object kept from an earlier fixture.
    /// </summary>
    private static PlayerData Player => GameAssets.PlayerData;

    [Fact]
    public void Restart_with_one_vigour_leaves_none_and_the_next_restart_opens_the_vigour_panel()
    {
        using var g = new GameFixture();
        var first = Enter(g, "Scene2");
        // Set after Enter, so loading the level cannot disturb the starting number: the 1 pays for
        // the first restart and the second finds 0.
        Player.vigour = 1;
        Fail(g, first);
        Press(g, "Restart", first.failPanel);
        g.Frames(2);
        var second = ShootManager.instance!;
        // The scene name is Scene2 before and after, so only a different controller object proves
        // that the level was loaded again.
        Assert.NotSame(first, second);
        Assert.Equal("Scene2", g.Runtime.Scenes.Active.name);
        Assert.Equal(0, Player.vigour);

        Fail(g, second);
        Press(g, "Restart", second.failPanel);
        g.Frames(2);
        // The same controller means the refused restart loaded nothing.
        Assert.Same(second, ShootManager.instance);
        Assert.Equal(0, Player.vigour);
        Assert.NotNull(Shown(g, "VigourTips"));
    }

    [Fact]
    public void Infinite_vigour_with_none_left_still_restarts_goes_below_zero_and_shows_max()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene1");
        Player.isInfiniteVigour = true;
        Player.vigour = 0;
        Clear(g, s, 1);
        Press(g, "Restart", s.resultPanel);
        g.Frames(2);
        // The infinite flag lifts the check but not the charge: 0 - 1 = -1.
        Assert.Equal(-1, Player.vigour);
        // The restart built a new controller with its own panels, so the old one cannot be used
        // for the second clear.
        s = ShootManager.instance!;
        Clear(g, s, 1);
        Assert.Equal("MAX", s.resultPanel!.GetComponent<ResultUILogic>()!.vigourNum!.text);
    }

    /// <summary>
    /// The rows are the refused boundary, the smallest sum that buys (3001 - 3000 = 1), and an
    /// owner who pays nothing although 9000 would be enough.
    /// </summary>
    public static TheoryData<int, bool, bool, int, string> Purchases => new()
    {
        // coins, already infinite → bought, coins after, message
        { 3000, false, false, 3000, "金币不足！" },
        { 3001, false, true, 1, "已开启无限体力" },
        { 9000, true, false, 9000, "已拥有无限体力" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void Infinite_vigour_costs_3000_and_needs_more_than_that(int coins, bool already, bool bought, int coinsAfter, string message)
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene2");
        Player.diamond = coins;
        Player.isInfiniteVigour = already;
        Player.vigour = 0;
        Fail(g, s);
        // Opened directly instead of through a refused restart; the frame that follows lets the
        // panel choose its buttons from the coins and the flag.
        s.failPanel!.GetComponent<AsyncLoad>()!.vigourTips!.SetActive(true);
        g.Frames(1);
        var panel = Shown(g, "VigourTips")!;
        Assert.Equal(coins > 3000 && !already, Shown(g, "InfiniteOn") is not null);
        // InfiniteOff can be pressed too: in both refused rows it is the button that brings up the
        // message with the reason.
        Press(g, coins > 3000 && !already ? "InfiniteOn" : "InfiniteOff", panel);

        Assert.Equal(coinsAfter, Player.diamond);
        Assert.Equal(bought || already, Player.isInfiniteVigour);
        // Buying also fills vigour to 999999, while a refusal leaves the 0 set above, even for the
        // player who already owns it.
        Assert.Equal(bought ? 999999 : 0, Player.vigour);
        Assert.Equal(message, Shown(g, "VigourTipsLine")!.GetComponent<Text>()!.text);
        // The label follows the flag and not the number: the third row shows MAX with a vigour of
        // 0.
        Assert.Equal(bought || already ? "MAX" : "0", panel.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "VigourNum").text);
    }

    [Fact]
    public void The_last_levels_cleared_panel_has_its_two_buttons_centred()
    {
        using var g = new GameFixture();
        // Must come before Enter, which loads the scene by the name registered here.
        RegisterLevel(g, 50);
        var s = Enter(g, "Scene50");
        Clear(g, s, 1);
        float X(string name) => s.resultPanel!.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name).anchoredPosition.X;
        Assert.Null(Shown(g, "Next"));
        // The sum is zero when the buttons sit equally far on either side of the centre, as -100
        // and 100 would. Both at 0 would pass as well, which the next check rules out along with a
        // swapped order.
        Assert.Equal(0f, X("Menu") + X("Restart"), 3);
        Assert.True(X("Restart") > X("Menu"));
    }

    [Fact]
    public void The_vigour_panel_stops_saying_short_once_vigour_is_back()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene2");
        Player.vigour = 0;
        Fail(g, s);
        s.failPanel!.GetComponent<AsyncLoad>()!.vigourTips!.SetActive(true);
        g.Frames(1);
        var panel = Shown(g, "VigourTips")!;
        // Searches again at each call, so the second check reads the text as it is then.
        Text Title() => panel.GetComponentsInChildren<Text>().First(t => t.gameObject.name == "Title");
        Assert.Equal("体力不足", Title().text);
        Player.vigour = 10;   // what a watched video grants
        g.Frames(1);
        Assert.Equal("体力", Title().text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_for_vigour_is_offered_only_without_infinite_vigour(bool cleared)
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene2");
        Player.isInfiniteVigour = true;
        if (cleared) Clear(g, s, 1); else Fail(g, s);
        g.Frames(1);
        var end = cleared ? s.resultPanel! : s.failPanel!;
        Assert.Null(Shown(g, "AddVigour"));
        end.GetComponent<AsyncLoad>()!.vigourTips!.SetActive(true);
        g.Frames(1);
        Assert.Null(Shown(g, "WatchVideo"));

        Player.isInfiniteVigour = false;
        // The flag changes while the panels are open, and one frame brings the buttons back, so
        // the offer is not settled once at opening.
        g.Frames(1);
        Assert.NotNull(Shown(g, "WatchVideo"));
        Assert.NotNull(Shown(g, "AddVigour"));
    }

    [Fact]
    public void Back_to_the_menu_after_level_17_opens_chapter_page_4_from_the_held_load()
    {
        using var g = new GameFixture();
        RegisterLevel(g, 17);
        var s = Enter(g, "Scene17");
        Fail(g, s);
        g.Frames(30);
        // Loaded in the background and held back until the player chooses.
        Assert.Equal("Scene17", g.Runtime.Scenes.Active.name);
        Assert.NotNull(s.failPanel!.GetComponent<AsyncLoad>()!.async);
        Press(g, "Menu", s.failPanel);
        Assert.Equal("Start", g.Runtime.Scenes.Active.name);
        // The page comes from the level just played: 17 gives page 4, where LevelPanelsTests gets
        // page 1 after level 3.
        Assert.Equal(4, GameData.instance!.pageNum);
    }

    [Fact]
    public void The_next_level_costs_one_vigour_and_without_vigour_opens_the_vigour_panel()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene1");
        Player.vigour = 1;
        Clear(g, s, 1);
        Press(g, "Next", s.resultPanel);
        g.Frames(1);
        Assert.Equal("Scene2", g.Runtime.Scenes.Active.name);
        Assert.Equal(0, Player.vigour);

        // Vigour is 0 from here on. Entering Scene2 afresh also closes its tutorial and returns
        // the controller that Clear needs.
        s = Enter(g, "Scene2");
        Clear(g, s, 1);
        Press(g, "Next", s.resultPanel);
        Assert.Equal("Scene2", g.Runtime.Scenes.Active.name);
        Assert.NotNull(Shown(g, "VigourTips"));
    }

    [Fact]
    public void The_last_level_has_no_next_button()
    {
        using var g = new GameFixture();
        RegisterLevel(g, 50);
        var s = Enter(g, "Scene50");
        Clear(g, s, 1);
        Assert.Null(Shown(g, "Next"));
        Assert.NotNull(Shown(g, "Restart"));
    }

    [Fact]
    public void The_cleared_panel_shows_the_best_rating_ever_and_the_banner()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene1");
        // Levels count from 1 and the records from 0, so index 0 is Scene1. The stored 3 is the
        // best result that the weaker clear must not lower.
        GameAssets.SceneRecord.scenesState[0] = 3;
        Clear(g, s, 5);   // a one-star clear
        Assert.Equal(3, GameAssets.SceneRecord.scenesState[0]);
        var logic = s.resultPanel!.GetComponent<ResultUILogic>()!;
        // All three stars are lit although this clear earned one, so the panel draws the stored
        // best and not the latest result.
        Assert.All(new[] { logic.star1, logic.star2, logic.star3 }, star => Assert.Equal("star_on", star!.sprite!.name));
        Assert.True(g.Runtime.Log.Contains("要加载Banner广告了！"));

        // The banner arrives some time after the panel, so the test waits up to one simulated
        // second for it.
        Assert.True(g.RunUntil(() => Stage.Banner is not null, 1f), "the banner never appeared");
        Assert.NotNull(Shown(g, "AdBanner"));
        Press(g, "Menu", s.resultPanel);
        g.Frames(2);
        // The banner belonged to the panel: it goes with the level.
        Assert.Null(Stage.Banner);
        Assert.Null(Shown(g, "AdBanner"));
    }

    [Fact]
    public void The_failed_panel_shows_the_banner_and_its_close_button_brings_a_new_one()
    {
        using var g = new GameFixture();
        var s = Enter(g, "Scene2");
        Fail(g, s);
        Assert.True(g.RunUntil(() => Stage.Banner is not null, 1f), "the banner never appeared");
        // Kept so that the ad present after closing can be told apart by reference.
        var first = TapTapADN.instance!.BannerAd;
        Press(g, "AdBannerClose");
        g.Frames(2);
        Assert.Null(Shown(g, "AdBanner"));
        Assert.NotSame(first, TapTapADN.instance!.BannerAd);
        Assert.True(g.Runtime.Log.Contains("Banner广告展示了！"));
    }
}
