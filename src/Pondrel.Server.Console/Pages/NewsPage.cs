/*
 * Edits the one news line that the game shows. The draft travels through the query: the first form
 * reloads the page with it as a preview, and the second posts that same previewed draft to Save.
 * Text typed but not yet previewed is therefore not what gets published.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Pondrel.Server.Storage;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

internal static class NewsPage
{
    // The game's own line when the server has none.
    private const string GameDefault = "欢迎来到 Pondrel！戳破气球，收集星星。";
    /// <summary>
    /// Limits both the text box and Save, since a browser's maxlength does not bind a hand-made
    /// request.
    /// </summary>
    public const int MaxLength = 200;

    public static async Task<IResult> Show(HttpContext http, [FromServices] IGameStore store)
    {
        string news = await store.GetNewsAsync();
        // Count tells a missing preview from an empty one: an empty preview is a draft that clears
        // the news, while a missing one shows the stored text.
        string draft = http.Request.Query["preview"].Count > 0 ? http.Request.Query["preview"].ToString() : news;
        string shown = draft.Trim().Length == 0 ? GameDefault : draft;
        string body = $"""
            <div class="card"><div class="muted">游戏开始界面里的样子{(draft == news ? "（当前）" : "（预览，尚未保存）")}：</div>
            <div class="preview" id="preview"><span class="horn">公告</span>{E(shown)}</div>
            <p class="muted">游戏里一行约显示 21 个汉字，更长的可能显示不全。留空则显示游戏自带的欢迎语。</p></div>
            <div class="card">
            <form method="get" action="/news"><label for="preview-text">新闻</label>
            <textarea id="preview-text" name="preview" maxlength="{MaxLength}">{E(draft)}</textarea>
            <p><button>预览</button></p></form>
            {Form(http, "/news", $"<input type=\"hidden\" name=\"text\" value=\"{E(draft)}\"><button>保存并发布这段新闻</button>")}
            </div>
            """;
        string? done = http.Request.Query["done"] == "saved" ? "新闻已发布，玩家下次打开开始界面时看到。" : null;
        return Page(http, "新闻", body, notice: done);
    }

    public static async Task<IResult> Save(HttpContext http, [FromServices] IGameStore store, Storage.ConsoleStore audit)
    {
        var form = await http.Request.ReadFormAsync();
        // Line breaks and outer spaces are dealt with before the length is measured, so they are
        // not judged in their raw form.
        string text = Pondrel.Server.TextRules.OneLine(form["text"].ToString()).Trim();
        if (text.Length > MaxLength || text.Any(char.IsControl))
            return Page(http, "新闻", $"<p>新闻最多 {MaxLength} 个字符，不含控制字符。<a href=\"/news\">返回</a></p>", 400);
        // Stored first and audited second, so a failed write leaves no entry claiming a
        // publication.
        await store.SetNewsAsync(text);
        await audit.AuditAsync(PlayersPage.Who(http), text.Length == 0 ? "清除新闻" : $"发布新闻「{text}」");
        return Results.Redirect("/news?done=saved");
    }
}
