/*
 * Runs the game against a scripted server and checks which account its commits name and whose
 * records it holds after a lost sign-in, a bind or a refusal. Each test installs a Script before
 * the game loads. The script answers the requests under test itself and returns null to leave the
 * others to the server's ordinary answer. The test then pumps frames until a condition holds and
 * reads both the hub's state and the requests the server received. The two accounts are told apart
 * by their figures, 1234 coins for the guest and 5555 for the other.
 */
using Pondrel.Net;
using static Pondrel.Game.Tests.ScriptedServer;
using static Pondrel.Game.Tests.BadServer.BadServerKit;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests.BadServer;

/// <summary>
/// Which account the game is signed in as, and whose records it holds: a refused re-login signs the game
/// out, a change of account loads that account's records, and an answer counts only for the account its
/// request was sent for.
/// </summary>
public class AccountStateTests
{
    /// <summary>
    /// RecordsByAccount serves this account 30 stars and 5555 coins, so a mix-up with the guest's 6
    /// stars and 1234 coins shows in the figures.
    /// </summary>
    private const string Other = "taptap-other";

    /// <summary>Answers a records request with the records of the account it names.</summary>
    private static Reply? RecordsByAccount(ScriptedServer server, Pondrel.Net.Wire.Frame f)
        => f.Code == OperationCode.Data && AccountOf(f) == Other
            ? Ok(new() { [Key.DataAnswer.SceneRecord] = OtherScene, [Key.DataAnswer.PlayerData] = OtherPlayer, [Key.DataAnswer.GuestNumber] = "7" })
            : null;

    /// <summary>What the platform sign-in does once the player has signed in to an existing account.</summary>
    private static void PlatformSignIn()
    {
        // The account, name and type are set before AccountRegister starts the sign-in, so that it
        // goes out under the new account. Callers still have to pump until RecordsReady.
        GameData.SetAccount(Other);
        GameData.SetNickName("小红-TapTap");
        GameData.SetAccountType(2);
        GameData.AccountRegister();
    }

    /// <summary>
    /// The dropped commit forces a second connection, where the login is refused. LogIn stays
    /// refused on all later connections, so the other account has to get in by another request.
    /// </summary>
    [Fact]
    public void A_re_login_refused_as_locked_out_signs_the_game_out_and_another_account_then_loads_its_own_records()
    {
        using var server = RealServer();
        // A commit on connection 1 is dropped. The same commit on connection 2 falls through to
        // RecordsByAccount, which returns null for it, so it is answered normally.
        server.Script = (conn, f) => (conn, f.Code) switch
        {
            (1, OperationCode.Commit) => new Drop(),
            ( > 1, OperationCode.LogIn) => Fail(ReturnCode.LockedOut),
            _ => RecordsByAccount(server, f),
        };
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        // Read now because hub.Account changes with the later sign-in, and the last assertion
        // needs the guest's name.
        string guest = hub.Account;
        GameData.CommitToServer();

        Assert.True(g.Pump(() => !hub.IsLoggedIn, 10f), "still signed in after the refused re-login");
        Assert.False(GameData.RecordsReady);
        Assert.True(hub.logInPanel!.activeSelf, "the login card is not shown");
        Assert.Equal(GameData.LockedOutText, TipsText(hub));
        // A commit while signed out must send nothing. Flush puts a marker request behind it, so
        // the single commit counted is the dropped one and not a count taken too early.
        GameData.CommitToServer();
        Flush(g, server);
        Assert.Single(Commits(server));

        PlatformSignIn();
        Assert.True(g.Pump(() => GameData.RecordsReady), "the other account's records never loaded");
        Assert.Equal(5555, GameAssets.PlayerData.diamond);
        Assert.Equal(30, GameData.GetStarNum());
        GameData.CommitToServer();
        // The wait also gives the next assertion something to check, since Assert.All passes on an
        // empty sequence.
        Assert.True(g.Pump(() => Commits(server).Any(c => AccountOf(c.Commit) == Other)));
        Assert.All(Commits(server).Where(c => AccountOf(c.Commit) == Other), c => Assert.Equal(5555, CoinsOf(c.Commit)));
        Assert.All(Commits(server), c => Assert.Contains(AccountOf(c.Commit), new[] { guest, Other }));
    }

