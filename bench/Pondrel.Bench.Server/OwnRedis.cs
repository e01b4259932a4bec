using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

/// <summary>
/// A Redis of the benchmark's own (redis-server on a free loopback port, nothing saved), so what INFO reports is the
/// benchmark's work alone and not that of other users of a shared Redis.
/// </summary>
internal sealed class OwnRedis : IAsyncDisposable
{
    private readonly Process _process;

    private OwnRedis(Process process, int port)
    {
        _process = process;
        Configuration = $"127.0.0.1:{port}";
    }

    public string Configuration { get; }

    /// <summary>Null when there is no redis-server on the PATH.</summary>
    public static async Task<OwnRedis?> StartAsync()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        _ = process.StandardOutput.ReadToEndAsync();
        var own = new OwnRedis(process, port);
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return own;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        await own.DisposeAsync();
        throw new InvalidOperationException("redis-server did not start listening");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
