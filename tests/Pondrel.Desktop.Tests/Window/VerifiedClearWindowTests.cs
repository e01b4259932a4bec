/*
 * Plays level 1 from seeded account to ranking: the account starts unranked, clicks and a drag
 * clear the level in the window, and the server's board is then polled until it puts the account
 * first. Pixels and log lines show how far the game has got; the board and store give the result.
 */
using Pondrel.Net;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>A level cleared by real drags in the window reaches the overall list once the server has replayed its receipt.</summary>
[Collection("clicked windows")]
public sealed class VerifiedClearWindowTests : WindowTestServer
{
    protected override bool Verifies => true;

    [SkippableFact]
    public async Task Level_one_cleared_in_the_window_is_listed_with_its_three_stars_verified_within_seconds()
    {
        Display.Require();
        Xdotool.Require();
        // State 0 leaves level 1 open without stars, so the three stars checked below come from
        // this run.
        await WindowedGame.SeedAsync(Server, Data, new[] { 0 });
        long number = (await Server.Store.FindAccountAsync(File.ReadAllText(Path.Combine(Data, "account.txt"))))!.Id;
        Assert.Equal(ProtocolInfo.Unranked, (await Server.Board.QueryAsync(number, "北京市")).OwnTotalPlace);

        using var game = WindowedGame.Start(Server, Data);
        game.Click(-330, 250);   // 关卡模式
        Thread.Sleep(1500);
        game.Click(-400, 355);   // level 1
        game.WaitFor(() => game.IsGreen(-150, -240), "level 1's tutorial never showed");
        game.Click(0, -240);     // 知道了
        game.WaitFor(() => !game.IsGreen(-150, -240), "the tutorial did not close");
        // Counted before the drag, so only a new log line ends the wait.
        int cleared = game.LogCount("要加载Banner广告了！");
        game.Drag(0, -1103, 0, -596);
        game.WaitFor(() => game.LogCount("要加载Banner广告了！") > cleared, "level 1 was not cleared by the drag");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Pondrel.Server.Ranking.RankingsView view;
        // Polling outlasts the 10 s limit, so a listing after 12 s fails as late, not as missing.
        do
        {
            Thread.Sleep(100);
            view = await Server.Board.QueryAsync(number, "北京市");
        }
        while (view.OwnTotalPlace != 1 && watch.Elapsed < TimeSpan.FromSeconds(30));
        Assert.True(view.OwnTotalPlace == 1, $"not listed after {watch.Elapsed.TotalSeconds:0.0} s: \"{view.Total}\"");
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"listed only after {watch.Elapsed.TotalSeconds:0.0} s");
        double listed = double.Parse(view.Total.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);
        // Rounding drops the fraction beyond whole stars: 3.2 units count as 3.
        Assert.Equal(3, Math.Round(listed / RankingValue.StarUnit));
        Assert.Equal(3, await Server.Store.VerifiedStarsAsync(number, 1));
    }
}
