/*
 * Runs the game server and, when a port is configured for it, the operator console beside it.
 * RunAsync first settles both groups of settings, so a bad one throws UsageException before
 * anything starts; failures while starting are printed on one line and give ExitFailure. The
 * server starts first because the console is built on it, and the console is disposed first.
 * ReadOptions is shared with VerifyCommand, so a change to how settings are merged affects both
 * processes.
 */
using System.CommandLine;
using Microsoft.Extensions.Configuration;

namespace Pondrel.Server.Cli;

/// <summary>
/// Starts the server. Settings come from the PONDREL_ environment variables, then the options given here;
/// the server binds them the way any ASP.NET Core setting is bound.
/// </summary>
internal static class ServeCommand
{
    public static async Task<int> RunAsync(ServerCommandLine line, ParseResult p, TextWriter stdout, TextWriter stderr, CancellationToken cancellationToken)
    {
        // Both calls stay outside the try blocks: their UsageException must reach
        // ServerCommandLine and give exit code 2, not the start-up failure code 1.
        var options = ReadOptions(line, p);
        var console = ConsoleSettings(line, p);
        GameServer server;
        try
        {
            // Receipts are replayed beside the commit path, after the commits are answered.
            // Without verifiers of its own (separate `verify` processes replay them) the server only queues receipts.
            int verifiers = options.VerifyInServe ? options.VerifierWorkers : 0;
            // The two worker figures differ when verification is off: the registration is told 0,
            // but the verifier factory still asks for at least 1. With verification on and 4
            // workers configured, both get 4.
            server = await GameServer.StartAsync(options,
                services => Pondrel.Server.Verification.VerificationServices.AddReceiptVerification(services,
                    _ => new Pondrel.Verifier.LevelVerifier(workers: Math.Max(1, verifiers)), verifiers),
                cancellationToken);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException
            or Npgsql.NpgsqlException or StackExchange.Redis.RedisException or TimeoutException or ArgumentException)
        {
            stderr.WriteLine("服务器启动失败: " + ServerCommandLine.OneLine(ex.Message));
            return ServerCommandLine.ExitFailure;
        }
        // Covers the console's start as well, so the early return below still disposes the running
        // server.
        await using (server)
        {
            Pondrel.Server.Console.Hosting.ConsoleHost? host = null;
            if (console is not null)
            {
                try
                {
                    host = await Pondrel.Server.Console.Hosting.ConsoleHost.StartAsync(console, server, options.DatabasePath, cancellationToken);
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
                {
                    stderr.WriteLine("运营后台启动失败: " + ServerCommandLine.OneLine(ex.Message));
                    return ServerCommandLine.ExitFailure;
                }
            }
            // host is null when the console is off; await using accepts null and then disposes
            // nothing.
            await using (host)
            {
                stdout.WriteLine($"服务器已启动：游戏端口 {server.GameEndPoint.Port}，网页端口 {server.WebEndPoint.Port}" +
                    (host is null ? "" : $"，运营后台 {host.BaseAddress}") + "。按 Ctrl+C 停止。");
                // Holds both hosts open until shutdown. The stopped message comes after both have
                // been disposed.
                await server.WaitForShutdownAsync(cancellationToken);
            }
        }
        stdout.WriteLine("服务器已停止。");
        return ServerCommandLine.ExitOk;
    }

    /// <summary>The settings: PONDREL_ environment variables, then the options on the command line.</summary>
    internal static GameServerOptions ReadOptions(ServerCommandLine line, ParseResult p)
    {
        // Holds just what the command line gave. Keys are the environment names without their
        // prefix, compared without regard to case as configuration keys are.
        var given = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        void Map(Option<string?> option, string key)
        {
            // An option left out adds no entry, so the environment's value stays visible; an empty
            // string does count as given and overrides it.
            if (p.GetValue(option) is { } value)
                given[key] = value;
        }
        Map(line.Db, "DB");
        Map(line.Redis, "REDIS");
        Map(line.RedisPrefix, "REDIS_PREFIX");
        Map(line.Bind, "BIND");
        Map(line.News, "NEWS");
        Map(line.Province, "PROVINCE");
        Map(line.GeoKey, "GEO_KEY");
        Map(line.GamePort, "GAME_PORT");
        Map(line.WebPort, "WEB_PORT");
        // The two flags can only switch their setting one way. Without --no-fsync or --quiet the
        // environment or the default decides.
        if (p.GetValue(line.NoFsync))
            given["DURABLE_COMMITS"] = "false";
        if (p.GetValue(line.Quiet))
            given["LOG_LEVEL"] = nameof(Microsoft.Extensions.Logging.LogLevel.Warning);
        // Checked on the raw text before binding, so the message can name the option and quote
        // what was typed. Ports from the environment do not pass through this loop.
        foreach (var port in new[] { line.GamePort, line.WebPort })
        {
            if (p.GetValue(port) is { } text && !OperatorCommands.IsWhole(text, 0, 65535))
                throw new UsageException($"{port.Name} 需要 0 到 65535 之间的端口号（0 为任选一个空闲端口），收到 \"{text}\"。");
        }

        // The later source wins: with PONDREL_GAME_PORT=7000 and --game-port 8000 the result is
        // 8000. The environment source strips its prefix, which is why the keys in given have
        // none.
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
            // A value that cannot be bound is the operator's to correct, so it becomes a usage
            // error with exit code 2.
            throw new UsageException("设置无法读取（请检查 PONDREL_ 环境变量）: " + ex.Message);
        }
        if (options.Problem() is { } problem)
            throw new UsageException(problem);
        // An empty key and no key become the same value, null.
        if (string.IsNullOrEmpty(options.GeoKey))
            options.GeoKey = null;
        return options;
    }

    /// <summary>The console's settings (PONDREL_CONSOLE_PORT / _BIND, then the options), or null when no port asks for it: it is off by default.</summary>
    private static Pondrel.Server.Console.Hosting.ConsoleOptions? ConsoleSettings(ServerCommandLine line, ParseResult p)
    {
        var configuration = new ConfigurationBuilder().AddEnvironmentVariables(GameServerOptions.EnvironmentPrefix).Build();
        // An option that is present beats the environment even when empty, so --console-port ""
        // keeps the console off although PONDREL_CONSOLE_PORT is set.
        string? port = p.GetValue(line.ConsolePort) ?? configuration["CONSOLE_PORT"];
        string? bind = p.GetValue(line.ConsoleBind) ?? configuration["CONSOLE_BIND"];
        // Without a port the bind address is ignored and not checked.
        if (port is not { Length: > 0 })
            return null;
        if (!OperatorCommands.IsWhole(port, 0, 65535))
            throw new UsageException($"{line.ConsolePort.Name} 需要 0 到 65535 之间的端口号（0 为任选一个空闲端口），收到 \"{port}\"。");
        var options = new Pondrel.Server.Console.Hosting.ConsoleOptions { Port = int.Parse(port, System.Globalization.CultureInfo.InvariantCulture) };
        // An empty address leaves the default of ConsoleOptions in place.
        if (bind is { Length: > 0 })
            options.BindAddress = bind;
        if (options.Problem() is { } problem)
            throw new UsageException(problem);
        return options;
    }
}
