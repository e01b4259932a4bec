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
/// A frame once begun must be complete within the frame deadline, and a connection with no complete frame for
/// the idle time is closed, so a slow sender cannot hold a buffer open by trickling bytes.
/// </summary>
public sealed class GameConnectionHandler(GameService service, AddressConnections perAddress, IOptions<GameServerOptions> settings,
    TimeProvider time, ILogger<GameConnectionHandler> log) : ConnectionHandler
{
    private readonly GameServerOptions options = settings.Value;

    public override async Task OnConnectedAsync(ConnectionContext connection)
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (remote is { IsIPv4MappedToIPv6: true })
            remote = remote.MapToIPv4();
        if (!perAddress.TryEnter(remote, options.MaxConnectionsPerAddress, out bool report))
        {
            if (report)
                log.LogWarning("refusing connections from {Remote}: {Limit} are open from that address already", remote, options.MaxConnectionsPerAddress);
            return;
        }
        try
        {
            await ServeAsync(connection, new GameSession(remote));
        }
        finally
        {
            perAddress.Leave(remote);
        }
    }

    private async Task ServeAsync(ConnectionContext connection, GameSession session)
    {
        var input = connection.Transport.Input;
        var output = connection.Transport.Output;
        // Monotonic time, in the provider's ticks: since the last answered frame, and since the first byte of an
        // unfinished one.
        long idleSince = time.GetTimestamp();
        long? frameSince = null;

        // One deadline for the whole connection, moved before every read: once it fires the connection ends, so it
        // never needs resetting, and a busy connection costs no new timer per request.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
        try
        {
            while (true)
            {
                var idleLeft = options.IdleTimeout - time.GetElapsedTime(idleSince);
                var frameLeft = frameSince is { } f ? options.FrameTimeout - time.GetElapsedTime(f) : TimeSpan.MaxValue;
                bool frameFirst = frameLeft <= idleLeft;
                ReadResult result;
                deadline.CancelAfter(Max(frameFirst ? frameLeft : idleLeft, TimeSpan.Zero));
                try
                {
                    result = await input.ReadAsync(deadline.Token);
                }
                catch (OperationCanceledException)
                {
                    if (connection.ConnectionClosed.IsCancellationRequested)
                        log.LogDebug("connection from {Remote} closed by the client", connection.RemoteEndPoint);
                    else if (frameFirst)
                        log.LogInformation("closing connection from {Remote}: a frame was not complete within {Seconds} s", connection.RemoteEndPoint, options.FrameTimeout.TotalSeconds);
                    else
                        log.LogInformation("closing idle connection from {Remote}: no request for {Minutes} min", connection.RemoteEndPoint, options.IdleTimeout.TotalMinutes);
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
                long now = time.GetTimestamp();
                if (answered)
                    idleSince = now;
                // The deadline runs from the first byte of a frame; complete frames start the next one afresh.
                if (buffer.IsEmpty)
                    frameSince = null;
                else if (answered || frameSince is null)
                    frameSince = now;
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
                    else
                        log.LogDebug("connection from {Remote} closed by the client", connection.RemoteEndPoint);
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

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
