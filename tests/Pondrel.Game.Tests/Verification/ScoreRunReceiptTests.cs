using Pondrel.Game.Content.ScoreMode;
using Pondrel.Game.Tests.ScoreMode;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server;
using Pondrel.TestSupport;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.Verification;

/// <summary>
/// A score run's best score and coins count only once its receipt has been replayed from the seed the server
/// handed out: a run played by real drags reaches the score list; forged runs and unaccountable records never do.
/// </summary>
public sealed class ScoreRunReceiptTests : IAsyncLifetime
{
    private LoopbackServer _loopback = null!;
    private GameServer Server => _loopback.Server;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync(verify: true);

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    /// <summary>
    /// A signed-in guest plays a seeded score run by real drags, pauses once, takes the continue video and plays on
    /// until the run ends; the receipt as the game made it.
    /// </summary>
    private (GameFixture Game, ScoreReceipt Receipt) PlayRun()
    {
        var g = new GameFixture(Server.GameEndPoint.Port);
        g.Load(BallSceneBuilder.SceneName);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Connection.IsConnected, 15f), "never connected");
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady), "records never arrived");
        hub.nickName = "积分王";
        g.Load(BallSceneBuilder.SceneName);
        var run = ShootManager.instance!;
        Assert.True(g.Pump(() => run.Run.Token is not null), "the run was never seeded");
        // A pause first, then the run played to its end at a quick pace, the continue video taken.
        g.Frames(20);
        Press(g, "Pause");
        g.Frames(30);
        Press(g, "Resume");
        var player = new ScriptedPlayer(g, seed: 3);
        Assert.True(player.PlayToTheEnd(1800f), "the run never ended");
        Assert.True(player.Continued, "the continue was not taken");
        Assert.True(run.Run.EndedWithScore > 0);
        var receipt = ScoreReceiptBuilder.For(run)!;
        Assert.Contains(receipt.Events, e => e.Kind == RunEvent.TimeScale && e.Value == 0);
        Assert.Contains(receipt.Events, e => e.Kind == RunEvent.Continue);
        return (g, receipt);
    }

    [Fact]
    public async Task A_real_score_run_is_verified_and_its_best_score_listed_while_forgeries_reach_no_list()
    {
        var (g, honest) = PlayRun();
        using var game = g;
        var hub = GameData.instance!;
        string listed = "积分王," + honest.Score + ",";
        // (Asked for again now and then: on a loaded machine the replay may take longer than the game's own asks.)
        var asked = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(g.PumpRealTime(() =>
        {
            if (asked.Elapsed > TimeSpan.FromSeconds(5)) { GameData.GetRankData(); asked.Restart(); }
            return hub.scoreRank.StartsWith(listed, StringComparison.Ordinal);
        }, 120f),
            $"the run was not listed: \"{hub.scoreRank}\", verified {Server.Verification!.Verified}, refused {Server.Verification.Refused}");
        Assert.Equal(1L, hub.selfRankNumInScoreRank);
        Assert.Empty(hub.KeptScoreRuns);
        long honestNumber = (await Server.Store.FindAccountAsync(hub.Account))!.Id;

        using var forger = new RawRunner(Server.GameEndPoint.Port, "run-forger");
        var (token, _) = forger.Seed();
        var (otherToken, _) = new RawRunner(Server.GameEndPoint.Port, "run-forger-2").Seed();
        int coins = Math.Max(1, honest.Score / 100);
        string paid = "{\"vigour\":25,\"diamond\":" + coins + "}";
        var cases = new (string Why, string Scene, string Player, ScoreReceipt? Run, short Answer)[]
        {
            ("a score run with another account's seed", First, "{\"vigour\":25}", honest with { Token = otherToken }, ReturnCode.RunRefused),
            ("a score run with another run's seed", First, "{\"vigour\":25}", honest, ReturnCode.RunRefused),
            ("the coins of a run with another run's seed", First, paid, honest, ReturnCode.CoinsUnaccounted),
            ("coins beyond the ledger", First, "{\"vigour\":25,\"diamond\":50}", null, ReturnCode.CoinsUnaccounted),
            ("coins of a run claiming more than it scores", First, "{\"vigour\":25,\"diamond\":" + (coins + 5) + "}",
                honest with { Token = token, Score = honest.Score + 1000 }, ReturnCode.Ok),
            ("a level cleared with an earlier one locked", Scene(0, -1, 3), "{\"vigour\":25}", null, ReturnCode.ImpossibleRecords),
            ("stars above 3", Scene(4, 0), "{\"vigour\":25}", null, ReturnCode.ImpossibleRecords),
            ("negative coins", First, "{\"vigour\":25,\"diamond\":-5}", null, ReturnCode.ImpossibleRecords),
            ("negative vigour", First, "{\"vigour\":-1}", null, ReturnCode.ImpossibleRecords),
        };
        long refusedBefore = Server.Verification!.Refused;
        foreach (var c in cases)
            Assert.True(c.Answer == forger.Commit(c.Scene, c.Player, c.Run), $"{c.Why}: not answered {c.Answer}");
        // The same seed again, with another receipt: refused at once.
        string overclaimed = "{\"vigour\":25,\"diamond\":" + (coins + 5) + "}";
        Assert.Equal(ReturnCode.RunRefused, forger.Commit(First, overclaimed, honest with { Token = token, Score = 1 }));
        // The run claiming more than it scores is replayed and refused: its coins are taken back, so they can no longer be committed.
        Assert.True(Poll.Until(() => Server.Verification.Refused > refusedBefore, TimeSpan.FromSeconds(120)), "the overclaiming run was not refused");
        Assert.Equal(ReturnCode.CoinsUnaccounted, forger.Commit(First, overclaimed, null));

        long forgerNumber = (await Server.Store.FindAccountAsync("run-forger"))!.Id;
        var view = await Server.Board.QueryAsync(forgerNumber, "北京市");
        Assert.Equal(listed, view.Score);
        Assert.Equal(ProtocolInfo.Unranked, view.OwnScorePlace);
        Assert.Equal(1L, (await Server.Board.QueryAsync(honestNumber, "北京市")).OwnScorePlace);
    }

    private static readonly string First = Scene(0);

    private static string Scene(params int[] first) =>
        "{\"scenesState\":[" + string.Join(",", first.Concat(Enumerable.Repeat(-1, 50 - first.Length))) + "]}";
}

