/*
 * Sends one encoded request over a loopback TCP socket, then blocks until the whole answer has
 * arrived: first the 4-byte length prefix, then as many body bytes as it announces.
 */
using System.Net;
using System.Net.Sockets;
using Pondrel.Net.Wire;

namespace Pondrel.Game.Tests;

/// <summary>A plain blocking client of a game server on this machine: one request, then its answer.</summary>
public sealed class WireClient : IDisposable
{
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp);

    public WireClient(int port) => _socket.Connect(IPAddress.Loopback, port);

    public Frame Ask(short code, Dictionary<short, object?> parameters)
    {
        _socket.Send(FrameCodec.Encode(FrameKind.Request, code, 0, parameters));
        var prefix = Read(4);
        return FrameCodec.DecodeBody(Read(FrameCodec.ReadBodyLength(prefix)));
    }

    private byte[] Read(int n)
    {
        var bytes = new byte[n];
        // A single Receive may return fewer bytes than asked for, so the loop goes on until n have
        // arrived. A result of 0 means the peer closed and must throw, or the loop would never
        // end.
        for (int got = 0; got < n;)
        {
            int r = _socket.Receive(bytes, got, n - got, SocketFlags.None);
            if (r == 0) throw new SocketException((int)SocketError.ConnectionReset);
            got += r;
        }
        return bytes;
    }

    public void Dispose() => _socket.Dispose();
}
