using System.Buffers;
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Threading.Channels;
using Pondrel.Net.Wire;

namespace Pondrel.Net;

/// <summary>
/// Client side of the game connection. The owner calls <see cref="Service"/> once per frame; socket work runs in
/// the background and every callback is delivered from inside <see cref="Service"/> on the caller's thread, so
/// the game can touch its state from callbacks without locks.
/// </summary>
public abstract class PeerBase
{
    private enum State { Disconnected, Connecting, Connected }

    private readonly object _gate = new();
    private readonly ConcurrentQueue<Action> _inbox = new();
    private readonly Queue<byte[]> _pending = new();
    private State _state;
    private int _unsent;   // frames handed to the socket's queue and not yet written
    private int _generation;
    private int _attempts;
    private Socket? _socket;
    private Channel<byte[]>? _outbox;

    /// <summary>How many requests may wait for a connection; further ones are dropped with an <see cref="OnException"/>.</summary>
    public int MaxPendingRequests { get; init; } = 256;

    /// <summary>A connection attempt that has not succeeded by then fails.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public bool IsConnected
    {
        get { lock (_gate) return _state == State.Connected; }
    }

    /// <summary>Connection attempts started so far (tests: proves a call started none).</summary>
    internal int ConnectAttempts
    {
        get { lock (_gate) return _attempts; }
    }

    /// <summary>Callbacks that have arrived and wait for the next <see cref="Service"/>.</summary>
    internal int Undelivered => _inbox.Count;

    /// <summary>Starts a connection attempt and returns at once. Ignored while an attempt is under way or a connection is up.</summary>
    public void Connect(string address, int port)
    {
        int generation;
        lock (_gate)
        {
            if (_state != State.Disconnected)
                return;
            _state = State.Connecting;
            generation = ++_generation;
            _attempts++;
        }
        _ = Task.Run(() => ConnectAsync(address, port, generation));
    }

    /// <summary>
    /// Closes the connection after the requests already handed over have gone out (or the time is up),
    /// so a commit made just before the game closes still reaches the server.
    /// </summary>
    public void Disconnect(TimeSpan drain)
    {
        var until = DateTime.UtcNow + drain;
        while (IsConnected && Volatile.Read(ref _unsent) > 0 && DateTime.UtcNow < until)
            Thread.Sleep(1);
        Disconnect();
    }

    /// <summary>Closes the connection and forgets queued requests. Safe to call at any time, also repeatedly.</summary>
    public void Disconnect()
    {
        Socket? socket;
        Channel<byte[]>? outbox;
        bool wasActive;
        lock (_gate)
        {
            wasActive = _state != State.Disconnected;
            _state = State.Disconnected;
            _generation++;
            socket = _socket;
            outbox = _outbox;
            _socket = null;
            _outbox = null;
            _pending.Clear();
        }
        outbox?.Writer.TryComplete();
        CloseQuietly(socket);
        if (wasActive)
            Post(() => OnDisConnect(new PeerException("disconnected by the client")));
    }

    /// <summary>Delivers everything that arrived since the last call. Call once per frame from the owning thread.</summary>
    public void Service()
    {
        // Only what is queued now: callbacks that cause more work see it on the next frame.
        int count = _inbox.Count;
        for (int i = 0; i < count && _inbox.TryDequeue(out var callback); i++)
            callback();
    }

    /// <summary>
    /// Hands one request to the connection. Values must be string, double, long, int, bool or null; anything
    /// else is an <see cref="ArgumentException"/> and nothing is sent. While not connected the request waits and
    /// goes out, in order, when a connect step succeeds.
    /// </summary>
    public void SendRequest(short operationCode, Dictionary<short, object?> parameters)
    {
        // Encoding here means a bad value fails on the caller's stack, not later in the background.
        byte[] frame = FrameCodec.Encode(FrameKind.Request, operationCode, 0, parameters);
        bool dropped = false;
        lock (_gate)
        {
            if (_state == State.Connected && _outbox is not null)
            {
                Interlocked.Increment(ref _unsent);
                _outbox.Writer.TryWrite(frame);
            }
            else if (_pending.Count >= MaxPendingRequests)
            {
                dropped = true;
            }
            else
            {
                _pending.Enqueue(frame);
            }
        }
        if (dropped)
            Post(() => OnException(new PeerException($"request {operationCode} dropped: {MaxPendingRequests} requests already wait for a connection")));
    }

    public abstract void OnOperationResponse(short opreationCode, ReceiveResponse response);

    public abstract void OnEvent(short eventCode, Dictionary<short, object?> dict);

    public abstract void OnDisConnect(Exception connectException);

    public abstract void OnConnected(string message);

    public abstract void OnException(Exception exception);

    private void Post(Action callback) => _inbox.Enqueue(callback);

