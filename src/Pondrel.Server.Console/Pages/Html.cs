/*
 * Builds the console's HTML as plain strings. Pages assemble a body from Form, Table and Figure
 * and hand it to Page, which adds the head, style, menu and notice and returns the result. The
 * rule to keep is who encodes: titles, labels, table heads and notices are encoded here, while
 * bodies, form contents and table cells are inserted as given, so callers must run their values
 * through E.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Pondrel.Server.Console.Pages;

/// <summary>The console's page shell and the small pieces every page builds with. Every outside text goes through <see cref="E"/>.</summary>
internal static class Html
{
    /// <summary>
    /// The path is both the link and the prefix that marks the current entry, so a page moved to
    /// another address must be changed here too.
    /// </summary>
    private static readonly (string Path, string Label)[] Menu =
    [
        ("/players", "玩家"), ("/gifts", "兑换码"), ("/news", "新闻"), ("/ranks", "排行榜"), ("/health", "运行状况"), ("/audit", "操作记录"),
    ];

    /// <summary>
    /// Allowing all ranges keeps Chinese text readable in the source, where the default encoder
    /// would write it as numeric entities. Angle brackets, ampersands and quotes are still escaped.
    /// </summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// Null becomes an empty string. Quotes are escaped too, so the result also fits inside a
    /// double-quoted attribute.
    /// </summary>
    public static string E(string? text) => Encoder.Encode(text ?? "");

    /// <summary>
    /// Zero or a negative time means "never" and shows a dash, as for a code nobody has redeemed.
    /// Other values appear in the server's local time zone, not the browser's.
    /// </summary>
    public static string Time(long unixMs) =>
        unixMs <= 0 ? "—" : DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>A form that posts to <paramref name="action"/> with the anti-forgery token in it.</summary>
    public static string Form(HttpContext http, string action, string inner, string css = "") =>
        $"<form method=\"post\" action=\"{E(action)}\" class=\"{css}\">{Token(http)}{inner}</form>";

    public static string Token(HttpContext http)
    {
        // This may also set the anti-forgery cookie, so it has to run before the response starts.
        // That holds because pages are built as complete strings before anything is sent. The
        // field name comes from the options, so form and check agree.
        var tokens = http.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(http);
        return $"<input type=\"hidden\" name=\"{E(tokens.FormFieldName)}\" value=\"{E(tokens.RequestToken)}\">";
    }

    /// <summary>
    /// The body goes in unencoded, while title and notice are encoded. The error flag only changes
    /// the notice's colour; the status code is the caller's to set.
    /// </summary>
    public static IResult Page(HttpContext http, string title, string body, int status = 200, string? notice = null, bool error = false)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"zh-CN\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        sb.Append("<title>").Append(E(title)).Append(" · Pondrel 运营后台</title><style>").Append(Style).Append("</style></head><body>");
        // Without a signed-in user the header has only the brand, which is how the sign-in page
        // gets by without a menu.
        string? who = http.User.Identity?.IsAuthenticated == true ? http.User.Identity.Name : null;
        sb.Append("<header><span class=\"brand\">Pondrel 运营后台</span>");
        if (who is not null)
        {
            sb.Append("<nav>");
            foreach (var (path, label) in Menu)
            {
                // Compares whole path segments: /players/12 marks the players entry, and /playersx
                // would not.
                bool here = http.Request.Path.StartsWithSegments(path);
                sb.Append($"<a href=\"{path}\"{(here ? " class=\"here\"" : "")}>{label}</a>");
            }
            sb.Append("</nav><span class=\"who\">").Append(E(who)).Append("</span>");
            // Signing out is a POST, so it needs a form with a token; a plain link would not match
            // the route.
            sb.Append(Form(http, "/signout", "<button class=\"link\">退出</button>", "inline"));
        }
        sb.Append("</header><main><h1>").Append(E(title)).Append("</h1>");
        if (notice is not null)
            sb.Append($"<p class=\"notice{(error ? " error" : "")}\" role=\"status\">").Append(E(notice)).Append("</p>");
        sb.Append(body).Append("</main></body></html>");
        return Results.Content(sb.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }

    /// <summary>One figure in a card: a label above a large value.</summary>
    public static void Figure(StringBuilder sb, string label, string value) =>
        sb.Append($"<div class=\"card\"><div class=\"muted\">{E(label)}</div><div class=\"figure\">{E(value)}</div></div>");

    /// <summary>A table with a header row; the cells are HTML already.</summary>
    public static string Table(IEnumerable<string> heads, IEnumerable<IEnumerable<string>> rows, string empty)
    {
        var sb = new StringBuilder("<table><thead><tr>");
        foreach (var h in heads)
            sb.Append("<th>").Append(E(h)).Append("</th>");
        sb.Append("</tr></thead><tbody>");
        // Counts while writing, so a lazy row sequence is run through only once and needs no
        // separate check for being empty.
        int n = 0;
        foreach (var row in rows)
        {
            n++;
            sb.Append("<tr>");
            foreach (var cell in row)
                sb.Append("<td>").Append(cell).Append("</td>");
            sb.Append("</tr>");
        }
        // The empty text spans the full width, for instance seven columns in the gift table. The
        // heads are enumerated a second time here, so pass a collection that allows it.
        if (n == 0)
            sb.Append($"<tr><td class=\"empty\" colspan=\"{heads.Count()}\">{E(empty)}</td></tr>");
        return sb.Append("</tbody></table>").ToString();
    }

    /// <summary>
    /// Written into each page's head as it stands. Its class names are used in strings across the
    /// pages ("row" and "inline" for forms, "horn" and "preview" for the news), so the compiler
    /// will not notice a renamed class.
    /// </summary>
    private const string Style = """
        *{box-sizing:border-box}
        body{margin:0;font:15px/1.6 "Noto Sans CJK SC","Microsoft YaHei","PingFang SC",sans-serif;color:#1f2a37;background:#f3f5f8}
        header{display:flex;align-items:center;gap:20px;padding:0 28px;height:56px;background:#1d3557;color:#fff}
        header .brand{font-weight:700;font-size:17px;letter-spacing:1px}
        header nav{display:flex;gap:4px;flex:1}
        header nav a{color:#cfdcec;text-decoration:none;padding:6px 12px;border-radius:6px}
        header nav a:hover{background:#2b4a75;color:#fff}
        header nav a.here{background:#457b9d;color:#fff}
        header .who{color:#cfdcec}
        main{max-width:1100px;margin:28px auto;padding:0 28px}
        h1{font-size:22px;margin:0 0 18px}
        h2{font-size:17px;margin:28px 0 10px}
        .card{background:#fff;border-radius:10px;box-shadow:0 1px 3px rgba(0,0,0,.08);padding:20px 22px;margin-bottom:18px}
        table{width:100%;border-collapse:collapse;background:#fff;border-radius:10px;overflow:hidden;box-shadow:0 1px 3px rgba(0,0,0,.08)}
        th,td{padding:9px 12px;text-align:left;border-bottom:1px solid #e6eaf0;vertical-align:top}
        th{background:#eef2f7;font-weight:600;font-size:14px;color:#415a77}
        td.empty{color:#7b8794;text-align:center;padding:22px}
        tr:last-child td{border-bottom:none}
        input[type=text],input[type=password],input[type=number],textarea{font:inherit;padding:7px 10px;border:1px solid #c5ceda;border-radius:6px;background:#fff}
        textarea{width:100%;min-height:70px}
        button{font:inherit;padding:7px 16px;border:none;border-radius:6px;background:#457b9d;color:#fff;cursor:pointer}
        button:hover{background:#1d3557}
        button.danger{background:#c0392b}
        button.link{background:none;color:#cfdcec;padding:4px 8px}
        form.inline{display:inline}
        form.row{display:flex;gap:10px;align-items:center;flex-wrap:wrap}
        label{color:#415a77}
        .notice{background:#e3f4e8;border-left:4px solid #2e9e5b;padding:10px 14px;border-radius:6px}
        .notice.error{background:#fdecea;border-left-color:#c0392b}
        .muted{color:#7b8794}
        .tag{display:inline-block;white-space:nowrap;padding:1px 8px;border-radius:10px;font-size:13px;background:#eef2f7}
        .tag.bad{background:#fdecea;color:#a93226}
        .tag.good{background:#e3f4e8;color:#1e7b45}
        .grid{display:grid;grid-template-columns:repeat(auto-fill,minmax(230px,1fr));gap:14px}
        .figure{font-size:24px;font-weight:700;color:#1d3557}
        .signin{max-width:380px;margin:70px auto}
        .signin form{display:flex;flex-direction:column;gap:12px}
        .horn{display:inline-block;margin-right:12px;padding:0 8px;border-radius:4px;background:#e9b949;color:#20252b;font-size:13px;font-weight:700}
        .preview{background:#20252b;color:#ffe9a8;padding:12px 16px;border-radius:6px;font-size:16px;white-space:nowrap;overflow:hidden;text-overflow:ellipsis}
        """;
}
