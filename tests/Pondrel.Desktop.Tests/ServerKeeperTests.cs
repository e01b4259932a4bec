using System.Net;
using System.Net.Sockets;
using Pondrel.Desktop.Host;
using Pondrel.Server;

namespace Pondrel.Desktop.Tests;

public sealed class ServerKeeperTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-keeper-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    [Fact]
    public void A_copy_sharing_another_copys_server_takes_over_when_that_copy_closes()
    {
        int game = FreePort(), web = FreePort();
        var first = EmbeddedServer.EnsureRunning(Path.Combine(_dir, "a"), game, web);
        Assert.True(first.OwnsServer);
        var lines = new List<string>();
        using var keeper = new ServerKeeper(Path.Combine(_dir, "b"), l => { lock (lines) lines.Add(l); }, TimeSpan.FromMilliseconds(100), game, web);
        Assert.False(keeper.Current.OwnsServer);

        first.Dispose();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!keeper.Current.OwnsServer && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(keeper.Current.OwnsServer, "the second copy never took the server over");
        Assert.True(EmbeddedServer.AnswersAsPondrel(game));
        lock (lines) Assert.Contains(lines, l => l.Contains("now runs it"));
    }
}
