using Pondrel.Net;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;

namespace Pondrel.Game.Tests.BadServer;

/// <summary>
/// Records that never arrive turn the loading state into the failure text after the same number of
/// tries as records that arrive broken, whatever the cause; the retry asks again at once.
/// </summary>
public class RecordsLoadingTests
{
    public static TheoryData<string> NeverArriving() => new() { "no answer", "an answer after the game gave up", "a dropped connection" };

    [Theory]
    [MemberData(nameof(NeverArriving))]
    public void Records_that_never_arrive_end_in_the_failure_text_after_the_same_tries(string how)
    {
        using var server = RealServer();
        bool broken = true;
        server.Script = (_, f) => !broken || f.Code != OperationCode.Data ? null : how switch
        {
            "no answer" => new Silence(),
            "an answer after the game gave up" => new Hold(server.Plain(f)),
            _ => new Drop(),
        };
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        for (int s = 0; s < 90 && hub.Records != RecordsState.Failed; s++)
        {
            Play(g, 1);
            // Sent once the game has dropped the connection it was asked on, 15 s after asking.
            if (how == "an answer after the game gave up") server.Release(conn => conn < server.Connections);
        }

        Assert.Equal(RecordsState.Failed, hub.Records);
        Assert.Equal(GameData.RecordsTriesBeforeMessage, server.Count(OperationCode.Data));
        g.Frames(1);
        Assert.Equal(MenuInfo.FailedText, MenuName(g));
        Assert.Equal(GameData.RecordsFailedText, TipsText(hub));
        Assert.False(GameData.RecordsReady);

        broken = false;
        GameData.RetryRecords();
        g.Frames(1);
        Assert.Equal(MenuInfo.LoadingText, MenuName(g));
        Assert.True(g.Pump(() => GameData.RecordsReady, 10f) || WaitPlaying(g), "the retry never loaded the records");
        Assert.Equal(1234, GameAssets.PlayerData.diamond);
    }

    /// <summary>After a dropped connection the retry waits for the next sign-in, a second or so of play.</summary>
    private static bool WaitPlaying(GameFixture g)
    {
        for (int s = 0; s < 40 && !GameData.RecordsReady; s++) Play(g, 1);
        return GameData.RecordsReady;
    }
}
