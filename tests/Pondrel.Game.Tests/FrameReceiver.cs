using System.Buffers;
using System.Net.Sockets;
using Pondrel.Net.Wire;

namespace Pondrel.Game.Tests;

/// <summary>The receiving half of the test servers: whole frames off a socket, in order, until it closes.</summary>
internal static class FrameReceiver
{
    /// <summary>Hands each frame to <paramref name="onFrame"/>; stops when the peer closes or it answers false.</summary>
    public static async Task RunAsync(Socket socket, Func<Frame, Task<bool>> onFrame, CancellationToken stop)
    {
        var pending = new List<byte>();
        var buffer = new byte[65536];
        while (!stop.IsCancellationRequested)
        {
            int n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop);
            if (n == 0) return;
            pending.AddRange(buffer.AsSpan(0, n).ToArray());
            var seq = new ReadOnlySequence<byte>(pending.ToArray());
            while (FrameCodec.TryReadFrame(ref seq, out var frame))
                if (!await onFrame(frame!)) return;
            pending = new List<byte>(seq.ToArray());
        }
    }
}
