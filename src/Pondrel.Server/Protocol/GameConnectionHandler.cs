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
/// A frame once begun must be complete within the frame deadline, and a connection with no answered request
/// for the idle time is closed, so a slow sender cannot hold a buffer open by trickling bytes. Answers are
/// handed to the socket before more than <see cref="FlushAbove"/> bytes of them pile up, and no further request
/// is read while the socket cannot take them: a client that sends without reading stalls only itself, and is
/// closed once its answers have waited for the write deadline.
/// </summary>
public sealed class GameConnectionHandler(GameService service, IOptions<GameServerOptions> settings,
    TimeProvider time, ILogger<GameConnectionHandler> log) : ConnectionHandler
{
    /// <summary>Answers written but not yet handed to the socket, at most (plus the one being written).</summary>
    public const int FlushAbove = 16 * 1024;

    private readonly GameServerOptions options = settings.Value;

    private enum Wait { Idle, Frame, Write }

    public override Task OnConnectedAsync(ConnectionContext connection)
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (remote is { IsIPv4MappedToIPv6: true })
            remote = remote.MapToIPv4();
        return ServeAsync(connection, new GameSession(remote));
    }

    private async Task ServeAsync(ConnectionContext connection, GameSession session)
    {
        var input = connection.Transport.Input;
        var output = connection.Transport.Output;
        // Monotonic time, in the provider's ticks: since the last answer the socket took, and since the first byte
        // of an unfinished frame.
        long idleSince = time.GetTimestamp();
        long? frameSince = null;
        var waiting = Wait.Idle;

        // One deadline for the whole connection, moved before every read and every wait on the socket: once it
        // fires the connection ends, so it never needs resetting, and a busy connection costs no new timer per request.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(connection.ConnectionClosed);
        try
        {
            while (true)
            {
                var idleLeft = options.IdleTimeout - time.GetElapsedTime(idleSince);
                var frameLeft = frameSince is { } f ? options.FrameTimeout - time.GetElapsedTime(f) : TimeSpan.MaxValue;
                waiting = frameLeft <= idleLeft ? Wait.Frame : Wait.Idle;
                deadline.CancelAfter(Max(waiting == Wait.Frame ? frameLeft : idleLeft, TimeSpan.Zero));
                var result = await input.ReadAsync(deadline.Token);

                var buffer = result.Buffer;
                bool answered = false, malformed = false;
                try
                {
                    while (FrameCodec.TryReadFrame(ref buffer, out var frame))
                    {
                        if (frame!.Kind != FrameKind.Request)
                            throw new MalformedFrameException($"a client may only send requests, not {frame.Kind}");
                        var reply = await service.HandleAsync(session, frame.Code, frame.Parameters);
                        FrameCodec.Write(output, FrameKind.Response, frame.Code, reply.ReturnCode, reply.Parameters);
                        answered = true;
                        // Back-pressure: the next request waits until the socket has taken these answers.
                        if (!output.CanGetUnflushedBytes || output.UnflushedBytes >= FlushAbove)
                        {
                            waiting = Wait.Write;
                            if (!await FlushAsync(output, deadline))
                                return;
                        }
                    }
                }
                catch (MalformedFrameException ex)
                {
                    log.LogWarning("dropping connection from {Remote}: malformed frame ({Reason})", connection.RemoteEndPoint, ex.Message);
                    malformed = true;
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                if (answered)
                {
                    waiting = Wait.Write;
                    if (!await FlushAsync(output, deadline))
                        break;
                }
                if (malformed)
                    break;
                long now = time.GetTimestamp();
                // Only work the client has read its answers to counts against the idle clock.
                if (answered)
                    idleSince = now;
                // The deadline runs from the first byte of a frame; complete frames start the next one afresh.
                if (buffer.IsEmpty)
                    frameSince = null;
                else if (answered || frameSince is null)
                    frameSince = now;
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
        catch (OperationCanceledException)
        {
            if (connection.ConnectionClosed.IsCancellationRequested)
                log.LogDebug("connection from {Remote} closed by the client", connection.RemoteEndPoint);
            else if (waiting == Wait.Write)
            {
                log.LogInformation("closing connection from {Remote}: its answers were not read within {Seconds} s", connection.RemoteEndPoint, options.WriteTimeout.TotalSeconds);
                // Its unsent answers are dropped with the socket rather than waited for.
                connection.Abort(new ConnectionAbortedException("answers not read within the write deadline"));
            }
            else if (waiting == Wait.Frame)
                log.LogInformation("closing connection from {Remote}: a frame was not complete within {Seconds} s", connection.RemoteEndPoint, options.FrameTimeout.TotalSeconds);
            else
                log.LogInformation("closing idle connection from {Remote}: no request for {Minutes} min", connection.RemoteEndPoint, options.IdleTimeout.TotalMinutes);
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

    /// <summary>Hands the answers to the socket, waiting at most the write deadline while it is full; false once the client has gone.</summary>
    private async ValueTask<bool> FlushAsync(PipeWriter output, CancellationTokenSource deadline)
    {
        deadline.CancelAfter(options.WriteTimeout);
        var flush = await output.FlushAsync(deadline.Token);
        return !flush.IsCompleted;
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
