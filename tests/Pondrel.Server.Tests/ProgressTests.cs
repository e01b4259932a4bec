using Pondrel.Net;

namespace Pondrel.Server.Tests;

/// <summary>Progress never goes backwards on the server, whatever a client sends.</summary>
public class ProgressTests
{
    private static string Scene(params int[] first) =>
        "{\"scenesState\":[" + string.Join(",", first.Concat(Enumerable.Repeat(-1, 50 - first.Length))) + "]}";

    private static string Player(int coins, bool[]? chapters = null, bool infinite = false, int achievement = -1) =>
        $"{{\"vigour\":20,\"diamond\":{coins},\"isInfiniteVigour\":{(infinite ? "true" : "false")},"
        + $"\"unclockChapter\":[{string.Join(",", (chapters ?? new bool[7]).Select(b => b ? "true" : "false"))}],"
        + $"\"isFinishAchievement\":[{string.Join(",", Enumerable.Range(0, 37).Select(i => i == achievement || i == 4 ? "true" : "false"))}]}}";

    private static readonly bool[] FirstWayBought = [true, false, false, false, false, false, false];

    // What the account holds: levels 1-3 at 3, 2 and 1 stars, level 4 open, the first way bought, infinite vigour,
    // achievements 4 and 7, 5000 coins.
    private static readonly string HeldScene = Scene(3, 2, 1, 0);
    private static readonly string HeldPlayer = Player(5000, FirstWayBought, infinite: true, achievement: 7);

    public static TheoryData<string, string, string, short> Commits => new()
    {
        { "a level's stars lowered", Scene(3, 1, 1, 0), HeldPlayer, ReturnCode.ProgressBackwards },
        { "an opened level locked again", Scene(3, 2, 1, -1), HeldPlayer, ReturnCode.ProgressBackwards },
        { "first-run records", "{\"scenesState\":[0,-1]}", "{\"vigour\":30,\"diamond\":0}", ReturnCode.ProgressBackwards },
        { "a bought way taken away", HeldScene, Player(5000, null, infinite: true, achievement: 7), ReturnCode.ProgressBackwards },
        { "infinite vigour taken away", HeldScene, Player(5000, FirstWayBought, infinite: false, achievement: 7), ReturnCode.ProgressBackwards },
        { "an achievement taken away", HeldScene, Player(5000, FirstWayBought, infinite: true), ReturnCode.ProgressBackwards },
        { "coins lowered with nothing bought", HeldScene, Player(1234, FirstWayBought, infinite: true, achievement: 7), ReturnCode.ProgressBackwards },
        { "coins lowered by more than the way bought", HeldScene, Player(5000 - Prices.ChapterWays[1] - 1, [true, true, false, false, false, false, false], infinite: true, achievement: 7), ReturnCode.ProgressBackwards },
        { "coins lowered by the price of the way bought", HeldScene, Player(5000 - Prices.ChapterWays[1], [true, true, false, false, false, false, false], infinite: true, achievement: 7), ReturnCode.Ok },
        { "more stars, more coins", Scene(3, 3, 2, 1, 0), Player(5100, FirstWayBought, infinite: true, achievement: 7), ReturnCode.Ok },
        { "the same records again", HeldScene, HeldPlayer, ReturnCode.Ok },
    };

    [Theory]
    [MemberData(nameof(Commits))]
    public async Task A_commit_that_would_take_progress_away_is_refused_and_changes_nothing(string why, string scene, string player, short expected)
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("acc");
        Assert.Equal(ReturnCode.Ok, p.Commit("acc", stars: 0, scene: HeldScene, player: HeldPlayer).returnCode);

        Assert.True(expected == p.Commit("acc", stars: 0, scene: scene, player: player).returnCode, why);
        var stored = p.Data("acc");
        Assert.Equal(expected == ReturnCode.Ok ? scene : HeldScene, stored.parameters[0]);
        Assert.Equal(expected == ReturnCode.Ok ? player : HeldPlayer, stored.parameters[1]);
        if (expected != ReturnCode.Ok)
            Assert.Contains(host.Logs.All, l => l.Text.Contains("would take progress away") && l.Text.Contains("account "));
    }

    [Fact]
    public async Task Infinite_vigour_bought_in_the_commit_pays_for_its_price_in_coins()
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("acc");
        Assert.Equal(ReturnCode.Ok, p.Commit("acc", stars: 0, scene: HeldScene, player: Player(3100)).returnCode);
        Assert.Equal(ReturnCode.Ok, p.Commit("acc", stars: 0, scene: HeldScene, player: Player(100, infinite: true)).returnCode);
        Assert.Equal(ReturnCode.ProgressBackwards, p.Commit("acc", stars: 0, scene: HeldScene, player: Player(99, infinite: true)).returnCode);
    }
}
