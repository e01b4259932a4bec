using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pondrel.Server.Storage;

namespace Pondrel.Server.Verification;

/// <summary>How a host wires a verifier into the server: an in-process queue and worker threads that drain it.</summary>
public static class VerificationServices
{
    /// <param name="workers">Receipts replayed at once; each takes one core while it plays.</param>
    public static IServiceCollection AddReceiptVerification(this IServiceCollection services, Func<IServiceProvider, IReceiptVerifier> verifier, int workers = 1)
    {
        services.AddSingleton(verifier);
        services.AddSingleton<ReceiptQueue>();
        services.AddSingleton(sp => new ReceiptWorkers(sp.GetRequiredService<ReceiptQueue>(), sp.GetRequiredService<IReceiptVerifier>(),
            sp.GetRequiredService<IGameStore>(), sp.GetRequiredService<ILogger<ReceiptWorkers>>(), workers, sp.GetRequiredService<Protocol.AccountGates>()));
        services.AddSingleton<IHostedService>(sp => sp.GetRequiredService<ReceiptWorkers>());
        return services;
    }
}
