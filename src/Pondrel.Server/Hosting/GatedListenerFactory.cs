/*
 * Binds TCP sockets for Kestrel and decides on each accepted one before a connection is built.
 * BindAsync opens the listening socket and hands it to a Listener, whose AcceptAsync loops until
 * it has an admitted connection or the listening socket is closed. Each admission takes a place at
 * the shared gate under the port kind and the client's address; GatedConnection gives it back on
 * disposal, or AcceptAsync does when setup fails.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;

namespace Pondrel.Server;

/// <summary>
/// Kestrel's socket transport with the <see cref="ConnectionGate"/> in front: each accepted socket is admitted
/// or closed with a reset at once, before Kestrel builds a connection (pipes, buffers, a task) around it, so
/// a refused connection holds its descriptor for microseconds, not until Kestrel gets round to it.
/// </summary>
public sealed class GatedListenerFactory(ConnectionGate gate, SocketConnectionFactoryOptions transport, ILoggerFactory logs)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private const int Backlog = 512;

    /// <summary>
    /// Accepting IP endpoints only is what makes the cast in BindAsync hold.
    /// </summary>
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var ip = (IPEndPoint)endpoint;
        // A plain IPEndPoint carries no mark and is counted as Web; only a ServerEndPoint can say
        // otherwise.
        var kind = endpoint is ServerEndPoint marked ? marked.Kind : ServerPort.Web;
        var socket = new Socket(ip.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Lets one socket on the IPv6 wildcard take IPv4 clients too. It has to be set before
            // Bind, and it is why AcceptAsync may see IPv4 addresses in IPv6-mapped form.
            if (ip.Address.Equals(IPAddress.IPv6Any))
                socket.DualMode = true;
            socket.Bind(new IPEndPoint(ip.Address, ip.Port));
            socket.Listen(Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            // Kestrel's own exception type for a taken port, in place of the raw socket error;
            // other failures pass through unchanged once the socket is closed.
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var log = logs.CreateLogger<GatedListenerFactory>();
        var factory = new SocketConnectionContextFactory(transport, logs.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, kind, gate, factory, log));
    }

    private sealed class Listener(Socket socket, ServerPort kind, ConnectionGate gate, SocketConnectionContextFactory factory, ILogger log)
        : IConnectionListener
    {
        private static readonly TimeSpan OutOfDescriptorsPause = TimeSpan.FromMilliseconds(20);

        /// <summary>
        /// Read once after binding, so a request for port 0 shows the port the system chose, and
        /// the value outlives the socket.
        /// </summary>
        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        /// <summary>
        /// Null tells Kestrel that no more connections will come, so only cancellation or a closed
        /// listening socket returns it; other socket errors and refusals go round the loop again.
        /// </summary>
        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await socket.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (ObjectDisposedException)
                {
                    return null;
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    // The pending connection stays queued; pausing keeps this loop from spinning on EMFILE.
                    gate.OutOfDescriptors();
                    // The pause ignores the token; a cancellation during it is noticed by the next
                    // accept, at most about 20 ms later.
                    await Task.Delay(OutOfDescriptorsPause, CancellationToken.None).ConfigureAwait(false);
                    continue;
                }
                catch (SocketException e)
                {
                    // A client that gave up while queued (ECONNABORTED and the like) ends only its own attempt.
                    log.LogDebug("accept failed: {Error}", e.SocketErrorCode);
                    continue;
                }

                var remote = (accepted.RemoteEndPoint as IPEndPoint)?.Address;
                // Brings a mapped address back to plain IPv4, so the gate sees one form for a
                // client whichever kind of socket it came through. The same value must later go to
                // Leave.
                if (remote is { IsIPv4MappedToIPv6: true })
                    remote = remote.MapToIPv4();
                // On Windows the handle is not a small descriptor number, so -1 is passed instead.
                long descriptor = OperatingSystem.IsWindows() ? -1 : accepted.SafeHandle.DangerousGetHandle().ToInt64();
                if (!gate.TryAdmit(kind, remote, descriptor))
                {
                    Refuse(accepted);
                    continue;
                }
                // The place is now taken: either the returned connection gives it back or the
                // catch below does, as when the client has already gone and setting NoDelay fails.
                try
                {
                    accepted.NoDelay = true;
                    return new GatedConnection(factory.Create(accepted), gate, kind, remote);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    gate.Leave(kind, remote);
                    accepted.Dispose();
                }
            }
        }

        private static void Refuse(Socket accepted)
        {
            try
            {
                // A reset: the client learns at once, and no TIME_WAIT is left behind on our side.
                accepted.LingerState = new LingerOption(true, 0);
            }
            catch (SocketException)
            {
            }
            // Reached even when the linger option could not be set, so a refused socket is closed
            // either way.
            accepted.Dispose();
        }

        /// <summary>
        /// Closing the listening socket ends a waiting AcceptAsync with null. The factory is left
        /// alone, because connections already accepted may still be running on it.
        /// </summary>
        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            factory.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
