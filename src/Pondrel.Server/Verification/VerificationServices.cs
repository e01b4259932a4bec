using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Verification;

/// <summary>
/// How a host wires a verifier into the server: the receipt queue (a Redis stream where the server names a Redis,
/// else this process's own, kept in the store) and worker threads that drain it.
/// </summary>
public static class VerificationServices
{
    /// <param name="workers">Receipts replayed at once; each takes one core while it plays. 0: the queue only, no workers here.</param>
    public static IServiceCollection AddReceiptVerification(this IServiceCollection services, Func<IServiceProvider, IReceiptVerifier> verifier, int workers = 1)
    {
        services.AddSingleton(verifier);
        services.AddSingleton<IReceiptQueue>(sp => OpenQueue(sp.GetRequiredService<IOptions<GameServerOptions>>().Value, sp.GetRequiredService<IGameStore>(),
            sp.GetRequiredService<ILoggerFactory>()));
        if (workers > 0)
        {
            services.AddSingleton(sp => new ReceiptWorkers(sp.GetRequiredService<IReceiptQueue>(), sp.GetRequiredService<IReceiptVerifier>(),
                sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<ILogger<ReceiptWorkers>>(), workers, sp.GetRequiredService<Protocol.AccountGates>()));
            services.AddSingleton<IHostedService>(sp => sp.GetRequiredService<ReceiptWorkers>());
        }
        return services;
    }

    /// <summary>The queue the settings call for.</summary>
    public static IReceiptQueue OpenQueue(GameServerOptions options, IGameStore store, ILoggerFactory logs) =>
        options.Redis is { Length: > 0 } redis
            ? RedisReceiptQueue.ConnectAsync(redis, options.RedisPrefix, options.ReceiptClaimAfter, logs.CreateLogger<RedisReceiptQueue>()).GetAwaiter().GetResult()
            : new LocalReceiptQueue(store as IReceiptInbox);
}
