/*
 * Finds players, shows one player's details, and carries out renaming and blocking. Rename and
 * Block leave the work to PlayerActions, which returns null or an error text: on success they
 * redirect to the player's page with a word that is looked up in Done, and on failure they render
 * Show again with the error. Show gathers its figures anew on each call from the database row, the
 * ranking, the account controls and this process's meter.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pondrel.Net;
using Pondrel.Server.Console.Players;
using Pondrel.Server.Progress;
using Pondrel.Server.Protocol;
using Pondrel.Server.Ranking;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

internal static class PlayersPage
{
    /// <summary>
    /// The keys are the words that the redirects of Rename and Block put in the query; a new action
    /// needs its word in both places.
    /// </summary>
    private static readonly Dictionary<string, string> Done = new()
    {
        ["renamed"] = "昵称已修改，排行榜里立即可见。",
        ["blocked"] = "已封禁：这个账号的提交会被拒绝，并已移出排行榜。",
        ["unblocked"] = "已解封：账号可以正常提交，并已回到排行榜。",
    };

    public static async Task<IResult> Search(HttpContext http, PlayerRows rows, AccountControls controls)
    {
        string q = http.Request.Query["q"].ToString();
        var sb = new StringBuilder("<div class=\"card\">");
        sb.Append("<form method=\"get\" action=\"/players\" class=\"row\"><label for=\"q\">游客编号、昵称或省份</label>");
        sb.Append($"<input type=\"text\" id=\"q\" name=\"q\" value=\"{E(q)}\" maxlength=\"64\" placeholder=\"如 游客12 或 广东省\"><button>查找</button></form></div>");
        // A blank query shows just the search form and never reaches the database.
        if (q.Trim().Length > 0)
        {
            var found = await rows.SearchAsync(q);
            sb.Append(Table(["游客编号", "昵称", "省份", "账号", "已验证星数", "最高积分", "最后提交", "状态"], found.Select(p => new[]
            {
                $"<a href=\"/players/{p.Number}\">游客{p.Number}</a>", E(p.Nickname.Length == 0 ? "（无昵称）" : p.Nickname), E(p.Province),
                $"<code>{E(p.MaskedAccount)}</code>", p.VerifiedStars.ToString(CultureInfo.InvariantCulture), E(TextRules.FormatWhole(p.BestScore)),
                E(Time(p.UpdatedAtMs)), State(controls, p.Number),
            }), "没有找到玩家。"));
            // Exactly 50 rows is taken as a sign that the list was cut, so this number must agree
            // with the most that SearchAsync returns.
            if (found.Count == 50)
                sb.Append("<p class=\"muted\">只显示前 50 个，请输入更具体的内容。</p>");
        }
        return Page(http, "玩家", sb.ToString());
    }

    public static async Task<IResult> Show(HttpContext http, long id, PlayerRows rows, AccountControls controls, IRankIndex board, string? error = null)
    {
        // Fetched from the services instead of taken as a parameter, so Rename and Block can call
        // Show without carrying a meter along.
        var meter = http.RequestServices.GetRequiredService<ServerMeter>();
        if (await rows.FindAsync(id) is not { } p)
            return Page(http, "玩家", "<p>没有这个玩家。<a href=\"/players\">返回查找</a></p>", StatusCodes.Status404NotFound);
        // A player without stored records is shown with the first-run ones, so the figures are
        // those of a fresh game.
        var figures = RecordFigures.Read(p.SceneRecord ?? FirstRunRecords.SceneRecord, p.PlayerData ?? FirstRunRecords.PlayerData);
        // Levels that are not open are negative and count as 0, and more than 3 counts as 3: 3, 5,
        // -1, 2 gives 3 + 3 + 0 + 2 = 8. The sum comes from the player's own save, hence the
        // "self-reported" label beside the verified stars.
        int claimed = figures.Levels.Sum(s => Math.Clamp(s, 0, 3));
        // An empty province is passed as null, and the province place below then shows a dash.
        var places = await board.QueryAsync(id, p.Province.Length > 0 ? p.Province : null);
        bool blocked = controls.IsBlocked(id);
        // A name found here was set by an operator, which the nickname row points out.
        string? setBy = controls.NameOf(id) is { } set ? set : null;

        var sb = new StringBuilder();
        sb.Append("<div class=\"grid\">");
        Figure(sb, "已验证星数", p.VerifiedStars.ToString(CultureInfo.InvariantCulture));
        Figure(sb, "存档里的星数（自报）", claimed.ToString(CultureInfo.InvariantCulture));
        Figure(sb, "金币", TextRules.FormatWhole(figures.Coins));
        Figure(sb, "最高积分", TextRules.FormatWhole(p.BestScore));
        Figure(sb, "总榜名次", Place(places.OwnTotalPlace));
        Figure(sb, "积分榜名次", Place(places.OwnScorePlace));
        Figure(sb, "省榜名次", p.Province.Length > 0 ? Place(places.OwnProvincePlace) : "—");
        sb.Append("</div>");

        sb.Append("<div class=\"card\"><table>");
        Row(sb, "游客编号", $"游客{p.Number}");
        // Raw because of the code tag, so the account has to be encoded here by hand.
        Row(sb, "账号", $"<code>{E(p.MaskedAccount)}</code> <span class=\"muted\">（只显示首尾）</span>", raw: true);
        Row(sb, "昵称", (p.Nickname.Length == 0 ? "（无昵称）" : p.Nickname) + (setBy is not null ? "（运营设置）" : ""));
        Row(sb, "省份", p.Province.Length == 0 ? "—" : p.Province);
        Row(sb, "注册时间", Time(p.CreatedAtMs));
        Row(sb, "最后一次提交", p.Committed ? Time(p.UpdatedAtMs) + "（已保存）" : "从未提交");
        Row(sb, "状态", State(controls, id), raw: true);
        // Levels are numbered from 1: the values 3, 0, -1 read as "1:3 2:0 3:未开".
        Row(sb, "关卡星数", string.Join(" ", figures.Levels.Select((s, i) => $"{i + 1}:{(s < 0 ? "未开" : s.ToString(CultureInfo.InvariantCulture))}")));
        sb.Append("</table></div>");

        sb.Append("<h2>最近的提交（本服务器进程）</h2>");
        sb.Append(Table(["时间", "结果"], meter.CommitsOf(id).Select(c => new[] { E(Time(c.AtMs)), E(Outcome(c.Code)) }), "本进程启动以来没有这个账号的提交。"));
        sb.Append("<h2>改昵称</h2><div class=\"card\">");
        sb.Append(Form(http, $"/players/{id}/rename", $"<input type=\"text\" name=\"nickname\" maxlength=\"{TextRules.MaxNicknameLength}\" value=\"{E(p.Nickname)}\" required aria-label=\"新昵称\"><button>保存昵称</button>", "row"));
        sb.Append("<p class=\"muted\">运营设置的昵称会一直保留，游戏之后提交的昵称不会覆盖它。</p></div>");

        sb.Append("<h2>封禁</h2><div class=\"card\">");
        // Only the opposite of the present state is offered, so the page shows one button, never
        // both.
        sb.Append(blocked
            ? Form(http, $"/players/{id}/unblock", "<span>这个账号已被封禁。</span><button>解封</button>", "row")
            : Form(http, $"/players/{id}/block", "<span>封禁后这个账号的提交会被拒绝（返回码 20），并移出所有排行榜。</span><button class=\"danger\">封禁</button>", "row"));
        sb.Append("</div>");

        // A missing or unknown word gives null and so no notice; the query text itself is not
        // shown.
        string? done = Done.GetValueOrDefault(http.Request.Query["done"].ToString());
        return Page(http, $"游客{id}", sb.ToString(), error is null ? 200 : 400, error ?? done, error is not null);
    }

    public static async Task<IResult> Rename(HttpContext http, long id, PlayerActions actions, PlayerRows rows, AccountControls controls, IRankIndex board)
    {
        var form = await http.Request.ReadFormAsync();
        // The id comes from the path and the operator's name from the sign-in; the form supplies
        // only the nickname.
        if (await actions.RenameAsync(Who(http), id, form["nickname"].ToString()) is { } error)
            return await Show(http, id, rows, controls, board, error);
        return Results.Redirect($"/players/{id}?done=renamed");
    }

    /// <summary>
    /// The flag is the state wanted, not a toggle, so sending the same request twice asks for the
    /// same result.
    /// </summary>
    public static async Task<IResult> Block(HttpContext http, long id, bool blocked, PlayerActions actions, PlayerRows rows, AccountControls controls, IRankIndex board)
    {
        if (await actions.SetBlockedAsync(Who(http), id, blocked) is { } error)
            return await Show(http, id, rows, controls, board, error);
        return Results.Redirect($"/players/{id}?done={(blocked ? "blocked" : "unblocked")}");
    }

    /// <summary>
    /// UnknownLevelFile counts as saved, unlike the refusals below it. A code without a text of its
    /// own shows its number, so new codes stay visible.
    /// </summary>
    private static string Outcome(short code) => code switch
    {
        ReturnCode.Ok => "已保存",
        ReturnCode.UnknownLevelFile => "已保存（有一份回放的关卡文件服务器不认识）",
        ReturnCode.ProgressBackwards => "拒绝：会让进度倒退",
        ReturnCode.AccountBlocked => "拒绝：账号已封禁",
        ReturnCode.BadParameter => "拒绝：数据格式不对",
        ReturnCode.ServerError => "失败：存储出错",
        ReturnCode.NotLoggedIn => "拒绝：未登录",
        _ => $"返回码 {code}",
    };

    /// <summary>
    /// The name under which changes are recorded, used by the gift and news pages as well; "?"
    /// stands in when the identity has no name.
    /// </summary>
    internal static string Who(HttpContext http) => http.User.Identity?.Name ?? "?";

    /// <summary>
    /// Returns HTML, so it goes into a table cell directly or into Row with raw set.
    /// </summary>
    private static string State(AccountControls controls, long id) =>
        controls.IsBlocked(id) ? "<span class=\"tag bad\">已封禁</span>" : "<span class=\"tag good\">正常</span>";

    /// <summary>
    /// Both ends mean "not ranked": zero or less, and the Unranked mark or anything above it.
    /// </summary>
    private static string Place(long place) => place >= ProtocolInfo.Unranked || place <= 0 ? "未上榜" : $"第 {place} 名";

    /// <summary>
    /// Encodes the value unless raw is set; with raw, the caller answers for the encoding.
    /// </summary>
    private static void Row(StringBuilder sb, string label, string value, bool raw = false) =>
        sb.Append($"<tr><th>{E(label)}</th><td>{(raw ? value : E(value))}</td></tr>");
}
