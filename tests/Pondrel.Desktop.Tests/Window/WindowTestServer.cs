using Pondrel.Server;

namespace Pondrel.Desktop.Tests.Window;

/// <summary>A game server of the test's own on free ports, and a folder for the windowed game's data.</summary>
public abstract class WindowTestServer : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-window-" + Guid.NewGuid().ToString("N"));
    protected GameServer Server { get; private set; } = null!;
    protected string Data => Path.Combine(_dir, "data");

    /// <summary>Whether the server replays the receipts of clears (as every real one does); without it no stars are listed.</summary>
    protected virtual bool Verifies => false;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Server = await GameServer.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(_dir, "server.db"),
            BindAddress = "127.0.0.1",
            GamePort = 0,
            WebPort = 0,
            DurableCommits = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.None,
        }, services =>
        {
            if (Verifies)
                Pondrel.Server.Verification.VerificationServices.AddReceiptVerification(services, _ => new Pondrel.Verifier.LevelVerifier(workers: 1));
        });
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its database lies in the folder deleted next.
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
