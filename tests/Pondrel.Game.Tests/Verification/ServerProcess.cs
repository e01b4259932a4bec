using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Pondrel.Game.Tests.Verification;

/// <summary>The operator's executable as a process of its own (`serve` or `verify`) on a shared store.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private ServerProcess(Process process) => _process = process;

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "pondrel-server.dll");

    /// <summary>The game port a `serve` process listens on.</summary>
    public int GamePort { get; private set; }

    /// <summary>The consumer name a `verify` process reads the receipt stream under.</summary>
    public string Consumer { get; private set; } = "";

    public int Id => _process.Id;

    /// <summary>Starts the command with the store's settings (and <paramref name="settings"/>, as PONDREL_ variables) and waits until it says it runs.</summary>
    public static ServerProcess Start(string command, SharedStore store, params (string Key, string Value)[] settings)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Dll);
        start.ArgumentList.Add(command);
        var env = new Dictionary<string, string>
        {
            ["DB"] = store.Database, ["REDIS"] = SharedStore.Redis, ["REDIS_PREFIX"] = store.RedisPrefix, ["BIND"] = "127.0.0.1",
            ["GAME_PORT"] = "0", ["WEB_PORT"] = "0", ["DURABLE_COMMITS"] = "false", ["VERIFIERS"] = "1",
            // Every test player comes from this one address.
            ["ACCOUNT_CREATION_LIMIT"] = "0", ["ADDRESS_FAILURE_LIMIT"] = "0", ["MAX_CONNECTIONS_PER_ADDRESS"] = "0",
        };
        foreach (var (key, value) in settings)
            env[key] = value;
        foreach (var (key, value) in env)
            start.Environment["PONDREL_" + key] = value;
        var p = new ServerProcess(Process.Start(start)!);
        p._process.OutputDataReceived += (_, e) => p.Note(e.Data);
        p._process.ErrorDataReceived += (_, e) => p.Note(e.Data);
        p._process.BeginOutputReadLine();
        p._process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (p.GamePort == 0 && p.Consumer.Length == 0)
        {
            if (p._process.HasExited || DateTime.UtcNow > until)
                Assert.Fail($"`{command}` did not start: {p.Output}");
            Thread.Sleep(50);
        }
        return p;
    }

    private void Note(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
        if (GamePortLine().Match(line) is { Success: true } port)
            GamePort = int.Parse(port.Groups[1].Value);
        if (ConsumerLine().Match(line) is { Success: true } consumer)
            Consumer = consumer.Groups[1].Value;
    }

    /// <summary>Everything the process wrote so far.</summary>
    public string Output
    {
        get
        {
            lock (_lines)
                return string.Join("\n", _lines);
        }
    }

    /// <summary>Killed at once, as a machine that dies: no stop, no clean-up.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    [GeneratedRegex(@"游戏端口 (\d+)")]
    private static partial Regex GamePortLine();

    [GeneratedRegex(@"消费者 (\S+?)。")]
    private static partial Regex ConsumerLine();

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