/// <summary>A client written from the protocol alone that asks for run seeds and commits score runs.</summary>
internal sealed class RawRunner : PeerBase, IDisposable
{
    private readonly string _account;
    private readonly Queue<(short Code, ReceiveResponse Response)> _answers = new();

    public RawRunner(int port, string account)
    {
        _account = account;
        Connect("127.0.0.1", port);
        Assert.Equal(ReturnCode.Ok, Request(OperationCode.Register, new() { [Key.Register.Account] = account }).returnCode);
    }

    public (string Token, int Seed) Seed()
    {
        var r = Request(OperationCode.RunSeed, new() { [Key.RunSeed.Account] = _account });
        Assert.Equal(ReturnCode.Ok, r.returnCode);
        return ((string)r.parameters[Key.RunSeedAnswer.Token]!, (int)r.parameters[Key.RunSeedAnswer.Seed]!);
    }

    public short Commit(string scene, string player, ScoreReceipt? run)
    {
        var p = new Dictionary<short, object?>
        {
            [Key.Commit.Account] = _account, [Key.Commit.SceneRecord] = scene, [Key.Commit.PlayerData] = player,
            [Key.Commit.RankingValue] = 0.0, [Key.Commit.NickName] = "伪造者", [Key.Commit.BestScore] = 99999.0, [Key.Commit.Province] = "北京市",
        };
        if (run is not null) p[Key.Commit.ScoreRuns] = ScoreReceipts.Write([run]);
        return Request(OperationCode.Commit, p).returnCode;
    }

    private ReceiveResponse Request(short code, Dictionary<short, object?> p)
    {
        SendRequest(code, p);
        (short Code, ReceiveResponse Response) answer = default;
        Assert.True(Poll.Until(() => _answers.TryDequeue(out answer), TimeSpan.FromSeconds(10), step: Service), $"no answer to {code}");
        return answer.Response!;
    }

    public override void OnOperationResponse(short opreationCode, ReceiveResponse response) => _answers.Enqueue((opreationCode, response));
    public override void OnEvent(short eventCode, Dictionary<short, object?> dict) { }
    public override void OnDisConnect(Exception connectException) { }
    public override void OnConnected(string message) { }
    public override void OnException(Exception exception) { }
    public void Dispose() => Disconnect();
}

