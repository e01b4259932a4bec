/*
 * Carries out the gift, news and top commands against the database without starting a server.
 * Where a command takes arguments, its method checks them first and throws UsageException on bad
 * ones, so they are refused before a database is opened. It then gets a store from Open, makes one
 * store call and prints the outcome to the writer passed in. The returned number becomes the exit
 * code, and store exceptions are left for ServerCommandLine.RunAsync to catch.
 */
using System.CommandLine;
using System.Globalization;
using Pondrel.Net;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Cli;

/// <summary>The commands that work on the database directly; a running server sees their changes at once.</summary>
internal static class OperatorCommands
{
    public static async Task<int> AddGiftAsync(ServerCommandLine line, ParseResult p, Argument<string?> codeArg, Argument<string?> amountArg,
        Argument<string?> usesArg, TextWriter stdout)
    {
        // The arguments are declared optional, so a missing one arrives as null: gift add A 5
        // leaves the third one null and ends here.
        if (p.GetValue(codeArg) is not { } code || p.GetValue(amountArg) is not { } amountText || p.GetValue(usesArg) is not { } usesText)
            throw new UsageException("参数个数不对。用法: gift add 兑换码 金币数 次数");
        // A tab or line break in a code would also break up the tab-separated lines that
        // ListGiftsAsync prints.
        if (code.Length is 0 or > TextRules.MaxGiftCodeLength || code.Any(char.IsControl))
            throw new UsageException($"兑换码须为 1 到 {TextRules.MaxGiftCodeLength} 个字符，不含控制字符。");
        if (!IsWhole(amountText, 1, int.MaxValue))
            throw new UsageException($"金币数须为正整数，收到 \"{amountText}\"。");
        if (!IsWhole(usesText, 1, int.MaxValue))
            throw new UsageException($"次数须为正整数，收到 \"{usesText}\"。");
        // Parsing cannot fail here, because IsWhole has accepted both texts as digits within int
        // range.
        int amount = int.Parse(amountText, CultureInfo.InvariantCulture), uses = int.Parse(usesText, CultureInfo.InvariantCulture);
        using var store = await Open(line, p);
        if (!await store.AddGiftCodeAsync(code, amount, uses))
        {
            stdout.WriteLine($"兑换码 {code} 已存在，未做修改。");
            return ServerCommandLine.ExitFailure;
        }
        stdout.WriteLine($"已添加兑换码 {code}：{amount} 金币，可兑换 {uses} 次（每个账号一次）。");
        return ServerCommandLine.ExitOk;
    }

    public static async Task<int> ListGiftsAsync(ServerCommandLine line, ParseResult p, TextWriter stdout)
    {
        using var store = await Open(line, p);
        var codes = await store.ListGiftCodesAsync();
        if (codes.Count == 0)
            stdout.WriteLine("没有兑换码。");
        foreach (var c in codes)
            stdout.WriteLine($"{c.Code}\t{c.Amount} 金币\t剩余 {c.UsesLeft} 次");
        return ServerCommandLine.ExitOk;
    }

    public static async Task<int> SetNewsAsync(ServerCommandLine line, ParseResult p, Argument<string?> textArg, TextWriter stdout)
    {
        // Null means no argument was given; an empty text is let through, because that is how the
        // news is cleared.
        if (p.GetValue(textArg) is not { } text)
            throw new UsageException("参数个数不对。用法: news set 文本");
        using var store = await Open(line, p);
        await store.SetNewsAsync(text);
        stdout.WriteLine(text.Length == 0 ? "新闻已清除。" : "新闻已设置。");
        return ServerCommandLine.ExitOk;
    }

    public static async Task<int> ShowNewsAsync(ServerCommandLine line, ParseResult p, TextWriter stdout)
    {
        using var store = await Open(line, p);
        string news = await store.GetNewsAsync();
        stdout.WriteLine(news.Length == 0 ? "（没有新闻）" : news);
        return ServerCommandLine.ExitOk;
    }

    public static async Task<int> TopAsync(ServerCommandLine line, ParseResult p, Argument<string?> countArg, TextWriter stdout)
    {
        int count = 10;
        if (p.GetValue(countArg) is { } text)
        {
            // A bad N is refused, not clamped: 0 and 10001 both end with exit code 2.
            if (!IsWhole(text, 1, 10_000))
                throw new UsageException($"N 须为 1 到 10000 之间的整数，收到 \"{text}\"。");
            count = int.Parse(text, CultureInfo.InvariantCulture);
        }
        using var store = await Open(line, p);
        var rows = await store.TopAsync(count);
        if (rows.Count == 0)
        {
            stdout.WriteLine("还没有上榜的玩家。");
            return ServerCommandLine.ExitOk;
        }
        stdout.WriteLine("名次\t昵称\t省份\t总星数\t最高积分\t金币\t综合值");
        foreach (var r in rows)
        {
            // The star and coin columns are unpacked from the composite value, while the best
            // score is a field of the row itself.
            var parts = RankingValue.Split(r.Composite);
            string name = r.Nickname.Length == 0 ? "（无昵称）" : r.Nickname;
            stdout.WriteLine($"{r.Place}\t{name}\t{r.Province}\t{TextRules.FormatWhole(parts.Stars)}\t{TextRules.FormatWhole(r.BestScore)}\t{TextRules.FormatWhole(parts.Coins)}\t{TextRules.FormatWhole(r.Composite)}");
        }
        return ServerCommandLine.ExitOk;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "+5", " 5" and "-1" are refused, and 2147483648
    /// gives false because it overflows int. ServeCommand uses this for ports too.
    /// </summary>
    public static bool IsWhole(string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max;

    /// <summary>
    /// A missing --db falls back to the default path, but an empty or blank one is refused. The
    /// caller owns the store and disposes it with using.
    /// </summary>
    private static Task<IGameStore> Open(ServerCommandLine line, ParseResult p)
    {
        string db = p.GetValue(line.Db) ?? GameServerOptions.DefaultDatabasePath;
        if (string.IsNullOrWhiteSpace(db))
            throw new UsageException("--db 不能为空。");
        return GameStores.OpenAsync(db);
    }
}
