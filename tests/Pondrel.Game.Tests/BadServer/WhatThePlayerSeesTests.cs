/*
 * Checks what the interface shows while records load, after loading fails and while commits are
 * refused. The tests script the records or commit answers, press buttons found by object name,
 * step a frame so the panels can refresh, and then read the texts and active flags of the scene's
 * components. Several tests change the server's behaviour halfway by flipping a captured flag or
 * releasing held answers, which shows that the interface recovers as well as warns. Play is used
 * where game time has to pass, as for the pauses between commit retries.
 */
using Pondrel.Engine;
using Pondrel.Net;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;

namespace Pondrel.Game.Tests.BadServer;

// Imported inside the namespace so Button means the interface control, not the game's level switch.
using Pondrel.Engine.UI;

/// <summary>
/// The player always knows: no first-run figures while the records load, a press that cannot go on says
/// why, a retry button once loading failed, and a "not saved" badge while the server refuses commits.
/// </summary>
public class WhatThePlayerSeesTests
{
    private static Button ButtonNamed(GameFixture g, string name) => Find(g, name).GetComponent<Button>()!;

    /// <summary>
    /// Holds the records and goes through the score mode, account, achievement and level pages in
    /// turn. Each must show placeholders, and a blocked press must give the reason. The same pages
    /// are read again after the release.
    /// </summary>
    [Fact]
    public void While_the_records_load_no_first_run_figure_shows_and_presses_say_why()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Data ? new Hold(server.Plain(f)) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        // The request must have reached the server before the release below, or there would be no
        // held answer to let go.
        Assert.True(g.Pump(() => server.Count(OperationCode.Data) == 1 && hub.menuPanel!.activeSelf));

        ButtonNamed(g, "ScoreModeButton").Press();
        g.Frames(1);
        Assert.Equal(GameData.RecordsWaitText, TipsText(hub));
        Assert.False(Find(g, "LockPic").activeSelf, "the first-run star count locks score mode");

