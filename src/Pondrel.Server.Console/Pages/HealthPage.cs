/*
 * Renders one status page from the running game server's counters, plus a timed check of the store
 * and, when the ranking lives there, of Redis. Both checks go through Probe, which turns slowness
 * and exceptions into a result, so the page still renders when a backend is down. The checks run
 * one after the other, so two silent backends delay the page by about six seconds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Pondrel.Server.Ranking;
using static Pondrel.Server.Console.Pages.Html;

namespace Pondrel.Server.Console.Pages;

/// <summary>How this server process is doing; each process of a shared store shows its own figures.</summary>
internal static class HealthPage
{
    public static async Task<IResult> Show(HttpContext http, GameServer server)
    {
        var meter = server.Meter;
        // The order of the arguments must match the p50 / p95 / p99 label below.
        double[] p = meter.LatencyPercentiles(0.5, 0.95, 0.99);
        // Reading the news serves as a small round trip to the store; its value is ignored.
        var (storeOk, storeText) = await Probe(async () => await server.Store.GetNewsAsync());
        string redisText = "未使用（排行榜在本进程内）";
        // Without a Redis board nothing is probed, and the row counts as healthy with the "not
        // used" text.
        bool redisOk = true;
        if (server.Board is RedisRankIndex redis)
            (redisOk, redisText) = await Probe(async () => await redis.SharedDatabase.PingAsync());

        var sb = new StringBuilder("<div class=\"grid\">");
        Figure(sb, "当前连接数", server.OpenConnections.ToString(CultureInfo.InvariantCulture));
        Figure(sb, "每秒提交（近 1 分钟）", meter.CommitsPerSecond().ToString("0.0", CultureInfo.InvariantCulture));
        Figure(sb, "请求耗时 p50 / p95 / p99", string.Join(" / ", p.Select(ms => ms.ToString("0.0", CultureInfo.InvariantCulture))) + " ms");
        Figure(sb, "被限流拒绝的请求", meter.LockedOut.ToString(CultureInfo.InvariantCulture));
        Figure(sb, "已处理请求", meter.Requests.ToString(CultureInfo.InvariantCulture));
        Figure(sb, "排行榜人数", server.Board.Count.ToString(CultureInfo.InvariantCulture));
        sb.Append("</div><div class=\"card\"><table>");
        sb.Append($"<tr><th>数据库</th><td>{Tag(storeOk)} {E(storeText)}</td></tr>");
        sb.Append($"<tr><th>Redis</th><td>{Tag(redisOk)} {E(redisText)}</td></tr>");
        sb.Append($"<tr><th>封禁账号</th><td>{server.Controls.Blocked.Count}</td></tr>");
        sb.Append("</table><p class=\"muted\">耗时为本进程最近 ").Append(ServerMeter.Samples).Append(" 个请求；限流次数自本进程启动起计。</p></div>");
        sb.Append("<h2>最近的警告与错误</h2>");
        // Only the last part of a category is shown, so "A.B.C" becomes "C"; levels above Error
        // also get the error tag.
        sb.Append(Table(["时间", "级别", "来源", "内容"], server.Warnings.Latest().Select(w => new[]
        {
            E(Time(w.At.ToUnixTimeMilliseconds())), w.Level >= LogLevel.Error ? "<span class=\"tag bad\">错误</span>" : "<span class=\"tag\">警告</span>",
            E(w.Category.Split('.').Last()), E(w.Message),
        }), "没有警告。"));
        return Page(http, "运行状况", sb.ToString());
    }

    private static async Task<(bool, string)> Probe(Func<Task> probe)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            // Called inside the try, so a probe that throws before returning its task is reported
            // as well.
            var task = probe();
            // When the delay wins, the probe is only abandoned, not cancelled, and may still
            // finish later.
            if (await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(3))) != task)
                return (false, "3 秒内没有响应");
            // WhenAny does not throw for a failed task; this second await raises the probe's
            // exception so that the catch can report it.
            await task;
            return (true, $"正常（{watch.Elapsed.TotalMilliseconds:0.0} ms）");
        }
        catch (Exception ex)
        {
            return (false, "出错：" + TextRules.OneLine(ex.Message));
        }
    }

    private static string Tag(bool ok) => ok ? "<span class=\"tag good\">正常</span>" : "<span class=\"tag bad\">异常</span>";
}
