/*
 * Checks the rankings panel: its overall, score and province lists, the player's own rows and the
 * tabs between the pages. A list arrives as one string of alternating names and values split by
 * ",". The first three places go into fixed podium rows, and rows are made only from the fourth
 * place on. Most tests hand in the answer with PanelKit.Rankings before OpenRank, because the rows
 * are filled when the panel is shown; a new answer is therefore followed by closing and opening it
 * again.
 */
using System.Globalization;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Game.Tests.Panels;

public class RankPanelTests
{
    private static Rank OpenRank(GameFixture g)
    {
        var panel = PanelKit.Open(g, "RankButton", "RankPanel");
        return panel.GetComponent<Rank>()!;
    }

    /// <summary>
    /// Inactive objects are searched too, because rows on a page whose tab is off still count.
    /// activeSelf then drops rows that are themselves hidden, and IsAlive those already destroyed.
    /// </summary>
    private static RankList[] MadeRows(GameObject? container)
        => container!.GetComponentsInChildren<RankList>(true).Where(r => r.gameObject.activeSelf && r.IsAlive).ToArray();

    /// <summary>
    /// Rows of the score list may have no star or coin text. A "-" takes their place, so all kinds
    /// of row compare as five strings.
    /// </summary>
    private static string[] Texts(RankList r) => new[] { r.rankNumText!.text, r.nameText!.text, r.starNumText?.text ?? "-", r.maxScoreText!.text, r.coinNumText?.text ?? "-" };

    /// <summary>
    /// The value packs three figures as stars * 1e12 + best score * 1e7 + coins. For 37e12 + 125e7
    /// + 430 that gives 37, 125 and 430. Each part must be cut off, not rounded: 50000e7 + 5000000
    /// has half a unit of best score in its coins and must still read 50000.
    /// </summary>
    [Theory]
    [InlineData(37e12 + 125e7 + 430, "总星数：37", "最高积分：125", "金币数：430")]
    [InlineData(3e12, "总星数：3", "最高积分：0", "金币数：0")]
    // Large best scores and coin counts do not carry into the figure above them.
    [InlineData(150e12 + 99999e7 + 4999999, "总星数：150", "最高积分：99999", "金币数：4999999")]
    [InlineData(14e12 + 50000e7 + 5000000, "总星数：14", "最高积分：50000", "金币数：5000000")]
    [InlineData(0.0, "总星数：0", "最高积分：0", "金币数：0")]
    [InlineData(1e12 + 430.5, "总星数：1", "最高积分：0", "金币数：430.5")]
    public void Overall_and_province_rows_decode_the_composite_value(double value, string stars, string best, string coins)
    {
        using var g = PanelKit.Menu();
        // The invariant culture keeps "." as the decimal mark. A decimal comma in 430.5 would be
        // taken for a separator and split the value.
        string v = value.ToString("R", CultureInfo.InvariantCulture);
        PanelKit.Rankings("气球猎人," + v, province: "云朵," + v);
        var rank = OpenRank(g);
        Assert.Equal(new[] { "1", "气球猎人", stars, best, coins }, Texts(rank.num1!));
        Assert.Equal(new[] { "1", "云朵", stars, best, coins }, Texts(rank.provinceNum1!));
    }

    [Fact]
    public void Score_rows_show_the_best_score_and_leave_star_and_coin_texts_alone()
    {
        using var g = PanelKit.Menu();
        // The row is put together by hand with words already in its star and coin texts, so that
        // overwriting either would show.
        var row = new GameObject("row").AddComponent<RankList>();
        Text T(string s) => new GameObject("t").AddComponent(new Text { text = s });
        (row.rankNumText, row.nameText, row.starNumText, row.maxScoreText, row.coinNumText) = (T(""), T(""), T("stars"), T(""), T("coins"));
        row.UpdateScoreRankList("阿飞", 1520, 4);
        Assert.Equal(new[] { "4", "阿飞", "stars", "最高积分：1520", "coins" }, Texts(row));
        // Seventeen digits are more than the text keeps: it is rounded to fifteen significant
        // digits and written with an exponent.
        row.UpdateScoreRankList("阿飞", 12345678901234567, 4);
        Assert.Equal("最高积分：1.23456789012346E+16", row.maxScoreText!.text);
    }

    [Fact]
    public void Two_players_fill_the_first_two_podium_rows_and_make_no_list_row()
    {
        using var g = PanelKit.Menu();
        // The second overall value splits into 56 stars, 850 * 1e7 for the best score and 4000
        // coins. The score list ends in a separator, which must not produce a third player.
        PanelKit.Rankings("气球猎人,60009000004300,小，明,56008500004000", score: "戳破一切,1520,阿飞,990,");
        var rank = OpenRank(g);
        Assert.Equal("气球猎人", rank.num1!.nameText!.text);
        // A full-width comma belongs to the name; only "," separates.
        Assert.Equal(new[] { "2", "小，明", "总星数：56", "最高积分：850", "金币数：4000" }, Texts(rank.num2!));
        Assert.Equal("虚位以待", rank.num3!.nameText!.text);
        Assert.Equal("3", rank.num3.rankNumText!.text);
        // Both players fit on the podium, so the scrolling list stays empty.
        Assert.Empty(MadeRows(rank.contectObj));
        Assert.Equal(new[] { "2", "阿飞", "-", "最高积分：990", "-" }, Texts(rank.scoreNum2!));
        Assert.Equal("虚位以待", rank.scoreNum3!.nameText!.text);
    }

