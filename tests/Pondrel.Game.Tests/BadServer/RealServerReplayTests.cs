/*
 * Puts the scripted server between the game and a real loopback server, then reads the accounts
 * back from the real one to see what was stored. InitializeAsync starts the server and seeds a
 * guest and a second account. Each test scripts one kind of misbehaviour, and requests for which
 * the script returns null go on to the real server through Upstream. Stored connects to the real
 * server directly, so its result does not depend on the script. The tuples it returns are compared
 * with the seeded figures.
 */
using System.Text.Json;
using Pondrel.Net;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests.BadServer;

/// <summary>
/// The data-loss cases replayed with the misbehaving server in front of a real one: afterwards the
/// accounts read back from the real server are as they were (or hold exactly what the player earned).
/// </summary>
public sealed class RealServerReplayTests : IAsyncLifetime
{
    /// <summary>
    /// Seeded on the real server and also written to account.txt by Game, so the game starts as a
    /// player who already has progress.
    /// </summary>
    private const string Guest = "20270102guest-real-account-0123456789abcdef";
    private const string Other = "taptap-other";
    private LoopbackServer _real = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// server and freshly seeded accounts.
    /// </summary>
    public async Task InitializeAsync()
    {
        _real = await LoopbackServer.StartAsync();
        Seed(Guest, RealScene, RealPlayer);
        Seed(Other, OtherScene, OtherPlayer);
    }

    public async Task DisposeAsync() => await _real.DisposeAsync();

    /// <summary>
    /// Registers the account and commits its progress over the wire as a game would. The return
    /// codes are asserted so that a failed seed stops the test here and not at a later comparison.
    /// </summary>
    private void Seed(string account, string scene, string player)
    {
        using var c = new WireClient(_real.Port);
        Assert.Equal(ReturnCode.Ok, c.Ask(OperationCode.Register, new() { [Key.Register.Account] = account }).ReturnCode);
        var p = new PlayerData();
        RecordJson.Overwrite(player, p);
        var s = new SceneRecord();
        RecordJson.Overwrite(scene, s);
        // Only positive states count as stars. For the guest, 3 + 3 + 0 and a run of -1 give 6,
        // where a plain sum would be negative.
        double stars = s.scenesState.Where(x => x > 0).Sum();
        // What the seeded account holds was earned: its ledger accounts for its coins and the ways it bought.
        long bought = Pondrel.Server.Progress.CoinLedger.Held(Pondrel.Server.Progress.RecordFigures.Read(scene, player)).Sum(h => (long)h.Price);
        // Credits coins held plus coins spent, so 1234 coins and a bought chapter need 1234 plus
        // that chapter's price. It comes before the commit that claims them.
        _real.Server.Vouch(account, p.diamond + bought);
        var stored = c.Ask(OperationCode.Commit, new()
        {
            [Key.Commit.Account] = account, [Key.Commit.SceneRecord] = scene, [Key.Commit.PlayerData] = player,
            [Key.Commit.RankingValue] = RankingValue.Compose(stars, p.maxScore, p.diamond), [Key.Commit.NickName] = null,
            [Key.Commit.BestScore] = (double)p.maxScore, [Key.Commit.Province] = null,
        });
        Assert.Equal(ReturnCode.Ok, stored.ReturnCode);
    }

    /// <summary>Coins, stars and bought chapters of an account as the real server holds them.</summary>
    private (int Coins, int Stars, string Chapters) Stored(string account)
    {
        using var c = new WireClient(_real.Port);
        Assert.Equal(ReturnCode.Ok, c.Ask(OperationCode.LogIn, new() { [Key.LogIn.Account] = account }).ReturnCode);
        var records = c.Ask(OperationCode.Data, new() { [Key.Data.Account] = account });
        var scene = JsonDocument.Parse((string)records.Parameters[Key.DataAnswer.SceneRecord]!).RootElement;
        var player = JsonDocument.Parse((string)records.Parameters[Key.DataAnswer.PlayerData]!).RootElement;
        int stars = scene.GetProperty("scenesState").EnumerateArray().Select(e => e.GetInt32()).Where(x => x > 0).Sum();
        // Turns the flags into text, so true followed by six falses becomes "1000000". Tuples
        // compare strings by value, but would compare arrays by reference.
        string chapters = string.Concat(player.GetProperty("unclockChapter").EnumerateArray().Select(e => e.GetBoolean() ? '1' : '0'));
        return (player.GetProperty("diamond").GetInt32(), stars, chapters);
    }

    /// <summary>
    /// The figures Seed stores, in the form Stored returns: coins, stars, then one digit for each
    /// chapter.
    /// </summary>
    private static readonly (int, int, string) GuestAsSeeded = (1234, 6, "1000000"), OtherAsSeeded = (5555, 30, "1100000");

