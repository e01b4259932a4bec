/*
 * Forwards a connection's members to the inner one and adds one duty on disposal: leaving the
 * gate. The listener builds it only after the gate has admitted the socket with the same port and
 * address, so that earlier admission is what DisposeAsync undoes. Abort is only passed on; the
 * place stays taken until disposal.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Pondrel.Server;

/// <summary>Kestrel's connection, which gives its place at the <see cref="ConnectionGate"/> back once its socket is closed.</summary>
internal sealed class GatedConnection(ConnectionContext inner, ConnectionGate gate, ServerPort port, IPAddress? remote) : ConnectionContext
{
    /// <summary>
    /// 0 while the place is held, 1 once it is given back; the atomic exchange lets a repeated or
    /// concurrent dispose leave the gate only once.
    /// </summary>
    private int _left;

    public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }
    public override IFeatureCollection Features => inner.Features;
    public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }
    public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }
    public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }
    public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }
    public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

    public override void Abort() => inner.Abort();

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await inner.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // Runs after the inner disposal has finished or thrown, so a failing close still frees
            // the place.
            if (Interlocked.Exchange(ref _left, 1) == 0)
                gate.Leave(port, remote);
        }
    }
}
