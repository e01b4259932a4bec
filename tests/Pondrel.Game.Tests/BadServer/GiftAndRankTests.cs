/*
 * Checks that gift codes and ranking requests behave when answers are slow or pushes come in
 * floods. The scripts return a Hold to keep an answer back, the test acts in the meantime, and
 * Release lets the answer through. Flush comes before each check that something was not sent,
 * because a count taken earlier could miss a request still on its way.
 */
using Pondrel.Engine.UI;
using Pondrel.Net;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests.BadServer;

/// <summary>A gift code waits for the records like a level does; rank refreshes are merged.</summary>
public class GiftAndRankTests
{
    [Fact]
    public void A_gift_code_is_not_sent_while_the_records_load_and_is_paid_into_them_once_they_are_in()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Data ? new Hold(server.Plain(f)) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => server.Count(OperationCode.Data) == 1));

        // This code is turned away on the spot and not queued, which is why the same code is
        // submitted again after the records load.
        GameData.SubmitGiftKey("NEWYEAR");
        Flush(g, server);
        Assert.Equal(0, server.Count(OperationCode.GiftCode));
        Assert.True(hub.giftKeyTips!.activeSelf);
        Assert.Equal(GameData.GiftWaitText, hub.giftKeyTips.GetComponentInChildren<Text>(true)!.text);

        server.Release();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.SubmitGiftKey("NEWYEAR");
        Assert.True(g.Pump(() => Commits(server).Any()), "the paid gift was never committed");
        // The seeded 1234 coins plus the gift's 100. The commit is checked as well, so the coins
        // are both in memory and sent.
        Assert.Equal(1334, GameAssets.PlayerData.diamond);
        Assert.Equal(1334, CoinsOf(Commits(server).Last().Commit));
    }

    [Fact]
    public void A_gift_paid_after_the_account_changed_is_not_added_to_the_new_account()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code switch
        {
            OperationCode.GiftCode => new Hold(server.Plain(f)),
            OperationCode.Bind => Fail(ReturnCode.AccountExists),
            OperationCode.Data when AccountOf(f) == "taptap-other"
                => Ok(new() { [Key.DataAnswer.SceneRecord] = OtherScene, [Key.DataAnswer.PlayerData] = OtherPlayer, [Key.DataAnswer.GuestNumber] = "7" }),
            _ => null,
        };
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.SubmitGiftKey("NEWYEAR");
        // Makes sure the gift request is at the server, and its answer held, before the bind
        // changes the account.
        Flush(g, server);
        GameData.BindAccount("taptap-other", "小红-TapTap");
        Assert.True(g.Pump(() => GameData.RecordsReady && GameData.instance!.Account == "taptap-other"));
        server.Release();
        Flush(g, server);
        // Gives the released gift answer frames to be handled. Added to the wrong account, it
        // would raise the 5555 coins.
        g.Frames(3);
        Assert.Equal(5555, GameAssets.PlayerData.diamond);
    }

    [Fact]
    public void A_flood_of_rank_refreshes_sends_one_request_at_a_time_and_one_more_after_it()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Rankings ? new Hold(server.Plain(f)) : null;
        using var g = SignedInMenu(server);
        Assert.True(g.Pump(() => GameData.RecordsReady && server.Count(OperationCode.Rankings) == 1));

        // While the first rankings answer is held, 100 pushes and 5 direct calls all ask for a
        // refresh. They must merge into one follow-up request.
        for (int i = 0; i < 100; i++) server.Push(OperationCode.RankRefresh, Ok(new()));
        for (int i = 0; i < 5; i++) GameData.GetRankData();
        // Waits until the log shows the pushes were handled, since the count below would otherwise
        // be 1 simply because they had not arrived.
        Assert.True(g.Pump(() => g.Runtime.Log.Recent.Count(l => l.Contains("响应id：7")) >= 100));
        Flush(g, server);
        Assert.Equal(1, server.Count(OperationCode.Rankings));

        server.Release();
        Assert.True(g.Pump(() => server.Count(OperationCode.Rankings) == 2), "the queued refresh never went");
        // Answers the follow-up too. The count staying at 2 shows that the merged refreshes leave
        // nothing more queued.
        server.Release();
        Flush(g, server);
        g.Frames(5);
        Flush(g, server);
        Assert.Equal(2, server.Count(OperationCode.Rankings));
    }
}