    private GameFixture Game(ScriptedServer fake)
    {
        var g = new GameFixture(fake.Port);
        // Has to be written after the fixture has its data directory and before the scene loads,
        // so that the game signs in as the seeded guest.
        File.WriteAllText(Path.Combine(g.DataDir, "account.txt"), Guest);
        g.Load("Start");
        return g;
    }

    /// <summary>
    /// The records answer is well formed but lacks the fields that matter. Loading has to end in
    /// Failed, and a commit asked for in that state must not overwrite the guest's progress with
    /// defaults.
    /// </summary>
    [Fact]
    public void Incomplete_records_never_reach_the_real_account()
    {
        using var fake = new ScriptedServer { Upstream = _real.Port };
        fake.Script = (_, f) => f.Code == OperationCode.Data
            ? Ok(new() { [Key.DataAnswer.SceneRecord] = "{}", [Key.DataAnswer.PlayerData] = "{\"vigour\":30}", [Key.DataAnswer.GuestNumber] = "1" })
            : null;
        using var g = Game(fake);
        // Gives the game time to use up its tries before the commit is requested.
        Play(g, 12);
        GameData.CommitToServer();
        Play(g, 3);
        Assert.Equal(RecordsState.Failed, GameData.instance!.Records);
        Assert.Equal(GuestAsSeeded, Stored(Guest));
    }

    /// <summary>
    /// A dropped commit leads to a refused re-login on the next connection, after which the player
    /// signs in to the other account. Its records come from the real server here.
    /// </summary>
    [Fact]
    public void A_locked_out_re_login_then_a_platform_sign_in_leaves_both_accounts_as_they_were()
    {
        using var fake = new ScriptedServer { Upstream = _real.Port };
        fake.Script = (conn, f) => (conn, f.Code) switch
        {
            (1, OperationCode.Commit) => new Drop(),
            ( > 1, OperationCode.LogIn) => Fail(ReturnCode.LockedOut),
            _ => null,
        };
        using var g = Game(fake);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.CommitToServer();
        Assert.True(g.Pump(() => !hub.IsLoggedIn, 10f));

        GameData.SetAccount(Other);
        GameData.SetNickName("小红-TapTap");
        GameData.SetAccountType(2);
        GameData.AccountRegister();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.CommitToServer();
        Assert.True(g.Pump(() => Commits(fake).Any(c => AccountOf(c.Commit) == Other)));
        // Sends a marker behind the commits so that none is still on its way when the accounts are
        // read back.
        Flush(g, fake);

        Assert.Equal(OtherAsSeeded, Stored(Other));
        Assert.Equal(GuestAsSeeded, Stored(Guest));
    }

    /// <summary>
    /// Only the guest's records answer is held. The bind goes to the real server, where the other
    /// account already exists, so the game switches to it before the guest's records are released.
    /// </summary>
    [Fact]
    public void A_bind_answer_overtaking_the_records_leaves_the_bound_account_as_it_was()
    {
        using var fake = new ScriptedServer { Upstream = _real.Port };
        fake.Script = (_, f) => f.Code == OperationCode.Data && AccountOf(f) == Guest ? new Hold(fake.Plain(f)) : null;
        using var g = Game(fake);
        Assert.True(g.Pump(() => fake.Count(OperationCode.Data) == 1));
        GameData.BindAccount(Other, "小红-TapTap");
        Assert.True(g.Pump(() => GameData.instance!.Account == Other));
        fake.Release();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.CommitToServer();
        // Without a commit from the game the comparison below would hold trivially.
        Assert.True(g.Pump(() => Commits(fake).Any()));
        Flush(g, fake);

        Assert.Equal(OtherAsSeeded, Stored(Other));
        Assert.Equal(GuestAsSeeded, Stored(Guest));
    }

    [Fact]
    public async Task A_gift_code_waits_for_the_records_and_its_coins_are_stored_once()
    {
        Assert.True(await _real.Server.Store.AddGiftCodeAsync("NEWYEAR", 100, 10));
        using var fake = new ScriptedServer { Upstream = _real.Port };
        fake.Script = (_, f) => f.Code == OperationCode.Data ? new Hold(fake.Plain(f)) : null;
        using var g = Game(fake);
        Assert.True(g.Pump(() => fake.Count(OperationCode.Data) == 1));
        GameData.SubmitGiftKey("NEWYEAR");
        Flush(g, fake);
        Assert.Equal(0, fake.Count(OperationCode.GiftCode));

        fake.Release();
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameData.SubmitGiftKey("NEWYEAR");
        Assert.True(g.Pump(() => Commits(fake).Any()));
        Flush(g, fake);
        // 1234 + 100 coins. Paying the early attempt as well would give 1434, while stars and
        // chapters must stay as seeded.
        Assert.Equal((1334, 6, "1000000"), Stored(Guest));
    }
}
