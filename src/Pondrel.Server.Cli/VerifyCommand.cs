using System.CommandLine;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;
using Pondrel.Server.Verification;

namespace Pondrel.Server.Cli;

/// <summary>
/// A verifier process and nothing else: takes receipts from the shared Redis stream, replays them and stores the
/// verified stars in the shared database (which raises them in the Redis lists). Any number may run, on any
/// machine that reaches the database and Redis; `serve` processes may verify beside them or not (PONDREL_VERIFY).
/// </summary>
internal static class VerifyCommand
{
    public static async Task<int> RunAsync(ServerCommandLine line, ParseResult p, TextWriter stdout, TextWriter stderr, CancellationToken cancellationToken)
    {
        var options = ServeCommand.ReadOptions(line, p);
        if (options.Redis is not { Length: > 0 } redis)
            throw new UsageException("校验进程需要 Redis（--redis 或 PONDREL_REDIS）：回执经 Redis 交给它。");
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        using var logs = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(options.MinimumLogLevel));

        IGameStore? store = null;
        RedisRankIndex? lists = null;
        RedisReceiptQueue? queue = null;
        try
        {
            try
            {
                store = await GameStores.OpenAsync(options.DatabasePath, options.DurableCommits, logs: logs);
                // Verified stars go into the shared lists from here, as they do from a server's own workers.
                lists = await RedisRankIndex.ConnectAsync(redis, options.RedisPrefix, logs.CreateLogger<RedisRankIndex>());
                await lists.LoadAsync(store, stop.Token);
                store.RankingSink = lists;
                queue = await RedisReceiptQueue.ConnectAsync(redis, options.RedisPrefix, options.ReceiptClaimAfter, logs.CreateLogger<RedisReceiptQueue>());
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException
                or Npgsql.NpgsqlException or StackExchange.Redis.RedisException or TimeoutException or ArgumentException)
            {
                stderr.WriteLine("校验进程启动失败: " + ServerCommandLine.OneLine(ex.Message));
                return ServerCommandLine.ExitFailure;
            }
            int count = options.VerifierWorkers;
            using var verifier = new Pondrel.Verifier.LevelVerifier(workers: count);
            using var workers = new ReceiptWorkers(queue, verifier, store, logs.CreateLogger<ReceiptWorkers>(), count);
            await workers.StartAsync(stop.Token);
            stdout.WriteLine($"校验进程已启动：{count} 个校验线程，消费者 {queue.Consumer}。按 Ctrl+C 停止。");
            try
            {
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            // Receipts in hand are left owed; another verifier takes them over after the claim time.
            await workers.StopAsync(CancellationToken.None);
            stdout.WriteLine($"校验进程已停止：通过 {workers.Verified}，拒绝 {workers.Refused}，跳过 {workers.Skipped}。");
            return ServerCommandLine.ExitOk;
        }
        finally
        {
            if (queue is not null)
                await queue.DisposeAsync();
            if (lists is not null)
                await lists.DisposeAsync();
            store?.Dispose();
        }
    }
}
