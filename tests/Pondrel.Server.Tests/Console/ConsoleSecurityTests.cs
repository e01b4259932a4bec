/*
 * Checks who gets into the console and what is refused: signed-out requests, wrong passwords,
 * posts without a token and return addresses outside it. Most tests start a rig and assert on raw
 * statuses and Location headers, which works because ConsoleClient follows no redirects. Where a
 * request must have no effect, the server's store is read as well as the response. The last test
 * needs no rig: it runs the command line in-process on its own database file.
 */
using System.Net;
using Pondrel.Server.Cli;
using Pondrel.Server.Console.Security;

namespace Pondrel.Server.Tests.Console;

public sealed class ConsoleSecurityTests
{
    [Fact]
    public async Task Every_page_but_the_sign_in_needs_an_operator()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = rig.Client();
        // /players/1 redirects although no account exists, so the sign-in check comes before the
        // lookup.
        foreach (var path in new[] { "/players", "/players/1", "/gifts", "/news", "/ranks", "/health", "/audit" })
        {
            var r = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
            // PathAndQuery throws on a relative Uri, so this also requires the redirect to be
            // absolute.
            Assert.StartsWith("/signin", r.Headers.Location!.PathAndQuery);
        }
        var anonymous = await client.PostWithoutTokenAsync("/gifts", ("code", "FREE"), ("amount", "9"), ("uses", "9"));
        // The exact status is left open; what counts is that the store has no such code
        // afterwards.
        Assert.NotEqual(HttpStatusCode.OK, anonymous.StatusCode);
        Assert.Null(await rig.Host.Server.Store.FindGiftCodeAsync("FREE"));
    }

    [Fact]
    public async Task Wrong_passwords_lock_the_operator_out_and_the_audit_log_shows_it()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = rig.Client();
        // Starts at 1, so it makes one guess fewer than the limit: with a limit of 5, four guesses
        // get 401 and the fifth, below, locks.
        for (int i = 1; i < SignIns.FailureLimit; i++)
        {
            var wrong = await client.SubmitAsync("/signin", "/signin", ("name", ConsoleRig.Operator), ("password", "guess " + i));
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            Assert.Contains("用户名或密码不对。", await wrong.Content.ReadAsStringAsync());
        }
        // The guess that reaches the limit is itself answered with 429, not only the ones after
        // it.
        var locking = await client.SubmitAsync("/signin", "/signin", ("name", ConsoleRig.Operator), ("password", "last guess"));
        Assert.Equal(HttpStatusCode.TooManyRequests, locking.StatusCode);
        // Locked: the right password is refused too, until the lock-out ends or the password is reset.
        var right = await client.SubmitAsync("/signin", "/signin", ("name", ConsoleRig.Operator), ("password", ConsoleRig.Password));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        Assert.Contains("账号已锁定", await right.Content.ReadAsStringAsync());

        // An unknown name is refused like a wrong password, and locks nothing.
        var unknown = await client.SubmitAsync("/signin", "/signin", ("name", "nobody"), ("password", ConsoleRig.Password));
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);

        // Setting a password also ends the lock-out, even when it is the same one; the sign-in
        // that follows would fail otherwise.
        await rig.Store.SetPasswordAsync(ConsoleRig.Operator, PasswordHashing.Hash(ConsoleRig.Password));
        await client.SignInAsync();
        string audit = await client.PageAsync("/audit");
        Assert.Contains("登录失败：密码错误", audit);
        Assert.Contains($"连续 {SignIns.FailureLimit} 次密码错误", audit);
        Assert.Contains("登录被拒：账号已锁定", audit);
    }

    [Fact]
    public async Task A_post_without_its_forms_token_changes_nothing()
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = rig.Client();
        await client.SignInAsync();
        var forged = await client.PostWithoutTokenAsync("/news", ("text", "伪造的新闻"));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        Assert.Equal("", await rig.Host.Server.Store.GetNewsAsync());
        // The same session posts again with the token and succeeds, so the token alone made the
        // difference.
        var real = await client.SubmitAsync("/news", "/news", ("text", "周末金币双倍"));
        Assert.Equal(HttpStatusCode.Redirect, real.StatusCode);
        Assert.Equal("周末金币双倍", await rig.Host.Server.Store.GetNewsAsync());
        Assert.Contains("发布新闻「周末金币双倍」", await client.PageAsync("/audit"));
    }

    /// <summary>
    /// Three ways to name another host: a full URL, one without a scheme, and a slash with a
    /// backslash, which browsers read like two slashes. Each must fall back to /players.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example/")]
    [InlineData("//evil.example/")]
    [InlineData("/\\evil.example/")]
    public async Task Sign_in_returns_only_to_a_page_of_the_console(string returnUrl)
    {
        await using var rig = await ConsoleRig.StartAsync();
        using var client = rig.Client();
        // The return address goes on the form's action, and the credentials are right, so only the
        // redirect target is under test.
        var r = await client.SubmitAsync("/signin", "/signin?ReturnUrl=" + Uri.EscapeDataString(returnUrl), ("name", ConsoleRig.Operator), ("password", ConsoleRig.Password));
        Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        Assert.Equal("/players", r.Headers.Location!.OriginalString);
    }

    [Fact]
    public async Task The_command_line_creates_operators_with_a_hashed_password_read_from_standard_input()
    {
        // A fresh GUID folder keeps runs from sharing a database, so "lin" can't exist beforehand.
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string db = Path.Combine(dir, "server.db");
        // Runs one command with stdin as its input and captures both outputs; --db is appended so
        // that every call uses the same file.
        async Task<(int Code, string Out, string Err)> Run(string stdin, params string[] args)
        {
            var o = new StringWriter();
            var e = new StringWriter();
            int code = await ServerCommandLine.RunAsync([.. args, "--db", db], new StringReader(stdin), o, e);
            return (code, o.ToString(), e.ToString());
        }
        Assert.Equal(0, (await Run("a long enough secret\n", "operator", "add", "lin")).Code);
        var again = await Run("another long secret\n", "operator", "add", "lin");
        // Exit code 1 with a message on standard output means the name is taken; 2 with one on
        // standard error means the password was rejected.
        Assert.Equal(1, again.Code);
        Assert.Contains("已存在", again.Out);
        var tooShort = await Run("short\n", "operator", "add", "wang");
        Assert.Equal(2, tooShort.Code);
        Assert.Contains("密码至少", tooShort.Err);

        var store = await Pondrel.Server.Console.Storage.ConsoleStore.OpenAsync(db);
        var row = await store.FindOperatorAsync("lin");
        Assert.NotNull(row);
        Assert.DoesNotContain("a long enough secret", row.PasswordHash);
        // Verifies without the newline that was typed, so the line ending is not part of the
        // password.
        Assert.True(PasswordHashing.Verify("a long enough secret", row.PasswordHash));
        // The refused second add must not have replaced the first password.
        Assert.False(PasswordHashing.Verify("another long secret", row.PasswordHash));
        Assert.Null(await store.FindOperatorAsync("wang"));

        Assert.Equal(0, (await Run("a brand new secret\n", "operator", "password", "lin")).Code);
        // Reads the row again, because the one fetched earlier still holds the old hash.
        Assert.True(PasswordHashing.Verify("a brand new secret", (await store.FindOperatorAsync("lin"))!.PasswordHash));
    }
}
