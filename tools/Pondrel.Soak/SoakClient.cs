using System.Net.Sockets;
using Pondrel.Net.Wire;

namespace Pondrel.Soak;

/// <summary>
/// One player's connection: one request in flight, frames through the game's own codec, and a deadline on every
/// answer so a server that hangs is counted as such instead of stalling the run.
/// </summary>
internal sealed class SoakClient : IDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly byte[] _prefix = new byte[4];
    private byte[] _body = new byte[64 * 1024];

    private SoakClient(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
    }

    public static async Task<SoakClient> ConnectAsync(string host, int port, TimeSpan timeout)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await socket.ConnectAsync(host, port, cts.Token);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new SoakClient(socket);
    }

    /// <summary>The answer, or an exception: <see cref="TimeoutException"/> when none came in time, IOException when the connection broke.</summary>
    public async Task<Frame> RequestAsync(short op, Dictionary<short, object?> p, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _stream.WriteAsync(FrameCodec.Encode(FrameKind.Request, op, 0, p), cts.Token);
            await _stream.ReadExactlyAsync(_prefix, cts.Token);
            int length = FrameCodec.ReadBodyLength(_prefix);
            if (_body.Length < length) _body = new byte[length];
            await _stream.ReadExactlyAsync(_body.AsMemory(0, length), cts.Token);
            return FrameCodec.DecodeBody(_body.AsSpan(0, length));
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no answer to operation {op} within {timeout.TotalSeconds:0} s");
        }
    }

    public void Dispose() => _stream.Dispose();
}
