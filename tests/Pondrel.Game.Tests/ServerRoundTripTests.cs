/*
 * Drives the game's hub against a real server on a loopback port and checks what is stored, loaded
 * and ranked after register, commit, bind, gift and rank requests. A test loads a scene in a
 * GameFixture, sends requests through the static GameData calls and pumps until a field, label or
 * log line shows the answer. Because GameData and GameAssets are static, a test that plays a
 * second session disposes its first fixture before making the next one. Records are edited only
 * after the server's own have arrived, and Vouch gives the server the matching totals before the
 * commit that carries them. A small wire-level peer at the end creates the second account that the
 * bind test switches to.
 */
using System.Net;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Pondrel.Net;
using Key = Pondrel.Net.ParameterKey;
using Pondrel.Server;
using Xunit;
using Pondrel.TestSupport;

namespace Pondrel.Game.Tests;

/// <summary>The hub's real requests against the real server on a loopback port with a temporary database.</summary>
public sealed class ServerRoundTripTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. xUnit also makes a new
    /// instance of the class for each test, so no account or ranking leaks from one test into
    /// another.
    /// </summary>
    private LoopbackServer _loopback = null!;
    /// <summary>
    /// Read through the loopback on each use instead of being kept, so code that runs after
    /// RestartAsync gets the server and port of that moment.
    /// </summary>
    private GameServer _server => _loopback.Server;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    /// <summary>
    /// Returns a fixture with Scene1 loaded and the connection up, but with nobody registered or
    /// logged in: each test does that itself. The caller owns the fixture and must dispose it.
    /// </summary>
    private GameFixture Client()
    {
        var g = new GameFixture(_server.GameEndPoint.Port);
        try
        {
            g.Load("Scene1");
            Assert.True(g.Pump(() => GameData.instance!.Connection.IsConnected, 15f), "never connected");
            return g;
        }
        catch
        {
            // A fixture that never reaches its test must not stay current for the next one.
            g.Dispose();
            // Rethrown so that the test still fails with the first error, such as "never
            // connected", after the cleanup.
            throw;
        }
    }


    [Fact]
    public void Register_commit_and_reload_bring_the_records_back_with_rankings()
    {
        // Declared outside the first session because it is all that the second one takes over from
        // it, by way of the account file.
        string account;
        using (var g = Client())
        {
            var hub = GameData.instance!;
            account = hub.Account;
            GameData.LogIn();   // unknown account: the login panel stays
            GameData.AccountRegister();
            // Both conditions matter: arriving records replace the values in GameAssets, so edits
            // made before the guest name is there could be overwritten by the server's answer.
            Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.StartsWith("游客")), "registration and records did not arrive");

            GameAssets.SceneRecord.scenesState[0] = 3;
            GameAssets.SceneRecord.scenesState[1] = 2;
            GameAssets.PlayerData.diamond = 430;
            GameAssets.PlayerData.maxScore = 125;
            // The same 430 and 125 as in the edits above; change them together.
            _server.Vouch(hub.Account, 430, 125);
            GameData.CommitToServer();
            Assert.True(g.Pump(() => hub.selfRankNumInScoreRank == 1 && hub.scoreRank.Length > 0), "rankings did not arrive");
            // The list is flat text of comma-separated fields, name first and score second. A
            // comma inside a name would shift the fields, so the name is expected with the
            // full-width comma in its place.
            Assert.StartsWith(hub.nickName.Replace(",", "，") + ",125,", hub.scoreRank);
            // Stars set by hand come with no receipt: stored, but never listed.
            Assert.Equal("", hub.totalRank);
        }

        // A new run of the game on the same device: the account file and the server bring everything back.
        using (var g = new GameFixture(_server.GameEndPoint.Port))
        {
            // Written before the scene loads, so that the hub made by Load starts with this
            // account and LogIn signs in to it instead of to a new guest.
            File.WriteAllText(Path.Combine(g.DataDir, "account.txt"), account);
            g.Load("Scene1");
            var hub = GameData.instance!;
            // Shows that nothing of the first session is left in the static records; the 430
            // awaited below can then only come from the server.
            Assert.Equal(0, GameAssets.PlayerData.diamond);
            Assert.True(g.Pump(() => hub.Connection.IsConnected));
            GameData.LogIn();
            Assert.True(g.Pump(() => GameAssets.PlayerData.diamond == 430), "records were not loaded");
            Assert.Equal(3, GameAssets.SceneRecord.scenesState[0]);
            Assert.Equal(2, GameAssets.SceneRecord.scenesState[1]);
            Assert.Equal(125, GameAssets.PlayerData.maxScore);
        }
    }

    [Fact]
    public async Task Records_survive_a_server_restart()
    {
        // The commit is made in one session and read in another with the restart between them, so
        // the value has to come from the database and not from the client's or the server's
        // memory.
        string account;
        using (var g = Client())
        {
            GameData.AccountRegister();
            Assert.True(g.Pump(() => GameData.RecordsReady));
            GameAssets.PlayerData.vigour = 12;
            _server.Vouch(GameData.instance!.Account, 0);
            GameData.CommitToServer();
            // Waiting for a place is a way to wait for the commit: the rank query goes out after
            // it, so once a place above zero is here the server has already handled the commit and
            // may be restarted.
            Assert.True(g.Pump(() => GameData.instance!.selfRankNumInScoreRank > 0));
            account = GameData.instance!.Account;
        }
        await _loopback.RestartAsync();
        // The port is asked for again here, after the restart, and not reused from the first
        // session.
        using var g2 = new GameFixture(_server.GameEndPoint.Port);
        File.WriteAllText(Path.Combine(g2.DataDir, "account.txt"), account);
        g2.Load("Scene1");
        Assert.True(g2.Pump(() => GameData.instance!.Connection.IsConnected));
        GameData.LogIn();
        Assert.True(g2.Pump(() => GameAssets.PlayerData.vigour == 12), "the commit did not survive the restart");
    }

    [Fact]
    public void A_commit_made_while_the_connection_is_down_goes_out_after_the_login_then_the_rank_query()
    {
        // Client() is not used because the account file has to be in the data folder before the
        // scene loads.
        using var g = new GameFixture(_server.GameEndPoint.Port);
        File.WriteAllText(Path.Combine(g.DataDir, "account.txt"), "offline-then-online");
        g.Load("Scene1");
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => hub.Connection.IsConnected));
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        // Registration is finished by now, so the account exists on the server and the commit
        // below needs only a new login, not a new registration.
        hub.Connection.Disconnect();
        g.Frames(1);
        Assert.False(hub.Connection.IsConnected);

        hub.nickName = "离线玩家";
        GameAssets.PlayerData.diamond = 321;
        // The best score of 5 is given to the server only; this test never sets maxScore. The list
        // checked at the end shows that 5 beside the name.
        _server.Vouch(hub.Account, 321, 5);
        // Called with no connection. The single call has to lead to a reconnect, a login, the
        // commit itself and the rank query, which the log is searched for below.
        GameData.CommitToServer();
        Assert.True(g.Pump(() => hub.selfRankNumInScoreRank > 0), "the rank query never came back");
        var answers = g.Runtime.Log.Recent.Where(l => l.StartsWith("收到服务器响应")).ToList();
        // The last match is taken because the session before the drop may have logged answers with
        // the same ids. Id 0 is the login, 2 the commit and 4 the rankings.
        int login = answers.FindLastIndex(l => l.Contains("响应id：0")), commit = answers.FindLastIndex(l => l.Contains("响应id：2"));
        // FindLastIndex gives -1 for a missing answer. With login at 0 or more, the two
        // comparisons force the other indexes above it, so one explicit check covers all three.
        Assert.True(login >= 0 && login < commit && commit < answers.FindLastIndex(l => l.Contains("响应id：4")), string.Join(" | ", answers));
        Assert.StartsWith("离线玩家,5,", hub.scoreRank);
    }

    [Fact]
    public async Task An_unknown_province_is_sent_as_beijing_in_commits_and_rank_queries()
    {
        using var g = Client();
        var hub = GameData.instance!;
        // The precondition of the test: the client knows no province, so whatever province the
        // server files the player under was filled in on the way.
        Assert.Equal("", hub.province);
        GameData.AccountRegister();
        Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.Length > 0));
        _server.Vouch(hub.Account, 0);
        GameData.CommitToServer();
        Assert.True(g.Pump(() => hub.selfRankNumInScoreRank > 0));
        // Listed once it has verified stars (here given by the store, as a replayed receipt would).
        await _server.Store.RaiseVerifiedStarsAsync((await _server.Store.FindAccountAsync(hub.Account))!.Id, 1, 1);
        // The answer awaited above was made before the account had verified stars, so the rankings
        // must be asked for once more to see the province list with the player in it.
        GameData.GetRankData();
        Assert.True(g.Pump(() => hub.provinceRank.StartsWith(hub.nickName + ",")), "not ranked in the default province");
        Assert.Equal(1, hub.selfRankNumInProvinceRank);
    }

    [Fact]
    public void After_the_connection_drops_the_next_commit_signs_in_again_and_is_stored()
    {
        // Kept for the second session, which proves the storage; the first one only proves that
        // the server accepted the commit.
        string account;
        using (var g = Client())
        {
            var hub = GameData.instance!;
            GameData.AccountRegister();
            Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.Length > 0));
            account = hub.Account;

            hub.Connection.Disconnect();   // as an idle close or a server restart would
            g.Frames(1);
            GameAssets.SceneRecord.scenesState[0] = 3;
            GameAssets.PlayerData.diamond = 654;
            _server.Vouch(account, 654);
            GameData.CommitToServer();
            // Id and result are matched as one piece of text, so a refused commit does not count.
            // No commit was made before the drop, hence exactly one accepted answer is expected.
            Assert.True(g.Pump(() => g.Runtime.Log.Recent.Count(l => l.Contains("响应id：2响应结果：0")) == 1), "the commit after the drop was refused");
        }
        using var g2 = new GameFixture(_server.GameEndPoint.Port);
        File.WriteAllText(Path.Combine(g2.DataDir, "account.txt"), account);
        g2.Load("Scene1");
        Assert.True(g2.Pump(() => GameData.instance!.Connection.IsConnected));
        GameData.LogIn();
        Assert.True(g2.Pump(() => GameAssets.PlayerData.diamond == 654), "the commit after the drop was lost");
        Assert.Equal(3, GameAssets.SceneRecord.scenesState[0]);
    }

    [Fact]
    public async Task Gift_codes_first_second_and_unknown()
    {
        // The 500 is the amount the code pays, and it returns below both as the coin total and in
        // the message.
        Assert.True(await _server.Store.AddGiftCodeAsync("HAPPY2027", 500, 10));
        using var g = Client();
        var hub = GameData.instance!;
        // The test makes the label the hub writes its gift messages to. It starts hidden so that
        // the activeSelf check further down shows that the answer itself brought it up.
        hub.giftKeyTips = new GameObject("gift");
        hub.giftKeyTips.AddComponent<Text>();
        hub.giftKeyTips.SetActive(false);
        GameData.AccountRegister();
        Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.Length > 0));

        GameData.SubmitGiftKey("HAPPY2027");
        Assert.True(g.Pump(() => GameAssets.PlayerData.diamond == 500));
        var text = hub.giftKeyTips.GetComponent<Text>()!;
        Assert.Equal("兑换成功,获得金币500", text.text);
        Assert.True(hub.giftKeyTips.activeSelf);

        GameData.SubmitGiftKey("HAPPY2027");
        Assert.True(g.Pump(() => text.text == "该兑换码已被兑换过"));
        // A refused second use must leave the coins at 500; paying again would make them 1000.
        Assert.Equal(500, GameAssets.PlayerData.diamond);

        GameData.SubmitGiftKey("NOPE");
        Assert.True(g.Pump(() => text.text == "该兑换码不存在"));
    }

    [Fact]
    public void Binding_to_a_new_account_moves_the_progress_and_to_an_existing_one_switches()
    {
        using var g = Client();
        var hub = GameData.instance!;
        // The label that receives the outcome of a bind. Its text is the only sign the test has of
        // whether the account was new or already there.
        hub.bindAccountText = new GameObject("bind");
        hub.bindAccountText.AddComponent<Text>();
        GameData.AccountRegister();
        Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.Length > 0));
        GameAssets.PlayerData.diamond = 77;
        _server.Vouch(hub.Account, 77);
        GameData.CommitToServer();
        // The server must hold the 77 coins before the bind, or there would be no progress to
        // move.
        Assert.True(g.Pump(() => hub.selfRankNumInScoreRank > 0));

        GameData.BindAccount("taptap-object-1", "小明-TapTap");
        var text = hub.bindAccountText.GetComponent<Text>()!;
        Assert.True(g.Pump(() => text.text == "绑定成功"));
        // Account, name and type are compared together: the hub must have taken over the whole new
        // identity, not just the id.
        Assert.Equal(("taptap-object-1", "小明-TapTap", 2), (hub.Account, hub.nickName, hub.accountType));
        Assert.True(g.Pump(() => GameAssets.PlayerData.diamond == 77));

        // A platform account keeps its own name when its records arrive.
        Assert.Equal("小明-TapTap", hub.nickName);

        // Binding again to an id that exists switches to it.
        using (var other = new TcpClientPeerAccount("taptap-object-2")) other.RegisterAndCommit(_server.GameEndPoint.Port, diamond: 9, beforeCommit: () => _server.Vouch("taptap-object-2", 9));
        // This id was registered by the other peer just above, so the server answers with the
        // existing account and the hub must switch to it instead of moving its own progress there.
        GameData.BindAccount("taptap-object-2", "小红-TapTap");
        Assert.True(g.Pump(() => text.text == "账号已存在，已切换账号"));
        Assert.Equal("taptap-object-2", hub.Account);
        // Only the other account has 9 coins. Seeing them proves that its records replaced the 77
        // of the account left behind.
        Assert.True(g.Pump(() => GameAssets.PlayerData.diamond == 9));
    }

    [Fact]
    public void Own_places_keep_their_value_when_the_server_says_unranked_and_a_null_province_list_is_skipped()
    {
        using var g = Client();
        var hub = GameData.instance!;
        GameData.AccountRegister();
        Assert.True(g.Pump(() => hub.IsLoggedIn && hub.nickName.Length > 0));
        // Planted values: 42 and 7 can only still be there later if the unranked answer did not
        // overwrite them.
        hub.selfRankNumInTotalRank = 42;
        hub.selfRankNumInProvinceRank = 7;
        GameData.GetRankData();   // never committed: unranked everywhere
        Assert.True(g.Pump(() => g.Runtime.Log.Contains("响应id：4")));
        Assert.Equal(42, hub.selfRankNumInTotalRank);
        Assert.Equal(7, hub.selfRankNumInProvinceRank);
        // A recognisable text, so that a skipped list can be told from one that was set to empty.
        hub.provinceRank = "earlier,1,";

        // A response whose province list holds no value leaves the province fields alone.
        GameFixture.Answer(OperationCode.Rankings, new ReceiveResponse
        {
            returnCode = ReturnCode.Ok,
            parameters = Ranks("a,1,", 3L, "b,2,", ProtocolInfo.Unranked, null, 5L),
        });
        // With the province list null, the 5 sent as the own province place is ignored too and the
        // planted 7 stays, while the total list and its place 3 are taken as usual.
        Assert.Equal(("a,1,", 3L, "b,2,", "earlier,1,", 7L), (hub.totalRank, hub.selfRankNumInTotalRank, hub.scoreRank, hub.provinceRank, hub.selfRankNumInProvinceRank));

        // An empty text is an empty province list, and its own place is still read.
        GameFixture.Answer(OperationCode.Rankings, new ReceiveResponse
        {
            returnCode = ReturnCode.Ok,
            parameters = Ranks("", ProtocolInfo.Unranked, "", ProtocolInfo.Unranked, "", 2L),
        });
        // Differs from the case before only in "" against null, and that is enough for both the
        // list and the place 2 to be taken.
        Assert.Equal(("", 2L), (hub.provinceRank, hub.selfRankNumInProvinceRank));

        // The server counts places without a cap: one past the "not in this list" mark is a real place.
        GameFixture.Answer(OperationCode.Rankings, new ReceiveResponse
        {
            returnCode = ReturnCode.Ok,
            parameters = Ranks("", 1_234_567L, "", ProtocolInfo.Unranked + 1, "", 0L),
        });
        // Only the exact Unranked value means no place, so a check for "at least Unranked" would
        // break this. The province place sent as 0 is not taken either: the 2 from the answer
        // before remains.
        Assert.Equal((1_234_567L, ProtocolInfo.Unranked + 1, 2L), (hub.selfRankNumInTotalRank, hub.selfRankNumInScoreRank, hub.selfRankNumInProvinceRank));
    }

    /// <summary>
    /// Builds the parameters of a rankings answer. The province list is the only one that may be
    /// null, and its key is present even then. Places are long, as the hub's fields are compared as
    /// long.
    /// </summary>
    private static Dictionary<short, object?> Ranks(string total, long ownTotal, string score, long ownScore, string? province, long ownProvince) => new()
    {
        [Key.RankingsAnswer.TotalList] = total, [Key.RankingsAnswer.OwnTotalPlace] = ownTotal,
        [Key.RankingsAnswer.ScoreList] = score, [Key.RankingsAnswer.OwnScorePlace] = ownScore,
        [Key.RankingsAnswer.ProvinceList] = province, [Key.RankingsAnswer.OwnProvincePlace] = ownProvince,
    };
}

