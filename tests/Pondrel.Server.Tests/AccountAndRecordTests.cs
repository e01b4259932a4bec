/*
 * Drives the server through its own protocol to check accounts, commits and rank lists. Each test
 * starts its own ServerHost and takes a peer from Connect, not yet logged in, or from Player,
 * ready to use under an account; it then looks at the answers, often from a new connection or
 * after a restart. The theories over Services.AllStores run once per store, the others on the
 * default one. Only verified stars are ranked, so a test that sends a commit by hand raises them
 * in the store itself.
 */
using System.Text.Json;
using Pondrel.Net;

namespace Pondrel.Server.Tests;

public class AccountAndRecordTests
{
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Register_commit_and_reload_on_a_new_connection(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var first = host.Player("guest-2025-A");

        var fresh = first.Data("guest-2025-A");
        Assert.Equal(0, fresh.returnCode);
        // A new account answers with the first-run records until something is committed. Key 2,
        // the guest number, travels as text and not as a number.
        Assert.Equal(FirstRunRecords.SceneRecord, fresh.parameters[0]);
        Assert.Equal(FirstRunRecords.PlayerData, fresh.parameters[1]);
        Assert.IsType<string>(fresh.parameters[2]);
        Assert.True(long.Parse((string)fresh.parameters[2]!) > 0);

        string scene = "{\"scenesState\":[3,2,0,-1]}";
        string player = "{\"vigour\":12,\"diamond\":430,\"maxScore\":125,\"mark1\":true}";
        var commit = first.Commit("guest-2025-A", stars: 5, best: 125, coins: 430, scene: scene, player: player);
        Assert.Equal(0, commit.returnCode);
        Assert.Empty(commit.parameters);

        // The reload uses another connection and a login, so it cannot be answered from anything
        // tied to the first connection. The records must come back as the very text committed, not
        // reformatted JSON.
        var second = host.Connect();
        Assert.Equal(0, second.LogIn("guest-2025-A").returnCode);
        var reload = second.Data("guest-2025-A");
        Assert.Equal(scene, reload.parameters[0]);
        Assert.Equal(player, reload.parameters[1]);
        Assert.Equal(fresh.parameters[2], reload.parameters[2]); // the guest number stays
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Guest_numbers_differ_between_accounts(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var a = host.Player("a").Data("a").parameters[2];
        var b = host.Player("b").Data("b").parameters[2];
        Assert.NotEqual(a, b);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Login_of_an_unknown_account_fails_and_a_second_register_logs_in(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var peer = host.Connect();
        Assert.NotEqual(0, peer.LogIn("nobody").returnCode);
        Assert.Equal(0, peer.Register("somebody").returnCode);
        Assert.Equal(0, peer.Commit("somebody", stars: 7).returnCode);

        var again = host.Connect();
        Assert.Equal(0, again.Register("somebody").returnCode);
        // The 7 committed stars read as 3 + 3 + 1 in the scene record.
        Assert.Contains("[3,3,1,0,", (string)again.Data("somebody").parameters[0]!); // same account, records kept
    }

    /// <summary>
    /// Empty, one character over the limit, control characters, null, and numbers where text
    /// belongs.
    /// </summary>
    public static TheoryData<object?> BadAccountIds => new()
    {
        "",
        new string('x', TextRules.MaxAccountLength + 1),
        "line\nbreak",
        "nul\0byte",
        null,
        42,
        4.2,
    };

    [Theory]
    [MemberData(nameof(BadAccountIds))]
    public async Task Register_refuses_unusable_ids(object? id)
    {
        await using var host = await ServerHost.StartAsync();
        var peer = host.Connect();
        // A bad id and a request with no key 0 must both be refused.
        Assert.NotEqual(0, peer.Request(OperationCode.Register, new() { [0] = id }).returnCode);
        Assert.NotEqual(0, peer.Request(OperationCode.Register, new()).returnCode);
        // Nothing was logged in by the refusals.
        Assert.Equal(ReturnCode.NotLoggedIn, peer.Data("").returnCode);
        // The longest allowed id works.
        Assert.Equal(0, peer.Register(new string('y', TextRules.MaxAccountLength)).returnCode);
    }

    public static TheoryData<string, Dictionary<short, object?>> BadCommits()
    {
        // Builds a new dictionary on each call, so With and Without can change one key without
        // touching the other rows.
        Dictionary<short, object?> Good() => new()
        {
            [0] = "acc", [1] = "{\"scenesState\":[1]}", [2] = "{\"vigour\":1}", [3] = 1e12, [4] = "名", [5] = 0.0, [6] = "北京市",
        };
        Dictionary<short, object?> With(short key, object? value)
        {
            var p = Good();
            p[key] = value;
            return p;
        }
        Dictionary<short, object?> Without(short key)
        {
            var p = Good();
            p.Remove(key);
            return p;
        }
        // The oversized record is well-formed JSON whose text alone has the maximum size, so its
        // braces and quotes put it over and only the size can refuse it.
        return new()
        {
            { "scene not JSON", With(1, "{\"scenesState\":[1,") },
            { "scene an array", With(1, "[1,2,3]") },
            { "player a number", With(2, "42") },
            { "player empty", With(2, "") },
            { "player oversized", With(2, "{\"a\":\"" + new string('x', TextRules.MaxRecordBytes) + "\"}") },
            { "scene as int", With(1, 5) },
            { "scene missing", Without(1) },
            { "composite as text", With(3, "1000") },
            { "composite NaN", With(3, double.NaN) },
            { "composite infinite", With(3, double.PositiveInfinity) },
            { "composite fractional", With(3, 1.5) },
            { "composite huge", With(3, 1e300) },
            { "best score missing", Without(5) },
            { "nickname as bool", With(4, true) },
            { "province as long", With(6, 3L) },
            { "account missing", Without(0) },
        };
    }

    [Theory]
    [MemberData(nameof(BadCommits))]
    public async Task A_bad_commit_is_refused_whole_and_the_stored_records_stay(string why, Dictionary<short, object?> commit)
    {
        await using var host = await ServerHost.StartAsync();
        var peer = host.Player("acc");
        // Sets a known state whose records differ from those in the bad commits, so that anything
        // stored from one of them would show below.
        Assert.Equal(0, peer.Commit("acc", stars: 2, best: 50, coins: 9, scene: "{\"scenesState\":[2]}", player: "{\"diamond\":9}").returnCode);

        var answer = peer.Request(OperationCode.Commit, commit);
        Assert.True(answer.returnCode != 0, why);

        var data = peer.Data("acc");
        Assert.Equal("{\"scenesState\":[2]}", data.parameters[0]);
        Assert.Equal("{\"diamond\":9}", data.parameters[1]);
        var ranks = peer.Rankings();
        // The composite is stars × 10^12 + best score × 10^7 + coins: 2 × 10^12 + 50 × 10^7 + 9 =
        // 2000500000009. The bad commits carry another nickname, which would appear here if it had
        // been taken over.
        Assert.Equal("玩家,2000500000009,", ranks.parameters[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Numbers_may_come_as_int_or_long_and_deep_but_valid_records_are_kept(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var peer = host.Player("acc");
        // Forty arrays inside each other: valid JSON that must be kept as sent, not refused for
        // its depth.
        string nested = "{\"a\":" + string.Concat(Enumerable.Repeat("[", 40)) + string.Concat(Enumerable.Repeat("]", 40)) + "}";
        // Key 3 is a long and key 5 an int, where other commits send doubles. Null is allowed for
        // the nickname and the province.
        var answer = peer.Request(OperationCode.Commit, new()
        {
            [0] = "acc", [1] = nested, [2] = "{}", [3] = 3_000_000_000_000L, [4] = null, [5] = 7, [6] = null,
        });
        Assert.Equal(0, answer.returnCode);
        var data = peer.Data("acc");
        Assert.Equal(nested, data.parameters[0]);
        // No nickname: the list shows the guest name, never an empty field (the game's rows stop at one). The best
        // score of key 5 is taken, but only a verified run's is ranked.
        await host.Server.Store.RaiseVerifiedStarsAsync((await host.Server.Store.FindAccountAsync("acc"))!.Id, 1, 3);
        // Three verified stars give 3 × 10^12. Had the 7 of key 5 counted, the value would be
        // 3000070000000.
        Assert.Equal($"游客{data.parameters[2]},3000000000000,", peer.Rankings().parameters[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Records_and_rank_lists_survive_a_restart(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        // The second account leads on stars and the first on best score, so a list sorted by the
        // wrong figure is noticed.
        host.Player("one").Commit("one", stars: 10, best: 300, coins: 5, nickname: "甲");
        host.Player("two").Commit("two", stars: 20, best: 100, coins: 5, nickname: "乙", province: "上海市");
        string before = (string)host.Player("one").Data("one").parameters[1]!;

        await host.RestartAsync();

        var peer = host.Connect();
        Assert.Equal(0, peer.LogIn("one").returnCode);
        Assert.Equal(before, peer.Data("one").parameters[1]);
        var ranks = peer.Rankings(province: "北京市");
        // The keys come in pairs, a list and the asker's place in it. Account "one" is second by
        // composite, first by best score, and first in its province, where the other account is
        // not listed because it belongs to another one. Its value is 10 × 10^12 + 300 × 10^7 + 5.
        Assert.Equal("乙,20001000000005,甲,10003000000005,", ranks.parameters[0]);
        Assert.Equal(2L, ranks.parameters[1]);
        Assert.Equal("甲,300,乙,100,", ranks.parameters[2]);
        Assert.Equal(1L, ranks.parameters[3]);
        Assert.Equal("甲,10003000000005,", ranks.parameters[4]);
        Assert.Equal(1L, ranks.parameters[5]);
    }
}
