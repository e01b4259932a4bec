/*
 * Shows the newest 300 audit rows; each cell goes through E first, because Table writes its cells
 * out as they are.
 */
using Microsoft.AspNetCore.Http;
using Pondrel.Server.Console.Storage;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

internal static class AuditPage
{
    public static async Task<IResult> Show(HttpContext http, ConsoleStore store)
    {
        var rows = await store.RecentAuditAsync(300);
        return Page(http, "操作记录", "<p class=\"muted\">最近 300 条：登录、登录失败与后台里的每一次修改。</p>" +
            Table(["时间", "操作员", "操作"], rows.Select(r => new[] { E(Time(r.AtMs)), E(r.Operator), E(r.Action) }), "还没有记录。"));
    }
}