/// <summary>A second player made straight on the wire, so a bind can find an existing account.</summary>
internal sealed class TcpClientPeerAccount : PeerBase, IDisposable
{
    private readonly string _account;
    /// <summary>
    /// The codes of the accepted answers in order of arrival; its length tells RegisterAndCommit
    /// how far the exchange has come.
    /// </summary>
    private readonly List<short> _answers = new();

    public TcpClientPeerAccount(string account) { _account = account; }

    /// <summary>
    /// Blocks until both answers are in. The callback runs between them, when the account exists
    /// but its commit is not yet sent, which is the moment for the server to be told of the coins.
    /// </summary>
    public void RegisterAndCommit(int port, int diamond, Action? beforeCommit = null)
    {
        Connect("127.0.0.1", port);
        SendRequest(OperationCode.Register, new() { [Key.Register.Account] = _account });
        // No game loop drives this peer, so the wait calls Service itself on each step to let
        // answers come in.
        Poll.Until(() => _answers.Count >= 1, step: Service);
        beforeCommit?.Invoke();
        var player = new PlayerData { diamond = diamond };
        SendRequest(OperationCode.Commit, new()
        {
            [Key.Commit.Account] = _account, [Key.Commit.SceneRecord] = RecordJson.ToJson(new SceneRecord()),
            [Key.Commit.PlayerData] = RecordJson.ToJson(player), [Key.Commit.RankingValue] = RankingValue.Compose(0, 0, diamond),
            [Key.Commit.NickName] = "小红", [Key.Commit.BestScore] = 0.0, [Key.Commit.Province] = "北京市",
        });
        Poll.Until(() => _answers.Count >= 2, step: Service);
        // Comparing the whole list also catches an extra or a swapped answer, which the count
        // alone would let through.
        Assert.Equal(new[] { OperationCode.Register, OperationCode.Commit }, _answers);
    }

    /// <summary>
    /// The result is checked before the code is recorded, so a refused request never counts as
    /// answered.
    /// </summary>
    public override void OnOperationResponse(short opreationCode, ReceiveResponse response)
    {
        Assert.Equal(ReturnCode.Ok, response.returnCode);
        _answers.Add(opreationCode);
    }

    public override void OnEvent(short eventCode, Dictionary<short, object?> dict) { }
    public override void OnDisConnect(Exception connectException) { }
    public override void OnConnected(string message) { }
    public override void OnException(Exception exception) { }
    public void Dispose() => Disconnect();
}
