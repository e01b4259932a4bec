using System.Net;
using System.Net.Sockets;

namespace Pondrel.TestSupport;

/// <summary>
/// A loopback port held by a socket that is bound but not listening. While it is held, connections to
/// the port are refused and the system hands it to no other bind of port 0, so test runs in parallel
/// never get the same number; a server told the number can still listen on it, because the holding
/// socket only shares the address. Dispose once the server listens (or when the test ends).
/// </summary>
public sealed class PortReservation : IDisposable
{
    private readonly Socket _socket;

    internal PortReservation()
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public void Dispose() => _socket.Dispose();
}
