/*
 * Plays both sides of an operator's work on accounts and gift codes: a game client commits, a
 * signed-in console client submits a form, and the game's own answers are checked afterwards. The
 * usual path is ConsoleRig.StartAsync, a first Commit that creates the account, Number to find its
 * id for the console's URLs, then SubmitAsync. A redirect means the console accepted the form, and
 * BadRequest that it refused it. Tests that take a StoreKind run once for each kind of store; the
 * others use the rig's default, Sqlite.
 */
using System.Net;
using Pondrel.Net;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests.Console;

/// <summary>What an operator does to accounts, on every kind of store: the game sees it at once, other processes too.</summary>
public sealed class ConsolePlayerTests
{
    /// <summary>
    /// MemberData looks the name up on the test class, so the shared list is exposed again here.
    /// </summary>
    public static TheoryData<StoreKind> AllStores => Services.AllStores;

    /// <summary>
    /// Turns an account's device id into the number used in the console's URLs and in 游客 names. The
    /// account must have committed already, or the lookup gives null and this throws.
    /// </summary>
    private static long Number(ConsoleRig rig, string account) => rig.Host.Server.Store.FindAccountAsync(account).GetAwaiter().GetResult()!.Id;

    [SkippableTheory]
    [MemberData(nameof(AllStores))]
    public async Task A_rename_shows_in_the_lists_and_outlives_the_games_next_commit(StoreKind kind)
    {
        await using var rig = await ConsoleRig.StartAsync(kind);
        var griefer = rig.Host.Player("griefer-account-0001");
        Assert.Equal(0, griefer.Commit("griefer-account-0001", nickname: "辱骂昵称").returnCode);
        long n = Number(rig, "griefer-account-0001");
        using var client = rig.Client();
        await client.SignInAsync();

        // The spaces around the name must be dropped: the audit entry checked below reads 「玩家甲」
        // with none inside the brackets.
        var r = await client.SubmitAsync($"/players/{n}", $"/players/{n}/rename", ("nickname", "  玩家甲 "));
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        Assert.Contains("玩家甲,", (string)griefer.Rankings().parameters[0]!);
        // The game sends its own name again with every commit: the operator's stays.
        Assert.Equal(0, griefer.Commit("griefer-account-0001", stars: 3, coins: 41, nickname: "辱骂昵称").returnCode);
        // Polls, so a list that catches up a moment after the commit still passes. Waiting for the
        // new name first also gives the next check meaning, since an empty list would lack the old
        // name too.
        await Poll.RequireAsync(() => ((string)griefer.Rankings().parameters[2]!).Contains("玩家甲,"), "the score list after the next commit");
        Assert.DoesNotContain("辱骂昵称", (string)griefer.Rankings().parameters[2]!);
        Assert.Contains("玩家甲", await client.PageAsync($"/players?q={Uri.EscapeDataString("玩家甲")}"));
        Assert.Contains("改为「玩家甲」", await client.PageAsync("/audit"));

        // Only spaces, so nothing is left after trimming and the name is refused.
        var empty = await client.SubmitAsync($"/players/{n}", $"/players/{n}/rename", ("nickname", "   "));
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(AllStores))]
    public async Task A_blocked_accounts_commits_are_refused_and_it_leaves_the_lists_of_every_process(StoreKind kind)
    {
        await using var rig = await ConsoleRig.StartAsync(kind);
        var cheat = rig.Host.Player("cheat-account-0001");
        Assert.Equal(0, cheat.Commit("cheat-account-0001", nickname: "作弊者", best: 900).returnCode);
        var honest = rig.Host.Player("honest-account-01");
        Assert.Equal(0, honest.Commit("honest-account-01", nickname: "老实人", best: 100).returnCode);
        long n = Number(rig, "cheat-account-0001");
        // A second server on the same store, with the same account playing on it, shows that a
        // block made through one process reaches another.
        var other = await rig.Host.StartAnotherAsync();
        var cheatThere = rig.Host.PlayerOn(other, "cheat-account-0001");
        using var client = rig.Client();
        await client.SignInAsync();

        Assert.Equal(HttpStatusCode.Redirect, (await client.SubmitAsync($"/players/{n}", $"/players/{n}/block")).StatusCode);
        // The score 990 appears only in commits made after the block, so that the stored records
        // can later be searched for it.
        Assert.Equal(ReturnCode.AccountBlocked, cheat.Commit("cheat-account-0001", nickname: "作弊者", best: 990).returnCode);
        Assert.DoesNotContain("作弊者", (string)honest.Rankings().parameters[2]!);
        // Goes with the check above: the honest player still listed shows that the list was
        // filtered, not emptied.
        Assert.Contains("老实人", (string)honest.Rankings().parameters[2]!);
        // The other process reads the block from the store (within a refresh: until then its commits still land).
        await Poll.RequireAsync(() => cheatThere.Commit("cheat-account-0001", nickname: "作弊者", best: 900).returnCode == ReturnCode.AccountBlocked,
            "the other process refusing the blocked account");
        string page = await client.PageAsync($"/players/{n}");
        Assert.Contains("已封禁", page);
        // The account's page shows the refused commit beside the earlier saved one, each with its
        // result.
        Assert.Contains("拒绝：账号已封禁", page);
        Assert.Contains("已保存", page);
        var records = await rig.Host.Server.Store.LoadRecordsAsync((await rig.Host.Server.Store.FindAccountAsync("cheat-account-0001"))!);
        // The refused commit must leave no trace in either stored part, not merely return an
        // error.
        Assert.DoesNotContain("990", records!.PlayerData + records.SceneRecord);

        Assert.Equal(HttpStatusCode.Redirect, (await client.SubmitAsync($"/players/{n}", $"/players/{n}/unblock")).StatusCode);
        // Checked before any new commit, so the account must return to the list from what was kept
        // while it was blocked.
        Assert.Contains("作弊者", (string)honest.Rankings().parameters[2]!);
        Assert.Equal(0, cheat.Commit("cheat-account-0001", nickname: "作弊者", best: 990).returnCode);
        string audit = await client.PageAsync("/audit");
        Assert.Contains($"封禁 游客{n}", audit);
        Assert.Contains($"解封 游客{n}", audit);
    }

    [Fact]
    public async Task A_blocked_account_stays_out_of_the_lists_after_a_restart()
    {
        await using var rig = await ConsoleRig.StartAsync();
        var cheat = rig.Host.Player("cheat-account-0002");
        Assert.Equal(0, cheat.Commit("cheat-account-0002", nickname: "作弊者").returnCode);
        long n = Number(rig, "cheat-account-0002");
        // The block is made before the restart and the list read after it, so what keeps the
        // account out has to come from the store.
        using (var client = rig.Client())
        {
            await client.SignInAsync();
            await client.SubmitAsync($"/players/{n}", $"/players/{n}/block");
        }
        await rig.Host.RestartAsync();
        // A different account does the looking, so the blocked one sends nothing after the
        // restart.
        var look = rig.Host.Player("someone-else-0001");
        Assert.DoesNotContain("作弊者", (string)look.Rankings().parameters[2]!);
    }

    [Fact]
    public async Task Players_are_found_by_guest_number_nickname_or_province_and_their_ids_are_never_shown_whole()
    {
        await using var rig = await ConsoleRig.StartAsync();
        rig.Host.Player("device-7f3a9c21-aaaa").Commit("device-7f3a9c21-aaaa", nickname: "小明", province: "广东省");
        // The nickname holds % and _, which are wildcards in SQL's LIKE, to test that the search
        // escapes them.
        rig.Host.Player("device-0b0b0b0b-bbbb").Commit("device-0b0b0b0b-bbbb", nickname: "100%_真", province: "北京市");
        long n = Number(rig, "device-7f3a9c21-aaaa");
        using var client = rig.Client();
        await client.SignInAsync();

        string byNumber = await client.PageAsync($"/players?q={Uri.EscapeDataString("游客" + n)}");
        Assert.Contains("小明", byNumber);
        Assert.DoesNotContain("100%_真", byNumber);
        Assert.Contains("小明", await client.PageAsync($"/players?q={Uri.EscapeDataString("广东省")}"));
        // LIKE's own characters match only themselves.
        Assert.DoesNotContain("小明", await client.PageAsync($"/players?q={Uri.EscapeDataString("%")}"));
        // "0%_" is a literal piece of "100%_真", so it has to be found.
        Assert.Contains("100%_真", await client.PageAsync($"/players?q={Uri.EscapeDataString("0%_")}"));

        string page = await client.PageAsync($"/players/{n}");
        Assert.DoesNotContain("device-7f3a9c21-aaaa", page);
        Assert.DoesNotContain("7f3a9c21", page);
        // Only the start and the tail of the id are shown, around an ellipsis; the middle part is
        // checked to be absent just above.
        Assert.Contains("devi…aaa", page);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/players/999999")).StatusCode);
    }

    [Fact]
    public async Task Gift_codes_made_in_the_console_are_redeemed_by_the_game_and_can_be_disabled()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = rig.Client();
        await client.SignInAsync();
        Assert.Equal(HttpStatusCode.Redirect, (await client.SubmitAsync("/gifts", "/gifts", ("code", "SPRING"), ("amount", "50"), ("uses", "2"))).StatusCode);
        // The same code with other numbers is refused, and the 50 coins paid out below show that
        // the first values stand.
        var dup = await client.SubmitAsync("/gifts", "/gifts", ("code", "SPRING"), ("amount", "9"), ("uses", "9"));
        Assert.Equal(HttpStatusCode.BadRequest, dup.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SubmitAsync("/gifts", "/gifts", ("code", "X"), ("amount", "-1"), ("uses", "1"))).StatusCode);

        var player = rig.Host.Player("gift-account-0001");
        var got = player.Gift("SPRING");
        Assert.Equal(0, got.returnCode);
        Assert.Equal(50, got.parameters[0]);
        string list = await client.PageAsync("/gifts");
        // The cells after the code are the amount, the uses redeemed and the uses left: 50, then 1
        // and 1 out of 2.
        Assert.Matches("SPRING</code></td><td>50</td><td>1</td><td>1</td>", list);

        Assert.Equal(HttpStatusCode.Redirect, (await client.SubmitAsync("/gifts", "/gifts/disable", ("code", "SPRING"))).StatusCode);
        // One use was still left and this account hasn't redeemed the code, so the refusal comes
        // from disabling it. The game gets the same return code as for a used-up one.
        Assert.Equal(ReturnCode.GiftCodeUsedUp, rig.Host.Player("gift-account-0002").Gift("SPRING").returnCode);
        Assert.Contains("停用兑换码 SPRING", await client.PageAsync("/audit"));
    }
}
