/*
 * Tests how the server verifies a clear's receipt before listing its stars, using a loopback
 * server started with verification on. PlayLevel1 plays the real game and returns an honest
 * receipt; the forgery test alters copies of it and sends them through RawPlayer, a bare protocol
 * client. A commit is answered first and its receipt judged afterwards, so the tests check the
 * answer at once and then poll the verification counters before reading the lists.
 * ProgressRefusalTests reuses RawPlayer as a second copy of the game on the same account, to put
 * the server's records ahead of the running game.
 */
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server;
using Pondrel.Server.Verification;
using Pondrel.TestSupport;

namespace Pondrel.Game.Tests.Verification;

/// <summary>
/// The server lists a level's stars only once the clear's receipt has been replayed in the game: a level cleared by
/// real drags reaches the lists; forged commits sent straight on the wire never do, and each gets its answer.
/// </summary>
public sealed class ReceiptTests : IAsyncLifetime
{
    private LoopbackServer _loopback = null!;
    private GameServer Server => _loopback.Server;

    /// <summary>
    /// Verification has to be asked for here; the tests below read Server.Verification and would
    /// have no counters to wait on without it.
    /// </summary>
    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync(verify: true);

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    private static readonly string Level1Hash = LevelReceiptBuilder.HashOf("Scene1.json")!;
    /// <summary>
    /// Serves two forgeries: paired with Scene2.json it names a real level the shots were not made
    /// for, and paired with Scene1.json it is a hash that does not belong to that file.
    /// </summary>
    private static readonly string Level2Hash = LevelReceiptBuilder.HashOf("Scene2.json")!;

