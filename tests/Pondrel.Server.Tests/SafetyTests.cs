/*
 * Drives a real server over loopback connections to check what it refuses: acting for another
 * account, acting before login, and guessing account ids or gift codes. Each test starts its own
 * ServerHost, sends requests through TestPeer and compares return codes, then often looks again
 * from a second connection to see that the stored state is as expected. The lockout tests set the
 * failure limits and pass in a ManualClock, so minutes of lockout pass without waiting. The last
 * test repeats hostile strings on each kind of store.
 */
using Pondrel.Net;

namespace Pondrel.Server.Tests;

public class SafetyTests
{
    public static TheoryData<short> AccountOperations => new() { OperationCode.Commit, OperationCode.Data, OperationCode.Bind };

    [Theory]
    [MemberData(nameof(AccountOperations))]
    public async Task A_connection_cannot_act_for_another_account(short op)
    {
        await using var host = await ServerHost.StartAsync();
        host.Player("victim").Commit("victim", stars: 12, scene: "{\"scenesState\":[3]}", player: "{\"diamond\":999}");
        var attacker = host.Player("attacker");

        var p = new Dictionary<short, object?>
        {
            [0] = "victim", [1] = "{\"scenesState\":[0]}", [2] = "{\"diamond\":0}", [3] = 0.0, [4] = "x", [5] = 0.0, [6] = "北京市",
        };
        // Bind takes its own set of parameters, so the shared dictionary is replaced for it. In
        // both, key 0 names the victim while the connection is registered as someone else.
        if (op == OperationCode.Bind)
            p = new() { [0] = "victim", [1] = "v", [2] = "stolen-id", [3] = "x", [4] = "" };
        var answer = attacker.Request(op, p);
        Assert.Equal(ReturnCode.WrongAccount, answer.returnCode);
        Assert.Empty(answer.parameters);

        // A fresh login as the victim shows that the refusal also left the data alone: both
        // records are as committed, and the id the bind asked for cannot log in.
        var check = host.Connect();
        Assert.Equal(0, check.LogIn("victim").returnCode);
        var data = check.Data("victim");
        Assert.Equal("{\"scenesState\":[3]}", data.parameters[0]);
        Assert.Equal("{\"diamond\":999}", data.parameters[1]);
        Assert.NotEqual(0, check.LogIn("stolen-id").returnCode);
    }

    [Theory]
    [InlineData(OperationCode.Commit)]
    [InlineData(OperationCode.Data)]
    [InlineData(OperationCode.Rankings)]
    [InlineData(OperationCode.Bind)]
    [InlineData(OperationCode.GiftCode)]
    public async Task Requests_before_login_are_refused(short op)
    {
        await using var host = await ServerHost.StartAsync();
        host.Player("someone").Commit("someone");
        var peer = host.Connect();
        // One dictionary serves all five operations. Key 0 names an account that exists, so the
        // refusal comes from the missing login and not from an unknown id.
        var answer = peer.Request(op, new() { [0] = "someone", [1] = "{}", [2] = "{}", [3] = 0.0, [4] = "", [5] = 0.0, [6] = "" });
        Assert.Equal(ReturnCode.NotLoggedIn, answer.returnCode);
    }

