using System.Net;
using System.Net.Sockets;

namespace Pondrel.TestSupport;

/// <summary>
/// Free loopback ports for tests. Probing a port free and binding it later races with other test runs
/// on the machine, so every form here keeps the port held by a socket of its own.
/// </summary>
public static class FreePort
{
    /// <summary>A started listener on a port the system chose: the fake server simply keeps it.</summary>
    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    /// <summary>
    /// A port for code that takes a number and binds it itself (the embedded server), or a port where
    /// nothing answers: held until disposed, see <see cref="PortReservation"/>.
    /// </summary>
    public static PortReservation Reserve() => new();

    public static int PortOf(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;
}
