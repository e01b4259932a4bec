using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Pondrel.Attack;

/// <summary>What one attack showed: whether the server held, and the figures.</summary>
internal sealed record Outcome(string Case, bool Sound, string Figures);

/// <summary>Each attack against a fresh server process.</summary>
internal static class Cases
{
    private const short Hello = 100, Register = 1, Commit = 2, Data = 3, Rankings = 4;

    private static readonly byte[] HelloFrame = RawFrames.Request(Hello);
    private static readonly byte[] NewsRequest = "GET /8?a=1 HTTP/1.1\r\nHost: pondrel\r\n\r\n"u8.ToArray();

    /// <summary>Connections past a 1024-descriptor limit, game and web in turn, all held open at once.</summary>
    public static async Task<Outcome> DescriptorFloodAsync(string serverDll, int connections)
    {
        await using var server = await SpawnedServer.StartAsync(serverDll, 1024, new() { ["MAX_CONNECTIONS_PER_ADDRESS"] = "0" });
        using var player = server.Connect(server.GamePort);
        bool playerIn = Ask(player, RawFrames.Request(Register, (0, "attack-steady"))) == 0;
        int peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peak = Math.Max(peak, server.Descriptors());
                await Task.Delay(20);
            }
        });
        var held = new List<Socket>();
        int gameAnswered = 0, webAnswered = 0, refused = 0, hung = 0;
        // 32 at a time, so accepts pile up the way they do under a real flood.
        var gate = new SemaphoreSlim(32);
        var tasks = Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                bool web = i % 2 == 1;
                Socket s;
                try { s = server.Connect(web ? server.WebPort : server.GamePort); }
                catch (SocketException) { Interlocked.Increment(ref refused); return; }
                lock (held) held.Add(s);
                var answer = web ? AskHttp(s) : Ask(s, HelloFrame) is 0 ? Answer.Yes : Answer.Closed;
                if (answer == Answer.Yes) Interlocked.Increment(ref web ? ref webAnswered : ref gameAnswered);
                else if (answer == Answer.Closed) Interlocked.Increment(ref refused);
                else Interlocked.Increment(ref hung);
            }
            finally { gate.Release(); }
        })).ToArray();
        await Task.WhenAll(tasks);
        bool playerStill = playerIn && Ask(player, RawFrames.Request(Data, (0, "attack-steady"))) == 0;
        bool alive = server.Alive;
        foreach (var s in held) s.Dispose();
        await Task.Delay(1000);
        bool freshServed = false;
        for (int i = 0; i < 50 && !freshServed && server.Alive; i++)
        {
            try { using var fresh = server.Connect(server.GamePort); freshServed = Ask(fresh, HelloFrame) == 0; }
            catch (SocketException) { await Task.Delay(100); }
        }
        await Task.Delay(2000);
        alive &= server.Alive;
        sampling.Cancel();
        await sampler;
        string cap = server.Lines.FirstOrDefault(l => l.Contains("connections at once", StringComparison.Ordinal)) ?? "(no cap line)";
        bool sound = alive && playerStill && freshServed && hung == 0 && peak < 1024 - 32;
        return new("descriptors", sound,
            $"{connections} connections at nofile=1024: game {gameAnswered} + web {webAnswered} served, {refused} refused, {hung} hung; " +
            $"descriptors peak {peak}; alive {alive} (exit {server.ExitCode}); player kept {playerStill}; fresh after {freshServed}; cap line: {Tail(cap)}");
    }

    /// <summary>One address opening many web connections and some game ones; a player from another address must still get in.</summary>
    public static async Task<Outcome> OneAddressAsync(string serverDll, int web, int game)
    {
        await using var server = await SpawnedServer.StartAsync(serverDll, null, new());
        var held = new List<Socket>();
        int webServed = 0, gameServed = 0;
        for (int i = 0; i < web + game; i++)
        {
            bool isWeb = i < web;
            Socket s;
            try { s = server.Connect(isWeb ? server.WebPort : server.GamePort); }
            catch (SocketException) { continue; }
            held.Add(s);
            if (isWeb ? AskHttp(s, TimeSpan.FromMilliseconds(500)) == Answer.Yes : Ask(s, HelloFrame) == 0)
                _ = isWeb ? webServed++ : gameServed++;
        }
        int descriptors = server.Descriptors();
        var watch = Stopwatch.StartNew();
        bool bystander;
        try
        {
            using var other = server.Connect(server.GamePort, "127.0.0.2");
            bystander = Ask(other, RawFrames.Request(Register, (0, "attack-bystander"))) == 0;
        }
        catch (SocketException) { bystander = false; }
        watch.Stop();
        foreach (var s in held) s.Dispose();
        await Task.Delay(2000);
        bool sound = server.Alive && bystander && webServed <= 128 && gameServed <= 128;
        return new("one-address", sound,
            $"from 127.0.0.1: {webServed} of {web} web and {gameServed} of {game} game connections served; descriptors {descriptors}; " +
            $"a player from 127.0.0.2 served {bystander} in {watch.ElapsedMilliseconds} ms; alive {server.Alive}");
    }

    /// <summary>Connections that send a commit and a long run of rankings requests and never read an answer.</summary>
    public static async Task<Outcome> NeverReadsAsync(string serverDll, int connections, int requests, int writeTimeoutSeconds)
    {
        await using var server = await SpawnedServer.StartAsync(serverDll, null, new()
        {
            ["MAX_CONNECTIONS_PER_ADDRESS"] = "0", ["ACCOUNT_CREATION_LIMIT"] = "0", ["WRITE_TIMEOUT"] = $"00:00:{writeTimeoutSeconds:00}",
        }, SeedTopListsAsync);
        long before = server.ResidentMiB();
        var run = new List<byte>();
        var sockets = new List<Socket>();
        for (int c = 0; c < connections; c++)
        {
            var s = server.Connect(server.GamePort);
            s.ReceiveBufferSize = 4096;
            string id = "attack-silent-" + c;
            run.Clear();
            run.AddRange(RawFrames.Request(Register, (0, id)));
            run.AddRange(CommitFrame(id, "沉默", c));
            var ask = RawFrames.Request(Rankings, (0, null), (1, "北京市"));
            for (int i = 0; i < requests; i++) run.AddRange(ask);
            var bytes = run.ToArray();
            // Sent in the background: a server that stops reading leaves the rest in our send buffer.
            _ = Task.Run(() => { try { s.Send(bytes); } catch (SocketException) { } catch (ObjectDisposedException) { } });
            sockets.Add(s);
        }
        long peak = before;
        var watch = Stopwatch.StartNew();
        int closedAt = -1;
        while (watch.Elapsed < TimeSpan.FromSeconds(writeTimeoutSeconds * 3 + 10))
        {
            await Task.Delay(500);
            peak = Math.Max(peak, server.ResidentMiB());
            // Known from the server's log: reading the socket to find out would be reading the answers.
            if (server.Lines.Count(l => l.Contains("were not read within", StringComparison.Ordinal)) >= connections)
            {
                closedAt = (int)watch.Elapsed.TotalSeconds;
                break;
            }
        }
        int closed = server.Lines.Count(l => l.Contains("were not read within", StringComparison.Ordinal));
        foreach (var s in sockets) s.Dispose();
        bool sound = server.Alive && closed == connections && peak - before < 64 + connections;
        return new("never-reads", sound,
            $"{connections} connection(s) x commit + {requests} rankings, never reading: RSS {before} -> peak {peak} MiB (+{peak - before}); " +
            $"{closed} closed by the server{(closedAt >= 0 ? $" after {closedAt} s" : "")} (write deadline {writeTimeoutSeconds} s); alive {server.Alive}");
    }

    /// <summary>
    /// Full top-100 lists (overall and the province's) of long names, so every rankings answer is the largest it
    /// gets. Only verified stars are listed, and no request can verify them without a replay: they go into the
    /// database before the server starts.
    /// </summary>
    private static async Task SeedTopListsAsync(string db)
    {
        using var store = new Pondrel.Server.Storage.SqliteGameStore(db, durable: false);
        for (int i = 0; i < 100; i++)
        {
            var (account, _) = await store.RegisterAsync("attack-top-" + i);
            await store.CommitAsync(account, new Pondrel.Server.Storage.CommitData(Pondrel.Server.FirstRunRecords.SceneRecord,
                Pondrel.Server.FirstRunRecords.PlayerData, 0, new string('名', 32), 0, "北京市"));
            await store.RaiseVerifiedStarsAsync(account.Id, 1, 1 + i % 3);
        }
    }

    /// <summary>
    /// Connections that each send all but the last bytes of a largest frame, then stall; twice, so the second
    /// round shows whether the first round's memory went back to a pool (reused) or was kept for good.
    /// </summary>
    public static async Task<Outcome> StalledFramesAsync(string serverDll, int connections, int frameTimeoutSeconds)
    {
        await using var server = await SpawnedServer.StartAsync(serverDll, null, new()
        {
            ["MAX_CONNECTIONS_PER_ADDRESS"] = "0", ["FRAME_TIMEOUT"] = $"00:00:{frameTimeoutSeconds:00}",
        });
        long before = server.ResidentMiB();
        var partial = new byte[4 + RawFrames.MaxBody - 16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(partial, RawFrames.MaxBody);
        partial[4] = 1;
        var held = new List<long>();
        var afterwards = new List<long>();
        int closed = 0, opened = 0;
        for (int round = 0; round < 2; round++)
        {
            var sockets = new List<Socket>();
            await Parallel.ForEachAsync(Enumerable.Range(0, connections), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (_, ct) =>
            {
                try
                {
                    var s = server.Connect(server.GamePort);
                    lock (sockets) sockets.Add(s);
                    await s.SendAsync(partial, ct);
                }
                catch (SocketException) { }
            });
            await Task.Delay(1000);
            held.Add(server.ResidentMiB());
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(frameTimeoutSeconds * 2 + 10) && !sockets.All(IsClosed))
                await Task.Delay(500);
            opened += sockets.Count;
            closed += sockets.Count(IsClosed);
            foreach (var s in sockets) s.Dispose();
            await Task.Delay(TimeSpan.FromSeconds(5));
            afterwards.Add(server.ResidentMiB());
        }
        // What one round held must be reused by the next, not added to it.
        bool sound = server.Alive && closed == opened && held[1] - held[0] < 100;
        return new("stalled-frames", sound,
            $"2 x {connections} connections holding {partial.Length / 1024} KiB of a frame: RSS {before} MiB, held {held[0]} then {afterwards[0]} after the closes; " +
            $"second round held {held[1]} then {afterwards[1]}; {closed} of {opened} closed at the {frameTimeoutSeconds} s deadline; alive {server.Alive}");
    }

    // The first-run records: a commit must never take progress away, or it is refused and nothing is listed.
    private static byte[] CommitFrame(string id, string nickname, int score) => RawFrames.Request(Commit,
        (0, id), (1, Pondrel.Server.FirstRunRecords.SceneRecord), (2, Pondrel.Server.FirstRunRecords.PlayerData),
        (3, (double)(score + 1) * 1e7), (4, nickname), (5, (double)score), (6, "北京市"));

    private enum Answer { Yes, Closed, Hung }

    private static short? Ask(Socket s, byte[] frame)
    {
        try { s.Send(frame); }
        catch (SocketException) { return null; }
        return RawFrames.ReadReturnCode(s);
    }

    private static Answer AskHttp(Socket s) => AskHttp(s, TimeSpan.FromSeconds(10));

    private static Answer AskHttp(Socket s, TimeSpan wait)
    {
        try
        {
            s.Send(NewsRequest);
            s.ReceiveTimeout = (int)wait.TotalMilliseconds;
            var buffer = new byte[512];
            int n = s.Receive(buffer);
            return n > 0 && Encoding.ASCII.GetString(buffer, 0, n).StartsWith("HTTP/1.1 200", StringComparison.Ordinal) ? Answer.Yes : Answer.Closed;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return Answer.Hung;
        }
        catch (SocketException)
        {
            return Answer.Closed;
        }
    }

    /// <summary>True once the server has closed or reset the connection (answers still queued count as open).</summary>
    private static bool IsClosed(Socket s)
    {
        try
        {
            var sink = new byte[65536];
            while (s.Poll(0, SelectMode.SelectRead))
            {
                if (s.Available == 0) return true;
                if (s.Receive(sink) == 0) return true;
            }
            return false;
        }
        catch (SocketException) { return true; }
        catch (ObjectDisposedException) { return true; }
    }

    private static string Tail(string line) => line.Length > 140 ? line[^140..] : line;
}
