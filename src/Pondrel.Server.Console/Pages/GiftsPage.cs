/*
 * Lists the gift codes and handles creating and disabling them. A successful POST redirects to the
 * list with a short word in the query, which Get turns into a notice, so reloading the page does
 * not repeat the change. A failed POST renders the list directly through Show with the error on
 * it.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Pondrel.Server.Console.Gifts;
using Pondrel.Server.Protocol;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

internal static class GiftsPage
{
    /// <summary>
    /// An error takes precedence over a done text and also turns the status into 400; with both
    /// null the page has no notice.
    /// </summary>
    public static async Task<IResult> Show(HttpContext http, GiftCodes gifts, string? error = null, string? done = null)
    {
        var rows = await gifts.ListAsync();
        var sb = new StringBuilder("<h2>新建兑换码</h2><div class=\"card\">");
        sb.Append(Form(http, "/gifts", $"""
            <label for="code">兑换码</label><input type="text" id="code" name="code" maxlength="{TextRules.MaxGiftCodeLength}" required>
            <label for="amount">金币数</label><input type="number" id="amount" name="amount" min="1" value="100" required>
            <label for="uses">可兑换次数</label><input type="number" id="uses" name="uses" min="1" value="100" required>
            <button>创建</button>
            """, "row"));
        sb.Append("<p class=\"muted\">每个账号只能兑换同一个码一次；兑换码区分大小写。</p></div><h2>全部兑换码</h2>");
        // UsesLeft 0 stands for both disabled and used up, so such a row gets the red tag and an
        // empty last cell in place of the disable button.
        sb.Append(Table(["兑换码", "金币", "已兑换", "剩余次数", "创建时间", "最后兑换", ""], rows.Select(g => new[]
        {
            $"<code>{E(g.Code)}</code>", g.Amount.ToString(CultureInfo.InvariantCulture), g.Redeemed.ToString(CultureInfo.InvariantCulture),
            g.UsesLeft > 0 ? g.UsesLeft.ToString(CultureInfo.InvariantCulture) : "<span class=\"tag bad\">已停用或用完</span>",
            E(Time(g.CreatedAtMs)), E(Time(g.LastRedeemedMs)),
            g.UsesLeft > 0 ? Form(http, "/gifts/disable", $"<input type=\"hidden\" name=\"code\" value=\"{E(g.Code)}\"><button class=\"danger\">停用</button>", "inline") : "",
        }), "还没有兑换码。"));
        return Page(http, "兑换码", sb.ToString(), error is null ? 200 : 400, error ?? done, error is not null);
    }

    public static async Task<IResult> Create(HttpContext http, GiftCodes gifts)
    {
        var form = await http.Request.ReadFormAsync();
        // The fields are passed on as raw text, since the limits in the form bind only the
        // browser. A null result means the code was created; anything else is the message to show.
        if (await gifts.CreateAsync(PlayersPage.Who(http), form["code"].ToString(), form["amount"].ToString(), form["uses"].ToString()) is { } error)
            return await Show(http, gifts, error);
        return Results.Redirect("/gifts?done=created");
    }

    public static async Task<IResult> Disable(HttpContext http, GiftCodes gifts)
    {
        var form = await http.Request.ReadFormAsync();
        if (!await gifts.DisableAsync(PlayersPage.Who(http), form["code"].ToString()))
            return await Show(http, gifts, "没有这个兑换码。");
        return Results.Redirect("/gifts?done=disabled");
    }

    /// <summary>
    /// Only the two known words give a notice; other query text is dropped, so a link cannot put
    /// its own words on the page.
    /// </summary>
    public static Task<IResult> Get(HttpContext http, GiftCodes gifts) =>
        Show(http, gifts, done: http.Request.Query["done"].ToString() switch
        {
            "created" => "兑换码已创建，玩家现在就能兑换。",
            "disabled" => "兑换码已停用，之后再兑换会提示已用完。",
            _ => null,
        });
}