    [Fact]
    public void An_empty_list_fills_no_row_and_still_writes_the_own_rows()
    {
        using var g = PanelKit.Menu();
        var states = GameAssets.SceneRecord.scenesState;
        // The states add up to 3 + 2 + 0 + 1 = 6 stars. The own rows take their figures from these
        // local records, so they are written even when the answer lists nobody.
        states[0] = 3; states[1] = 2; states[2] = 0; states[3] = 1;
        GameAssets.PlayerData.maxScore = 125;
        GameAssets.PlayerData.diamond = 430;
        PanelKit.Rankings("", score: "", province: "");
        var rank = OpenRank(g);
        foreach (var row in new[] { rank.num1, rank.num2, rank.num3, rank.scoreNum1, rank.provinceNum1 })
            Assert.Equal("虚位以待", row!.nameText!.text);
        Assert.Empty(MadeRows(rank.contectObj));
        // The own score is written with a half-width colon, while stars and coins use the
        // full-width one. The comparison is exact, so the two must not be evened out here alone.
        Assert.Equal(new[] { "总星数：6", "最高积分:125", "金币数：430" }, new[] { rank.selfStarNumText!.text, rank.selfScoreText!.text, rank.selfCoinNumText!.text });
        Assert.Equal("最高积分:125", rank.selfScoreTextInScore!.text);
        Assert.Equal(new[] { "总星数：6", "最高积分:125", "金币数：430" }, new[] { rank.selfStarNumTextInProvince!.text, rank.selfScoreTextInProvince!.text, rank.selfCoinNumTextInProvince!.text });
    }

    [Theory]
    [InlineData(1_000_000, "未上榜")]   // never ranked: the server's marker leaves the stored place at 0
    [InlineData(7, "7")]
    public void The_own_place_is_written_only_once_the_server_reported_one(long reported, string shown)
    {
        using var g = PanelKit.Menu();
        // Each list holds one other player, so the place shown can only come from the reported own
        // places and not from a position in a list.
        PanelKit.Rankings("a,1", score: "a,1", province: "a,1", selfTotal: reported, selfScore: reported, selfProvince: reported);
        var rank = OpenRank(g);
        Assert.Equal(new[] { shown, shown, shown }, new[] { rank.selfRankText!.text, rank.selfRankTextInScore!.text, rank.selfRankTextInProvince!.text });
    }

