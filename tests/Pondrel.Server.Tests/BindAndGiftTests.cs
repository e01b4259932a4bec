/*
 * Drives bind and gift-code requests through a running server and checks return codes and
 * positional answer parameters. Each theory starts its own ServerHost for one store kind, sends
 * requests over player connections, and reaches into host.Server.Store where a code must be seeded
 * or inspected. A connection from host.Connect() has to log in before it may act, while one from
 * host.Player is ready to commit, bind or redeem. Binding changes which account a connection acts
 * for, so the ids passed after it matter.
 */
using Pondrel.Net;

namespace Pondrel.Server.Tests;

public class BindAndGiftTests
{
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Binding_to_a_new_id_moves_the_guests_progress(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var guest = host.Player("guest");
        guest.Commit("guest", stars: 9, best: 77, coins: 5, nickname: "游客1", scene: "{\"scenesState\":[3,3,3]}");
        // Place and number are read before the bind, because afterwards this connection is refused
        // the id "guest". Unboxing to long also fails on a boxed int, so the cast pins the
        // answer's type.
        long placeBefore = (long)guest.Rankings().parameters[1]!;
        string number = (string)guest.Data("guest").parameters[2]!;

        var bind = guest.Bind("guest", "tap-user-1", "TapName");
        Assert.Equal(0, bind.returnCode);

        // The connection now acts for the new id, which holds the guest's records.
        var data = guest.Data("tap-user-1");
        Assert.Equal("{\"scenesState\":[3,3,3]}", data.parameters[0]);
        Assert.Equal(number, data.parameters[2]);
        // The same connection asking for its former id gets WrongAccount, which shows the session
        // itself switched and not just the stored name.
        Assert.Equal(ReturnCode.WrongAccount, guest.Data("guest").returnCode);
        var r = guest.Rankings();
        Assert.Equal(placeBefore, r.parameters[1]);
        // The score is 9 * 10^12 + 77 * 10^7 + 5, from the 9 stars, best of 77 and 5 coins
        // committed above. The nickname is the one given to the bind, replacing the guest's.
        Assert.Equal("TapName,9000770000005,", r.parameters[0]);

        // The old id is gone, the new one logs in from anywhere.
        Assert.NotEqual(0, host.Connect().LogIn("guest").returnCode);
        var elsewhere = host.Connect();
        Assert.Equal(0, elsewhere.LogIn("tap-user-1").returnCode);
        Assert.Equal("{\"scenesState\":[3,3,3]}", elsewhere.Data("tap-user-1").parameters[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Binding_to_an_existing_id_answers_non_zero_and_switches_to_it(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        // The two accounts hold different scenes, [3] here and [1] for the guest, so each later
        // read shows whose records answered.
        host.Player("tap-user").Commit("tap-user", stars: 30, nickname: "老玩家", scene: "{\"scenesState\":[3]}");
        var guest = host.Player("guest");
        guest.Commit("guest", stars: 1, scene: "{\"scenesState\":[1]}");

        var bind = guest.Bind("guest", "tap-user", "老玩家");
        // A non-zero code does not mean nothing happened here: the connection has switched to the
        // existing account, as the next two reads prove.
        Assert.Equal(ReturnCode.AccountExists, bind.returnCode);
        Assert.Equal("{\"scenesState\":[3]}", guest.Data("tap-user").parameters[0]);
        Assert.Equal(ReturnCode.WrongAccount, guest.Data("guest").returnCode);

        // Nothing moved: the guest account still has its own records.
        var other = host.Connect();
        Assert.Equal(0, other.LogIn("guest").returnCode);
        Assert.Equal("{\"scenesState\":[1]}", other.Data("guest").parameters[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Bind_checks_the_current_account_and_the_new_id(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        var guest = host.Player("guest");
        // The first argument must name the account the connection is logged in as, even when the
        // new id is free.
        Assert.Equal(ReturnCode.WrongAccount, guest.Bind("someone-else", "new-id").returnCode);
        Assert.Equal(ReturnCode.BadParameter, guest.Bind("guest", "").returnCode);
        Assert.Equal(ReturnCode.BadParameter, guest.Bind("guest", new string('z', 200)).returnCode);
        Assert.Equal(ReturnCode.NotLoggedIn, host.Connect().Bind("guest", "new-id").returnCode);
        // Still the guest after the refusals.
        Assert.Equal(0, guest.Data("guest").returnCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Gift_codes_pay_once_per_account_and_run_out(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        Assert.True(await host.Server.Store.AddGiftCodeAsync("SPRING2025", 500, 2));
        // The duplicate carries another amount and use count, so the 500 coins and two uses seen
        // below also prove that the refused add left the first code as it was.
        Assert.False(await host.Server.Store.AddGiftCodeAsync("SPRING2025", 1, 1));

        var a = host.Player("a");
        var first = a.Gift("SPRING2025");
        Assert.Equal(0, first.returnCode);
        // Pins the boxed type as well as the value: a long 500 would fail here.
        Assert.IsType<int>(first.parameters[0]);
        Assert.Equal(500, first.parameters[0]);

        // A repeat by the same account answers success with 0 coins and must not spend a use,
        // otherwise b would find the code exhausted.
        var second = a.Gift("SPRING2025");
        Assert.Equal(0, second.returnCode);
        Assert.Equal(0, second.parameters[0]);

        Assert.Equal(ReturnCode.UnknownGiftCode, a.Gift("NOPE").returnCode);
        Assert.Equal(ReturnCode.UnknownGiftCode, a.Gift("spring2025").returnCode); // codes match exactly
        Assert.Equal(ReturnCode.UnknownGiftCode, a.Gift("").returnCode);

        Assert.Equal(500, host.Player("b").Gift("SPRING2025").parameters[0]);
        // The uses go 2, then 1 after a, still 1 after a's repeat, then 0 after b, so c is the
        // first to be refused.
        Assert.Equal(ReturnCode.GiftCodeUsedUp, host.Player("c").Gift("SPRING2025").returnCode);

        // Redeeming changes no stored record: the client adds the coins and commits.
        Assert.Equal(FirstRunRecords.PlayerData, a.Data("a").parameters[1]);
        var codes = await host.Server.Store.ListGiftCodesAsync();
        // An exhausted code stays listed with 0 uses, and Single fails if the refused duplicate
        // was stored beside it.
        Assert.Equal(0, codes.Single().UsesLeft);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_gift_that_would_take_the_coins_past_the_limit_is_refused_and_stays_unused(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        Assert.True(await host.Server.Store.AddGiftCodeAsync("HUGE", int.MaxValue, 1));
        var rich = host.Player("rich");
        // 1234 plus int.MaxValue (2147483647) does not fit an int, so the stored coins alone
        // decide the refusal.
        Assert.Equal(0, rich.Commit("rich", coins: 1234).returnCode);
        Assert.Equal(ReturnCode.CoinsWouldOverflow, rich.Gift("HUGE").returnCode);

        // Nothing was redeemed: a player with room for it still gets the whole amount.
        var poor = host.Player("poor");
        // The code has a single use, so this grant succeeds only if the refusal above did not
        // spend it.
        var granted = poor.Gift("HUGE");
        Assert.Equal((ReturnCode.Ok, (object?)int.MaxValue), (granted.returnCode, granted.parameters[0]));
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_redeemed_code_stays_redeemed_after_binding(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        // With 10 uses the code cannot run out here, so the 0 after the bind can only come from
        // the redemption having followed the account to its new id.
        await host.Server.Store.AddGiftCodeAsync("ONCE", 100, 10);
        var guest = host.Player("guest");
        Assert.Equal(100, guest.Gift("ONCE").parameters[0]);
        Assert.Equal(0, guest.Bind("guest", "platform-id").returnCode);
        Assert.Equal(0, guest.Gift("ONCE").parameters[0]);
    }

    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task Concurrent_redemptions_never_exceed_the_uses(StoreKind store)
    {
        await using var host = await ServerHost.StartAsync(store);
        await host.Server.Store.AddGiftCodeAsync("RACE", 10, 5);
        // ToList connects all 12 players up front; left lazy, the query would create players anew
        // on each enumeration, and the answers would be awaited on connections that sent nothing.
        var players = Enumerable.Range(0, 12).Select(i => host.Player("p" + i)).ToList();
        // Requests go out without waiting for answers, so they can overlap; calling Gift in turn
        // would wait for each one.
        foreach (var p in players)
            p.SendRequest(OperationCode.GiftCode, new() { [0] = "RACE" });
        var answers = players.Select(p => p.Next(OperationCode.GiftCode)).ToList();
        // 5 grants and 7 refusals add up to the 12 players, so no request goes missing or gets
        // another answer. The cast runs only for successful answers.
        Assert.Equal(5, answers.Count(a => a.returnCode == 0 && (int)a.parameters[0]! == 10));
        Assert.Equal(7, answers.Count(a => a.returnCode == ReturnCode.GiftCodeUsedUp));
    }
}

public class GiftCodeLookupTests
{
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_code_is_found_by_its_exact_text_alone(StoreKind kind)
    {
        await using var host = await ServerHost.StartAsync(kind);
        var store = host.Server.Store;
        // The random part keeps the code apart from others in the store. The capitals in LOOK
        // guarantee that the lower-case lookup below differs, even if the eight hex digits contain
        // no letter.
        string code = "LOOK" + Guid.NewGuid().ToString("N")[..8];
        Assert.True(await store.AddGiftCodeAsync(code, 40, 2));
        // A neighbour one character longer, with another amount and use count, exposes a lookup
        // that matches by prefix.
        Assert.True(await store.AddGiftCodeAsync(code + "X", 1, 1));

        Assert.Equal(new Pondrel.Server.Storage.GiftCodeInfo(code, 40, 2), await store.FindGiftCodeAsync(code));
        Assert.Null(await store.FindGiftCodeAsync(code.ToLowerInvariant()));
        Assert.Null(await store.FindGiftCodeAsync(code[..^1]));
    }

    [Fact]
    public async Task Sending_a_redeemed_code_again_counts_as_a_failed_attempt()
    {
        // The first redemption succeeds and does not count. Repeats 1 to 3 reach the limit of 3
        // yet are still answered with 0 coins, and the next request is refused.
        await using var host = await ServerHost.StartAsync(o => { o.AccountFailureLimit = 3; o.AddressFailureLimit = 0; });
        await host.Server.Store.AddGiftCodeAsync("TWICE", 25, 10);
        var p = host.Player("p");
        Assert.Equal(25, p.Gift("TWICE").parameters[0]);
        // Answered as before (0 coins), until the repeats lock the account's gift codes like unknown codes would.
        for (int i = 0; i < 3; i++)
        {
            var again = p.Gift("TWICE");
            Assert.Equal((ReturnCode.Ok, (object?)0), (again.returnCode, again.parameters[0]));
        }
        Assert.Equal(ReturnCode.LockedOut, p.Gift("TWICE").returnCode);
    }
}
