/*
 * Tests the simulated TapTap sign-in through its public surface: configuration checks, the sign-in
 * sheet, remembered accounts, the anti-addiction callback and avatar files. LoginHarness holds the
 * current SDK and a temporary data folder, and simulated time advances when a test pumps frames,
 * so answers have to be pumped for. SheetRecorder plays the screen: Login hands it the sheet, and
 * the test then calls Authorize or Cancel on that sheet as a player would. Fresh puts a new SDK on
 * the same folder, presenter and log, so what the new SDK remembers must have come from disk.
 */
using System.IO.Compression;
using System.Text.Json;
using Pondrel.Platform.Login;
using Xunit;

namespace Pondrel.Platform.Tests.Login;

public sealed class SheetRecorder : ISignInPresenter
{
    /// <summary>
    /// Set from a show until the matching hide, so null means that no sheet is on screen.
    /// </summary>
    public SignInSheet? Sheet;
    public readonly List<string> Calls = new();
    public void ShowSignIn(SignInSheet sheet) { Sheet = sheet; Calls.Add("show"); }
    public void HideSignIn(SignInSheet sheet) { Sheet = null; Calls.Add("hide"); }
}

/// <summary>A simulated platform on a temporary data folder.</summary>
public sealed class LoginHarness : IDisposable
{
    public const string ClientId = "abcdefghij01234567";
    public const string Token = "SecretTokenAbcdefghijklmnopqrstuvwxyz012";

    /// <summary>
    /// The new GUID gives each harness its own folder, so accounts from one test cannot turn up in
    /// another.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "pondrel-tap-" + Guid.NewGuid().ToString("N"));
    public readonly SheetRecorder Presenter = new();
    public readonly List<string> Log = new();
    public TapTapSdk Sdk;

    public LoginHarness(TapLoginOptions? options = null) { Sdk = Fresh(options); }

    /// <summary>A new SDK on the same data folder, as after restarting the game.</summary>
    public TapTapSdk Fresh(TapLoginOptions? options = null, bool init = true)
    {
        // The field is replaced even when init is false, so that Pump and Await drive the
        // uninitialised SDK too. Options are not carried over from the SDK before: Fresh() without
        // arguments passes null.
        Sdk = new TapTapSdk(Presenter, DataDir, options, Log.Add);
        if (init) Sdk.Init(new TapConfig(ClientId, Token, "https://example.tapapis.cn", TapRegion.China));
        return Sdk;
    }

    /// <summary>
    /// One frame is a sixtieth of a second of simulated time and nothing sleeps, so Pump(20) stands
    /// for about 0.33 s.
    /// </summary>
    public void Pump(int frames = 1) { for (int i = 0; i < frames; i++) Sdk.Pump(1f / 60f); }

    /// <summary>
    /// Pumps until the task completes, at most 600 frames or 10 simulated seconds, so a lost answer
    /// fails the test instead of hanging it.
    /// </summary>
    public T Await<T>(Task<T> task, int frames = 600)
    {
        for (int i = 0; i < frames && !task.IsCompleted; i++) Pump();
        Assert.True(task.IsCompleted, "the platform never answered");
        // GetResult rethrows the task's own exception, not an AggregateException, which lets tests
        // expect a TapException directly.
        return task.GetAwaiter().GetResult();
    }

    public TapUser SignIn(string nickname)
    {
        var login = Sdk.Login();
        // Login must have shown the sheet before it returned, or Sheet is null here. Authorize
        // returns null for an accepted name and the problem text for a refused one.
        Assert.Null(Presenter.Sheet!.Authorize(nickname));
        return Await(login);
    }

    /// <summary>
    /// Deleting a folder that was never created throws DirectoryNotFoundException, which is an
    /// IOException, so cleanup does not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(DataDir, true); } catch (IOException) { } }
}