    /// <summary>
    /// The guest's records are held back until the bind has switched the account, then released
    /// late. They must be discarded, and the records of the bound account requested and loaded
    /// instead.
    /// </summary>
    [Fact]
    public void A_bind_answer_that_overtakes_the_records_answer_never_makes_the_guest_s_records_the_bound_account_s()
    {
        using var server = RealServer();
        string? guest = null;
        server.Script = (_, f) => f.Code switch
        {
            OperationCode.Data when AccountOf(f) == guest => new Hold(server.Plain(f)),
            OperationCode.Bind => Fail(ReturnCode.AccountExists),
            _ => RecordsByAccount(server, f),
        };
        // Built by hand because SignedInMenu pumps until the login is seen, which could let the
        // records request pass before the script knows the guest's name.
        var g = new GameFixture(server.Port);
        using (g)
        {
            g.Load("Start");
            guest = GameData.instance!.Account;
            Assert.True(g.Pump(() => server.Count(OperationCode.Data) == 1), "the guest's records were never asked for");
            GameData.BindAccount(Other, "小红-TapTap");
            // AccountExists is the refusal that moves the game over to the existing account,
            // unlike LockedOut in the next test.
            Assert.True(g.Pump(() => GameData.instance!.Account == Other), "the bind was never answered");
            server.Release();   // the guest's records, overtaken by the bind answer
            Flush(g, server);
            Assert.True(g.Pump(() => GameData.RecordsReady), "the bound account's records never loaded");
            Assert.Contains(server.Requests, r => r.Request.Code == OperationCode.Data && AccountOf(r.Request) == Other);

            Assert.Equal(Other, GameData.instance!.Account);
            Assert.Equal(5555, GameAssets.PlayerData.diamond);
            GameData.CommitToServer();
            Assert.True(g.Pump(() => Commits(server).Any()));
            // Name and coins are compared as a pair, so a commit naming the bound account but
            // carrying the guest's 1234 coins fails.
            Assert.All(Commits(server), c => Assert.Equal((Other, 5555), (AccountOf(c.Commit), CoinsOf(c.Commit))));
        }
    }

    [Fact]
    public void A_bind_the_server_refuses_keeps_the_account_and_its_records()
    {
        using var server = RealServer();
        server.Script = (_, f) => f.Code == OperationCode.Bind ? Fail(ReturnCode.LockedOut) : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        string guest = hub.Account;
        GameData.BindAccount(Other, "小红-TapTap");
        // The message shows that the refusal has been handled. Without this wait the unchanged
        // account below would prove nothing.
        Assert.True(g.Pump(() => hub.bindAccountText!.activeSelf));
        Assert.Equal((guest, 1), (hub.Account, hub.accountType));
        Assert.True(GameData.RecordsReady);
        Assert.Equal(GameData.LockedOutText, hub.bindAccountText!.GetComponentInChildren<Pondrel.Engine.UI.Text>()!.text);
    }

    /// <summary>
    /// Login 1 succeeds, the commit is refused as not logged in, and login 2 is refused as locked
    /// out. The chain has to stop there, with the progress still marked unsaved.
    /// </summary>
    [Fact]
    public void A_re_login_refused_while_a_commit_is_owed_does_not_loop()
    {
        using var server = RealServer();
        int logins = 0;
        server.Script = (_, f) => f.Code switch
        {
            OperationCode.LogIn => Interlocked.Increment(ref logins) == 1 ? null : Fail(ReturnCode.LockedOut),
            OperationCode.Commit => Fail(ReturnCode.NotLoggedIn),
            _ => null,
        };
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(g.Pump(() => GameData.RecordsReady));
        GameAssets.PlayerData.maxScore = 321;
        GameData.CommitToServer();
        // Retry pauses of 1, 2, 4, 8 and 16 s add up to 31 s, so 40 s of play would reveal further
        // commits or logins.
        Play(g, 40);

        Assert.Single(Commits(server));
        Assert.Equal(2, server.Count(OperationCode.LogIn));
        Assert.False(hub.IsLoggedIn);
        Assert.True(hub.Unsaved, "the refused progress no longer counts as unsaved");
        Assert.Equal(GameData.LockedOutText, TipsText(hub));
    }

    [Fact]
    public void The_first_guest_press_after_a_sign_in_time_out_connects_and_signs_in()
    {
        using var server = RealServer();
        bool silent = true;
        server.Script = (_, f) => silent && f.Code == OperationCode.LogIn ? new Silence() : null;
        using var g = SignedInMenu(server);
        var hub = GameData.instance!;
        Assert.True(RunUntilTimeout(g, hub), "the time-out was never reported");
        // The press has to start without a connection, so the test waits for the timed-out one to
        // close before the server answers logins again.
        Assert.True(g.Pump(() => !hub.Connection.IsConnected));
        silent = false;

        Find(g, "GuestButton").GetComponent<Pondrel.Engine.UI.Button>()!.Press();
        g.Frames(1);
        Assert.NotEqual("网络断开，请检查一下网络。", TipsText(hub));
        Assert.True(g.Pump(() => GameData.RecordsReady), "the first press did not sign in");
        Assert.Equal(1, server.Count(OperationCode.Register));
    }

    /// <summary>
    /// Steps at most 1200 frames, 20 s of game time at 60 a second, which is beyond the 15 s answer
    /// time-out. It stops at the first frame showing the message, and the short sleeps let the
    /// connection's threads run.
    /// </summary>
    private static bool RunUntilTimeout(GameFixture g, GameData hub)
    {
        for (int i = 0; i < 20 * 60 && TipsText(hub) != GameData.NoAnswerText; i++)
        {
            g.Frames(1);
            if (i % 10 == 0) Thread.Sleep(1);
        }
        return TipsText(hub) == GameData.NoAnswerText;
    }
}
