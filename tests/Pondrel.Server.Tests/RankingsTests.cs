/*
 * Checks the Rankings request against a running test server: players commit figures, then ask, and
 * the answer is compared with exact list texts. Keys 0, 2 and 4 of the answer hold the overall,
 * best-score and province lists as name,figure, pairs; keys 1, 3 and 5 hold the asker's place in
 * them. The overall and province figure packs stars * 10^12 + best * 10^7 + coins into one number,
 * so stars decide first, then best score, then coins. The second class checks which list a
 * province name leads to.
 */
using Pondrel.Net;
using Pondrel.Server.Ranking;

namespace Pondrel.Server.Tests;

public class RankingsTests
{
    /// <summary>
    /// The figures make the lists disagree: Bob leads by stars, Carol by best score, and Alice is
    /// second in both but first in Beijing.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Lists_and_own_places_follow_the_committed_figures(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var alice = host.Player("alice");
        var bob = host.Player("bob");
        var carol = host.Player("carol");
        alice.Commit("alice", stars: 37, best: 125, coins: 430, nickname: "Alice", province: "北京市");
        bob.Commit("bob", stars: 40, best: 90, coins: 0, nickname: "Bob", province: "上海市");
        carol.Commit("carol", stars: 10, best: 500, coins: 1, nickname: "Carol", province: "北京市");

        var r = alice.Rankings("Alice", "北京市");
        Assert.Equal(0, r.returnCode);
        // Alice's figure is 37 * 10^12 + 125 * 10^7 + 430 = 37001250000430.
        Assert.Equal("Bob,40000900000000,Alice,37001250000430,Carol,10005000000001,", r.parameters[0]);
        Assert.Equal(2L, r.parameters[1]);
        Assert.Equal("Carol,500,Alice,125,Bob,90,", r.parameters[2]);
        Assert.Equal(2L, r.parameters[3]);
        Assert.Equal("Alice,37001250000430,Carol,10005000000001,", r.parameters[4]);
        Assert.Equal(1L, r.parameters[5]);

        // Bob overtakes nobody in Beijing: he is not in that list.
        var b = bob.Rankings("Bob", "北京市");
        Assert.Equal(1L, b.parameters[1]);
        Assert.Equal(ProtocolInfo.Unranked, b.parameters[5]);
        Assert.Equal("Bob,40000900000000,", bob.Rankings("Bob", "上海市").parameters[4]);

        // A new commit moves the player at once.
        carol.Commit("carol", stars: 50, best: 500, coins: 1, nickname: "Carol", province: "北京市");
        // 50 stars now beat Bob's 40; a list kept from the earlier queries would still show him
        // first.
        var c = carol.Rankings("Carol", "北京市");
        Assert.Equal(1L, c.parameters[1]);
        Assert.StartsWith("Carol,", (string)c.parameters[0]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Long_lists_sent_again_and_again_follow_every_change(StoreKind store)
    {
        // Lists long enough for the server to keep them encoded; each answer must still be the list of its moment.
        await using var host = await ServerHost.StartAsync(store);
        var players = Enumerable.Range(0, 30).Select(i => host.Player($"long{i:00}")).ToList();
        // The test's own copy of the committed stars. Expected reads it at each call, so it has to
        // change together with each commit.
        var stars = Enumerable.Range(0, 30).Select(i => 10 + i).ToArray();
        for (int i = 0; i < 30; i++)
            players[i].Commit($"long{i:00}", stars: stars[i], best: 100, coins: 0, nickname: $"长名字的玩家{i:00}", province: "北京市");
        // Builds the list afresh, highest stars first. At the start player 29 leads with 39 *
        // 10^12 + 100 * 10^7 = 39001000000000.
        string Expected() => string.Concat(Enumerable.Range(0, 30).OrderByDescending(i => stars[i]).ThenBy(i => i)
            .Select(i => $"长名字的玩家{i:00},{stars[i] * 1_000_000_000_000L + 100 * 10_000_000L},"));

        for (int round = 0; round < 3; round++)
        {
            // Guards the premise of the test: 30 entries of 24 characters make 720.
            Assert.True(Expected().Length >= 256);
            // The same player asks twice with another in between, so a kept text is wanted again
            // by both. With everyone in Beijing, the overall and province texts must be equal.
            foreach (var p in new[] { players[0], players[29], players[0] })
            {
                var r = p.Rankings("玩家", "北京市");
                Assert.Equal(Expected(), r.parameters[0]);
                Assert.Equal(Expected(), r.parameters[4]);
            }
            stars[round] = 100 + round; // the last place goes to the top
            players[round].Commit($"long{round:00}", stars: stars[round], best: 100, coins: 0, nickname: $"长名字的玩家{round:00}", province: "北京市");
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_player_who_never_committed_is_unranked_everywhere(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        // Gives the lists an entry, so the check for the newcomer's name does not run on a blank
        // text.
        host.Player("ranked").Commit("ranked", nickname: "R");
        var fresh = host.Player("fresh");
        var r = fresh.Rankings("游客2", "北京市");
        Assert.Equal(0, r.returnCode);
        foreach (short key in new short[] { 1, 3, 5 })
        {
            // The values are plain objects, so the type is checked apart from the number.
            Assert.IsType<long>(r.parameters[key]);
            Assert.Equal(ProtocolInfo.Unranked, r.parameters[key]);
        }
        Assert.DoesNotContain("游客2", (string)r.parameters[0]!);
    }

    /// <summary>
    /// The word "absent" is a marker for leaving key 1 out of the request; the other cases send
    /// their value under it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("absent")]
    public async Task No_province_in_the_request_gives_a_null_province_list(string? province)
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("p");
        p.Commit("p", nickname: "P");
        var request = new Dictionary<short, object?> { [0] = "P" };
        if (province != "absent")
            request[1] = province;
        var r = p.Request(OperationCode.Rankings, request);
        Assert.Equal(0, r.returnCode);
        // Key 4 must be present and hold null, which a client can tell from a missing key.
        Assert.True(r.parameters.ContainsKey(4));
        Assert.Null(r.parameters[4]);
        Assert.Equal(ProtocolInfo.Unranked, r.parameters[5]);
        // Figures not given to Commit take the helper's defaults: 3 stars, best 120 and 40 coins.
        Assert.Equal("P,3001200000040,", r.parameters[0]);
    }

    /// <summary>
    /// Naming a province without players differs from naming none: the list exists but has no
    /// entries, and the asker is unranked in it despite having committed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_province_nobody_plays_in_gives_an_empty_list_not_null(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var p = host.Player("p");
        p.Commit("p");
        var r = p.Rankings(province: "西藏自治区");
        Assert.Equal("", r.parameters[4]);
        Assert.Equal(ProtocolInfo.Unranked, r.parameters[5]);
    }

    /// <summary>
    /// A comma ends each field, so one inside a nickname becomes the full-width comma, and control
    /// characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("a,b", "a，b")]
    [InlineData("x,,,", "x，，，")]
    [InlineData("line\nbreak\t", "linebreak")]
    [InlineData("\u0007bell", "bell")]
    public async Task A_nickname_can_never_break_the_list_format(string nickname, string listed)
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("p");
        p.Commit("p", stars: 1, best: 2, coins: 3, nickname: nickname);
        host.Player("q").Commit("q", stars: 1, best: 1, coins: 0, nickname: "Q");
        var r = p.Rankings();
        string total = (string)r.parameters[0]!;
        Assert.Equal($"{listed},1000020000003,Q,1000010000000,", total);
        // Two players with two fields each make four plain commas; full-width ones do not count as
        // separators.
        Assert.Equal(4, total.Split(',').Length - 1);
    }