    [Fact]
    public void Only_the_first_hundred_places_are_shown()
    {
        using var g = PanelKit.Menu();
        // Player i has 200 - i stars, so place 100 must show 100 stars. The thirty players after
        // that have to be dropped.
        var list = string.Join(",", Enumerable.Range(1, 130).Select(i => string.Create(CultureInfo.InvariantCulture, $"p{i},{(200 - i) * 1e12:R}")));
        var scores = string.Join(",", Enumerable.Range(1, 130).Select(i => $"s{i},{1000 - i}"));
        PanelKit.Rankings(list, score: scores);
        var rank = OpenRank(g);
        var rows = MadeRows(rank.contectObj);
        // A hundred places less the three on the podium leave 97 made rows, and the first of them
        // is place 4.
        Assert.Equal(97, rows.Length);
        Assert.Equal(new[] { "4", "p4" }, new[] { rows[0].rankNumText!.text, rows[0].nameText!.text });
        Assert.Equal(new[] { "100", "p100", "总星数：100" }, new[] { rows[^1].rankNumText!.text, rows[^1].nameText!.text, rows[^1].starNumText!.text });
        // The score page is not the one shown, but its rows are filled at the same time. Place 100
        // has 1000 - 100 = 900 points.
        var scoreRows = MadeRows(rank.scoreContectObj);
        Assert.Equal(97, scoreRows.Length);
        Assert.Equal("最高积分：900", scoreRows[^1].maxScoreText!.text);

        // The rows stack in the scrolling list, which reaches down to the last of them.
        g.Frames(1);
        var scroll = rank.contectObj!.transform.parent!.gameObject.GetComponent<ScrollRect>()!;
        // Y grows upwards here, so each row must lie strictly lower than the one before it.
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.transform.localPosition.Y > p.Second.transform.localPosition.Y));
        // Asks for far more than the list's length and relies on the offset being limited to its
        // end. It must be set before the last row's rectangle is read: that row's lower edge then
        // has to sit 0 to 40 units above the lower edge of the view.
        scroll.Offset = float.MaxValue;
        var bottom = rows[^1].GetComponent<RectTransform>()!.rect.y;
        var view = scroll.GetComponent<RectTransform>()!.rect;
        Assert.InRange(bottom - view.y, 0, 40);
    }

    [Theory]
    [InlineData("a,1000000000000,", 1)]            // a trailing separator gives an empty nickname: the end
    [InlineData("a,1000000000000,b", 1)]           // an incomplete pair
    [InlineData("a,1000000000000,,5,c,6", 1)]      // an empty nickname ends the list even with more behind it
    [InlineData("a,1000000000000,b,zwei,c,6", 1)]  // a number that is no number ends it too, without a crash
    [InlineData("a,1e12,b,2e12,c,3e12,d,4e12", 4)]
    public void The_list_ends_at_the_first_empty_nickname_or_incomplete_pair(string list, int places)
    {
        using var g = PanelKit.Menu();
        PanelKit.Rankings(list);
        var rank = OpenRank(g);
        // Counts podium rows that no longer show the placeholder, plus the made rows. Four players
        // give 3 + 1, and that case also shows that numbers with an exponent are read.
        int filled = new[] { rank.num1, rank.num2, rank.num3 }.Count(r => r!.nameText!.text != "虚位以待") + MadeRows(rank.contectObj).Length;
        Assert.Equal(places, filled);
    }

    [Fact]
    public void Showing_the_panel_again_replaces_the_rows_of_the_last_showing()
    {
        using var g = PanelKit.Menu();
        PanelKit.Rankings("a,5e12,b,4e12,c,3e12,d,2e12,e,1e12");
        var rank = OpenRank(g);
        // Places 1 to 3 are on the podium, which leaves d and e as made rows for the next showing
        // to clear away.
        Assert.Equal(new[] { "d", "e" }, MadeRows(rank.contectObj).Select(r => r.nameText!.text));
        PanelKit.Close(g, rank.gameObject);

        // A shorter list than the last one: no made row may survive, and the third podium row has
        // to return to its placeholder.
        PanelKit.Rankings("x,9e12,y,8e12");
        PanelKit.Open(g, "RankButton", "RankPanel");
        g.Frames(1);
        Assert.Empty(MadeRows(rank.contectObj));
        Assert.Equal(new[] { "x", "y", "虚位以待" }, new[] { rank.num1!.nameText!.text, rank.num2!.nameText!.text, rank.num3!.nameText!.text });
        // Held c's three stars in the first showing. Resetting the name alone would leave them
        // beside the placeholder.
        Assert.Equal("", rank.num3.starNumText!.text);

        PanelKit.Close(g, rank.gameObject);
        // Growing again must give exactly three made rows. Leftovers of the first showing would
        // repeat places 4 and 5.
        PanelKit.Rankings("a,5e12,b,4e12,c,3e12,d,2e12,e,1e12,f,1e12");
        PanelKit.Open(g, "RankButton", "RankPanel");
        g.Frames(1);
        Assert.Equal(new[] { "4", "5", "6" }, MadeRows(rank.contectObj).Select(r => r.rankNumText!.text));
    }

    [Fact]
    public void Tabs_show_exactly_the_page_of_the_tab_that_is_on()
    {
        using var g = PanelKit.Menu();
        OpenRank(g);
        GameObject Page(string n) => PanelKit.Find(g, n);
        Toggle Tab(string n) => PanelKit.Get<Toggle>(g, n);
        Assert.Equal((true, false, false), (Page("TotalPage").activeSelf, Page("ScorePage").activeSelf, Page("ProvincePage").activeSelf));

        Tab("ScoreTab").Press();
        g.Frames(1);
        Assert.Equal((false, true, false), (Page("TotalPage").activeSelf, Page("ScorePage").activeSelf, Page("ProvincePage").activeSelf));
        // Turning one tab on must turn the other off, or two pages could be shown together.
        Assert.False(Tab("TotalTab").isOn);

        // Pressing the tab that is on keeps its page: one page is always shown.
        Tab("ScoreTab").Press();
        g.Frames(1);
        Assert.True(Page("ScorePage").activeSelf);

        Tab("ProvinceTab").Press();
        g.Frames(1);
        Assert.Equal((false, false, true), (Page("TotalPage").activeSelf, Page("ScorePage").activeSelf, Page("ProvincePage").activeSelf));
    }

    [Fact]
    public void The_province_label_shows_the_province_each_time_its_page_is_shown()
    {
        using var g = PanelKit.Menu();
        OpenRank(g);
        PanelKit.Get<Toggle>(g, "ProvinceTab").Press();
        g.Frames(1);
        var label = PanelKit.Get<Text>(g, "ProvinceName");
        Assert.Equal("", label.text);   // the lookup has not answered

        // Set while the province page is already open. The label is written when the page is
        // shown, so the test goes to another tab and back.
        GameData.instance!.province = "浙江省";
        PanelKit.Get<Toggle>(g, "TotalTab").Press();
        PanelKit.Get<Toggle>(g, "ProvinceTab").Press();
        g.Frames(1);
        Assert.Equal("浙江省", label.text);
    }
}
