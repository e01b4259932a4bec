/*
 * Runs the login flow of the menu scene against a loopback game server and a simulated platform.
 * The game first logs in by itself, as a guest or as a remembered user, and most tests wait for
 * that answer, Responses(0), before they press anything. A sign-in then either registers the
 * platform account or, once the guest is in the menu, binds the guest to it. The results are read
 * from three places: the game log, the GameData hub and the server's own store.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.Login;
using Pondrel.Platform.Login;
using Pondrel.Server;
using Xunit;

namespace Pondrel.Game.Tests.Login;

public sealed class TapTapLoginTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync first, so
    /// every test has its own server and no accounts left from another.
    /// </summary>
    private LoopbackServer _loopback = null!;
    private GameServer Server => _loopback.Server;

    public async Task InitializeAsync() => _loopback = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await _loopback.DisposeAsync();

    // The ad driver runs beside the menu and logs its own progress.
    private static bool IsAdLine(string l) => l.StartsWith("[TapAd]") || l.Contains("广告");

    /// <summary>
    /// Asks the server's store directly, so the answer does not depend on what the client believes.
    /// It blocks because the tests that call it are synchronous.
    /// </summary>
    private bool Registered(string account) => Server.Store.FindAccountAsync(account).GetAwaiter().GetResult() is not null;

    [Fact]
    public void Without_a_remembered_user_the_guest_logs_in()
    {
        using var k = new LoginKit(_loopback.Port);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1), "no login answer");
        Assert.Equal(1, k.Lines("当前未登录"));
        Assert.Equal(0, k.Lines("已登录"));
        Assert.Equal(1, GameData.GetAccountType());
        // A guest's account name begins with the first four characters of the local date and time
        // text.
        Assert.StartsWith(Application.LocalDateTimeText()[..4], k.Hub.Account);
        Assert.True(k.Hub.logInPanel!.activeSelf); // an unknown guest is offered the buttons
        Assert.True(k.Find("TapTapLoginButton").activeInHierarchy);
    }

    [Fact]
    public void A_remembered_user_becomes_the_platform_account_without_an_anti_addiction_start()
    {
        TapUser? user = null;
        // The user has to be stored before the scene loads, because the start-up decides between
        // guest and platform account.
        using var k = new LoginKit(_loopback.Port, beforeLoad: dir => user = LoginKit.Remember(dir, "小明"));
        Assert.True(k.G.Pump(() => k.Responses(0) == 1), "no login answer");
        Assert.Equal(1, k.Lines("已登录"));
        Assert.Equal(user!.ObjectId, k.Hub.Account);
        Assert.Equal("小明-TapTap", GameData.GetNickName());
        Assert.Equal(2, GameData.GetAccountType());
        Assert.True(k.G.Pump(() => k.Driver.image!.sprite?.imageBytes is not null), "the avatar was not shown");
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), k.Driver.image!.sprite!.pivot);
        Assert.Equal(128, k.Driver.image.sprite.size.X);
        // Extra frames give an anti-addiction start the time to show up, as the next checks are
        // about something that must not happen.
        k.G.Frames(60);
        Assert.Empty(k.Driver.sdk!.AntiAddiction.StartedFor);
        Assert.Equal(0, k.Lines("登录成功"));
    }

    [Fact]
    public void An_interactive_sign_in_registers_the_platform_account_and_opens_the_menu()
    {
        using var k = new LoginKit(_loopback.Port);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        k.Press("TapTapLoginButton");
        k.Authorize("小红");
        Assert.True(k.G.Pump(() => k.Hub.menuPanel!.activeSelf && k.Responses(3) >= 1), "the menu did not open");

        var user = k.Driver.SignedInUser!;
        Assert.Equal(1, k.Log.Count(l => l == $"login success:{user}"));
        Assert.Equal(new[] { user.ObjectId }, k.Driver.sdk!.AntiAddiction.StartedFor);
        Assert.Equal(1, k.Lines("登录成功"));
        // Code 500 is the anti-addiction answer that lets the login go on; the test with code 1030
        // shows the other outcome.
        Assert.Single(k.Log, l => l.StartsWith("code: 500 error Message: "));
        Assert.Equal(1, k.Responses(1));
        // Code 1 answers a registration and code 5 a binding, so this sign-in made a new account
        // and moved none.
        Assert.Equal(0, k.Responses(5));
        Assert.Equal((user.ObjectId, "小红-TapTap", 2), (k.Hub.Account, k.Hub.nickName, k.Hub.accountType));
        Assert.True(Registered(user.ObjectId));
        Assert.True(k.G.Pump(() => k.Driver.image!.sprite?.imageBytes is not null), "the avatar was not shown");
        Assert.False(k.Driver.isBindAccount);
        // The client token must not reach the log.
        Assert.DoesNotContain(k.Log, l => l.Contains(GameSettings.Current.TapClientToken));
    }

    [Fact]
    public void A_binding_sign_in_moves_the_guest_and_every_later_sign_in_binds_too()
    {
        using var k = new LoginKit(_loopback.Port);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        k.Press("GuestButton");
        Assert.True(k.G.Pump(() => k.Hub.menuPanel!.activeSelf), "the guest did not get in");
        // Kept now, because the binding replaces Hub.Account with the platform id.
        var guest = k.Hub.Account;

        k.Press("AccountButton");
        k.Press("LogInButton");
        k.Authorize("阿狸");
        Assert.True(k.G.Pump(() => k.Responses(5) == 1), "no bind answer");
        var first = k.Driver.SignedInUser!;
        // The flag stays set after the binding, and that is why the later sign-in binds as well.
        Assert.True(k.Driver.isBindAccount);
        Assert.Equal((first.ObjectId, "阿狸-TapTap", 2), (k.Hub.Account, k.Hub.nickName, k.Hub.accountType));
        Assert.True(Registered(first.ObjectId));
        Assert.False(Registered(guest)); // the guest's records moved to the platform id
        Assert.Equal(0, k.Responses(1) - 1); // only the guest's own registration

        // An ordinary sign-in after a binding binds as well (old account: the first platform id).
        k.Driver.TapTapLoginAsync();
        // Calls the driver directly, as no button is needed to start an ordinary sign-in.
        k.G.Frames(1);
        k.Authorize("阿狸二号");
        Assert.True(k.G.Pump(() => k.Responses(5) == 2), "the second sign-in did not bind");
        var second = k.Driver.SignedInUser!;
        Assert.Equal(second.ObjectId, k.Hub.Account);
        Assert.Equal(2, k.Lines("开始绑定账号了！"));
        // Still only the guest's registration: the second sign-in moved the account and registered
        // nothing.
        Assert.Equal(1, k.Responses(1));
        Assert.True(Registered(second.ObjectId));
        Assert.False(Registered(first.ObjectId));
    }

    [Fact]
    public void Cancelling_the_sheet_logs_the_platform_error_and_changes_nothing()
    {
        using var k = new LoginKit(_loopback.Port);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        var account = k.Hub.Account;
        // Marks the end of the log so far, so the comparison below sees only what the cancelled
        // sign-in wrote.
        int lines = k.Log.Count;
        k.Press("TapTapLoginButton");
        k.Press("CancelSignInButton");
        k.G.Frames(30);
        Assert.False(k.Find("TapTapSignIn").activeSelf);
        Assert.Equal(new[] { "encounter exception:80002 message:用户取消登录", "登录取消" }, k.Log.Skip(lines).Where(l => !IsAdLine(l)).ToArray());
        // Type 1 is the guest, so neither the account nor its kind has changed.
        Assert.Equal((account, 1), (k.Hub.Account, k.Hub.accountType));
        Assert.Null(k.Driver.SignedInUser);

        // The player can try again.
        k.Press("TapTapLoginButton");
        Assert.True(k.Find("TapTapSignIn").activeSelf);
    }

    [Fact]
    public void Another_anti_addiction_answer_than_500_only_logs()
    {
        using var k = new LoginKit(_loopback.Port);
        // Changed after the scene has loaded, which works because the driver shares this options
        // object and the answer is needed only after a sign-in.
        k.Options.AntiAddictionCode = 1030;
        k.Options.AntiAddictionMessage = "未成年人当前时段不可游戏";
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        var account = k.Hub.Account;
        k.Press("TapTapLoginButton");
        k.Authorize("小明");
        Assert.True(k.G.Pump(() => k.Lines("code: 1030 error Message: 未成年人当前时段不可游戏") == 1));
        k.G.Frames(30);
        Assert.Equal(0, k.Lines("登录成功"));
        // Without the 500 the sign-in stops before the hub is touched: the guest stays, and no
        // registration reaches the server.
        Assert.Equal((account, 1, 0), (k.Hub.Account, k.Hub.accountType, k.Responses(1)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Consent_records_the_marker_and_runs_the_start_up_again(bool markerExists)
    {
        using var k = new LoginKit(_loopback.Port, consent: markerExists);
        var panel = k.Find("PrivacyPanel");
        Assert.Equal(!markerExists, panel.activeSelf);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        // The SDK starts once in both cases, so the start-up does not wait for consent.
        Assert.Equal(1, k.Driver.sdk!.InitCount);

        // Called directly, so the case with the marker already there can run it too, although its
        // panel is hidden.
        k.Driver.AgreePrivacy();
        Assert.True(Directory.Exists(Path.Combine(k.G.DataDir, "agreePrivacy")));
        Assert.False(panel.activeSelf);
        Assert.True(k.G.Pump(() => k.Responses(0) == 2), "no second login");
        // Consent runs the start-up again on the same SDK object, so its count goes from 1 to 2
        // and a second login follows.
        Assert.Equal(2, k.Driver.sdk.InitCount);
        Assert.Equal(2, k.Lines("当前未登录"));
    }

    [Fact]
    public void Without_consent_the_guest_plays_on_and_the_platform_buttons_ask_again()
    {
        using var k = new LoginKit(_loopback.Port, consent: false);
        k.Press("DisagreeButton");
        Assert.False(k.Find("PrivacyPanel").activeSelf);
        Assert.False(Directory.Exists(Path.Combine(k.G.DataDir, "agreePrivacy")));
        k.Press("TapTapLoginButton");
        // Refusing closes the panel for the moment only: a platform button brings it back in place
        // of the sign-in sheet.
        Assert.True(k.Find("PrivacyPanel").activeSelf);
        Assert.False(k.Find("TapTapSignIn").activeSelf);

        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        k.Press("GuestButton");
        Assert.True(k.G.Pump(() => k.Hub.menuPanel!.activeSelf), "the guest could not play");
        Assert.Equal(1, k.Hub.accountType);
    }

    [Fact]
    public void A_guest_who_goes_on_to_the_menu_leaves_the_start_consent_unanswered()
    {
        using var k = new LoginKit(_loopback.Port, consent: false);
        Assert.True(k.Find("PrivacyPanel").activeSelf);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        k.Press("GuestButton");
        Assert.True(k.G.Pump(() => k.Hub.menuPanel!.activeSelf), "the guest could not play");
        k.G.Frames(1);
        Assert.False(k.Find("PrivacyPanel").activeSelf);
        // The panel was put away by entering the menu and not by an answer, so no marker may be
        // written.
        Assert.False(Directory.Exists(Path.Combine(k.G.DataDir, "agreePrivacy")));
    }

    [Fact]
    public void A_new_menu_visit_makes_a_new_driver_that_signs_in_again()
    {
        using var k = new LoginKit(_loopback.Port);
        Assert.True(k.G.Pump(() => k.Responses(0) == 1));
        var first = k.Driver;
        k.G.Runtime.Scenes.LoadNow("Start");
        k.G.Frames(2);
        // The variable still holds a reference, so this relies on the engine's own ==, which
        // treats a destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(first == null);
        Assert.True(k.G.Pump(() => k.Responses(0) == 2));
        // A count of 1 after two logins shows that the new driver has an SDK of its own and did
        // not start the old one again.
        Assert.Equal(1, k.Driver.sdk!.InitCount);
    }
}