    /// <summary>Level 1 cleared with one real drag by a signed-in guest; the clear's receipt as the game made it.</summary>
    private (GameFixture Game, LevelReceipt Receipt) PlayLevel1()
    {
        // The fixture is handed to the caller still running, and the caller must dispose it.
        var g = new GameFixture(Server.GameEndPoint.Port);
        g.Load("Scene1");
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Connection.IsConnected, 15f), "never connected");
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady), "records never arrived");
        // Set before the level is cleared, because the clear's commit carries the name and the
        // tests look for it in the lists.
        hub.nickName = "真玩家";
        g.CloseTutorial();
        g.ShootTowards(0, 12);
        var shooter = ShootManager.instance!;
        Assert.True(g.RunUntil(() => shooter.resultPanel!.activeSelf, 8f), "level 1 was not cleared");
        Assert.Equal(3, GameAssets.SceneRecord.scenesState[0]);
        return (g, LevelReceiptBuilder.For(shooter)!);
    }

    [Fact]
    public void A_level_cleared_by_real_drags_is_verified_and_listed_within_seconds()
    {
        var (g, receipt) = PlayLevel1();
        using (g)
        {
            var hub = GameData.instance!;
            Assert.Equal(("Scene1.json", Level1Hash, 1), (receipt.LevelFile, receipt.Hash, receipt.Shots.Count));
            // Timing starts once the level is cleared. The wait may last 20 seconds while the
            // limit is 10, so a slow listing fails with its measured time and a missing one with
            // its own message.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(g.PumpRealTime(() => hub.totalRank.StartsWith("真玩家,3000000000000,"), 20f), "the clear was not listed");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"listed after {watch.Elapsed.TotalSeconds:0.0} s");
            Assert.Equal(1L, hub.selfRankNumInTotalRank);
            Assert.Empty(hub.KeptReceipts);
        }
    }

    /// <summary>
    /// Moves press and leave by the same number of frames, so the drag keeps its length and path
    /// and only happens later.
    /// </summary>
    private static ReceiptShot Shifted(ReceiptShot s, int frames) => s with { PressFrame = s.PressFrame + frames, LeaveFrame = s.LeaveFrame + frames };

    /// <summary>
    /// A shot that leaves the launch area through its left side, nearly flat: in its eight contacts it climbs no
    /// higher than the lowest of level 1's balloons.
    /// </summary>
    private static ReceiptShot Dud(int frame) => new(frame, frame + 4, 0f, -4.6f, -6.7f, -4.2f, 1);

    /// <summary>
    /// Fills the list up to 50 levels with -1: Scene(3, 0) gives 3, 0 and then 48 times -1. More
    /// than 50 values would make Repeat throw on a negative count.
    /// </summary>
    private static string Scene(params int[] first) =>
        "{\"scenesState\":[" + string.Join(",", first.Concat(Enumerable.Repeat(-1, 50 - first.Length))) + "]}";

    private static string Text(params LevelReceipt[] receipts) => Receipts.Write(receipts);

    /// <summary>
    /// What should become of a case's receipt after the commit has been answered. The cases marked
    /// Refused are counted to get the expected number of refusals.
    /// </summary>
    public enum Then { NeverPlayed, Refused, Skipped }

    [Fact]
    public async Task Forged_commits_never_reach_a_list_each_gets_its_answer_and_nothing_honest_is_lost()
    {
        var (g, honest) = PlayLevel1();
        using var game = g;
        var hub = GameData.instance!;
        // The honest clear must be verified before anything else is sent: its count of 1 is the
        // baseline, and the resends below are skipped only because this receipt has already been
        // played.
        Assert.True(g.PumpRealTime(() => Server.Verification!.Verified == 1, 20f), "the honest clear was not verified");
        long honestNumber = (await Server.Store.FindAccountAsync(hub.Account))!.Id;
        int limit;
        // The limit is read from the verifier's own level data, so the case with limit + 1 shots
        // is exactly one too many.
        using (var verifier = new Pondrel.Verifier.LevelVerifier())
            limit = verifier.Find("Scene1.json", Level1Hash)!.ShotLimit;
        var first = honest.Shots[0];

        // Each case departs from the honest commit in its own way. Answer is the immediate reply
        // and Then the later outcome, so a forgery can be answered Ok and still be refused on
        // replay. In the case of too many stars, a dud at frame 20 comes before the real shot,
        // moved 400 frames later, so the clear took two shots while the scene still claims three
        // stars.
        var cases = new (string Why, string Scene, string? Receipts, short Answer, Then Then)[]
        {
            ("no receipt", Scene(3, 0), null, ReturnCode.Ok, Then.NeverPlayed),
            ("a replay for another level", Scene(3, 3, 0), Text(honest with { LevelFile = "Scene2.json", Hash = Level2Hash }), ReturnCode.Ok, Then.Refused),
            ("one shot changed", Scene(3, 0), Text(honest with { Shots = [first with { ExitX = -6.7f, ExitY = -4.2f }] }), ReturnCode.Ok, Then.Refused),
            ("more stars claimed than earned", Scene(3, 0),
                Text(honest with { Shots = [Dud(20), Shifted(first, 400)] }), ReturnCode.Ok, Then.Refused),
            ("more shots than the level allows", Scene(3, 0),
                Text(honest with { Shots = Enumerable.Range(0, limit + 1).Select(i => Shifted(first, i * 200)).ToList() }), ReturnCode.Ok, Then.Refused),
            ("frames past the bound", Scene(3, 0), Text(honest with { Shots = [Shifted(first, ReceiptBounds.MaxFrames)] }), ReturnCode.Ok, Then.Refused),
            ("a level file the server does not know", Scene(3, 0), Text(honest with { Hash = Level2Hash }), ReturnCode.UnknownLevelFile, Then.NeverPlayed),
            ("a receipt that is not one", Scene(3, 0), "[{\"level\":\"Scene1.json\"}]", ReturnCode.BadParameter, Then.NeverPlayed),
        };

        long refusedBefore = Server.Verification!.Refused;
        foreach (var c in cases)
        {
            // Each case has an account of its own, so its stored records and its place in the
            // lists can be checked separately.
            using var forger = new RawPlayer(Server.GameEndPoint.Port, "forger-" + c.Why);
            var answer = forger.Commit(c.Scene, c.Receipts);
            Assert.True(c.Answer == answer, $"{c.Why}: answered {answer}, not {c.Answer}");
            // Records are stored as the game sends them, unless the commit was refused outright.
            Assert.Equal(c.Answer == ReturnCode.BadParameter ? FirstRunRecords.SceneRecord : c.Scene, forger.SceneRecord());
        }
        // The honest player sends its own receipt twice more: it is not played again, and counts once.
        for (int i = 0; i < 2; i++)
        {
            // Signs in under the game's own account, so the resent receipt belongs to the player
            // who earned it.
            using var again = new RawPlayer(Server.GameEndPoint.Port, hub.Account);
            Assert.Equal(ReturnCode.Ok, again.Commit(Scene(3, 0), Text(honest), nickname: "真玩家"));
        }

        // Five of the eight cases are replayed and refused; the other three never reach a replay.
        int refusals = cases.Count(c => c.Then == Then.Refused);
        // Verification runs after the answers, so the counters are polled. Waiting for all
        // refusals and both skips means each receipt is settled before the lists are read.
        Assert.True(Poll.Until(() => Server.Verification.Refused - refusedBefore == refusals && Server.Verification.Skipped == 2, TimeSpan.FromSeconds(30)),
            $"refused {Server.Verification.Refused - refusedBefore} of {refusals}, skipped {Server.Verification.Skipped}, verified {Server.Verification.Verified}");
        Assert.Equal(1, Server.Verification.Verified);

        var view = await Server.Board.QueryAsync(honestNumber, "北京市");
        // Exact equality matters: a forger anywhere in the list would change this text.
        Assert.Equal("真玩家,3000000000000,", view.Total);
        Assert.Equal("真玩家,3000000000000,", view.Province);
        Assert.Equal(1L, view.OwnTotalPlace);
        foreach (var c in cases)
        {
            long number = (await Server.Store.FindAccountAsync("forger-" + c.Why))!.Id;
            var own = await Server.Board.QueryAsync(number, "北京市");
            // A forger must be unranked in both the total and the province list.
            Assert.True((ProtocolInfo.Unranked, ProtocolInfo.Unranked) == (own.OwnTotalPlace, own.OwnProvincePlace), c.Why);
        }
    }
}

