using System.Globalization;
using Microsoft.Extensions.Configuration;
using Pondrel.Net;
using Pondrel.Server;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Cli;

/// <summary>The operator's command line: start the server, manage gift codes and the news line, list the top players.</summary>
public static class ServerCommandLine
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

        public static readonly string Usage = """
        Pondrel 游戏服务器

        用法:
          pondrel-server [serve] [选项]              启动服务器（默认）
          pondrel-server gift add 兑换码 金币数 次数 [--db 文件]   添加兑换码
          pondrel-server gift list [--db 文件]       列出兑换码
          pondrel-server news set 文本 [--db 文件]   设置新闻（空文本清除）
          pondrel-server news show [--db 文件]       显示当前新闻
          pondrel-server top [N] [--db 文件]         列出综合排行前 N 名（默认 10）
          pondrel-server --help                      显示本帮助

        启动选项:
          --db 文件|地址       数据库：SQLite 文件（默认 pondrel-server.db），或 PostgreSQL 地址
                               postgres://用户@主机:5432/库名（密码最好放在环境变量 PGPASSWORD）
          --redis 地址         排行榜放在 Redis（如 127.0.0.1:6379），供多个服务器进程共用
          --redis-prefix 前缀  Redis 键名前缀（默认 pondrel:）
          --game-port 端口     游戏协议端口（默认 11904）
          --web-port 端口      网页端口：新闻 /8?a=1 与定位 /ws/location/v1/ip（默认 11900）
          --bind 地址          监听地址（默认 0.0.0.0）
          --news 文本          启动时设置新闻
          --province 省份      定位接口返回的省份（默认 北京市）
          --geo-key 密钥       定位接口要求的 key；最好用环境变量 PONDREL_GEO_KEY 传入，
                               以免出现在进程列表里
          --no-fsync           提交时不逐次同步到磁盘（更快；断电可能丢失最后几次提交）
          --quiet              只记录警告和错误

        退出码: 0 成功，1 运行失败，2 参数错误。
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken cancellationToken = default)
    {
        try
        {
            if (args.Any(a => a is "--help" or "-h" or "-?" or "help"))
            {
                stdout.WriteLine(Usage);
                return ExitOk;
            }
            var (positional, options) = Split(args);
            string command = positional.Count > 0 ? positional[0] : "serve";
            switch (command)
            {
                case "serve":
                    if (positional.Count > 1)
                        throw new UsageException($"serve 不接受参数 \"{positional[1]}\"。");
                    return await ServeAsync(options, stdout, stderr, cancellationToken);
                case "gift":
                    return await GiftAsync(positional, options, stdout);
                case "news":
                    return await NewsAsync(positional, options, stdout);
                case "top":
                    return await TopAsync(positional, options, stdout);
                default:
                    throw new UsageException($"未知命令 \"{command}\"。");
            }
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("错误: " + ex.Message);
            stderr.WriteLine("用 --help 查看用法。");
            return ExitUsage;
        }
    }

    private sealed class UsageException(string message) : Exception(message);

    private static readonly HashSet<string> ValueOptions = ["--db", "--redis", "--redis-prefix", "--game-port", "--web-port", "--bind", "--news", "--province", "--geo-key"];
    private static readonly HashSet<string> FlagOptions = ["--no-fsync", "--quiet"];

    private static (List<string> Positional, Dictionary<string, string> Options) Split(string[] args)
    {
        var positional = new List<string>();
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                string name = a, value;
                int eq = a.IndexOf('=');
                if (eq > 0)
                {
                    name = a[..eq];
                    value = a[(eq + 1)..];
                    if (!ValueOptions.Contains(name))
                        throw new UsageException($"未知选项 {name}。");
                }
                else if (FlagOptions.Contains(name))
                {
                    value = "true";
                }
                else if (ValueOptions.Contains(name))
                {
                    if (i + 1 >= args.Length)
                        throw new UsageException($"选项 {name} 需要一个值。");
                    value = args[++i];
                }
                else
                {
                    throw new UsageException($"未知选项 {name}。");
                }
                options[name] = value;
            }
            else
            {
                positional.Add(a);
            }
        }
        return (positional, options);
    }

    private static void Expect(List<string> positional, int count, string usage)
    {
        if (positional.Count != count)
            throw new UsageException($"参数个数不对。用法: {usage}");
    }

    private static void OnlyDb(Dictionary<string, string> options)
    {
        foreach (var name in options.Keys)
        {
            if (name != "--db")
                throw new UsageException($"这个命令不接受选项 {name}。");
        }
    }

    private static string Db(Dictionary<string, string> options) =>
        options.TryGetValue("--db", out var db) ? (string.IsNullOrWhiteSpace(db) ? throw new UsageException("--db 不能为空。") : db) : "pondrel-server.db";

    private static int Port(Dictionary<string, string> options, string name, int fallback)
    {
        if (!options.TryGetValue(name, out var text))
            return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new UsageException($"{name} 需要 1 到 65535 之间的端口号，收到 \"{text}\"。");
        return port;
    }

    /// <summary>
    /// Settings come from the PONDREL_ environment variables, then the options given here; the server binds
    /// them the way any ASP.NET Core setting is bound.
    /// </summary>
    private static async Task<int> ServeAsync(Dictionary<string, string> o, TextWriter stdout, TextWriter stderr, CancellationToken cancellationToken)
    {
        var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        void Map(string option, string key)
        {
            if (o.TryGetValue(option, out var value))
                given[key] = value;
        }
        Map("--db", "DB");
        Map("--redis", "REDIS");
        Map("--redis-prefix", "REDIS_PREFIX");
        Map("--bind", "BIND");
        Map("--news", "NEWS");
        Map("--province", "PROVINCE");
        Map("--geo-key", "GEO_KEY");
        if (o.ContainsKey("--game-port"))
            given["GAME_PORT"] = Port(o, "--game-port", 0).ToString(CultureInfo.InvariantCulture);
        if (o.ContainsKey("--web-port"))
            given["WEB_PORT"] = Port(o, "--web-port", 0).ToString(CultureInfo.InvariantCulture);
        if (o.ContainsKey("--no-fsync"))
            given["DURABLE_COMMITS"] = "false";
        if (o.ContainsKey("--quiet"))
            given["LOG_LEVEL"] = nameof(Microsoft.Extensions.Logging.LogLevel.Warning);
        if (o.ContainsKey("--db"))
            Db(o);

        var configuration = new ConfigurationBuilder()
            .AddEnvironmentVariables(GameServerOptions.EnvironmentPrefix)
            .AddInMemoryCollection(given)
            .Build();
        GameServerOptions options;
        try
        {
            options = GameServerOptions.From(configuration);
        }
        catch (InvalidOperationException ex)
        {
            throw new UsageException("设置无法读取（请检查 PONDREL_ 环境变量）: " + ex.Message);
        }
        if (options.Problem() is { } problem)
            throw new UsageException(problem);
        if (string.IsNullOrEmpty(options.GeoKey))
            options.GeoKey = null;

        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options, cancellationToken: cancellationToken);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException
            or Npgsql.NpgsqlException or StackExchange.Redis.RedisException or TimeoutException or ArgumentException)
        {
            stderr.WriteLine("服务器启动失败: " + ex.Message);
            return ExitFailure;
        }
        await using (server)
        {
            stdout.WriteLine($"服务器已启动：游戏端口 {server.GameEndPoint.Port}，网页端口 {server.WebEndPoint.Port}。按 Ctrl+C 停止。");
            await server.WaitForShutdownAsync(cancellationToken);
        }
        stdout.WriteLine("服务器已停止。");
        return ExitOk;
    }

    private static async Task<int> GiftAsync(List<string> positional, Dictionary<string, string> options, TextWriter stdout)
    {
        OnlyDb(options);
        string sub = positional.Count > 1 ? positional[1] : "";
        if (sub == "add")
        {
            Expect(positional, 5, "gift add 兑换码 金币数 次数");
            string code = positional[2];
            if (code.Length is 0 or > TextRules.MaxGiftCodeLength || code.Any(char.IsControl))
                throw new UsageException($"兑换码须为 1 到 {TextRules.MaxGiftCodeLength} 个字符，不含控制字符。");
            if (!int.TryParse(positional[3], NumberStyles.None, CultureInfo.InvariantCulture, out int amount) || amount <= 0)
                throw new UsageException($"金币数须为正整数，收到 \"{positional[3]}\"。");
            if (!int.TryParse(positional[4], NumberStyles.None, CultureInfo.InvariantCulture, out int uses) || uses <= 0)
                throw new UsageException($"次数须为正整数，收到 \"{positional[4]}\"。");
            using var store = await GameStores.OpenAsync(Db(options));
            if (!await store.AddGiftCodeAsync(code, amount, uses))
            {
                stdout.WriteLine($"兑换码 {code} 已存在，未做修改。");
                return ExitFailure;
            }
            stdout.WriteLine($"已添加兑换码 {code}：{amount} 金币，可兑换 {uses} 次（每个账号一次）。");
            return ExitOk;
        }
        if (sub == "list")
        {
            Expect(positional, 2, "gift list");
            using var store = await GameStores.OpenAsync(Db(options));
            var codes = await store.ListGiftCodesAsync();
            if (codes.Count == 0)
                stdout.WriteLine("没有兑换码。");
            foreach (var c in codes)
                stdout.WriteLine($"{c.Code}\t{c.Amount} 金币\t剩余 {c.UsesLeft} 次");
            return ExitOk;
        }
        throw new UsageException("用法: gift add 兑换码 金币数 次数 | gift list");
    }

    private static async Task<int> NewsAsync(List<string> positional, Dictionary<string, string> options, TextWriter stdout)
    {
        OnlyDb(options);
        string sub = positional.Count > 1 ? positional[1] : "";
        if (sub == "set")
        {
            Expect(positional, 3, "news set 文本");
            using var store = await GameStores.OpenAsync(Db(options));
            await store.SetNewsAsync(positional[2]);
            stdout.WriteLine(positional[2].Length == 0 ? "新闻已清除。" : "新闻已设置。");
            return ExitOk;
        }
        if (sub == "show")
        {
            Expect(positional, 2, "news show");
            using var store = await GameStores.OpenAsync(Db(options));
            string news = await store.GetNewsAsync();
            stdout.WriteLine(news.Length == 0 ? "（没有新闻）" : news);
            return ExitOk;
        }
        throw new UsageException("用法: news set 文本 | news show");
    }

    private static async Task<int> TopAsync(List<string> positional, Dictionary<string, string> options, TextWriter stdout)
    {
        OnlyDb(options);
        if (positional.Count > 2)
            throw new UsageException("用法: top [N]");
        int count = 10;
        if (positional.Count == 2 && (!int.TryParse(positional[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count is < 1 or > 10_000))
            throw new UsageException($"N 须为 1 到 10000 之间的整数，收到 \"{positional[1]}\"。");
        using var store = await GameStores.OpenAsync(Db(options));
        var rows = await store.TopAsync(count);
        if (rows.Count == 0)
        {
            stdout.WriteLine("还没有上榜的玩家。");
            return ExitOk;
        }
        stdout.WriteLine("名次\t昵称\t省份\t总星数\t最高积分\t金币\t综合值");
        foreach (var r in rows)
        {
            var parts = RankingValue.Split(r.Composite);
            string name = r.Nickname.Length == 0 ? "（无昵称）" : r.Nickname;
            stdout.WriteLine($"{r.Place}\t{name}\t{r.Province}\t{TextRules.FormatWhole(parts.Stars)}\t{TextRules.FormatWhole(r.BestScore)}\t{TextRules.FormatWhole(parts.Coins)}\t{TextRules.FormatWhole(r.Composite)}");
        }
        return ExitOk;
    }
}
