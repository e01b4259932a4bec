/*
 * Checks the level menu's chapter pages by driving a running game through its buttons: how stars
 * are counted, when the way to the next chapter opens or can be bought, which page shows first and
 * how pages slide. A menu test starts the game, writes stars, coins, bought ways or a page number
 * into the static records of GameAssets and GameData, and then opens the pages with Levels. That
 * order matters because the opening page is worked out from those values.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content.Menus;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;
using static Pondrel.Game.Tests.Menu.MenuKit;

namespace Pondrel.Game.Tests.Menu;

/// <summary>The chapter pages: the star gate, the key level, buying the way, the slide and the starting page.</summary>
public class ChapterPagesTests
{
    /// <summary>
    /// Levels are numbered from 1, so a missing value of 0 leaves no level out. Counting starts at
    /// level 1 and ends at the first level that is uncleared or missing: 1 + 2 + 3 + 2 gives 8
    /// because level 5 still has its first-run state, and with level 7 missing, six levels at three
    /// stars give 18 although level 8 has three as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 3, 3, 0, 3, 3 }, 0, 12)]   // level 5 not cleared: levels 6 and 7 do not count
    [InlineData(new[] { -1, 3 }, 0, 0)]
    [InlineData(new[] { 1, 2, 3, 2 }, 0, 8)]
    [InlineData(new[] { 3, 3, 3, 3, 3, 3, 3, 3 }, 7, 18)]   // level 7 has no file yet: never counted
    public void The_panel_star_total_stops_at_the_first_level_not_cleared(int[] first, int missing, int expected)
    {
        var states = SceneRecord.FirstRun();
        first.CopyTo(states, 0);
        Assert.Equal(expected, PanelStars.Count(states, n => n != missing));
    }

    [Fact]
    public void All_fifty_levels_at_three_stars_count_150()
    {
        var states = Enumerable.Repeat(3, 50).ToArray();
        Assert.Equal(150, PanelStars.Count(states));
    }

    [Theory]
    [InlineData(10, false, true)]
    [InlineData(9, false, false)]
    [InlineData(9, true, true)]
    public void Exactly_the_needed_stars_or_a_bought_way_turn_the_page_and_one_fewer_opens_the_unlock_panel(int stars, bool bought, bool turns)
    {
        using var g = Start();
        // Nine stars over five levels become 2, 2, 2, 2, 1 and ten become 2 each. Level 5 is
        // cleared both times, so the key level does not hide the button, and the stars and the
        // bought way alone decide.
        States(Spread(stars, 5));
        GameAssets.PlayerData.unclockChapter[0] = bought;
        // Page 1 is asked for by its level, as ten stars would otherwise open the menu on page 2,
        // past the gate this test presses.
        GameData.setPageNum(1);
        var m = Levels(g);
        Assert.Equal(1, m.showChapterNum);
        Assert.Equal("累计星数：" + stars, m.showStarNumText!.text);
        Assert.True(Visible(g, "NextButton"));
        Assert.Equal(!turns, Visible(g, "Requirement"));
        if (!turns) Assert.Equal("需要10星", m.nextButtonText!.text);

        Press(g, "NextButton");
        Assert.Equal(turns ? 2 : 1, m.showChapterNum);
        Assert.Equal(!turns, Visible(g, "NextChapterTips"));
        Assert.Equal(turns ? "第2章" : "第1章", m.showChapterNumText!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_uncleared_key_level_hides_the_next_button_even_with_the_stars_or_a_bought_way(bool bought)
    {
        using var g = Start();
        States(3, 3, 3, 3, 0);   // 12 stars, more than the 10 needed, but level 5 not cleared
        GameAssets.PlayerData.unclockChapter[0] = bought;
        // No page is asked for here: with level 5 uncleared the menu's own choice is page 1,
        // bought way or not.
        var m = Levels(g);
        Assert.Equal(1, m.showChapterNum);
        Assert.False(Visible(g, "NextButton"));
        Assert.False(Visible(g, "PreButton"));
    }

    [Theory]
    [InlineData(4, true, 0)]
    [InlineData(3, false, 3)]
    public void Buying_the_way_needs_the_price_in_coins_then_says_so_and_turns_to_the_chapter_bought(int coins, bool bought, int coinsAfter)
    {
        using var server = new CapturingServer();
        using var g = Start(server.Port);
        g.SignIn(server);
        // Six stars over five cleared levels show the next button but miss the ten needed, so the
        // press opens the unlock panel instead of turning the page. The price is 4 coins: 4 leaves
        // 0, while 3 is refused and stays 3.
        States(Spread(6, 5));
        GameAssets.PlayerData.diamond = coins;
        var m = Levels(g);
        Press(g, "NextButton");
        var panel = Shown(g, "NextChapterTips")!;
        var unlock = panel.GetComponent<NextButtonTips>()!;
        Assert.Equal("需要获得<color=red>10</color>颗星才能进入下一章！", unlock.needStarTips!.text);
        Assert.Equal((coins.ToString(), ChapterTable.UnclockChapterCost[0].ToString()), (unlock.coinNum!.text, unlock.coinCost!.text));

        Press(g, "UnClock", panel);
        Assert.Equal(coinsAfter, GameAssets.PlayerData.diamond);
        Assert.Equal(bought, GameAssets.PlayerData.unclockChapter[0]);
        Assert.Equal(!bought, Visible(g, "NextChapterTips"));
        Assert.Equal(!bought, Visible(g, "UnlockTips"));
        if (bought)
        {
            // The purchase is confirmed in words, the page turns to the chapter bought and it is cheered.
            Assert.Equal(2, m.showChapterNum);
            Assert.Equal("第2章已开启！", m.tips!.text);
            Assert.True(m.tips.gameObject.activeInHierarchy);
            Assert.NotNull(g.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.GetComponent<Pondrel.Game.Juice.ChapterCelebration>() is not null));
            Assert.True(g.Pump(() => server.Count(2) == 1), "the purchase was not committed");
        }
        else
        {
            Assert.Equal(1, m.showChapterNum);
            Assert.Equal(MainUIManager.NoCoinsText, TextOf(g, "UnlockTips"));
        }
    }

    /// <summary>
    /// The price is 3000, but holding exactly 3000 is refused: 3001 is the smallest amount that
    /// buys, leaving 1.
    /// </summary>
    [Theory]
    [InlineData(3000, false, 3000)]
    [InlineData(3001, true, 1)]
    public void Infinite_vigour_from_the_menu_needs_more_than_3000_coins(int coins, bool bought, int coinsAfter)
    {
        using var g = Start();
        GameAssets.PlayerData.diamond = coins;
        var m = Levels(g);
        Press(g, "AddVigourButton");
        var panel = Shown(g, "VigourTips")!;
        Press(g, bought ? "InfiniteOn" : "InfiniteOff", panel);
        Assert.Equal(coinsAfter, GameAssets.PlayerData.diamond);
        Assert.Equal(bought, GameAssets.PlayerData.isInfiniteVigour);
        Assert.Equal(bought ? 999999 : 30, GameAssets.PlayerData.vigour);
        g.Frames(1);
        Assert.Equal(bought ? "MAX" : "30", m.vigourNum!.text);
        Assert.Equal(bought ? "已开启无限体力" : MainUIManager.NoCoinsText, m.tips!.text);
    }

    [Theory]
    [InlineData(23, 5)]
    [InlineData(17, 4)]
    [InlineData(50, 7)]
    public void Back_from_a_level_the_menu_opens_on_that_level_s_page_whatever_the_stars(int level, int page)
    {
        using var g = Start();
        // Panel and level are stored before the scene loads, and the panel is changed after it. No
        // stars are set, so the page comes from the level alone: level 23 gives page 5, and the
        // strip then stands at -1440 * 4 = -5760.
        GameData.SetWhichPanel(1);
        GameData.setPageNum(level);
        g.Load("Start");   // as the end panel's way back does
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
        var m = MainUIManager.instance!;
        Assert.True(Visible(g, "DungenPanel"));
        Assert.False(Visible(g, "StartPanel"));
        Assert.Equal(page, m.showChapterNum);
        Assert.Equal(-1440f * (page - 1), m.chapterPanel!.transform.localPosition.X);
        Assert.Equal(new[] { "Page" + page }, m.chapterPages.Where(p => p!.activeSelf).Select(p => p!.name));
        Assert.Equal("第" + page + "章", m.showChapterNumText!.text);
    }

    /// <summary>
    /// Each row pairs the first levels' states with the page expected. Spread(30, 10) clears ten
    /// levels with three stars each, which opens the way past pages 1 and 2. With all fifty levels
    /// full there is no closed page left, and the menu stays on page 7, the last.
    /// </summary>
    public static TheoryData<int[], int> Walks => new()
    {
        { new[] { 0 }, 1 },
        { Spread(9, 5), 1 },                    // one star short
        { Spread(10, 5), 2 },                   // page 1 open, level 10 not cleared
        { Spread(30, 10), 3 },
        { Enumerable.Repeat(3, 50).ToArray(), 7 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Without_a_page_from_the_hub_the_menu_opens_on_the_first_page_still_closed(int[] states, int page)
    {
        using var g = Start();
        States(states);
        var m = Levels(g);
        Assert.Equal(page, m.showChapterNum);
        Assert.Single(m.chapterPages, p => p!.activeSelf);
    }

    [Fact]
    public void Page_seven_s_next_only_says_stay_tuned()
    {
        using var g = Start();
        States(Enumerable.Repeat(2, 50).ToArray());   // 100 stars: the last page's line asks for more
        GameAssets.PlayerData.unclockChapter[6] = true;
        GameData.setPageNum(50);
        var m = Levels(g);
        Assert.Equal(7, m.showChapterNum);
        Press(g, "NextButton");
        Assert.Equal(7, m.showChapterNum);
        Assert.Equal("敬请期待后续版本！", m.tips!.text);
        Assert.True(m.tips.gameObject.activeSelf);
        Assert.False(Visible(g, "NextChapterTips"));
        Assert.Equal(new[] { "Page7" }, m.chapterPages.Where(p => p!.activeSelf).Select(p => p!.name));

        // With the way no longer marked as bought, the refreshed label still promises more to come
        // rather than naming a number of stars as page 1 does.
        GameAssets.PlayerData.unclockChapter[6] = false;
        m.UIInfoRefresh();
        Assert.Equal("敬请期待！", m.nextButtonText!.text);
    }

    /// <summary>
    /// Neighbouring pages lie 1440 units apart, which is 20 steps of 72. Page 5 rests at -5760 and
    /// page 4 at -4320, so going back adds to the strip's x.
    /// </summary>
    [Fact]
    public void A_slide_moves_72_units_a_frame_for_20_frames_then_leaves_one_page_active()
    {
        using var g = Start();
        States(Enumerable.Repeat(3, 20).ToArray());
        GameData.setPageNum(23);
        var m = Levels(g);
        Assert.Equal(5, m.showChapterNum);
        var strip = m.chapterPanel!.transform;
        float start = strip.localPosition.X;

        m.PreChapter();   // the first step comes with the press, like the labels
        Assert.Equal(4, m.showChapterNum);
        Assert.Equal("第4章", m.showChapterNumText!.text);
        // The press has already made step 1, so nineteen frames bring the strip to step 20 and the
        // full 1440. Both pages must stay active until then, or part of the view would be empty
        // during the slide.
        for (int frame = 1; frame < 20; frame++)
        {
            Assert.Equal(start + 72f * frame, strip.localPosition.X, 3);
            Assert.True(m.chapterPages[3]!.activeSelf && m.chapterPages[4]!.activeSelf, "both pages show during the slide");
            g.Frames(1);
        }
        Assert.Equal(start + 1440f, strip.localPosition.X, 3);
        // One more frame moves nothing and ends the slide by switching off the page left behind.
        g.Frames(1);
        Assert.Equal(start + 1440f, strip.localPosition.X, 3);
        Assert.Equal(new[] { "Page4" }, m.chapterPages.Where(p => p!.activeSelf).Select(p => p!.name));

        Press(g, "NextButton");
        g.Frames(20);
        Assert.Equal(start, strip.localPosition.X, 3);
        Assert.Equal(new[] { "Page5" }, m.chapterPages.Where(p => p!.activeSelf).Select(p => p!.name));
    }

    [Fact]
    public void The_previous_button_shows_on_every_page_but_the_first()
    {
        using var g = Start();
        States(Spread(14, 5));
        GameData.setPageNum(1);
        var m = Levels(g);
        Assert.False(Visible(g, "PreButton"));
        Press(g, "NextButton");
        Assert.True(Visible(g, "PreButton"));
        g.Frames(20);
        Press(g, "PreButton");
        Assert.False(Visible(g, "PreButton"));
        Assert.Equal(1, m.showChapterNum);
    }
}