/// <summary>A client written from the protocol alone: registers, commits what it is told, reads its records back.</summary>
internal sealed class RawPlayer : PeerBase, IDisposable
{
    private readonly string _account;
    /// <summary>
    /// Filled by OnOperationResponse while Request steps Service, and emptied by Request.
    /// </summary>
    private readonly Queue<(short Code, ReceiveResponse Response)> _answers = new();

    public RawPlayer(int port, string account)
    {
        _account = account;
        Connect("127.0.0.1", port);
        // Registering here means a RawPlayer that has been constructed is ready to commit; a
        // refused registration fails the test at once.
        Assert.Equal(ReturnCode.Ok, Request(OperationCode.Register, new() { [Key.Register.Account] = account }).returnCode);
    }

    /// <summary>
    /// By default the player data claims no coins, so a case turns on its scene and receipts. A
    /// caller whose account already holds fuller records passes its own player data.
    /// </summary>
    public short Commit(string scene, string? receipts, string nickname = "伪造者", string player = "{\"vigour\":30,\"diamond\":0}")
    {
        var p = new Dictionary<short, object?>
        {
            [Key.Commit.Account] = _account, [Key.Commit.SceneRecord] = scene, [Key.Commit.PlayerData] = player,
            [Key.Commit.RankingValue] = RankingValue.Compose(150, 0, 0), [Key.Commit.NickName] = nickname, [Key.Commit.BestScore] = 0.0,
            [Key.Commit.Province] = "北京市",
        };
        // Without receipts the key is left out altogether, not sent with a null value.
        if (receipts is not null) p[Key.Commit.Receipts] = receipts;
        return Request(OperationCode.Commit, p).returnCode;
    }

    public string SceneRecord() => (string?)Request(OperationCode.Data, new() { [Key.Data.Account] = _account }).parameters[Key.DataAnswer.SceneRecord] ?? "";

    /// <summary>
    /// Handles one request at a time: it sends, then steps Service until an answer is queued or 10
    /// seconds pass. The code check would fail if an answer to another request came first.
    /// </summary>
    private ReceiveResponse Request(short code, Dictionary<short, object?> p)
    {
        SendRequest(code, p);
        (short Code, ReceiveResponse Response) answer = default;
        Assert.True(Poll.Until(() => _answers.TryDequeue(out answer), TimeSpan.FromSeconds(10), step: Service), $"no answer to {code}");
        Assert.Equal(code, answer.Code);
        return answer.Response!;
    }

    public override void OnOperationResponse(short opreationCode, ReceiveResponse response) => _answers.Enqueue((opreationCode, response));
    public override void OnEvent(short eventCode, Dictionary<short, object?> dict) { }
    /// <summary>
    /// A lost connection is not reported here; it shows up as a missing answer when Request times
    /// out.
    /// </summary>
    public override void OnDisConnect(Exception connectException) { }
    public override void OnConnected(string message) { }
    public override void OnException(Exception exception) { }
    public void Dispose() => Disconnect();
}

/// <summary>A commit that would take progress away is refused: the game then loads the server's records and says so.</summary>
public sealed class ProgressRefusalTests : IAsyncLifetime
{
    private LoopbackServer _loopback = null!;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    [Fact]
    public void A_refused_commit_reloads_the_servers_records_and_tells_the_player()
    {
        using var g = new GameFixture(_loopback.Port);
        g.Load("Scene1");
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Connection.IsConnected, 15f));
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady));

        // Another copy of the game has got further meanwhile: level 1 at three stars.
        var further = new SceneRecord();
        further.scenesState[0] = 3;
        further.scenesState[1] = 0;
        // Commits under the game's own account and disconnects before the game commits, so the
        // server's records are already ahead by then.
        using (var other = new RawPlayer(_loopback.Port, hub.Account))
            Assert.Equal(ReturnCode.Ok, other.Commit(RecordJson.ToJson(further), null, player: RecordJson.ToJson(new PlayerData())));
        // The game still holds its older scene record, so this commit would wipe out level 1's
        // three stars, and that is what gets it refused.
        GameAssets.PlayerData.vigour = 12;
        GameData.CommitToServer();

        var tips = ShootManager.instance!.tips!;
        Assert.True(g.Pump(() => GameAssets.SceneRecord.scenesState[0] == 3), "the server's records were not loaded");
        Assert.Equal(GameData.ProgressRefusedText, tips.text);
        Assert.True(tips.gameObject.activeSelf);
        // The reload must also end with the records marked ready again.
        Assert.True(GameData.RecordsReady);
    }
}
