/*
 * Exercises PeerBase over real loopback sockets. RecordingPeer is the client under test and logs
 * its callbacks in Calls, while FakeServer accepts connections on background tasks, stores decoded
 * requests in Received and normally answers them. A test connects, sends, then either pumps
 * Service through PumpUntil, which lets callbacks run, or polls with WaitFor, which leaves them
 * queued. Work on the network side is asynchronous, so the tests wait for a condition before
 * asserting on it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pondrel.Net.Wire;
using Pondrel.TestSupport;

namespace Pondrel.Net.Tests;

/// <summary>Records every callback with the thread it ran on.</summary>
internal sealed class RecordingPeer : PeerBase
{
    /// <summary>
    /// A plain list is enough because callbacks run inside Service on the thread that pumps it,
    /// which is also the thread that reads the list.
    /// </summary>
    public readonly List<(string Kind, short Code, object? Detail, int Thread)> Calls = new();

    public override void OnOperationResponse(short opreationCode, ReceiveResponse response) =>
        Calls.Add(("response", opreationCode, response, Environment.CurrentManagedThreadId));

    public override void OnEvent(short eventCode, Dictionary<short, object?> dict) =>
        Calls.Add(("event", eventCode, dict, Environment.CurrentManagedThreadId));

    public override void OnDisConnect(Exception connectException) =>
        Calls.Add(("disconnect", 0, connectException, Environment.CurrentManagedThreadId));

    public override void OnConnected(string message) =>
        Calls.Add(("connected", 0, message, Environment.CurrentManagedThreadId));

    public override void OnException(Exception exception) =>
        Calls.Add(("exception", 0, exception, Environment.CurrentManagedThreadId));

    /// <summary>Pumps Service() like a game loop until the condition holds.</summary>
    public void PumpUntil(Func<bool> condition)
    {
        // Service runs as the polling step, so the condition may depend on callbacks. On a timeout
        // the message lists the calls so far as kind plus code, for example "connected0,
        // response4".
        if (!Poll.Until(condition, step: Service))
            throw new TimeoutException("condition not reached; calls: " + string.Join(", ", Calls.Select(c => c.Kind + c.Code)));
    }
}

/// <summary>
/// A loopback server speaking the frame codec: records requests, answers each with a response of the same code
/// unless held back, and can send raw bytes.
/// </summary>
internal sealed class FakeServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by the accept loop while the test thread may be walking it in DropClients, hence a
    /// concurrent collection.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _clients = new();
    public readonly ConcurrentQueue<Frame> Received = new();
    public int Accepted;
    /// <summary>
    /// Set by the test thread and read by the serving tasks, so it is volatile.
    /// </summary>
    public volatile bool Answer = true;
    /// <summary>
    /// Completed by the first accepted connection; later ones leave it unchanged. Asynchronous
    /// continuations keep an awaiting test from running inside the accept loop and holding it up.
    /// </summary>
    public TaskCompletionSource<NetworkStream> FirstStream = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public FakeServer()
    {
        // The listener must be started before the loop accepts from it and before Port is read,
        // because the real port number is known only once it is bound.
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        // Cancelling the token or stopping the listener makes the accept throw; the catch below
        // turns that into a quiet end of the loop.
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                Interlocked.Increment(ref Accepted);
                _clients.Add(client);
                FirstStream.TrySetResult(client.GetStream());
                // Not awaited, so the loop can go on to accept further clients while this one is
                // served.
                _ = Serve(client.GetStream());
            }
        }
        catch (Exception) { }
    }

    private async Task Serve(NetworkStream stream)
    {
        try
        {
            var prefix = new byte[4];
            while (true)
            {
                // TCP may deliver a frame in pieces, so prefix and body are each read to their
                // exact length. A client that closes makes the read throw, which ends this task.
                await stream.ReadExactlyAsync(prefix, _stop.Token);
                var body = new byte[FrameCodec.ReadBodyLength(prefix)];
                await stream.ReadExactlyAsync(body, _stop.Token);
                var frame = FrameCodec.DecodeBody(body);
                // Recorded before the answer goes out, so a test that has seen a response can rely
                // on its request being in Received. The answer carries the running count: 1 for
                // the first request.
                Received.Enqueue(frame);
                if (Answer)
                    await stream.WriteAsync(FrameCodec.Encode(FrameKind.Response, frame.Code, 0, new() { [0] = Received.Count }), _stop.Token);
            }
        }
        catch (Exception) { }
    }

    public void DropClients()
    {
        // Closes the connections but leaves the listener running, so a peer can connect again
        // afterwards.
        foreach (var c in _clients) c.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropClients();
    }
}

public class PeerBaseTests
{
    /// <summary>
    /// Polls without calling Service, so callbacks stay undelivered. Use PumpUntil when the
    /// condition depends on Calls.
    /// </summary>
    private static void WaitFor(Func<bool> condition) => Poll.Require(condition, "condition of the test");

    [Fact]
    public void Requests_handed_over_before_the_connection_go_out_in_order_after_it()
    {
        using var server = new FakeServer();
        var peer = new RecordingPeer();
        // Sent before Connect has even been called: the peer must hold it and put it ahead of the
        // two requests sent during the attempt.
        peer.SendRequest(2, new() { [0] = "a" });
        peer.Connect("127.0.0.1", server.Port);
        Assert.False(peer.IsConnected); // Connect never waits
        peer.SendRequest(4, new() { [0] = "b" });
        peer.SendRequest(3, new() { [0] = "c" });

        peer.PumpUntil(() => peer.Calls.Count(c => c.Kind == "response") == 3);
        // This one is sent on an open connection and must still land behind the requests that had
        // been queued.
        peer.SendRequest(6, new() { [0] = "d" });
        peer.PumpUntil(() => peer.Calls.Count(c => c.Kind == "response") == 4);

        Assert.Equal(new short[] { 2, 4, 3, 6 }, server.Received.Select(f => f.Code));
        Assert.Equal(new short[] { 2, 4, 3, 6 }, peer.Calls.Where(c => c.Kind == "response").Select(c => c.Code));
        Assert.Equal("connected", peer.Calls[0].Kind);
        Assert.True(peer.IsConnected);
        peer.Disconnect();
    }

    [Fact]
    public void Callbacks_arrive_only_inside_Service_on_the_calling_thread()
    {
        using var server = new FakeServer();
        var peer = new RecordingPeer();
        peer.Connect("127.0.0.1", server.Port);
        WaitFor(() => peer.IsConnected);
        peer.SendRequest(0, new() { [0] = "id" });
        WaitFor(() => server.Received.Count == 1);
        // Received shows only that the server got the request; the answer may still be travelling,
        // so the peer's own count is awaited as well.
        WaitFor(() => peer.Undelivered >= 2);   // "connected" and the answer are in

        Assert.Empty(peer.Calls);
        int me = Environment.CurrentManagedThreadId;
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "response"));
        Assert.All(peer.Calls, c => Assert.Equal(me, c.Thread));
        var response = (ReceiveResponse)peer.Calls.Single(c => c.Kind == "response").Detail!;
        Assert.Equal(0, response.returnCode);
        // The server puts its count of received requests under key 0, and this was the first.
        Assert.Equal(1, response.parameters[0]);
        peer.Disconnect();
    }

    [Fact]
    public void Connect_while_an_attempt_is_under_way_opens_no_second_socket()
    {
        using var server = new FakeServer();
        var peer = new RecordingPeer();
        for (int i = 0; i < 20; i++)
            peer.Connect("127.0.0.1", server.Port);
        peer.PumpUntil(() => peer.IsConnected);
        // A repeated Connect on an established connection must be as harmless as one during the
        // attempt, so 21 calls still count as one attempt.
        peer.Connect("127.0.0.1", server.Port);
        Assert.Equal(1, peer.ConnectAttempts);
        WaitFor(() => server.Accepted == 1);
        // Delivers whatever is still queued, so a second "connected" would show up in the check
        // below.
        peer.Service();
        Assert.Single(peer.Calls, c => c.Kind == "connected");
        peer.Disconnect();
    }

    [Fact]
    public void A_failed_connect_drops_the_queued_requests_and_says_so()
    {
        var peer = new RecordingPeer();
        peer.SendRequest(2, new() { [0] = "x" });
        peer.SendRequest(4, new() { [0] = "y" });
        using var closed = FreePort.Reserve();
        peer.Connect("127.0.0.1", closed.Port);
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "exception"));
        // The order is part of the contract: the disconnect comes first, then one exception giving
        // the number of dropped requests, not one exception for each.
        Assert.Equal("disconnect", peer.Calls[0].Kind);
        Assert.Contains("2 queued request", ((Exception)peer.Calls[1].Detail!).Message);
        Assert.False(peer.IsConnected);

        // The dropped requests never reach a server the peer connects to later.
        using var server = new FakeServer();
        peer.Connect("127.0.0.1", server.Port);
        peer.SendRequest(3, new() { [0] = "z" });
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "response"));
        Assert.Equal(new short[] { 3 }, server.Received.Select(f => f.Code));
        peer.Disconnect();
    }

    /// <summary>
    /// Covers an empty host, ports on both sides of the valid range (70000 exceeds 65535) and a
    /// name that cannot resolve, since the .invalid domain is reserved.
    /// </summary>
    [Theory]
    [InlineData("", 11904)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 70000)]
    [InlineData("no-such-host.invalid", 11904)]
    public void Bad_connect_arguments_are_reported_through_Service_not_thrown(string address, int port)
    {
        var peer = new RecordingPeer();
        peer.Connect(address, port);
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "disconnect"));
        Assert.False(peer.IsConnected);
    }

    [Fact]
    public void A_bad_value_type_throws_and_sends_nothing()
    {
        using var server = new FakeServer();
        var peer = new RecordingPeer();
        peer.Connect("127.0.0.1", server.Port);
        peer.PumpUntil(() => peer.IsConnected);
        // Key 0 is valid and key 1 is a float, so this also shows that the good part of a refused
        // request is not sent.
        Assert.Throws<ArgumentException>(() => peer.SendRequest(2, new() { [0] = "ok", [1] = 3.5f }));
        // ThrowsAny also accepts subclasses such as ArgumentNullException, whereas Throws wants
        // the exact type.
        Assert.ThrowsAny<ArgumentException>(() => peer.SendRequest(2, null!));
        peer.SendRequest(4, new() { [0] = "after" });
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "response"));
        // Code 4 arriving alone and intact proves that the refused requests left no stray bytes in
        // the stream.
        Assert.Equal(new short[] { 4 }, server.Received.Select(f => f.Code));
        peer.Disconnect();
    }

    [Fact]
    public void The_waiting_queue_is_bounded()
    {
        // With room for 3, requests 0, 1 and 2 are kept, while 3 and 4 are refused with one
        // exception each. The newest are dropped, not the oldest.
        var peer = new RecordingPeer { MaxPendingRequests = 3 };
        for (int i = 0; i < 5; i++)
            peer.SendRequest((short)i, new());
        peer.Service();
        Assert.Equal(2, peer.Calls.Count(c => c.Kind == "exception"));

        using var server = new FakeServer();
        peer.Connect("127.0.0.1", server.Port);
        peer.PumpUntil(() => peer.Calls.Count(c => c.Kind == "response") == 3);
        Assert.Equal(new short[] { 0, 1, 2 }, server.Received.Select(f => f.Code));
        peer.Disconnect();
    }

    [Fact]
    public void Losing_the_server_is_reported_and_a_new_connect_works()
    {
        using var server = new FakeServer();
        var peer = new RecordingPeer();
        peer.Connect("127.0.0.1", server.Port);
        peer.PumpUntil(() => peer.IsConnected);
        // The client side is up before the server has taken the connection off its backlog.
        peer.PumpUntil(() => Volatile.Read(ref server.Accepted) == 1);
        server.DropClients();
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "disconnect"));
        Assert.False(peer.IsConnected);

        peer.Connect("127.0.0.1", server.Port);
        peer.SendRequest(1, new() { [0] = "again" });
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "response"));
        // One connection from before the drop and one after it: the peer does not open extra
        // sockets while reconnecting.
        Assert.Equal(2, server.Accepted);
        peer.Disconnect();
    }

    [Fact]
    public async Task Events_are_delivered_and_a_malformed_server_frame_closes_the_connection()
    {
        using var server = new FakeServer();
        var peer = new RecordingPeer();
        peer.Connect("127.0.0.1", server.Port);
        peer.PumpUntil(() => peer.IsConnected);
        var stream = await server.FirstStream.Task;
        // The valid event goes out just before the broken frame and must still be delivered,
        // although the connection is closed right behind it.
        await stream.WriteAsync(FrameCodec.Encode(FrameKind.Event, 12, 0, new() { [1] = "news" }));
        await stream.WriteAsync(new byte[] { 5, 0, 0, 0, 9, 9, 9, 9, 9 }); // kind 9 does not exist
        peer.PumpUntil(() => peer.Calls.Any(c => c.Kind == "disconnect"));

        var ev = peer.Calls.Single(c => c.Kind == "event");
        Assert.Equal(12, ev.Code);
        Assert.Equal("news", ((Dictionary<short, object?>)ev.Detail!)[1]);
        Assert.Contains(peer.Calls, c => c.Kind == "exception" && ((Exception)c.Detail!).Message.Contains("malformed"));
        Assert.False(peer.IsConnected);
    }
}
