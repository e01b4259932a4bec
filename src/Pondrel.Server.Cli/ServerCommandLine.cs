/*
 * Turns the arguments into one command run and its exit code. RunAsync makes an instance, lets
 * Build assemble the command tree, asks FirstProblem for a refusal in its own words, and then
 * prints Help or invokes the chosen command's action. The option objects are both part of the tree
 * and the keys by which commands read their values from the ParseResult, so tree and commands must
 * use the same instance. Commands report bad input by throwing UsageException, and RunAsync turns
 * it into exit code 2.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text;
using Pondrel.Net;

namespace Pondrel.Server.Cli;

/// <summary>
/// The operator's command line: start the server, manage gift codes and the news line, list the top players.
/// Parsed with System.CommandLine; every message is ours and in Chinese (the library's own texts are only
/// partly translated, so none of them is shown).
/// </summary>
public sealed class ServerCommandLine
{
    /// <summary>
    /// Scripts can tell the codes apart: 1 means the command ran and failed, 2 that the command
    /// line or settings must be corrected. The help text repeats these numbers.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const string ToolName = "pondrel-server";

    // Options are read as text and checked by the commands, so every refusal says what was expected.
    internal readonly Option<string?> Db = Value("--db", "文件|地址",
        $"数据库：SQLite 文件（默认 {GameServerOptions.DefaultDatabasePath}），或 PostgreSQL 地址 postgres://用户@主机:5432/库名（密码最好放在环境变量 PGPASSWORD）", recursive: true);
    internal readonly Option<string?> Redis = Value("--redis", "地址", "排行榜放在 Redis（如 127.0.0.1:6379），供多个服务器进程共用");
    internal readonly Option<string?> RedisPrefix = Value("--redis-prefix", "前缀", "Redis 键名前缀（默认 pondrel:）");
    internal readonly Option<string?> GamePort = Value("--game-port", "端口", $"游戏协议端口（默认 {GameServerOptions.DefaultGamePort}）");
    internal readonly Option<string?> WebPort = Value("--web-port", "端口", $"网页端口：新闻 {WebPaths.News}{WebPaths.NewsQuery} 与定位 {WebPaths.Location}（默认 {GameServerOptions.DefaultWebPort}）");
    internal readonly Option<string?> Bind = Value("--bind", "地址", "监听地址（默认 0.0.0.0）");
    internal readonly Option<string?> News = Value("--news", "文本", "启动时设置新闻");
    internal readonly Option<string?> Province = Value("--province", "省份", $"定位接口返回的省份（默认 {GameServerOptions.DefaultProvince}）");
    internal readonly Option<string?> GeoKey = Value("--geo-key", "密钥", "定位接口要求的 key；最好用环境变量 PONDREL_GEO_KEY 传入，以免出现在进程列表里");
    internal readonly Option<string?> ConsolePort = Value("--console-port", "端口", "运营后台网页的端口（不给则不开后台；0 为任选一个空闲端口）");
    internal readonly Option<string?> ConsoleBind = Value("--console-bind", "地址", "运营后台的监听地址（默认 127.0.0.1，只有本机能打开）");
    internal readonly Option<bool> NoFsync = Flag("--no-fsync", "提交时不逐次同步到磁盘（更快；断电可能丢失最后几次提交）");
    internal readonly Option<bool> Quiet = Flag("--quiet", "只记录警告和错误");

    /// <summary>
    /// Shared by the root command and `serve`, which must accept the same options. An option added
    /// here also appears in the help and in FirstProblem's checks.
    /// </summary>
    private readonly Option[] _serveOptions;
    private readonly TextWriter _stdout, _stderr;
    private readonly TextReader _stdin;

    private ServerCommandLine(TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        _stdin = stdin;
        _stdout = stdout;
        _stderr = stderr;
        _serveOptions = [Redis, RedisPrefix, GamePort, WebPort, ConsolePort, ConsoleBind, Bind, News, Province, GeoKey, NoFsync, Quiet];
    }

    /// <summary>
    /// Db stands apart from the serve options because it is recursive: added once to the root, it
    /// is accepted by the subcommands too.
    /// </summary>
    private IEnumerable<Option> AllOptions => _serveOptions.Prepend(Db);

    /// <summary>
    /// With no input to read, a password command run through this overload sees an empty password
    /// and refuses it.
    /// </summary>
    public static Task<int> RunAsync(string[] args, TextWriter stdout, TextWriter stderr, CancellationToken cancellationToken = default) =>
        RunAsync(args, TextReader.Null, stdout, stderr, cancellationToken);

    /// <param name="stdin">Where an operator's password is read from.</param>
    public static async Task<int> RunAsync(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr, CancellationToken cancellationToken = default)
    {
        var line = new ServerCommandLine(stdin, stdout, stderr);
        var root = line.Build();
        try
        {
            // Response files are switched off, so an argument starting with @, such as a gift code
            // or news text, is taken literally instead of being read as a file name.
            var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
            // Must come before help and invocation: the library would otherwise report parse
            // errors in its own words.
            if (line.FirstProblem(parsed, args) is { } problem)
                throw new UsageException(problem);
            // Help is recognised here and written by Help, so the library's help action is not
            // run.
            if (parsed.Action is System.CommandLine.Help.HelpAction)
            {
                stdout.Write(line.Help(root));
                return ExitOk;
            }
            // The default handler is disabled so that exceptions from the actions reach the catch
            // blocks below and become exit codes.
            return await parsed.InvokeAsync(new InvocationConfiguration
            {
                Output = stdout,
                Error = stderr,
                EnableDefaultExceptionHandler = false,
            }, cancellationToken);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("错误: " + OneLine(ex.Message));
            stderr.WriteLine("用 --help 查看用法。");
            return ExitUsage;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException
            or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or TimeoutException)
        {
            // A database that cannot be opened (missing, another program's, unreachable): one line, not a trace.
            stderr.WriteLine("失败: " + OneLine(ex.Message));
            return ExitFailure;
        }
    }

    /// <summary>
    /// Declares the commands and ties them to their handlers. Arguments are locals captured by the
    /// action that reads them, since a value is looked up by the argument object itself.
    /// </summary>
    private RootCommand Build()
    {
        var root = new RootCommand("Pondrel 游戏服务器") { Db };
        // Without the built-in option, --version is refused like any unknown option. Single throws
        // if the root does not hold exactly one.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        // Directives are bracketed words such as [suggest]; with none registered, FirstProblem
        // reports such a token as stray.
        root.Directives.Clear();
        foreach (var o in _serveOptions)
            root.Add(o);
        // The root carries the same action as `serve`, so starting the tool without a command
        // starts the server.
        root.SetAction((p, ct) => ServeCommand.RunAsync(this, p, _stdout, _stderr, ct));

        var serve = new Command("serve", "启动服务器（不写命令时也是它）");
        foreach (var o in _serveOptions)
            serve.Add(o);
        serve.SetAction((p, ct) => ServeCommand.RunAsync(this, p, _stdout, _stderr, ct));
        root.Add(serve);

        // Reuses the serve command's option objects, because VerifyCommand reads its settings
        // through ServeCommand.ReadOptions, which looks them up on this instance.
        var verify = new Command("verify", "只做回执校验：从 Redis 取回执重放（需 --redis；PONDREL_VERIFIERS 个线程）") { Redis, RedisPrefix, Quiet };
        verify.SetAction((p, ct) => VerifyCommand.RunAsync(this, p, _stdout, _stderr, ct));
        root.Add(verify);

        var gift = new Command("gift", "兑换码");
        var code = Text("兑换码");
        var amount = Text("金币数");
        var uses = Text("次数");
        var add = new Command("add", "添加兑换码（每个账号可兑换一次）") { code, amount, uses };
        add.SetAction(p => OperatorCommands.AddGiftAsync(this, p, code, amount, uses, _stdout));
        var list = new Command("list", "列出兑换码");
        list.SetAction(p => OperatorCommands.ListGiftsAsync(this, p, _stdout));
        gift.Add(add);
        gift.Add(list);
        // Reached when `gift` is given without a subcommand. The delegate type is spelled out
        // because a lambda that only throws would fit several SetAction overloads.
        gift.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("用法: gift add 兑换码 金币数 次数 | gift list")));
        root.Add(gift);

        var news = new Command("news", "新闻");
        var text = Text("文本");
        var set = new Command("set", "设置新闻（空文本清除）") { text };
        set.SetAction(p => OperatorCommands.SetNewsAsync(this, p, text, _stdout));
        var show = new Command("show", "显示当前新闻");
        show.SetAction(p => OperatorCommands.ShowNewsAsync(this, p, _stdout));
        news.Add(set);
        news.Add(show);
        news.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("用法: news set 文本 | news show")));
        root.Add(news);

        var count = Text("N");
        var top = new Command("top", "列出综合排行前 N 名（默认 10）") { count };
        top.SetAction(p => OperatorCommands.TopAsync(this, p, count, _stdout));
        root.Add(top);

        var op = new Command("operator", "运营后台的操作员账号");
        // One argument object serves both subcommands; the reset flag tells AddAsync which of them
        // was called.
        var opName = Text("用户名");
        var opAdd = new Command("add", "创建操作员（密码从标准输入读取）") { opName };
        opAdd.SetAction(p => OperatorAccountCommands.AddAsync(this, p, opName, _stdin, _stdout, reset: false));
        var opPassword = new Command("password", "重设操作员的密码并解除锁定（密码从标准输入读取）") { opName };
        opPassword.SetAction(p => OperatorAccountCommands.AddAsync(this, p, opName, _stdin, _stdout, reset: true));
        op.Add(opAdd);
        op.Add(opPassword);
        op.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("用法: operator add 用户名 | operator password 用户名")));
        root.Add(op);
        return root;
    }

    /// <summary>What is wrong with the command line, in our words; null when it can run.</summary>
    private string? FirstProblem(ParseResult parsed, string[] args)
    {
        foreach (var a in args)
        {
            // Looks at the raw arguments, so that `--quiet=1` gets a message about the flag.
            // IndexOf gives -1 when there is no equals sign, and the test for eq > 2 then stops
            // before the slice.
            int eq = a.IndexOf('=');
            if (eq > 2 && a.StartsWith("--", StringComparison.Ordinal) && a[..eq] is "--no-fsync" or "--quiet" or "--help")
                return $"选项 {a[..eq]} 不带值。";
        }
        foreach (var option in AllOptions)
        {
            // Null when the option does not occur on this command line.
            var result = parsed.GetResult(option);
            if (result is null)
                continue;
            // Counts how often the option's name was written: `--db a --db b` gives 2 and is
            // refused rather than one value silently winning.
            if (result.IdentifierTokenCount > 1)
                return $"选项 {option.Name} 只能给一次。";
            // Values are optional to the parser, so a bare `--db` parses and is caught here. Flags
            // have a maximum of 0 and are passed over.
            if (option.Arity.MaximumNumberOfValues > 0 && result.Tokens.Count == 0)
                return $"选项 {option.Name} 需要一个值。";
        }
        // Directive tokens are listed first, then whatever the parser could not place; the first
        // one found is the one reported.
        var stray = parsed.Tokens.Where(t => t.Type == TokenType.Directive).Select(t => t.Value).Concat(parsed.UnmatchedTokens);
        if (stray.FirstOrDefault() is { } token)
        {
            if (token.StartsWith('-'))
                return $"未知选项 {token}，或这个命令不接受它。";
            // At the root a leftover word can only be a mistyped command, as in `foo`. Below it,
            // as in `gift list x`, it is reported as one argument too many.
            return parsed.CommandResult.Command is RootCommand ? $"未知命令 \"{token}\"。" : $"多余的参数 \"{token}\"。";
        }
        // Whatever else the parser objects to gets this general sentence, since its own messages
        // are not to be shown.
        return parsed.Errors.Count > 0 ? "命令行无法解析。" : null;
    }

    /// <summary>The help text, built from the commands and options themselves.</summary>
    private string Help(RootCommand root)
    {
        var sb = new StringBuilder();
        sb.AppendLine(root.Description).AppendLine().AppendLine("用法:");
        var rows = new List<(string Left, string Right)> { ($"{ToolName} [serve] [选项]", "启动服务器（默认）") };
        // `serve` is left out because the first row already covers it.
        foreach (var command in root.Subcommands.Where(c => c.Name != "serve"))
        {
            // A group such as `gift` contributes a row per subcommand, while a command without
            // subcommands, such as `top`, stands for itself.
            var leaves = command.Subcommands.Count > 0 ? command.Subcommands.Select(s => (Path: $"{command.Name} {s.Name}", Command: s)) : [(command.Name, command)];
            foreach (var (path, leaf) in leaves)
            {
                // Brackets mark an argument that may be left out, which is decided by the name
                // `top`; another command with an optional argument needs adding here.
                string arguments = string.Concat(leaf.Arguments.Select(a => " " + (leaf.Name == "top" ? $"[{a.Name}]" : a.Name)));
                rows.Add(($"{ToolName} {path}{arguments} [--db 文件]", leaf.Description ?? ""));
            }
        }
        rows.Add(($"{ToolName} --help", "显示本帮助"));
        AppendRows(sb, rows);
        sb.AppendLine().AppendLine("启动选项:");
        AppendRows(sb, AllOptions.Select(o => (o.Name + (o.HelpName is { } h ? " " + h : ""), o.Description ?? "")).ToList());
        sb.AppendLine().AppendLine("设置也可由环境变量 PONDREL_DB、PONDREL_GAME_PORT 等给出（见 README）；命令行上的选项优先。");
        sb.AppendLine("退出码: 0 成功，1 运行失败，2 参数错误。");
        return sb.ToString();
    }

    private static void AppendRows(StringBuilder sb, List<(string Left, string Right)> rows)
    {
        // The longest left text gets 3 spaces after it and the others are padded to match: with
        // texts of 10 and 4 columns the width is 13 and the gaps are 3 and 9. Max throws on an
        // empty list, so callers must pass at least one row.
        int width = rows.Max(r => Columns(r.Left)) + 3;
        foreach (var (left, right) in rows)
            sb.Append("  ").Append(left).Append(' ', width - Columns(left)).AppendLine(right);
    }

    /// <summary>Terminal columns a text takes: Chinese characters are two wide.</summary>
    private static int Columns(string text) => text.Sum(c => c >= '\u2E80' ? 2 : 1);

    /// <summary>
    /// Keeps an exception's message on a single output line; a CR LF pair becomes two spaces.
    /// </summary>
    internal static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');

    /// <summary>
    /// ZeroOrOne rather than exactly one leaves a missing value to FirstProblem. A recursive option
    /// is also accepted after a subcommand's name.
    /// </summary>
    private static Option<string?> Value(string name, string helpName, string description, bool recursive = false) =>
        new(name) { HelpName = helpName, Description = description, Arity = ArgumentArity.ZeroOrOne, Recursive = recursive };

    /// <summary>
    /// Zero arity keeps a flag from taking the next word as its value.
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>
    /// Optional to the parser, so a missing argument reaches the command as null and the command
    /// can answer with its own usage text.
    /// </summary>
    private static Argument<string?> Text(string name) => new(name) { Arity = ArgumentArity.ZeroOrOne };
}
