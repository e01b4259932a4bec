/*
 * Serves the sign-in form, checks what it posts and ends the session on sign-out. Submit leaves
 * the decision to SignIns and only turns its outcome into a page or a cookie. The ReturnUrl
 * travels in the query string from the form's address to the final redirect, so a failed attempt
 * keeps it.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Http;
using Pondrel.Server.Console.Security;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

internal static class SignInPages
{
    public static IResult Show(HttpContext http, string? notice = null, int status = 200) =>
        Page(http, "登录", "<div class=\"card signin\">" + Form(http, "/signin" + QueryReturn(http), """
            <label for="name">用户名</label><input type="text" id="name" name="name" autocomplete="username" required autofocus>
            <label for="password">密码</label><input type="password" id="password" name="password" autocomplete="current-password" required>
            <button type="submit">登录</button>
            """) + "<p class=\"muted\">运营账号由服务器管理员用 <code>pondrel-server operator add 用户名</code> 创建。</p></div>",
            status, notice, error: notice is not null);

    public static async Task<IResult> Submit(HttpContext http, SignIns signIns)
    {
        var form = await http.Request.ReadFormAsync();
        // The name is trimmed but the password is not: spaces around it count.
        string name = form["name"].ToString().Trim(), password = form["password"].ToString();
        var (outcome, lockedFor) = await signIns.CheckAsync(name, password);
        switch (outcome)
        {
            case SignInOutcome.Locked:
                // Rounded up, so 14 minutes 10 seconds shows as 15, and never below 1 even when
                // the lock is about to end.
                return Show(http, $"登录失败次数过多，账号已锁定，请 {Math.Max(1, (int)Math.Ceiling(lockedFor.TotalMinutes))} 分钟后再试。", 429);
            case SignInOutcome.Refused:
                return Show(http, "用户名或密码不对。", 401);
        }
        // Only an accepted sign-in gets here, as the other two outcomes returned above. The
        // cookie's single claim is the trimmed name as typed.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, name)], CookieAuthenticationDefaults.AuthenticationScheme);
        await http.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        return Results.Redirect(SafeReturn(http.Request.Query["ReturnUrl"].ToString()));
    }

    public static async Task<IResult> SignOut(HttpContext http)
    {
        await http.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return Results.Redirect("/signin");
    }

    /// <summary>
    /// An empty ReturnUrl adds nothing to the form's address. Otherwise the value is filtered
    /// before it is escaped, and Submit filters it again because the posted query string comes from
    /// the client.
    /// </summary>
    private static string QueryReturn(HttpContext http) =>
        http.Request.Query["ReturnUrl"].ToString() is { Length: > 0 } r ? "?ReturnUrl=" + Uri.EscapeDataString(SafeReturn(r)) : "";

    /// <summary>Only a path of this site: never a redirect elsewhere ("//host" or "/\host" included).</summary>
    private static string SafeReturn(string r) =>
        r.StartsWith('/') && !r.StartsWith("//", StringComparison.Ordinal) && !r.StartsWith("/\\", StringComparison.Ordinal) ? r : "/players";
}
