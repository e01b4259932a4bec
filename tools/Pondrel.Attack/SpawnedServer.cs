using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Pondrel.Attack;

/// <summary>The server program in a process of its own, optionally under a descriptor limit, with its log kept.</summary>
internal sealed class SpawnedServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly string _dir;

    private SpawnedServer(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    public int GamePort { get; private set; }
    public int WebPort { get; private set; }
    public bool Alive => !_process.HasExited;
    public int ExitCode => _process.HasExited ? _process.ExitCode : 0;

    public static async Task<SpawnedServer> StartAsync(string serverDll, int? descriptors, Dictionary<string, string> settings,
        Func<string, Task>? seed = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-attack", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Records the server finds at its start (what no request can make: verified stars, say).
        if (seed is not null)
            await seed(Path.Combine(dir, "attack.db"));
        // No prlimit in between when no limit is asked for, so the process id is the server's own.
        var info = descriptors is { } n
            ? new ProcessStartInfo("prlimit", [$"--nofile={n}:{n}", "dotnet", serverDll])
            : new ProcessStartInfo("dotnet", [serverDll]);
        foreach (var a in new[] { "serve", "--db", Path.Combine(dir, "attack.db"), "--game-port", "0", "--web-port", "0", "--bind", "127.0.0.1", "--no-fsync" })
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        foreach (var (k, v) in settings)
            info.Environment["PONDREL_" + k] = v;
        var server = new SpawnedServer(Process.Start(info)!, dir);
        await server.WaitForPortsAsync();
        return server;
    }

    private async Task WaitForPortsAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await _process.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            lock (_lines) _lines.Add(line);
            var m = Regex.Match(line, @"游戏端口 (\d+)，网页端口 (\d+)");
            if (!m.Success) continue;
            GamePort = int.Parse(m.Groups[1].Value);
            WebPort = int.Parse(m.Groups[2].Value);
            _ = Task.Run(async () =>
            {
                while (await _process.StandardOutput.ReadLineAsync() is { } more)
                    lock (_lines) _lines.Add(more);
            });
            _ = Task.Run(async () =>
            {
                while (await _process.StandardError.ReadLineAsync() is { } more)
                    lock (_lines) _lines.Add(more);
            });
            return;
        }
        throw new InvalidOperationException("the server did not start: " + await _process.StandardError.ReadToEndAsync());
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>The server's own process (under prlimit, its child).</summary>
    private int ServerPid()
    {
        if (_process.HasExited) return 0;
        try
        {
            var children = File.ReadAllText($"/proc/{_process.Id}/task/{_process.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return children.Length > 0 ? int.Parse(children[0]) : _process.Id;
        }
        catch (IOException)
        {
            return _process.Id;
        }
    }

    public int Descriptors()
    {
        try { return Directory.GetFileSystemEntries($"/proc/{ServerPid()}/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    public long ResidentMiB()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{ServerPid()}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        }
        catch (IOException) { }
        return 0;
    }

    public Socket Connect(int port, string from = "127.0.0.1")
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000, SendTimeout = 10_000 };
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
