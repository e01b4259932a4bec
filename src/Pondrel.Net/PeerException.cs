using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;
using Pondrel.Net.Wire;

namespace Pondrel.Net;

/// <summary>Connection news from the peer itself (closed by the server, queue full, requests dropped).</summary>
public sealed class PeerException : Exception
{
    public PeerException(string message, Exception? inner = null) : base(message, inner) { }
}
