using System.Collections.Concurrent;
using System.Net.Sockets;
using Pondrel.Net;
using Pondrel.Net.Wire;
using Pondrel.TestSupport;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests;

/// <summary>
/// A game server of our own that misbehaves on purpose. By default it answers like a plain server;
/// <see cref="Script"/> decides per request what happens instead: an answer with any return code and
/// any parameters (wrong types and shapes included), no answer, an answer held back until the test
/// lets it go (a slow server without waiting on the clock), or a dropped connection. <see cref="Push"/>
/// sends answers nobody asked for. Given an <see cref="Upstream"/> port it sits in front of a real server:
/// the plain answer is then the real server's, on a connection of its own for each of the game's.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    /// <summary>What the server does with one request.</summary>
    public abstract record Reaction;
    public sealed record Reply(short ReturnCode, Dictionary<short, object?> Parameters) : Reaction;
    public sealed record Silence : Reaction;
    public sealed record Hold(Reply Later) : Reaction;
    /// <summary>Closes the connection, after sending <see cref="First"/> if given.</summary>
    public sealed record Drop(Reply? First = null) : Reaction;

    private readonly TcpListener _listener = FreePort.Listen();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _clients = new();
    private readonly ConcurrentQueue<(Socket Socket, int Connection, short Code, Reply Reply)> _held = new();

    /// <summary>Every request, with the number of the connection it came on (1 for the first).</summary>
    public ConcurrentQueue<(int Connection, Frame Request)> Requests { get; } = new();

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);
    private int _connections;

    /// <summary>The records the plain answer to the records request carries.</summary>
    public string SceneJson { get; set; } = RecordJson.ToJson(new SceneRecord());
    public string PlayerJson { get; set; } = RecordJson.ToJson(new PlayerData());

    /// <summary>A real game server on this machine whose answers are the plain ones; null: the canned answers below.</summary>
    public int? Upstream { get; init; }

    // The real server's connection for the game connection whose request is being handled.
    private readonly AsyncLocal<WireClient?> _upstream = new();

    /// <summary>Decides the reaction to a request (with its connection number); null means the plain answer.</summary>
    public Func<int, Frame, Reaction?> Script { get; set; } = (_, _) => null;

    public int Port => FreePort.PortOf(_listener);

    public ScriptedServer() => _ = AcceptAsync();

    public int Count(short code) => Requests.Count(r => r.Request.Code == code);

    /// <summary>The plain server's answer to a request: the real server's, when there is one in front of it.</summary>
    public Reply Plain(Frame request) => _upstream.Value is { } up && up.Ask(request.Code, request.Parameters) is var a
        ? new Reply(a.ReturnCode, a.Parameters) : Canned(request);

    private Reply Canned(Frame request) => request.Code switch
    {
        OperationCode.Data => Ok(new()
        {
            [Key.DataAnswer.SceneRecord] = SceneJson, [Key.DataAnswer.PlayerData] = PlayerJson, [Key.DataAnswer.GuestNumber] = "42",
        }),
        OperationCode.Rankings => Ok(new()
        {
            [Key.RankingsAnswer.TotalList] = "", [Key.RankingsAnswer.OwnTotalPlace] = ProtocolInfo.Unranked,
            [Key.RankingsAnswer.ScoreList] = "", [Key.RankingsAnswer.OwnScorePlace] = ProtocolInfo.Unranked,
            [Key.RankingsAnswer.ProvinceList] = null, [Key.RankingsAnswer.OwnProvincePlace] = ProtocolInfo.Unranked,
        }),
        OperationCode.GiftCode => Ok(new() { [Key.GiftCodeAnswer.Amount] = 100 }),
        _ => Ok(new()),
    };

    public static Reply Ok(Dictionary<short, object?> parameters) => new(ReturnCode.Ok, parameters);

    public static Reply Fail(short returnCode) => new(returnCode, new());

    /// <summary>Sends the answers held back so far, in order.</summary>
    public void Release() => Release(_ => true);

    /// <summary>Sends the answers held back on the connections chosen (by number); the others stay held.</summary>
    public void Release(Func<int, bool> connection)
    {
        int n = _held.Count;
        for (int i = 0; i < n && _held.TryDequeue(out var h); i++)
        {
            if (connection(h.Connection)) Send(h.Socket, h.Reply.ReturnCode, h.Code, h.Reply.Parameters);
            else _held.Enqueue(h);
        }
    }

    /// <summary>An answer under <paramref name="code"/> to every connection, though nothing was asked.</summary>
    public void Push(short code, Reply reply)
    {
        lock (_clients)
            foreach (var c in _clients) Send(c, reply.ReturnCode, code, reply.Parameters);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var socket = await _listener.AcceptSocketAsync(_stop.Token);
                int number = Interlocked.Increment(ref _connections);
                lock (_clients) _clients.Add(socket);
                _ = ServeAsync(socket, number);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(Socket socket, int number)
    {
        using var up = Upstream is { } port ? new WireClient(port) : null;
        _upstream.Value = up;
        try
        {
            await FrameReceiver.RunAsync(socket, frame =>
            {
                Requests.Enqueue((number, frame));
                return Task.FromResult(React(socket, number, frame, Script(number, frame) ?? Plain(frame)));
            }, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidDataException) { }
        finally
        {
            lock (_clients) _clients.Remove(socket);
            socket.Dispose();
        }
    }

    /// <summary>False when the connection is to close.</summary>
    private bool React(Socket socket, int connection, Frame request, Reaction reaction)
    {
        switch (reaction)
        {
            case Reply r:
                Send(socket, r.ReturnCode, request.Code, r.Parameters);
                return true;
            case Hold h:
                _held.Enqueue((socket, connection, request.Code, h.Later));
                return true;
            case Drop d:
                if (d.First is { } first) Send(socket, first.ReturnCode, request.Code, first.Parameters);
                socket.Shutdown(SocketShutdown.Both);
                return false;
            default:
                return true;
        }
    }

    private static void Send(Socket socket, short returnCode, short code, Dictionary<short, object?> parameters)
    {
        try { socket.Send(FrameCodec.Encode(FrameKind.Response, code, returnCode, parameters)); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
