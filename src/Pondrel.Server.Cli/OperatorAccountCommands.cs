/*
 * Creates console operators and resets their passwords. AddAsync serves both `operator add` and
 * `operator password`, with reset choosing between them. It checks the name, obtains the password
 * through ReadPassword, and turns to the database only afterwards, so a refused name or password
 * leaves it untouched. Bad input is thrown as UsageException for ServerCommandLine to report,
 * while an operator that is missing or already there is written to stdout and gives ExitFailure.
 */
using System.CommandLine;
using System.Text;
using Pondrel.Server.Console.Security;
using Pondrel.Server.Console.Storage;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Cli;

/// <summary>
/// Operator accounts of the console. There is none built in: the first is made here. The password is read from
/// standard input (typed without echo, or one line piped in), never from the command line where others could see it.
/// </summary>
internal static class OperatorAccountCommands
{
    /// <summary>
    /// Counted in UTF-16 units of the text exactly as read, without trimming: 9 are refused, 10
    /// accepted.
    /// </summary>
    public const int MinPasswordLength = 10;

    public static async Task<int> AddAsync(ServerCommandLine line, ParseResult p, Argument<string?> nameArg, TextReader stdin, TextWriter stdout, bool reset)
    {
        string usage = reset ? "用法: operator password 用户名" : "用法: operator add 用户名";
        // The argument may be absent when parsed, so a missing name arrives here as null and is
        // answered with the usage text of the command in use.
        if (p.GetValue(nameArg) is not { } name)
            throw new UsageException("参数个数不对。" + usage);
        if (name.Length is 0 or > 64 || name.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw new UsageException("用户名须为 1 到 64 个字符，不含空白和控制字符。");
        string password = ReadPassword(stdin, stdout);
        if (password.Length < MinPasswordLength)
            throw new UsageException($"密码至少 {MinPasswordLength} 个字符。");

        // The database path is checked before either store is opened; an empty or blank --db is a
        // usage error, not a reason to fall back to the default.
        string db = p.GetValue(line.Db) ?? GameServerOptions.DefaultDatabasePath;
        if (string.IsNullOrWhiteSpace(db))
            throw new UsageException("--db 不能为空。");
        // The game's tables first: the console's sit beside them in the same database.
        using (await GameStores.OpenAsync(db)) { }
        var store = await ConsoleStore.OpenAsync(db);
        // The store is handed this hash, not the password itself.
        string hash = PasswordHashing.Hash(password);
        if (reset)
        {
            // False means there is no such operator: nothing is audited and the exit code is 1.
            if (!await store.SetPasswordAsync(name, hash))
            {
                stdout.WriteLine($"没有操作员 {name}。");
                return ServerCommandLine.ExitFailure;
            }
            // Audited after the change has succeeded, under a fixed actor name because no console
            // operator is signed in here.
            await store.AuditAsync("命令行", $"重设操作员 {name} 的密码");
            stdout.WriteLine($"已重设操作员 {name} 的密码，锁定已解除。");
            return ServerCommandLine.ExitOk;
        }
        if (!await store.AddOperatorAsync(name, hash))
        {
            stdout.WriteLine($"操作员 {name} 已存在，未做修改（改密码用 operator password {name}）。");
            return ServerCommandLine.ExitFailure;
        }
        await store.AuditAsync("命令行", $"创建操作员 {name}");
        stdout.WriteLine($"已创建操作员 {name}。");
        return ServerCommandLine.ExitOk;
    }

    private static string ReadPassword(TextReader stdin, TextWriter stdout)
    {
        // Any reader other than the real console, or a redirected console, supplies a single line.
        // End of input becomes an empty password, which the length check in AddAsync then refuses.
        if (!ReferenceEquals(stdin, System.Console.In) || System.Console.IsInputRedirected)
            return stdin.ReadLine() ?? "";
        // Asked twice because nothing is echoed, so a typing slip would otherwise go unnoticed.
        string first = Typed(stdout, "密码: "), second = Typed(stdout, "再输一次: ");
        if (first != second)
            throw new UsageException("两次输入的密码不一样。");
        return first;
    }

    private static string Typed(TextWriter stdout, string prompt)
    {
        stdout.Write(prompt);
        var sb = new StringBuilder();
        while (true)
        {
            // Keys are read from the console itself, and intercept keeps them off the screen.
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty entry does nothing. Other control characters, such as Tab
                // or an arrow key's zero character, are dropped, so they cannot end up unseen in
                // the password.
                if (sb.Length > 0) sb.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
                sb.Append(key.KeyChar);
        }
        // Enter was intercepted too, so the line has to be ended here.
        stdout.WriteLine();
        return sb.ToString();
    }
}
