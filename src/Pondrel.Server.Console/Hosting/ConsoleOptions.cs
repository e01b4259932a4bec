using System.Net;

namespace Pondrel.Server.Console.Hosting;

/// <summary>Where the console listens: off unless a port is set (PONDREL_CONSOLE_PORT), loopback unless told otherwise.</summary>
public sealed class ConsoleOptions
{
    /// <summary>Null: no console. 0 picks a free port.</summary>
    public int? Port { get; set; }

    public string BindAddress { get; set; } = "127.0.0.1";

    public string? Problem()
    {
        if (Port is < 0 or > 65535)
            return $"后台端口须在 0 到 65535 之间，收到 {Port}。";
        return IPAddress.TryParse(BindAddress, out _) ? null : $"后台监听地址须为 IP 地址，收到 \"{BindAddress}\"。";
    }
}