public class LoginSdkTests
{
    [Fact]
    public void A_signed_in_user_is_remembered_with_a_stable_id_across_restarts()
    {
        using var h = new LoginHarness();
        Assert.Null(h.Await(h.Sdk.GetCurrentUser()));

        var first = h.SignIn("小明");
        Assert.Matches("^[0-9a-f]{24}$", first.ObjectId);
        Assert.Equal("小明", first["nickname"]);

        h.Fresh();
        var ask = h.Sdk.GetCurrentUser();
        Assert.False(ask.IsCompleted); // answered in a later pump, never synchronously
        var remembered = h.Await(ask);
        Assert.Equal(first.ObjectId, remembered!.ObjectId);

        var other = h.SignIn("小红");
        Assert.NotEqual(first.ObjectId, other.ObjectId);
        // The id belongs to the nickname, not to the act of signing in: returning to the first
        // name after another user gives the first id again.
        Assert.Equal(first.ObjectId, h.SignIn("小明").ObjectId);
        Assert.Empty(Directory.GetFiles(Path.Combine(h.DataDir, "taptap-sim"), "*.tmp"));

        // Logging out forgets who is current but keeps the account: the restarted SDK reports
        // nobody, yet the same nickname still leads to the old id.
        h.Sdk.Logout();
        h.Fresh();
        Assert.Null(h.Await(h.Sdk.GetCurrentUser()));
        Assert.Equal(first.ObjectId, h.SignIn("小明").ObjectId);
    }

    [Fact]
    public void The_sheet_suggests_the_remembered_name_and_cancelling_fails_with_80002()
    {
        using var h = new LoginHarness();
        h.SignIn("阿狸");
        var login = h.Sdk.Login();
        Assert.Same(login, h.Sdk.Login()); // a second press joins the open sheet
        Assert.Equal("阿狸", h.Presenter.Sheet!.SuggestedNickname);
        h.Presenter.Sheet.Cancel();
        Assert.Null(h.Presenter.Sheet);
        var e = Assert.Throws<TapException>(() => h.Await(login));
        Assert.Equal(80002, e.Code);
        // The first pair comes from SignIn. The two Login calls after it share one sheet and so
        // add a single pair.
        Assert.Equal(new[] { "show", "hide", "show", "hide" }, h.Presenter.Calls);
    }

    /// <summary>
    /// The last two rows sit on the length limit: twelve characters pass and thirteen are refused.
    /// The comma is refused in both its ASCII and its full-width form.
    /// </summary>
    [Theory]
    [InlineData("", "请输入昵称")]
    [InlineData("   ", "请输入昵称")]
    [InlineData("甲,乙", "昵称不能包含逗号或尖括号")]
    [InlineData("甲，乙", "昵称不能包含逗号或尖括号")]
    [InlineData("<b>大</b>", "昵称不能包含逗号或尖括号")]
    [InlineData("一二三四五六七八九十壹贰", null)]
    [InlineData("一二三四五六七八九十壹贰叁", "昵称最多 12 个字")]
    public void Nicknames_are_checked_and_a_refused_one_keeps_the_sheet_open(string name, string? problem)
    {
        using var h = new LoginHarness();
        var login = h.Sdk.Login();
        var sheet = h.Presenter.Sheet!;
        Assert.Equal(problem, sheet.Authorize(name));
        Assert.Equal(problem is not null, sheet.IsOpen);
        h.Pump();
        Assert.Equal(problem is null, login.IsCompletedSuccessfully);
    }

    [Fact]
    public void Names_are_trimmed()
    {
        using var h = new LoginHarness();
        Assert.Equal("小明", h.SignIn("  小明 ")["nickname"]);
    }

    [Fact]
    public void Anti_addiction_reports_500_after_its_check_and_a_test_can_change_the_code()
    {
        using var h = new LoginHarness(new TapLoginOptions { AntiAddictionSeconds = 0.5f });
        var codes = new List<(int, string)>();
        h.Sdk.AntiAddiction.Init(new AntiAddictionConfig { GameId = LoginHarness.ClientId }, (c, m) => codes.Add((c, m)));
        h.Sdk.AntiAddiction.SetGlobalGameId(LoginHarness.ClientId);
        h.Sdk.AntiAddiction.Startup("user-1");
        // The check takes 0.5 s, which is 30 frames: after 20 frames nothing may have been
        // reported, after 40 the code must be there.
        h.Pump(20);
        Assert.Empty(codes);
        h.Pump(20);
        Assert.Equal(500, Assert.Single(codes).Item1);
        Assert.Equal(LoginHarness.ClientId, h.Sdk.AntiAddiction.GlobalGameId);

        h.Sdk.Options.AntiAddictionCode = 1030;
        h.Sdk.AntiAddiction.Startup("user-1");
        h.Pump(40);
        Assert.Equal(1030, codes[1].Item1);
    }

