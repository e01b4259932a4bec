/*
 * Drives the operator console through its rendered pages, then checks the outcome from the game's
 * side, by a player's own calls or a look into the server's store. The test framework runs
 * InitializeAsync before each test and DisposeAsync after it, so every test has its own rig,
 * browser and accounts. A test calls NewPageAsync before anything else, since that is where a
 * missing browser becomes a skip or a failure. Elements are found by their Chinese labels and
 * roles, so rewording a page breaks these tests.
 */
using Microsoft.Playwright;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests.Console;

/// <summary>
/// The console in a real browser: the system's Chromium, headless (PONDREL_CHROMIUM, default /usr/bin/chromium).
/// Skipped where there is none, failed instead under PONDREL_REQUIRE_SERVICES=1. Screenshots of every page go to
/// PONDREL_SCREENSHOTS (default: a folder under the temp directory).
/// </summary>
public sealed class ConsoleBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// The pattern rejects null and the empty string alike, so a variable set to nothing still
    /// gives the default path.
    /// </summary>
    private static string Chromium => Environment.GetEnvironmentVariable("PONDREL_CHROMIUM") is { Length: > 0 } p ? p : "/usr/bin/chromium";

    private static string Shots => Environment.GetEnvironmentVariable("PONDREL_SCREENSHOTS") is { Length: > 0 } p
        ? p : Path.Combine(Path.GetTempPath(), "pondrel-console-screenshots");

    private ConsoleRig _rig = null!;
    /// <summary>
    /// Stays null, like _browser, when there is no executable; NewPageAsync reads a null _browser
    /// as "no Chromium".
    /// </summary>
    private IPlaywright? _playwright;
    private IBrowser? _browser;

    public async Task InitializeAsync()
    {
        _rig = await ConsoleRig.StartAsync();
        // Returns without throwing, so the skip-or-fail decision is left to NewPageAsync, inside
        // the test itself.
        if (!File.Exists(Chromium))
            return;
        _playwright = await Playwright.CreateAsync();
        _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = Chromium, Headless = true });
    }

    public async Task DisposeAsync()
    {
        // Goes from the outside in: the browser, then the driver that controls it, then the server
        // its pages talk to.
        if (_browser is not null)
            await _browser.DisposeAsync();
        _playwright?.Dispose();
        await _rig.DisposeAsync();
    }

    private async Task<IPage> NewPageAsync()
    {
        // Both ways out of this block throw, which is what makes the `_browser!` below it valid.
        if (_browser is null)
        {
            if (Environment.GetEnvironmentVariable("PONDREL_REQUIRE_SERVICES") == "1")
                Assert.Fail($"no Chromium at {Chromium} (set PONDREL_CHROMIUM, or apt-get install chromium)");
            Skip.If(true, $"no Chromium at {Chromium}");
        }
        // A new context has its own empty cookie jar, so each page starts signed out. BaseURL is
        // what lets the tests navigate by bare paths such as "/players"; the rig's address is
        // known only at run time.
        var context = await _browser!.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = _rig.Address.ToString(),
            Locale = "zh-CN",
            ViewportSize = new ViewportSize { Width = 1280, Height = 860 },
        });
        return await context.NewPageAsync();
    }

    /// <summary>
    /// Doesn't check the outcome, so that it serves for wrong passwords too; the caller must assert
    /// on what the page shows next.
    /// </summary>
    private static async Task SignInAsync(IPage page, string password = ConsoleRig.Password)
    {
        await page.GotoAsync("/signin");
        await page.GetByLabel("用户名").FillAsync(ConsoleRig.Operator);
        await page.GetByLabel("密码").FillAsync(password);
        await page.GetByRole(AriaRole.Button, new() { Name = "登录" }).ClickAsync();
    }

    /// <summary>
    /// A later run overwrites the picture of the same name. FullPage also captures what lies below
    /// the 860-pixel viewport.
    /// </summary>
    private static async Task ShotAsync(IPage page, string name)
    {
        Directory.CreateDirectory(Shots);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(Shots, name + ".png"), FullPage = true });
    }

    /// <summary>
    /// One long walk whose steps build on each other: the refused sign-in is looked up in the audit
    /// page later, and the two accounts, committed in this order, become 游客1 and 游客2.
    /// </summary>
    [SkippableFact]
    public async Task An_operator_signs_in_after_a_refusal_and_every_page_shows()
    {
        var page = await NewPageAsync();
        var player = _rig.Host.Player("browser-account-0001");
        Assert.Equal(0, player.Commit("browser-account-0001", nickname: "小红", province: "广东省").returnCode);
        _rig.Host.Player("browser-account-0002").Commit("browser-account-0002", stars: 2, best: 80, nickname: "阿杰", province: "广东省");

        await page.GotoAsync("/players");
        // The page asked for travels along as ReturnUrl, with its slash escaped as %2F.
        Assert.EndsWith("/signin?ReturnUrl=%2Fplayers", page.Url);
        await SignInAsync(page, "not the password");
        // Expect retries until the text appears or a timeout passes, so it also waits for the
        // form's answer to load.
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToHaveTextAsync("用户名或密码不对。");
        await ShotAsync(page, "0-signin-refused");
        // Opens /signin afresh, without a ReturnUrl, so the heading 玩家 checked next is that of the
        // default landing page.
        await SignInAsync(page);
        await Assertions.Expect(page.GetByRole(AriaRole.Heading, new() { Name = "玩家" })).ToBeVisibleAsync();

        await page.GetByLabel("游客编号、昵称或省份").FillAsync("广东省");
        await page.GetByRole(AriaRole.Button, new() { Name = "查找" }).ClickAsync();
        // Both accounts share the province; finding the second one here shows that the search
        // matched on it.
        await Assertions.Expect(page.GetByRole(AriaRole.Cell, new() { Name = "阿杰" })).ToBeVisibleAsync();
        await ShotAsync(page, "1-players");
        // Names match by substring unless Exact is set, and 游客1 would then also match a 游客10.
        await page.GetByRole(AriaRole.Link, new() { Name = "游客1", Exact = true }).ClickAsync();
        await Assertions.Expect(page.GetByText("总榜名次")).ToBeVisibleAsync();
        await ShotAsync(page, "2-player");

        foreach (var (link, heading, shot) in new[] { ("兑换码", "兑换码", "3-gifts"), ("新闻", "新闻", "4-news"), ("排行榜", "排行榜", "5-ranks"),
            ("运行状况", "运行状况", "6-health"), ("操作记录", "操作记录", "7-audit") })
        {
            // Scoped to the navigation bar, so a link of the same name in a page's body can't make
            // the match ambiguous.
            await page.GetByRole(AriaRole.Navigation).GetByRole(AriaRole.Link, new() { Name = link }).ClickAsync();
            await Assertions.Expect(page.GetByRole(AriaRole.Heading, new() { Name = heading, Exact = true })).ToBeVisibleAsync();
            await ShotAsync(page, shot);
        }
        // Relies on the loop ending at 操作记录: the audit page is still open and must list the wrong
        // password tried at the start.
        await Assertions.Expect(page.GetByRole(AriaRole.Cell, new() { Name = "登录失败：密码错误" })).ToBeVisibleAsync();

        await page.GetByRole(AriaRole.Navigation).GetByRole(AriaRole.Link, new() { Name = "排行榜" }).ClickAsync();
        await page.GetByLabel("玩家").FillAsync("游客2");
        await page.GetByRole(AriaRole.Button, new() { Name = "查看" }).ClickAsync();
        // 游客2 committed a best of 80, while 游客1 kept Commit's default, which the rename test shows
        // as 120, hence second place.
        await Assertions.Expect(page.GetByText("积分榜：第 2 名")).ToBeVisibleAsync();
        await ShotAsync(page, "8-ranks-neighbourhood");

        await page.GetByRole(AriaRole.Button, new() { Name = "退出" }).ClickAsync();
        // Asking for a page again after 退出 proves the session has ended, not just that the button
        // was clicked.
        await page.GotoAsync("/health");
        Assert.Contains("/signin", page.Url);
    }

    [SkippableFact]
    public async Task A_rename_in_the_browser_is_what_the_games_rank_list_then_shows()
    {
        var page = await NewPageAsync();
        var player = _rig.Host.Player("rename-account-0001");
        Assert.Equal(0, player.Commit("rename-account-0001", nickname: "不雅昵称").returnCode);
        await SignInAsync(page);
        // The account is the first in a new store, so its number is 1.
        await page.GotoAsync("/players/1");
        await page.GetByLabel("新昵称").FillAsync("文明玩家");
        await page.GetByRole(AriaRole.Button, new() { Name = "保存昵称" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("昵称已修改");
        var lists = player.Rankings();
        // Both lists must carry the new name, though the game itself last sent the old one.
        Assert.Equal("文明玩家,3001200000040,", lists.parameters[0]);
        Assert.Equal("文明玩家,120,", lists.parameters[2]);
    }

    [SkippableFact]
    public async Task A_gift_code_made_in_the_browser_is_redeemed_by_a_game()
    {
        var page = await NewPageAsync();
        await SignInAsync(page);
        await page.GotoAsync("/gifts");
        await page.GetByLabel("兑换码", new() { Exact = true }).FillAsync("新年快乐");
        await page.GetByLabel("金币数").FillAsync("88");
        await page.GetByLabel("可兑换次数").FillAsync("5");
        await page.GetByRole(AriaRole.Button, new() { Name = "创建" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("兑换码已创建");

        var game = _rig.Host.Player("gift-browser-0001");
        var answer = game.Gift("新年快乐");
        Assert.Equal(0, answer.returnCode);
        Assert.Equal(88, answer.parameters[0]);
        // The page was rendered before the game redeemed the code, so it has to be loaded again to
        // show new counts.
        await page.ReloadAsync();
        // A row's text runs its cells together: 88 coins, 1 use redeemed, 4 of the 5 left, read as
        // "8814".
        await Assertions.Expect(page.GetByRole(AriaRole.Row).Filter(new() { HasText = "新年快乐" })).ToContainTextAsync("88" + "1" + "4");
    }

    [SkippableFact]
    public async Task A_forged_form_post_without_the_token_is_refused()
    {
        var page = await NewPageAsync();
        await SignInAsync(page);
        // Signed in, with the session cookie, but without the form's token: what another site's form would send.
        var forged = await page.Context.APIRequest.PostAsync("/gifts", new APIRequestContextOptions
        {
            Form = page.Context.APIRequest.CreateFormData().Set("code", "FORGED").Set("amount", "99999").Set("uses", "9999"),
        });
        Assert.Equal(400, forged.Status);
        Assert.Contains("没有做任何修改", await forged.TextAsync());
        Assert.Null(await _rig.Host.Server.Store.FindGiftCodeAsync("FORGED"));
    }
}