    [Fact]
    public async Task Failed_logins_lock_the_account_id_for_a_while()
    {
        var clock = new ManualClock();
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.AccountFailureLimit = 5;
            // With the address limit at 0, five failures lock only the id: "other" can still log
            // in below from the same loopback address.
            o.AddressFailureLimit = 0;
            o.LockoutDuration = TimeSpan.FromMinutes(5);
        }, clock);
        var peer = host.Connect();
        for (int i = 0; i < 5; i++)
            Assert.Equal(ReturnCode.UnknownAccount, peer.LogIn("target").returnCode);

        // Even once the id exists, it stays locked until the lock runs out; registering it is refused too.
        Assert.Equal(ReturnCode.LockedOut, host.Connect().Register("target").returnCode);
        // Registers straight in the store, past the server's lockout check, so that the id exists
        // while it is still locked.
        await host.Server.Store.RegisterAsync("target");
        Assert.Equal(ReturnCode.LockedOut, peer.LogIn("target").returnCode);
        Assert.Equal(ReturnCode.LockedOut, host.Player("other").Bind("other", "target").returnCode);
        Assert.Equal(0, host.Connect().LogIn("other").returnCode); // other ids are not affected

        clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        Assert.Equal(0, peer.LogIn("target").returnCode);
    }

    [Fact]
    public async Task Failures_spread_over_more_than_the_window_do_not_lock()
    {
        var clock = new ManualClock();
        await using var host = await ServerHost.StartAsync(o => { o.AccountFailureLimit = 3; o.AddressFailureLimit = 0; }, clock);
        var peer = host.Connect();
        // With a limit of 3, any three failures in a row span 62 seconds. If they still counted
        // together, the fourth attempt would answer LockedOut instead of UnknownAccount.
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(ReturnCode.UnknownAccount, peer.LogIn("slow").returnCode);
            clock.Advance(TimeSpan.FromSeconds(31));
        }
    }

    [Fact]
    public async Task Many_failures_from_one_address_lock_that_address()
    {
        var clock = new ManualClock();
        // The account limit is set out of reach and each guess uses a new id, so only the address
        // count can cause the lock. "real" is registered first, before the address is shut out.
        await using var host = await ServerHost.StartAsync(o => { o.AccountFailureLimit = 100; o.AddressFailureLimit = 4; }, clock);
        host.Player("real");
        var peer = host.Connect();
        for (int i = 0; i < 4; i++)
            Assert.Equal(ReturnCode.UnknownAccount, peer.LogIn("guess-" + i).returnCode);
        Assert.Equal(ReturnCode.LockedOut, peer.LogIn("real").returnCode);
        Assert.Equal(ReturnCode.LockedOut, host.Connect().LogIn("real").returnCode); // same address, new connection
        clock.Advance(TimeSpan.FromMinutes(6));
        Assert.Equal(0, peer.LogIn("real").returnCode);
    }

    [Fact]
    public async Task Guessing_gift_codes_is_slowed_down_too()
    {
        var clock = new ManualClock();
        await using var host = await ServerHost.StartAsync(o => { o.AccountFailureLimit = 3; o.AddressFailureLimit = 0; }, clock);
        await host.Server.Store.AddGiftCodeAsync("REAL", 5, 5);
        var p = host.Player("p");
        // Three different wrong codes use up the account limit, after which even the valid code is
        // refused.
        for (int i = 0; i < 3; i++)
            Assert.Equal(ReturnCode.UnknownGiftCode, p.Gift("GUESS" + i).returnCode);
        Assert.Equal(ReturnCode.LockedOut, p.Gift("REAL").returnCode);
        clock.Advance(TimeSpan.FromMinutes(6));
        // An account's second redemption of a code pays 0, so an answer of 5 also shows that the
        // refused attempt did not use the code up.
        Assert.Equal(5, p.Gift("REAL").parameters[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Values_with_sql_in_them_are_only_data(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        string evil = "x'); DROP TABLE accounts; --";
        var p = host.Player(evil);
        Assert.Equal(0, p.Commit(evil, nickname: "'; DELETE FROM accounts; --", province: "\" OR 1=1 --").returnCode);
        Assert.Equal(ReturnCode.UnknownGiftCode, p.Gift("' OR '1'='1").returnCode);
        // Registering and loading another player works only while the accounts table is still
        // there.
        Assert.Equal(0, host.Player("still-here").Data("still-here").returnCode);
        Assert.Equal(0, host.Connect().LogIn(evil).returnCode);
        // The nickname comes back character for character. The number is built from Commit's
        // defaults of 3 stars, best 120 and 40 coins: 3 × 10^12 + 120 × 10^7 + 40.
        Assert.Equal("'; DELETE FROM accounts; --,3001200000040,", p.Rankings(province: null).parameters[0]);
    }
}
