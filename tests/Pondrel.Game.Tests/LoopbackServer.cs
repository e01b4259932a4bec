using System.Net;
using Pondrel.Server;

namespace Pondrel.Game.Tests;

/// <summary>A real game server on a free loopback port with a temporary database.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-server-" + Guid.NewGuid().ToString("N"));

    public GameServer Server { get; private set; } = null!;

    public int Port => Server.GameEndPoint.Port;

    /// <summary>Replays the receipts of commits, as the servers the game runs on do; without it no stars reach the lists.</summary>
    public bool Verifies { get; private init; }

    public static async Task<LoopbackServer> StartAsync(bool verify = false)
    {
        var s = new LoopbackServer { Verifies = verify };
        Directory.CreateDirectory(s._dir);
        await s.RestartAsync(first: true);
        return s;
    }

    /// <summary>Stops the server and starts a new one on the same database (a new port).</summary>
    public async Task RestartAsync(bool first = false)
    {
        if (!first) await Server.DisposeAsync();
        Server = await GameServer.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(_dir, "server.db"),
            BindAddress = "127.0.0.1",
            GamePort = 0,
            WebPort = 0,
            DurableCommits = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
            // Many tests' players share this one server and address, as on a player's own machine.
            AddressFailureLimit = 0,
            AccountCreationLimit = 0,
            MaxConnectionsPerAddress = 0,
        }, services =>
        {
            if (Verifies)
                Pondrel.Server.Verification.VerificationServices.AddReceiptVerification(services, _ => new Pondrel.Verifier.LevelVerifier(workers: 1));
        });
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
