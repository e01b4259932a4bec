using System.Net;

namespace Pondrel.Server;

/// <summary>An address to listen on, marked with the port it is for, so the listener knows whose caps apply.</summary>
public sealed class ServerEndPoint(IPAddress address, int port, ServerPort kind) : IPEndPoint(address, port)
{
    public ServerPort Kind { get; } = kind;
}
