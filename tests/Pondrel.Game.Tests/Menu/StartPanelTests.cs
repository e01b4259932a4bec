/*
 * Drives the start panel through its buttons and checks what the player sees, what vigour is spent
 * and what reaches the server. Most tests use the menu with local records. The vigour test signs
 * in to a capturing server instead, because it also counts requests. The news and store link tests
 * replace the web lookup or the link opener with their own, so no network or browser is needed.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Game.Content.Menus;
using Xunit;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;
using static Pondrel.Game.Tests.Menu.MenuKit;

namespace Pondrel.Game.Tests.Menu;

/// <summary>The start panel: the score-mode lock, entering score mode, the level panel and back, the news line and the store link.</summary>
public class StartPanelTests
{
    /// <summary>
    /// Reads through GameAssets at each use, so it follows the current record even if that object
    /// is replaced.
    /// </summary>
    private static PlayerData Player => GameAssets.PlayerData;

    [Fact]
    public void Fourteen_stars_keep_score_mode_locked_and_the_fifteenth_in_level_order_opens_it_at_once()
    {
        using var g = Start();
        States(3, 3, 3, 3, 2, 0, 3);   // 14 in order; level 7's stars come after the gap
        g.Frames(1);
        Assert.True(Visible(g, "LockPic") && Visible(g, "LockTips"));
        Press(g, "ScoreModeButton");
        Assert.True(Visible(g, "ScoreModeLockTips"));
        Assert.Equal(("Start", 30), (g.Runtime.Scenes.Active.name, Player.vigour));

        GameAssets.SceneRecord.scenesState[4] = 3;   // the 15th star, pressed for in the same frame
        // No frame runs between the new star and this press, so the press has to count the stars
        // again itself and not rely on the lock drawn earlier. Four levels of 3 and one of 2 made
        // 14, and now five of 3 make 15.
        Press(g, "ScoreModeButton");
        Assert.False(Visible(g, "LockPic") || Visible(g, "LockTips"));
        g.Frames(1);
        Assert.Equal(("BallScene", 25), (g.Runtime.Scenes.Active.name, Player.vigour));
    }

    /// <summary>
    /// With 5 vigour the cost leaves 0, while 4 is refused and stays 4. Infinite vigour still pays
    /// the cost and may go below zero: 4 becomes -1 and 0 becomes -5.
    /// </summary>
    [Theory]
    [InlineData(5, false, true, 0)]
    [InlineData(4, false, false, 4)]
    [InlineData(4, true, true, -1)]
    [InlineData(0, true, true, -5)]
    public void Score_mode_costs_five_vigour_and_infinite_vigour_is_never_refused(int vigour, bool infinite, bool enters, int after)
    {
        using var server = new CapturingServer();
        using var g = Start(server.Port);
        g.SignIn(server);
        States(3, 3, 3, 3, 3);
        // Set after signing in and just before the press, so the press works from exactly these
        // values.
        Player.vigour = vigour;
        Player.isInfiniteVigour = infinite;
        Press(g, "ScoreModeButton");
        g.Frames(1);
        Assert.Equal(after, Player.vigour);
        Assert.Equal(enters ? "BallScene" : "Start", g.Runtime.Scenes.Active.name);
        if (!enters) Assert.True(Visible(g, "VigourTips"));
        // Pushes a later request through to the server first. Without it, a count of zero could
        // only mean that the request had not arrived yet.
        Flush(g, server);
        Assert.Equal(enters ? 1 : 0, server.Count(2));
    }

    [Fact]
    public void The_level_mode_button_opens_the_level_panel_and_the_back_control_returns_for_good()
    {
        using var g = Start();
        Assert.Equal(0, GameData.GetWhichPanel());
        Assert.False(Visible(g, "DungenPanel"));
        Levels(g);
        Assert.Equal(1, GameData.GetWhichPanel());
        Assert.True(Visible(g, "DungenPanel"));
        Assert.False(Visible(g, "StartPanel"));
        // Exactly one active Info object may remain, so the two panels do not both show theirs.
        Assert.Single(g.Runtime.Scenes.AllObjects(), o => o.name == "Info" && o.activeInHierarchy);

        Press(g, "BackToStart");
        Assert.Equal(0, GameData.GetWhichPanel());
        Assert.True(Visible(g, "StartPanel"));
        Assert.False(Visible(g, "DungenPanel"));
        // Loading the scene again proves that going back also reset the remembered panel, not just
        // what was visible at the time.
        g.Load("Start");
        GameData.instance!.ChangeStartPanel(1);
        g.Frames(1);
        Assert.True(Visible(g, "StartPanel"));
    }

    [Fact]
    public void The_news_line_shows_the_lookup_s_answer_as_soon_as_it_comes()
    {
        using var g = Start();
        var line = Shown(g, "NewsText")!.GetComponent<Text>()!;
        Assert.Equal(StartPanelBuilder.DefaultNews, line.text);

        // Only the expected address gets the news. Another address gets a connection error, which
        // would leave the default text and fail the test.
        g.Runtime.Web.Fake = url => url.Contains("/8?a=1") ? (WebResult.Success, 200, "新版本上线：七个章节全部开放") : (WebResult.ConnectionError, 0, "");
        GameData.GetNews();
        g.Frames(2);
        Assert.Equal("新版本上线：七个章节全部开放", line.text);

        // An empty answer leaves the line as it is.
        g.Runtime.Web.Fake = _ => (WebResult.Success, 200, "");
        GameData.GetNews();
        g.Frames(2);
        Assert.Equal("新版本上线：七个章节全部开放", line.text);
    }

    /// <summary>
    /// An address needs an http or https scheme to be opened. Other schemes, a bare host name and
    /// an empty link open nothing.
    /// </summary>
    [Theory]
    [InlineData("https://l.taptap.cn/pondrel?channel=rep-rep_menu", true)]
    [InlineData("http://www.taptap.cn/app/1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("l.taptap.cn/pondrel", false)]
    [InlineData("", false)]
    public void The_store_link_opens_only_as_an_absolute_web_address(string link, bool opened)
    {
        using var g = Start();
        GameSettings.Current.StoreLink = link;
        Press(g, "TapTapSignGift");
        // Compares the whole list of opened addresses, so a link opened twice or altered on the
        // way fails as well.
        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), g.Runtime.App.OpenedUrls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_store_link_the_desktop_cannot_open_is_said_so(bool browserOpens, bool told)
    {
        using var g = Start();
        GameSettings.Current.StoreLink = "https://l.taptap.cn/pondrel?channel=rep-rep_menu";
        // The opener's return value says whether the desktop took the link, and the tip must
        // appear only when it is false.
        g.Runtime.App.UrlOpener = _ => browserOpens;
        Press(g, "TapTapSignGift");
        Assert.Equal(told, Visible(g, "StoreLinkTips"));
    }
}
