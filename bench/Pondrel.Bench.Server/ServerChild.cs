using System.Diagnostics;
using System.Globalization;
using System.Net;
using Pondrel.Server;

/// <summary>
/// A game server in a process of its own: this benchmark started again in its "serve" role. Several of them on
/// one PostgreSQL and one Redis are a real multi-process deployment, each with its own runtime, heap and
/// thread pool.
/// </summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private readonly Process _process;

    private ServerChild(Process process, IPEndPoint endPoint)
    {
        _process = process;
        GameEndPoint = endPoint;
    }

    public IPEndPoint GameEndPoint { get; }

    /// <summary>CPU time the server process has used so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static async Task<ServerChild> StartAsync(string db, string? redis, string redisPrefix, bool durable)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // Through the same host as this process: an apphost, or "dotnet Pondrel.Bench.Server.dll".
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(ServerChild).Assembly.Location);
        foreach (var a in new[] { "serve", db, redisPrefix, durable ? "durable" : "not-durable", redis ?? "" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start a server process");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return new ServerChild(process, new IPEndPoint(IPAddress.Loopback, int.Parse(line[10..], CultureInfo.InvariantCulture)));
            }
        }
        throw new InvalidOperationException($"server process exited with {(process.WaitForExit(1000) ? process.ExitCode : -1)} before it listened");
    }

    /// <summary>The child's side: serves until its input closes.</summary>
    public static async Task<int> ServeAsync(string[] args)
    {
        if (args.Length != 4)
            return 2;
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            DatabasePath = args[0], RedisPrefix = args[1], DurableCommits = args[2] == "durable", Redis = args[3].Length > 0 ? args[3] : null,
            BindAddress = "127.0.0.1", GamePort = 0, WebPort = 0, MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            // Every benchmark client comes from 127.0.0.1.
            AddressFailureLimit = 0, MaxConnectionsPerAddress = 0, AccountCreationLimit = 0,
        });
        Console.WriteLine("LISTENING " + server.GameEndPoint.Port.ToString(CultureInfo.InvariantCulture));
        await Console.In.ReadToEndAsync();
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!await WaitAsync(TimeSpan.FromSeconds(20)))
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private async Task<bool> WaitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