    private async Task ConnectAsync(string address, int port, int generation)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (string.IsNullOrWhiteSpace(address))
                throw new ArgumentException("server address is empty", nameof(address));
            if (port is <= 0 or > 65535)
                throw new ArgumentOutOfRangeException(nameof(port), port, "port must be 1..65535");
            using var timeout = new CancellationTokenSource(ConnectTimeout);
            try
            {
                await socket.ConnectAsync(address, port, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new TimeoutException($"no connection to {address}:{port} within {ConnectTimeout.TotalSeconds:0.#} s");
            }
        }
        catch (Exception ex)
        {
            socket.Dispose();
            int dropped = 0;
            lock (_gate)
            {
                if (generation != _generation)
                    return;
                _state = State.Disconnected;
                dropped = _pending.Count;
                _pending.Clear();
            }
            Post(() => OnDisConnect(ex));
            if (dropped > 0)
                Post(() => OnException(new PeerException($"{dropped} queued request(s) dropped: the connection failed", ex)));
            return;
        }

        var outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        lock (_gate)
        {
            if (generation != _generation)
            {
                socket.Dispose();
                return;
            }
            // Queued requests go first, in order, before anything sent from now on.
            Volatile.Write(ref _unsent, 0);
            while (_pending.TryDequeue(out var frame))
            {
                Interlocked.Increment(ref _unsent);
                outbox.Writer.TryWrite(frame);
            }
            _socket = socket;
            _outbox = outbox;
            _state = State.Connected;
        }
        string endpoint = socket.RemoteEndPoint?.ToString() ?? $"{address}:{port}";
        Post(() => OnConnected($"connected to {endpoint}"));

        var stream = new NetworkStream(socket, ownsSocket: false);
        var sending = SendLoopAsync(stream, outbox.Reader, generation);
        await ReceiveLoopAsync(stream, generation).ConfigureAwait(false);
        outbox.Writer.TryComplete();
        await sending.ConfigureAwait(false);
    }

    private async Task SendLoopAsync(NetworkStream stream, ChannelReader<byte[]> reader, int generation)
    {
        var batch = new ArrayBufferWriter<byte>(4096);
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                batch.ResetWrittenCount();
                int frames = 0;
                while (batch.WrittenCount < 64 * 1024 && reader.TryRead(out var frame))
                {
                    batch.Write(frame);
                    frames++;
                }
                await stream.WriteAsync(batch.WrittenMemory).ConfigureAwait(false);
                Interlocked.Add(ref _unsent, -frames);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Lost(generation, new PeerException("sending failed: " + ex.Message, ex));
        }
    }

    private async Task ReceiveLoopAsync(NetworkStream stream, int generation)
    {
        byte[] prefix = new byte[FrameCodec.LengthPrefixSize];
        try
        {
            while (true)
            {
                if (!await ReadFullyAsync(stream, prefix).ConfigureAwait(false))
                {
                    Lost(generation, new PeerException("the server closed the connection"));
                    return;
                }
                int length = FrameCodec.ReadBodyLength(prefix);
                byte[] body = ArrayPool<byte>.Shared.Rent(length);
                Frame frame;
                try
                {
                    if (!await ReadFullyAsync(stream, body.AsMemory(0, length)).ConfigureAwait(false))
                    {
                        Lost(generation, new PeerException("the server closed the connection in the middle of a frame"));
                        return;
                    }
                    frame = FrameCodec.DecodeBody(body.AsSpan(0, length));
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(body);
                }
                Deliver(frame, generation);
            }
        }
        catch (MalformedFrameException ex)
        {
            Post(() => OnException(new PeerException("malformed frame from the server: " + ex.Message, ex)));
            Lost(generation, new PeerException("connection closed after a malformed frame", ex));
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            Lost(generation, new PeerException("receiving failed: " + ex.Message, ex));
        }
    }

    private void Deliver(Frame frame, int generation)
    {
        lock (_gate)
        {
            if (generation != _generation)
                return;
        }
        switch (frame.Kind)
        {
            case FrameKind.Response:
                var response = new ReceiveResponse { returnCode = frame.ReturnCode, parameters = frame.Parameters };
                Post(() => OnOperationResponse(frame.Code, response));
                break;
            case FrameKind.Event:
                Post(() => OnEvent(frame.Code, frame.Parameters));
                break;
            default:
                throw new MalformedFrameException($"a server never sends frames of kind {frame.Kind}");
        }
    }

    private void Lost(int generation, Exception reason)
    {
        Socket? socket;
        lock (_gate)
        {
            if (generation != _generation)
                return;
            socket = _socket;
            _outbox?.Writer.TryComplete();
            _socket = null;
            _outbox = null;
            _state = State.Disconnected;
            _generation++;
            Volatile.Write(ref _unsent, 0);
        }
        CloseQuietly(socket);
        Post(() => OnDisConnect(reason));
    }

    private static async ValueTask<bool> ReadFullyAsync(NetworkStream stream, Memory<byte> buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer[read..]).ConfigureAwait(false);
            if (n == 0)
                return false;
            read += n;
        }
        return true;
    }

    private static void CloseQuietly(Socket? socket)
    {
        if (socket is null)
            return;
        try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { } catch (ObjectDisposedException) { }
        socket.Dispose();
    }
}
