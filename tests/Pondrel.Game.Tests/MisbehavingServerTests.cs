/*
 * Runs the game against a scripted server that fails, delays, drops or falsifies chosen answers,
 * and checks what the game then shows, keeps and sends. Where a test needs an unusual reply, its
 * Script picks one by request code or connection number and returns null for the normal answer.
 * The test then opens the menu and pumps the game until the expected state appears. The server
 * keeps the requests it receives, so commits and logins can be counted and put in order. A Script
 * has to be set before the game starts, because login and records are requested early.
 */
using System.Text.Json;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;
using Pondrel.Net.Wire;
using Pondrel.TestSupport;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests;

/// <summary>
/// The game against a server that is slow, drops connections or lies: the player's progress on the
/// server is never overwritten with values the game did not get from it, and what the player earned
/// reaches it in the end.
/// </summary>
public class MisbehavingServerTests
{
    /// <summary>
    /// Where a row alters RealPlayer it does so by replacing exact text, so that text must occur
    /// there: Replace otherwise returns the string unchanged and the row would send a good record.
    /// The score of 2000000000 still fits a 32-bit integer, so that row tests the range and not the
    /// parsing.
    /// </summary>
    public static TheoryData<string, Reply> UnusableRecords() => new()
    {
        { "storage failure", Fail(ReturnCode.ServerError) },
        { "no records at all", Ok(new()) },
        { "not JSON", Ok(new() { [0] = "oops", [1] = RealPlayer }) },
        { "not an object", Ok(new() { [0] = "[3,3,0]", [1] = RealPlayer }) },
        { "a one-entry level list", Ok(new() { [0] = "{\"scenesState\":[3]}", [1] = RealPlayer }) },
        { "a number for a text", Ok(new() { [0] = 5L, [1] = RealPlayer }) },
        { "a wrong member type", Ok(new() { [0] = RealScene, [1] = RealPlayer.Replace("\"diamond\":1234", "\"diamond\":\"many\"") }) },
        { "negative coins", Ok(new() { [0] = RealScene, [1] = RealPlayer.Replace("\"diamond\":1234", "\"diamond\":-5") }) },
        { "a best score beyond exact ranking", Ok(new() { [0] = RealScene, [1] = RealPlayer.Replace("\"maxScore\":0", "\"maxScore\":2000000000") }) },
        { "an empty scene record", Ok(new() { [0] = "{}", [1] = RealPlayer }) },
        { "an empty player record", Ok(new() { [0] = RealScene, [1] = "{}" }) },
        { "a player record with only vigour", Ok(new() { [0] = RealScene, [1] = "{\"vigour\":30}" }) },
        { "a player record missing its last member", Ok(new() { [0] = RealScene, [1] = RealPlayer.Replace(",\"mark1\":false", "") }) },
        { "a member that is null", Ok(new() { [0] = RealScene, [1] = RealPlayer.Replace("\"diamond\":1234", "\"diamond\":null") }) },
    };

    [Theory]
    [MemberData(nameof(UnusableRecords))]
    public void Unusable_records_are_asked_for_again_then_reported_and_never_replaced_by_first_run_values(string what, Reply answer)
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Data ? answer : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;

        // Every records request gets the same bad answer, so the game has to give up by itself,
        // after at least RecordsTriesBeforeMessage requests.
        Assert.True(g.Pump(() => hub.Records == RecordsState.Failed), what + ": never given up on");
        Assert.True(server.Count(OperationCode.Data) >= GameData.RecordsTriesBeforeMessage, what);
        Assert.Equal(GameData.RecordsFailedText, hub.tips!.text);
        Assert.True(hub.tips.gameObject.activeInHierarchy);
        g.Frames(1);
        Assert.Equal(MenuInfo.FailedText, MenuName(g));

