using System.Buffers;
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Pondrel.Fuzz;
using Pondrel.Net.Wire;
using Pondrel.Server;
using Pondrel.Server.Protocol;
using Pondrel.Server.Ranking;
using Pondrel.Server.Storage;
using SharpFuzz;

// One input is what a client sends on one connection. It goes through the frame decoder the way the server
// reads it, and every request decoded goes to the request handlers of a real server core on a throw-away
// database. A finding is any exception but the decoder's refusal of a malformed frame, an answer the codec
// cannot write, a frame that does not survive encoding again, or an error the handlers log (they catch and
// log what would otherwise fail a request).
// Run under AFL++ with fuzz/run.sh; with file names as arguments it runs those inputs once each instead.
string dir = Path.Combine(Path.GetTempPath(), "pondrel-fuzz-" + Environment.ProcessId);
// Made on first use: under AFL++ the instrumented code may only run once the fuzzer has set up its coverage map.
GameService? service = null;
SqliteGameStore? store = null;
using var logs = LoggerFactory.Create(b => b.AddProvider(new FailOnError()).SetMinimumLevel(LogLevel.Warning));

GameService Service()
{
    if (service is not null)
        return service;
    Directory.CreateDirectory(dir);
    var options = Microsoft.Extensions.Options.Options.Create(new GameServerOptions());
    store = new SqliteGameStore(Path.Combine(dir, "fuzz.db"), durable: false, log: logs.CreateLogger<SqliteGameStore>());
    var board = new RankingBoard();
    store.RankingSink = board;
    store.AddGiftCodeAsync("FUZZ", 5, 1_000_000).GetAwaiter().GetResult();
    store.RegisterAsync("fuzz-player").GetAwaiter().GetResult();
    return service = new GameService(store, board, new AttemptLimits(options, TimeProvider.System), logs.CreateLogger<GameService>());
}

void Target(ReadOnlySpan<byte> input)
{
    var session = new GameSession(IPAddress.Loopback);
    // The server sees a connection's bytes in pieces; cut the input where its first byte says.
    int piece = input.Length > 0 ? 1 + input[0] % 64 : 1;
    var buffer = new ArrayBufferWriter<byte>();
    for (int start = 0; start < input.Length; start += piece)
    {
        buffer.Write(input.Slice(start, Math.Min(piece, input.Length - start)));
        var pending = new ReadOnlySequence<byte>(buffer.WrittenMemory);
        while (true)
        {
            Frame? frame;
            try
            {
                if (!FrameCodec.TryReadFrame(ref pending, out frame))
                    break;
            }
            catch (MalformedFrameException)
            {
                return; // the connection would be closed here
            }
            if (frame!.Kind != FrameKind.Request)
                return;
            RoundTrip(frame);
            var reply = Service().HandleAsync(session, frame.Code, frame.Parameters).GetAwaiter().GetResult();
            RoundTrip(new Frame(FrameKind.Response, frame.Code, reply.ReturnCode, reply.Parameters));
        }
        var rest = pending.ToArray();
        buffer.Clear();
        buffer.Write(rest);
    }
}

static void RoundTrip(Frame frame)
{
    var bytes = FrameCodec.Encode(frame.Kind, frame.Code, frame.ReturnCode, frame.Parameters);
    var again = FrameCodec.DecodeBody(bytes.AsSpan(FrameCodec.LengthPrefixSize));
    if (again.Kind != frame.Kind || again.Code != frame.Code || again.ReturnCode != frame.ReturnCode || again.Parameters.Count != frame.Parameters.Count
        || frame.Parameters.Any(p => !again.Parameters.TryGetValue(p.Key, out var v) || !Equals(v, p.Value)))
        throw new InvalidOperationException($"frame {frame.Kind} {frame.Code} changed on a round trip through the codec");
}

try
{
    if (args.Length > 0)
    {
        foreach (var file in args)
            Target(File.ReadAllBytes(file));
        Console.WriteLine($"{args.Length} inputs ran clean");
    }
    else
    {
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Target(copy.ToArray());
        });
    }
}
finally
{
    store?.Dispose();
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
}
