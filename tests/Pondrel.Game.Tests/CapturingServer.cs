using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Pondrel.Net;
using Pondrel.Net.Wire;
using Key = Pondrel.Net.ParameterKey;

namespace Pondrel.Game.Tests;

/// <summary>
/// A loopback listener that accepts the game's connection and records every request frame it sends. It
/// answers like a plain server: sign-ins, commits and the marker succeed, the records request gets
/// <see cref="Records"/> (no answer while that is unset), rankings come empty; gift codes and binds get
/// no answer, for tests that hand the hub those answers themselves.
/// </summary>
public sealed class CapturingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Socket> _clients = new();

    public ConcurrentQueue<Frame> Requests { get; } = new();

    /// <summary>The records the records request is answered with.</summary>
    public (string Scene, string Player)? Records { get; set; }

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
        try
        {
            await FrameReceiver.RunAsync(socket, async frame =>
            {
                Requests.Enqueue(frame);
                if (AnswerTo(frame) is { } answer) await socket.SendAsync(answer, SocketFlags.None, _stop.Token);
                return true;
            }, _stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private byte[]? AnswerTo(Frame request)
    {
        Dictionary<short, object?>? p = request.Code switch
        {
            OperationCode.LogIn or OperationCode.Register or OperationCode.Commit or OperationCode.Hello => new(),
            OperationCode.Data when Records is { } r => new()
            {
                [Key.DataAnswer.SceneRecord] = r.Scene, [Key.DataAnswer.PlayerData] = r.Player, [Key.DataAnswer.GuestNumber] = "7",
            },
            OperationCode.Rankings => new()
            {
                [Key.RankingsAnswer.TotalList] = "", [Key.RankingsAnswer.OwnTotalPlace] = ProtocolInfo.Unranked,
                [Key.RankingsAnswer.ScoreList] = "", [Key.RankingsAnswer.OwnScorePlace] = ProtocolInfo.Unranked,
                [Key.RankingsAnswer.ProvinceList] = null, [Key.RankingsAnswer.OwnProvincePlace] = ProtocolInfo.Unranked,
            },
            _ => null,
        };
        return p is null ? null : FrameCodec.Encode(FrameKind.Response, request.Code, ReturnCode.Ok, p);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
