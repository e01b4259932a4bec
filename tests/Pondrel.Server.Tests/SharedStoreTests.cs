using Pondrel.Net;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

/// <summary>Several server processes on one PostgreSQL and one Redis serve the same players as one server would.</summary>
public class SharedStoreTests
{
    private const StoreKind Shared = StoreKind.PostgresAndRedis;

    [SkippableFact]
    public async Task A_commit_on_one_process_is_seen_by_load_and_rankings_on_another()
    {
        await using var host = await ServerHost.StartAsync(Shared);
        var other = await host.StartAnotherAsync();
        var alice = host.Player("alice");
        Assert.Equal(0, alice.Commit("alice", stars: 12, best: 300, coins: 7, nickname: "爱丽丝", scene: "{\"scenesState\":[3,2]}").returnCode);
        var bob = host.PlayerOn(other, "bob");
        Assert.Equal(0, bob.Commit("bob", stars: 5, best: 900, coins: 1, nickname: "鲍勃", province: "上海市").returnCode);

        // Alice from the second process: her records, and both players in the shared lists.
        var again = host.ConnectTo(other);
        Assert.Equal(0, again.LogIn("alice").returnCode);
        Assert.Equal("{\"scenesState\":[3,2]}", again.Data("alice").parameters[0]);
        var r = again.Rankings(province: "北京市");
        Assert.Equal(0, r.returnCode);
        Assert.Equal("爱丽丝,12003000000007,鲍勃,5009000000001,", r.parameters[0]);
        Assert.Equal(1L, r.parameters[1]);
        Assert.Equal("鲍勃,900,爱丽丝,300,", r.parameters[2]);
        Assert.Equal(2L, r.parameters[3]);
        Assert.Equal("爱丽丝,12003000000007,", r.parameters[4]);
        Assert.Equal(1L, r.parameters[5]);

        // Bob moves ahead on his process; Alice's process sees her place drop at once.
        Assert.Equal(0, bob.Commit("bob", stars: 40, best: 900, coins: 1, nickname: "鲍勃", province: "上海市").returnCode);
        var seen = alice.Rankings(province: "上海市");
        Assert.Equal(2L, seen.parameters[1]);
        // The lists this process had already fetched are not served stale.
        Assert.Equal("鲍勃,40009000000001,爱丽丝,12003000000007,", seen.parameters[0]);
        Assert.Equal("鲍勃,40009000000001,", seen.parameters[4]);

        // A rename by binding on one process shows in the other's lists.
        Assert.Equal(0, bob.Bind("bob", "bob-tap", "鲍勃二号").returnCode);
        Assert.Equal("鲍勃二号,40009000000001,爱丽丝,12003000000007,", alice.Rankings().parameters[0]);
    }

    [SkippableFact]
    public async Task Failed_logins_and_new_ids_are_counted_once_for_all_processes()
    {
        await using var host = await ServerHost.StartAsync(Shared, o => { o.AddressFailureLimit = 4; o.AccountFailureLimit = 100; o.AccountCreationLimit = 3; });
        var other = await host.StartAnotherAsync();
        host.Player("old-hand");
        // One new id on the first process and two on the second use up the address's three.
        Assert.Equal(0, host.ConnectTo(other).Register("new-a").returnCode);
        Assert.Equal(0, host.ConnectTo(other).Register("new-b").returnCode);
        Assert.Equal(ReturnCode.LockedOut, host.Connect().Register("new-c").returnCode);

        // Failures split over both processes lock the address on both.
        for (int i = 0; i < 4; i++)
            Assert.Equal(ReturnCode.UnknownAccount, (i % 2 == 0 ? host.Connect() : host.ConnectTo(other)).LogIn("guess-" + i).returnCode);
        Assert.Equal(ReturnCode.LockedOut, host.Connect().LogIn("old-hand").returnCode);
        Assert.Equal(ReturnCode.LockedOut, host.ConnectTo(other).LogIn("old-hand").returnCode);
    }

    /// <summary>
    /// Acknowledged commits whose rank changes never reached Redis (it was away, and then the process stopped)
    /// are put back by the next process to start, from the store.
    /// </summary>
    [SkippableFact]
    public async Task A_starting_process_repairs_the_shared_lists_from_the_store()
    {
        await using var host = await ServerHost.StartAsync(Shared);
        host.Player("alice").Commit("alice", stars: 12, nickname: "爱丽丝");
        host.Player("bob").Commit("bob", stars: 5, nickname: "鲍勃", province: "上海市");
        var board = (Pondrel.Server.Ranking.RedisRankIndex)host.Server.Board;
        // Everything of the lists gone but the mark that they were filled: as if no change had ever arrived.
        var server = StackExchange.Redis.ConnectionMultiplexer.Connect(Services.Redis);
        await using (server)
        {
            var keys = new List<StackExchange.Redis.RedisKey>();
            await foreach (var key in server.GetServers()[0].KeysAsync(pattern: board.Prefix + "*"))
                if (key.ToString() != board.Prefix + Pondrel.Server.Ranking.RedisRankIndex.ListsVersion + "ready")
                    keys.Add(key);
            await server.GetDatabase().KeyDeleteAsync([.. keys]);
        }
        Assert.Equal("", host.Player("viewer").Rankings().parameters[0]);

        var other = await host.StartAnotherAsync();
        await ((Pondrel.Server.Ranking.RedisRankIndex)other.Board).RepairTask;
        var r = host.ConnectTo(other);
        Assert.Equal(0, r.LogIn("bob").returnCode);
        var lists = r.Rankings(province: "上海市");
        Assert.Equal("爱丽丝,12001200000040,鲍勃,5001200000040,", lists.parameters[0]);
        Assert.Equal("鲍勃,5001200000040,", lists.parameters[4]);
        Assert.Equal(2L, lists.parameters[1]);
    }