        // Whatever asks for a commit now, the first-run values the game holds never reach the server.
        GameData.CommitToServer();
        Assert.False(GameData.RecordsReady);
        // Flush sends a ranking request and waits until the server has it. As that request follows
        // the commit call, an empty commit list now means that none was sent, not that one is
        // still on its way.
        Flush(g, server);
        Assert.Empty(Commits(server));
    }

    [Fact]
    public void Until_late_records_arrive_the_menu_says_it_is_loading_and_nothing_is_committed()
    {
        using var server = RealServer();
        // Hold keeps the normal answer back until Release, so the game stays signed in without
        // records for as long as the test wants.
        server.Script = (_, f) => f.Code == OperationCode.Data ? new Hold(server.Plain(f)) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => server.Count(OperationCode.Data) == 1));
        g.Frames(1);
        Assert.Equal(MenuInfo.LoadingText, MenuName(g));
        GameData.CommitToServer();
        Flush(g, server);
        Assert.Empty(Commits(server));

        server.Release();
        Assert.True(g.Pump(() => GameData.RecordsReady), "the records never came");
        Assert.Equal(1234, GameAssets.PlayerData.diamond);
        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(server).Any()));
        // Single also checks that the commit asked for during loading was not stored up and sent
        // beside this one. The 1234 coins show that it carries the server's values and not
        // first-run ones.
        var player = (string)Commits(server).Single().Commit.Parameters[Key.Commit.PlayerData]!;
        Assert.Equal(1234, JsonDocument.Parse(player).RootElement.GetProperty("diamond").GetInt32());
    }

    [Fact]
    public void A_login_lost_on_its_way_back_is_sent_again_and_the_earned_stars_follow_it()
    {
        using var server = RealServer();
        // The first connection drops when the commit comes; the second drops the login unanswered.
        server.Script = (conn, f) => (conn, f.Code) switch
        {
            (1, OperationCode.Commit) => new Drop(),
            (2, OperationCode.LogIn) => new Drop(),
            _ => null,
        };
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameAssets.SceneRecord.scenesState[2] = 3;   // level 3 cleared with three stars
        GameData.CommitToServer();

        // Connection 1 ends at the commit and connection 2 at the login, so 3 is the first that
        // can deliver the stars.
        Assert.True(g.Pump(() => Commits(server).Any(c => c.Connection >= 3), 10f), "the commit never came back");
        var (conn, commit) = Commits(server).Last();
        var onThatConnection = server.Requests.Where(r => r.Connection == conn).Select(r => r.Request.Code).ToList();
        // IndexOf gives -1 for a request that never came, and -1 would pass as earlier than the
        // commit, so the login's index must first be at least 0.
        Assert.True(onThatConnection.IndexOf(OperationCode.LogIn) is >= 0 and var login && login < onThatConnection.IndexOf(OperationCode.Commit),
            string.Join(",", onThatConnection));
        var scene = JsonDocument.Parse((string)commit.Parameters[Key.Commit.SceneRecord]!).RootElement.GetProperty("scenesState");
        Assert.Equal(new[] { 3, 3, 3 }, scene.EnumerateArray().Take(3).Select(e => e.GetInt32()));
        // No connection ever carried a commit before its login.
        foreach (var c in server.Requests.GroupBy(r => r.Connection))
        {
            var codes = c.Select(r => r.Request.Code).ToList();
            // A connection without a commit has nothing to check. In the others a login or a
            // registration must stand among the requests before the first commit.
            int first = codes.IndexOf(OperationCode.Commit);
            if (first >= 0) Assert.Contains(codes.Take(first), x => x is OperationCode.LogIn or OperationCode.Register);
        }
    }

    [Fact]
    public void A_server_that_closes_after_every_answer_is_retried_with_growing_pauses_not_a_frame()
    {
        using var server = RealServer();
        // Connection 1 behaves until the commit, so the records can load. From then on the server
        // answers and closes, and later connections get the same treatment for every request,
        // login included.
        server.Script = (conn, f) => conn == 1 && f.Code != OperationCode.Commit ? null : new Drop(server.Plain(f));
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        var hub = GameData.instance!;
        int before = hub.ConnectAttempts;
        GameData.CommitToServer();

        // A minute of play: the pauses double up to 30 s, so a handful of attempts, never one a frame.
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            g.Frames(1);
            if (frame % 10 == 0) Thread.Sleep(1);   // lets the connection's own threads keep up
        }
        int attempts = hub.ConnectAttempts - before;
        // At least two attempts show that the game keeps trying. A retry on each of the 3600
        // frames would give thousands, and eight is the limit the growing pauses must stay within.
        Assert.InRange(attempts, 2, 8);
        // Every new connection signed in before it asked for anything.
        foreach (var c in server.Requests.Where(r => r.Connection > 1 && r.Request.Code != OperationCode.Hello).GroupBy(r => r.Connection))
            Assert.Equal(OperationCode.LogIn, c.First().Request.Code);
    }

    public static TheoryData<short> RefusalsKept() => new() { ReturnCode.NotLoggedIn, ReturnCode.ServerError };

    [Theory]
    [MemberData(nameof(RefusalsKept))]
    public void A_refused_commit_is_kept_and_sent_again_after_the_next_login(short refusal)
    {
        using var server = RealServer();
        int refused = 0;
        // The counter goes up for commits alone, because && stops at other codes: the first commit
        // is refused and later ones get the normal answer. The increment is atomic, so replies
        // made on different threads cannot both count as the first.
        server.Script = (_, f) => f.Code == OperationCode.Commit && Interlocked.Increment(ref refused) == 1 ? Fail(refusal) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        // Counted before the commit, so that a higher number later proves a further login took
        // place.
        int logins = server.Count(OperationCode.LogIn);
        GameAssets.PlayerData.maxScore = 777;
        GameData.CommitToServer();

        Assert.True(g.Pump(() => Commits(server).Count() == 2, 10f), "the refused commit was not sent again");
        Assert.True(server.Count(OperationCode.LogIn) > logins, "no new login before the second commit");
        Assert.Equal(777.0, Commits(server).Last().Commit.Parameters[Key.Commit.BestScore]);
    }

    [Fact]
    public void A_commit_refused_for_a_blocked_account_says_so_and_is_not_sent_again_by_itself()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Commit ? Fail(ReturnCode.AccountBlocked) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        var hub = GameData.instance!;
        GameAssets.PlayerData.maxScore = 777;
        GameData.CommitToServer();

        Assert.True(g.Pump(() => hub.tips!.text == GameData.BlockedText), "no message for the blocked account");
        // The count is taken once the message is up; 600 frames, ten seconds of play, must not add
        // to it.
        int sent = Commits(server).Count();
        g.Frames(600);
        Assert.Equal(sent, Commits(server).Count());
        // The next change of progress asks again.
        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(server).Count() == sent + 1));
    }

    [Fact]
    public void Answers_to_requests_never_sent_are_ignored()
    {
        using var server = RealServer();
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        var hub = GameData.instance!;
        string account = hub.Account;

        // Each of these would leave a trace if it were taken in: a changed account, a return to
        // the login card, 5000 more coins.
        server.Push(OperationCode.Bind, Ok(new()));
        server.Push(OperationCode.LogIn, Fail(ReturnCode.UnknownAccount));
        server.Push(OperationCode.GiftCode, Ok(new() { [Key.GiftCodeAnswer.Amount] = 5000 }));
        // Waiting for the three log lines makes sure the answers were handled; without it the
        // checks below could pass before they had arrived.
        Assert.True(g.Pump(() => g.Runtime.Log.Recent.Count(l => l.StartsWith("忽略未请求的响应")) == 3));

        Assert.Equal(account, hub.Account);
        Assert.Equal(1, hub.accountType);
        Assert.True(hub.menuPanel!.activeSelf, "thrown back to the login card");
        Assert.Equal(1234, GameAssets.PlayerData.diamond);
    }

    [Fact]
    public void The_login_card_says_so_when_the_server_never_answers()
    {
        using var server = RealServer();
        // The login reaches the server but gets no reply, so the game can learn of the trouble
        // only by waiting.
        server.Script = (_, f) => f.Code == OperationCode.LogIn ? new Silence() : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.tips!.text == GameData.NoAnswerText), "no message on the login card");
        Assert.True(hub.tips!.gameObject.activeInHierarchy);
        Assert.False(hub.IsLoggedIn);
    }

    [Fact]
    public void A_gift_that_would_overflow_the_coins_stops_at_the_largest_amount()
    {
        using var server = RealServer();
        // Added to the 1234 coins already held, this amount would pass the 32-bit limit and wrap
        // to a negative total; the sum has to stop at 2147483647 instead.
        server.Script = (_, f) => f.Code == OperationCode.GiftCode ? Ok(new() { [Key.GiftCodeAnswer.Amount] = int.MaxValue }) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.SubmitGiftKey("BIG");
        Assert.True(g.Pump(() => Commits(server).Any()));
        Assert.Equal(int.MaxValue, GameAssets.PlayerData.diamond);
        var player = (string)Commits(server).Single().Commit.Parameters[Key.Commit.PlayerData]!;
        Assert.Equal(int.MaxValue, JsonDocument.Parse(player).RootElement.GetProperty("diamond").GetInt32());
    }

    [Fact]
    public void Overlong_server_texts_and_impossible_places_are_refused_and_commits_still_fit_a_frame()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code switch
        {
            OperationCode.Data => Ok(new() { [0] = RealScene, [1] = RealPlayer, [2] = new string('9', 250_000) }),
            OperationCode.Rankings => Ok(new() { [0] = new string('x', 200_000), [1] = -5L, [2] = "a,1,", [3] = 0L, [4] = null, [5] = 1L }),
            _ => null,
        };
        // The game is built by hand rather than by SignedInMenu, because the fake web answer must
        // be in place before the Start scene loads.
        var g = new GameFixture(server.Port);
        using (g)
        {
            // 256 * 1024 characters of three UTF-8 bytes each come to 786432 bytes. The commit at
            // the end goes through because this name is dropped and DefaultProvince is sent in its
            // place.
            string huge = "{\"result\":{\"ad_info\":{\"province\":\"" + new string('省', 256 * 1024) + "\"}}}";
            g.Runtime.Web.Fake = _ => (WebResult.Success, 200, huge);
            g.Load("Start");
            var hub = GameData.instance!;
            Assert.True(g.Pump(() => GameData.RecordsReady && server.Count(OperationCode.Rankings) > 0));
            Flush(g, server);
            // The usable list arrives in the same answer as the refused ones; a 200 KB answer may take a few frames.
            Assert.True(g.Pump(() => hub.scoreRank == "a,1,"), "the rankings answer was never taken in");

            Assert.Equal("", hub.province);
            Assert.DoesNotContain("999", hub.nickName);
            Assert.Equal("", hub.totalRank);
            // The place of -5 is dropped and the field stays 0, while the valid score list from
            // the same answer is taken in: one bad value does not discard the rest.
            Assert.Equal(0, hub.selfRankNumInTotalRank);
            Assert.Equal(0, hub.selfRankNumInScoreRank);
            Assert.Equal("a,1,", hub.scoreRank);

            GameData.CommitToServer();
            Assert.True(g.Pump(() => Commits(server).Any()), "the commit did not fit a frame");
            Assert.Equal(GameData.DefaultProvince, Commits(server).Single().Commit.Parameters[Key.Commit.Province]);
        }
    }

    [Fact]
    public void Names_from_the_server_are_drawn_as_they_are_never_as_markup()
    {
        using var server = RealServer();
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.instance!.nickName = "<b>红</b>";
        g.Frames(1);
        var name = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<MenuInfo>()).First(m => m is not null)!.nameText!;
        // Both checks are needed: the text property holds the same string even where markup is on,
        // so equal text alone would not show that the tags are drawn as letters.
        Assert.False(name.supportRichText);
        Assert.Equal("<b>红</b>", name.text);
    }

    [Fact]
    public void A_gift_the_server_refuses_for_full_coins_says_so()
    {
        using var server = RealServer();
        // Here the server itself refuses the gift, so the coins stay at 1234; in the overflow test
        // above it grants the amount and the game does the limiting.
        server.Script = (_, f) => f.Code == OperationCode.GiftCode ? Fail(ReturnCode.CoinsWouldOverflow) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        var tips = GameData.instance!.giftKeyTips!;
        GameData.SubmitGiftKey("HUGE");
        Assert.True(g.Pump(() => tips.activeSelf && tips.GetComponentInChildren<Text>(true)!.text == GameData.CoinsFullText));
        Assert.Equal(1234, GameAssets.PlayerData.diamond);
    }
}