    [Fact]
    public void Anti_addiction_before_its_initialisation_reports_nothing()
    {
        // The harness initialises the SDK itself; anti-addiction has an Init of its own, which
        // this test leaves out.
        using var h = new LoginHarness();
        h.Sdk.AntiAddiction.Startup("user-1");
        h.Pump(60);
        Assert.Empty(h.Sdk.AntiAddiction.StartedFor);
        Assert.Contains(h.Log, l => l.Contains("防沉迷尚未初始化"));
    }

    /// <summary>
    /// Each row spoils one value and keeps the others acceptable: capitals in the id, a short
    /// token, http in place of https.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJ01234567", LoginHarness.Token, "https://x.cn", "客户端 id")]
    [InlineData(LoginHarness.ClientId, "short", "https://x.cn", "客户端令牌")]
    [InlineData(LoginHarness.ClientId, LoginHarness.Token, "http://x.cn", "服务器地址")]
    public void A_bad_configuration_is_refused_and_the_sdk_stays_unusable(string id, string token, string url, string problem)
    {
        using var h = new LoginHarness();
        var sdk = h.Fresh(init: false);
        sdk.Init(new TapConfig(id, token, url, TapRegion.China));
        Assert.False(sdk.IsInitialized);
        // Init reports the problem through the log and does not throw; the calls made afterwards
        // are what fail.
        Assert.Contains(h.Log, l => l.Contains(problem));
        var e = Assert.Throws<TapException>(() => h.Await(sdk.GetCurrentUser()));
        Assert.Equal(TapException.NotInitialized, e.Code);
        Assert.True(sdk.Login().IsFaulted);
        Assert.Null(h.Presenter.Sheet);
    }

    [Fact]
    public void The_client_token_is_never_printed()
    {
        using var h = new LoginHarness();
        var config = new TapConfig(LoginHarness.ClientId, LoginHarness.Token, "https://x.cn", TapRegion.China);
        Assert.DoesNotContain(LoginHarness.Token, config.ToString());
        // Without this check an empty log would let the next assertion pass without proving
        // anything.
        Assert.NotEmpty(h.Log);
        Assert.DoesNotContain(h.Log, l => l.Contains(LoginHarness.Token));
    }

    [Fact]
    public void An_unreadable_account_file_is_kept_aside_and_the_platform_starts_empty()
    {
        using var h = new LoginHarness();
        var folder = Path.Combine(h.DataDir, "taptap-sim");
        Directory.CreateDirectory(folder);
        // Written before Fresh, so the new SDK meets the damaged file when it looks for its
        // accounts.
        File.WriteAllText(Path.Combine(folder, "users.json"), "{ not json");
        h.Fresh();
        Assert.Null(h.Await(h.Sdk.GetCurrentUser()));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, "users.json.broken")));
        var user = h.SignIn("小明");
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "users.json")));
        Assert.Equal(user.ObjectId, doc.RootElement.GetProperty("Current").GetString());
    }

    [Fact]
    public void The_avatar_is_a_png_file_on_the_device()
    {
        using var h = new LoginHarness();
        var user = h.SignIn("小明");
        var uri = new Uri((string)user["avatar"]!);
        Assert.True(uri.IsFile);
        var png = File.ReadAllBytes(uri.LocalPath);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        // The width is big-endian at offset 16, after the 8-byte signature and the 4-byte length
        // and 4-byte type of IHDR.
        Assert.Equal(128, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        // IHDR is 25 bytes with its header and CRC; IDAT follows and inflates to one filter byte plus RGBA per row.
        int idatLength = (png[33] << 24) | (png[34] << 16) | (png[35] << 8) | png[36];
        // IDAT's length field starts at 33 and its type at 37, so the compressed data begins at
        // 41.
        using var z = new ZLibStream(new MemoryStream(png, 41, idatLength), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        Assert.Equal(128 * (1 + 128 * 4), raw.Length);
        // Painting depends on nothing but the id and the size, so a second run must give identical
        // bytes.
        Assert.Equal(png, AvatarPainter.Paint(user.ObjectId, 128));
    }
}
