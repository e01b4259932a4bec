using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pondrel.Net.Wire;

namespace Pondrel.Server.Protocol;

/// <summary>
/// One game connection on Kestrel: frames in, answers out, strictly one request after the other so a commit
/// is stored before the rankings request behind it is answered. A malformed frame closes only this connection.
/// </summary>
public sealed class GameConnectionHandler(GameService service, IOptions<GameServerOptions> settings, ILogger<GameConnectionHandler> log) : ConnectionHandler
{
    private readonly GameServerOptions options = settings.Value;

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (remote is { IsIPv4MappedToIPv6: true })
            remote = remote.MapToIPv4();
        var session = new GameSession(remote);
        var input = connection.Transport.Input;
        var output = connection.Transport.Output;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);

        try
        {
            while (true)
            {
                idle.CancelAfter(options.IdleTimeout);
                ReadResult result;
                try
                {
                    result = await input.ReadAsync(idle.Token);
                }
                catch (OperationCanceledException)
                {
                    log.LogInformation("closing idle connection from {Remote}", connection.RemoteEndPoint);
                    break;
                }
                var buffer = result.Buffer;
                bool answered = false;
                try
                {
                    while (FrameCodec.TryReadFrame(ref buffer, out var frame))
                    {
                        if (frame!.Kind != FrameKind.Request)
                            throw new MalformedFrameException($"a client may only send requests, not {frame.Kind}");
                        var reply = await service.HandleAsync(session, frame.Code, frame.Parameters);
                        FrameCodec.Write(output, FrameKind.Response, frame.Code, reply.ReturnCode, reply.Parameters);
                        answered = true;
                    }
                }
                catch (MalformedFrameException ex)
                {
                    log.LogWarning("dropping connection from {Remote}: malformed frame ({Reason})", connection.RemoteEndPoint, ex.Message);
                    if (answered)
                        await output.FlushAsync();
                    break;
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                if (answered)
                {
                    var flush = await output.FlushAsync();
                    if (flush.IsCompleted)
                        break;
                }
                if (result.IsCompleted)
                {
                    if (!buffer.IsEmpty)
                        log.LogInformation("connection from {Remote} closed in the middle of a frame", connection.RemoteEndPoint);
                    break;
                }
            }
        }
        catch (ConnectionResetException)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            await input.CompleteAsync();
            await output.CompleteAsync();
        }
    }
}
