using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pondrel.Net.Wire;

namespace Pondrel.Game.Tests;

/// <summary>A loopback listener that accepts the game's connection and records every request frame it sends.</summary>
public sealed class CapturingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _clients = new();

    public ConcurrentQueue<Frame> Requests { get; } = new();

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>How many requests with this operation code have arrived.</summary>
    public int Count(short code) => Requests.Count(f => f.Code == code);

    public CapturingServer()
    {
        _listener.Start();
        _ = AcceptAsync();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token);
                lock (_clients) _clients.Add(socket);
                _ = ReadAsync(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task ReadAsync(Socket socket)
    {
        var pending = new List<byte>();
        var buffer = new byte[4096];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                if (n == 0) return;
                pending.AddRange(buffer.AsSpan(0, n).ToArray());
                var seq = new ReadOnlySequence<byte>(pending.ToArray());
                while (FrameCodec.TryReadFrame(ref seq, out var frame)) Requests.Enqueue(frame!);
                pending = new List<byte>(seq.ToArray());
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