    [SkippableFact]
    public async Task A_bind_on_one_process_is_seen_on_another()
    {
        await using var host = await ServerHost.StartAsync(Shared);
        var other = await host.StartAnotherAsync();
        var guest = host.Player("guest-1");
        guest.Commit("guest-1", stars: 3, nickname: "游客1");
        Assert.Equal(0, guest.Bind("guest-1", "tap-1", "TapName").returnCode);

        var elsewhere = host.ConnectTo(other);
        Assert.Equal(ReturnCode.UnknownAccount, elsewhere.LogIn("guest-1").returnCode);
        Assert.Equal(0, elsewhere.LogIn("tap-1").returnCode);
        Assert.Equal("TapName,3001200000040,", elsewhere.Rankings().parameters[0]);

        // A second guest binding to the same id on the other process finds it taken and switches to it.
        var second = host.PlayerOn(other, "guest-2");
        Assert.Equal(ReturnCode.AccountExists, second.Bind("guest-2", "tap-1", "别人").returnCode);
        Assert.Equal(guest.Data("tap-1").parameters[2], second.Data("tap-1").parameters[2]);
    }

    [SkippableFact]
    public async Task A_gift_code_pays_an_account_once_across_processes_and_never_more_than_its_uses()
    {
        await using var host = await ServerHost.StartAsync(Shared);
        var other = await host.StartAnotherAsync();
        await host.Server.Store.AddGiftCodeAsync("NEWYEAR", 88, 3);

        // The same account on both processes at once: exactly one redemption pays.
        var here = host.Player("same");
        var there = host.ConnectTo(other);
        Assert.Equal(0, there.LogIn("same").returnCode);
        here.SendRequest(OperationCode.GiftCode, new() { [0] = "NEWYEAR" });
        there.SendRequest(OperationCode.GiftCode, new() { [0] = "NEWYEAR" });
        var answers = new[] { here.Next(OperationCode.GiftCode), there.Next(OperationCode.GiftCode) };
        Assert.All(answers, a => Assert.Equal(0, a.returnCode));
        Assert.Equal(new[] { 0, 88 }, answers.Select(a => (int)a.parameters[0]!).Order());

        // Many accounts racing on two processes for the two uses left.
        var peers = Enumerable.Range(0, 8).Select(i => i % 2 == 0 ? host.Player("p" + i) : host.PlayerOn(other, "p" + i)).ToList();
        foreach (var p in peers)
            p.SendRequest(OperationCode.GiftCode, new() { [0] = "NEWYEAR" });
        var codes = peers.Select(p => p.Next(OperationCode.GiftCode).returnCode).ToList();
        Assert.Equal(2, codes.Count(c => c == 0));
        Assert.Equal(6, codes.Count(c => c == ReturnCode.GiftCodeUsedUp));
        Assert.Equal(0, (await host.Server.Store.ListGiftCodesAsync()).Single().UsesLeft);
    }

    [SkippableFact]
    public async Task Empty_shared_lists_are_rebuilt_from_the_store()
    {
        await using var host = await ServerHost.StartAsync(Shared);
        var alice = host.Player("alice");
        alice.Commit("alice", stars: 2, best: 10, coins: 3, nickname: "爱丽丝");

        // Redis loses everything: the lists come back from PostgreSQL, meanwhile rankings answer a storage failure.
        await host.WipeRedisAsync();
        ReceiveResponse r = null!;
        bool rebuilt = await Poll.UntilAsync(() =>
        {
            r = alice.Rankings();
            if (r.returnCode == ReturnCode.Ok) return true;
            Assert.Equal(ReturnCode.ServerError, r.returnCode);
            return false;
        }, TimeSpan.FromSeconds(30));
        Assert.True(rebuilt, "the lists were not rebuilt");
        Assert.Equal("爱丽丝,2000100000003,", r.parameters[0]);
        Assert.Equal(1L, r.parameters[1]);

        // A process started on the empty Redis fills it before it takes players.
        await host.WipeRedisAsync();
        var other = await host.StartAnotherAsync();
        var there = host.ConnectTo(other);
        Assert.Equal(0, there.LogIn("alice").returnCode);
        Assert.Equal("爱丽丝,2000100000003,", there.Rankings().parameters[0]);
    }
}