        ButtonNamed(g, "AccountButton").Press();
        g.Frames(1);
        var account = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<AccountPanel>()).First(p => p is not null)!;
        // The name field carries the loading text and the four figures show an ellipsis, so a new
        // player's default values are not mistaken for the real ones.
        Assert.Equal(new[] { MenuInfo.LoadingText, "…", "…", "…", "…" },
            new[] { account.nameText!.text, account.StarNumText!.text, account.maxScoreText!.text, account.coinText!.text, account.vigourText!.text });
        account.gameObject.SetActive(false);

        ButtonNamed(g, "AchievementButton").Press();
        g.Frames(1);
        var achievements = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<AchievemPanel>()).First(p => p is not null)!;
        Assert.Equal("成就  …/37", achievements.title!.text);
        // The total of 37 is known without the records, but no entry is listed until it is known
        // which ones are earned.
        Assert.Empty(achievements.content!.GetComponentsInChildren<AchievementEntry>(true));

        ButtonNamed(g, "DungenModeButton").Press();
        g.Frames(1);
        var pages = MainUIManager.instance!;
        Assert.Equal(new[] { "…", "…", "累计星数：…" }, new[] { pages.coinNum!.text, pages.vigourNum!.text, pages.showStarNumText!.text });
        // Filters on activeInHierarchy because the scene can hold a MenuInfo on a page that is not
        // showing.
        var bar = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<MenuInfo>()).First(m => m is not null && m.gameObject.activeInHierarchy)!;
        Assert.False(bar.figures!.activeSelf);
        Assert.Equal(MenuInfo.LoadingText, bar.statusText!.text);
        var one = Find(g, "Level1");
        // The level shows neither a lock nor stars, since both would be a guess before the records
        // are in.
        Assert.False(one.transform.Find("Locked")!.gameObject.activeSelf);
        Assert.DoesNotContain(one.GetComponentsInChildren<Image>(), i => i.gameObject.activeInHierarchy && i.gameObject.name.StartsWith("Star"));
        one.transform.Find("Unlocked")!.Find("Button")!.GetComponent<Button>()!.Press();
        g.Frames(1);
        Assert.Equal(GameData.RecordsWaitText, pages.tips!.text);
        Assert.True(pages.tips.gameObject.activeInHierarchy);
        // The refused press must leave the menu scene loaded as well as show the message.
        Assert.Equal("Start", SceneManager.GetActiveScene().name);

        server.Release();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        g.Frames(2);
        // The panel fills in once the records arrive, without being opened again.
        Assert.Equal(37, achievements.content.GetComponentsInChildren<AchievementEntry>(true).Length);
        Assert.True(bar.figures.activeSelf);
        // The seeded 1234 coins and 6 stars replace the placeholders on the page that is already
        // open.
        Assert.Equal(new[] { "1234", "30", "累计星数：6" }, new[] { pages.coinNum.text, pages.vigourNum.text, pages.showStarNumText.text });
    }

    /// <summary>
    /// An immediate ServerError brings loading to Failed without waiting for answer time-outs. The
    /// retry is pressed after the server has recovered.
    /// </summary>
    [Fact]
    public void The_retry_button_shows_once_loading_failed_and_asks_again_at_once()
    {
        using var server = RealServer();
        bool broken = true;
        server.Script = (_, f) => broken && f.Code == OperationCode.Data ? Fail(ReturnCode.ServerError) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Records == RecordsState.Failed, 10f));
        g.Frames(1);
        var bar = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<MenuInfo>()).First(m => m is not null && m.gameObject.activeInHierarchy)!;
        Assert.True(bar.retryButton!.activeInHierarchy);
        Assert.Equal(MenuInfo.FailedText, bar.statusText!.text);

        broken = false;
        // Taken before the press so that the last assertion can require exactly one more request,
        // whatever number the failed tries made.
        int asked = server.Count(OperationCode.Data);
        bar.retryButton.GetComponent<Button>()!.Press();
        g.Frames(1);
        // One frame after the press the button is hidden and the loading text is back, before the
        // new answer has been waited for.
        Assert.False(bar.retryButton.activeSelf);
        Assert.Equal(MenuInfo.LoadingText, bar.statusText.text);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        Assert.Equal(asked + 1, server.Count(OperationCode.Data));
    }

    [Fact]
    public void Refused_commits_show_the_not_saved_badge_until_one_is_taken()
    {
        using var server = RealServer();
        bool refuse = true;
        server.Script = (_, f) => refuse && f.Code == OperationCode.Commit ? Fail(ReturnCode.ServerError) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        var bar = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<MenuInfo>()).First(m => m is not null && m.gameObject.activeInHierarchy)!;
        g.Frames(1);
        Assert.False(bar.unsavedMark!.activeSelf);

        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(server).Any()));
        // The commit reaching the server does not mean its refusal has reached the game, so a
        // second of play is allowed before the badge is checked.
        Play(g, 1);
        Assert.True(bar.unsavedMark.activeInHierarchy, "no badge while nothing is saved");

        refuse = false;
        // The next retry may be some seconds off because the pauses grow, so 40 s leaves room for
        // one to be accepted and clear the badge.
        Play(g, 40);
        Assert.False(bar.unsavedMark.activeSelf);
    }

    [Fact]
    public void In_a_level_the_hub_s_own_badge_says_the_progress_is_not_saved()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Commit ? Fail(ReturnCode.ServerError) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        // The badge belongs to the hub's own object and is looked up before the level loads.
        // Passing true includes inactive children, which it needs because the badge starts hidden.
        var badge = GameData.instance!.gameObject.GetComponentsInChildren<UnsavedBadge>(true).Single().badge!;
        g.Load("Scene1");
        g.Frames(1);
        Assert.False(badge.activeInHierarchy);

        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(server).Any()));
        Play(g, 0.5);
        Assert.True(badge.activeInHierarchy, "nothing in the level says the progress is not saved");
        // With raycastTarget off the badge does not catch presses meant for the level beneath it.
        Assert.False(badge.GetComponent<Image>()!.raycastTarget);
    }

    [Fact]
    public void Quitting_with_progress_not_saved_asks_for_a_second_press()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Commit ? Fail(ReturnCode.ServerError) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.CommitToServer();
        // Waits for the refusal to be registered, because the first press is only held back when
        // there is unsaved progress.
        Assert.True(g.Pump(() => hub.Unsaved));

        ButtonNamed(g, "Quit").Press();
        g.Frames(1);
        Assert.Equal(GameData.QuitUnsavedText, TipsText(hub));
        Assert.False(g.Runtime.App.QuitRequested);
        // The commits are still refused, so it is the repeated press that lets the game quit, not
        // a save in between.
        ButtonNamed(g, "Quit").Press();
        g.Frames(1);
        Assert.True(g.Runtime.App.QuitRequested);
    }
}