    [Fact]
    public async Task Rankings_need_a_login_and_text_values()
    {
        await using var host = await ServerHost.StartAsync();
        var anonymous = host.Connect();
        Assert.Equal(ReturnCode.NotLoggedIn, anonymous.Rankings().returnCode);
        var p = host.Player("p");
        // Only one value is wrong at a time: first the province is an int, then the name is a
        // double.
        Assert.Equal(ReturnCode.BadParameter, p.Request(OperationCode.Rankings, new() { [0] = "n", [1] = 5 }).returnCode);
        Assert.Equal(ReturnCode.BadParameter, p.Request(OperationCode.Rankings, new() { [0] = 1.0, [1] = "北京市" }).returnCode);
    }
}

/// <summary>
/// A province name has two uses: the text is stored as sent, while ListOf picks the list that the
/// player counts in.
/// </summary>
public class ProvinceListTests
{
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Provinces_the_server_does_not_know_share_one_list_and_are_stored_as_sent(StoreKind kind)
    {
        await using var host = await ServerHost.StartAsync(kind);
        host.Player("mars").Commit("mars", stars: 3, nickname: "火", province: "火星基地");
        host.Player("moon").Commit("moon", stars: 2, nickname: "月", province: "月球");
        host.Player("canton").Commit("canton", stars: 1, nickname: "粤", province: "广东省");
        var viewer = host.Player("viewer");

        // Whatever unknown name is asked for, the answer is the one list of the others; never one list per text.
        foreach (var asked in new[] { "火星基地", "月球", "土星", "其他" })
            Assert.Equal("火,3001200000040,月,2001200000040,", viewer.Rankings(province: asked).parameters[4]);
        // A short form is the same province as its full name.
        Assert.Equal("粤,1001200000040,", viewer.Rankings(province: "广东").parameters[4]);
        var mars = host.Player("mars").Rankings(province: "火星基地");
        // Mars is first of the shared list, with 3 stars against the moon's 2.
        Assert.Equal(1L, mars.parameters[5]);

        // Read from the store itself, because the answer to a Rankings request does not show the
        // province text.
        var stored = await host.Server.Store.TopAsync(10);
        Assert.Equal("火星基地", stored.Single(r => r.Account == "mars").Province);
    }

    [Fact]
    public void Every_recognised_province_is_its_own_list_and_everything_else_is_other()
    {
        Assert.Equal(34, ProvinceLists.Recognised.Distinct().Count());
        // Distinct names that each map to themselves cannot share a list.
        Assert.All(ProvinceLists.Recognised, p => Assert.Equal(p, ProvinceLists.ListOf(p)));
        // Short forms lead to the full name, whatever the length of its ending; 北京市市 is neither
        // form and falls to the others.
        Assert.Equal(["北京市", "新疆维吾尔自治区", "香港特别行政区", "其他", "其他", ""],
            new[] { "北京", "新疆", "香港", "北京市市", "x", "" }.Select(ProvinceLists.ListOf));
    }
}
