using System.Diagnostics;

namespace Pondrel.Soak;

/// <summary>
/// A game server in a process of its own (this same program in its "child" role), so that it can really be
/// killed: nothing of it survives but what its store had committed.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly string[] _args;
    private Process? _process;

    public ServerProcess(int gamePort, string db, string? redis, string redisPrefix)
    {
        GamePort = gamePort;
        var args = new List<string> { "child", "--game-port", gamePort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", db, "--redis-prefix", redisPrefix };
        if (redis is not null)
            args.AddRange(["--redis", redis]);
        _args = [.. args];
    }

    public int GamePort { get; }
    public bool Running => _process is { HasExited: false };
    public int Pid => _process?.Id ?? 0;

    public async Task StartAsync()
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        // Run through the same host as this process (an apphost, or "dotnet Pondrel.Soak.dll").
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            info.ArgumentList.Add(typeof(ServerProcess).Assembly.Location);
        foreach (var a in _args)
            info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start a server process");
        _ = _process.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = await _process.StandardOutput.ReadLineAsync().WaitAsync(deadline - DateTime.UtcNow);
            if (line is null)
                throw new InvalidOperationException($"server process exited with {(_process.WaitForExit(1000) ? _process.ExitCode : -1)} before it listened");
            if (line.StartsWith("LISTENING ", StringComparison.Ordinal))
            {
                _ = _process.StandardOutput.ReadToEndAsync();
                return;
            }
        }
        throw new TimeoutException("server process did not start listening");
    }

    /// <summary>Kills the process at once (SIGKILL): no clean shutdown, no flush.</summary>
    public void Kill()
    {
        if (_process is null || _process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Resident memory of the process in bytes (Linux), 0 when unknown.</summary>
    public long ResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException) { }
        return 0;
    }

    public void Dispose()
    {
        if (_process is null) return;
        if (!_process.HasExited)
        {
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(10_000))
                Kill();
        }
        _process.Dispose();
    }
}
