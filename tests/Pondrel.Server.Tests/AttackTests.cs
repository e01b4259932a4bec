/*
 * Checks how the server copes with clients that trickle bytes, open many connections, send blank
 * names or odd figures, or try ids and gift codes in a row and all at once. Raw sockets serve
 * where timing or parallel sending matters, and peers from host.Player or host.Connect where only
 * the answers count. Limits are lowered through the options given to StartAsync, so that a few
 * tries reach them, and host.Logs shows what the operator is told. The test with file descriptors
 * runs the server as a process of its own, since it restricts and floods that whole process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Pondrel.Net;
using Pondrel.Net.Wire;
using Pondrel.Server.Storage;
using Pondrel.TestSupport;

namespace Pondrel.Server.Tests;

/// <summary>What an outsider with a raw socket can try: slow frames, many connections, blank names, guessing.</summary>
public class SlowAndManyConnectionTests
{
    private static byte[] Hello() => Raw.Request(OperationCode.Hello, new());

    /// <summary>
    /// A null frame or another return code counts as no answer. A reset still comes out as a
    /// SocketException, which callers that expect one catch themselves.
    /// </summary>
    private static bool AnswersHello(Socket socket)
    {
        socket.Send(Hello());
        return Raw.ReadFrame(socket) is { ReturnCode: ReturnCode.Ok };
    }

    [Fact]
    public async Task A_frame_trickled_byte_by_byte_is_cut_off_at_the_frame_deadline()
    {
        await using var host = await ServerHost.StartAsync(o => o.FrameTimeout = TimeSpan.FromMilliseconds(300));
        using var socket = host.RawSocket();
        var frame = Hello();
        bool closed = false;
        // Far more bytes than the frame has time for; the server must close long before the frame is complete.
        for (int i = 0; i < frame.Length - 1 && !closed; i++)
        {
            try
            {
                socket.Send(frame, i, 1, SocketFlags.None);
            }
            catch (SocketException)
            {
                closed = true;
                break;
            }
            // Poll waits up to 100,000 microseconds, which also sets the pace: a Hello frame has 9
            // bytes, so the 8 sent here take about 800 ms against a deadline of 300. A socket that
            // is readable with nothing available has reached the end of the stream, which means
            // the server closed it. The last byte is held back, so the frame can never be
            // completed and answered.
            closed = socket.Poll(100_000, SelectMode.SelectRead) && socket.Available == 0;
        }
        Assert.True(closed || Raw.IsClosedByServer(socket));
        Assert.Contains("not complete within", host.Logs.WaitFor("frame was not complete").Text);
    }

    [Fact]
    public async Task Bytes_that_never_make_a_frame_do_not_keep_a_connection_from_its_idle_close()
    {
        // The frame deadline of 5 minutes outlasts the test, so only the idle time of 400 ms can
        // end this connection. Single bytes must not count as activity, or each one would start
        // that time anew.
        await using var host = await ServerHost.StartAsync(o => { o.IdleTimeout = TimeSpan.FromMilliseconds(400); o.FrameTimeout = TimeSpan.FromMinutes(5); });
        using var socket = host.RawSocket();
        // A complete exchange first, so that the connection is known to be accepted and working
        // before the trickle begins.
        Assert.True(AnswersHello(socket));
        var frame = Raw.Request(OperationCode.Hello, new() { [0] = new string('x', 4000) }); // takes 80 s at this pace
        var watch = Stopwatch.StartNew();
        bool closed = false;
        for (int i = 0; i < frame.Length - 1 && !closed && watch.Elapsed < TimeSpan.FromSeconds(10); i++)
        {
            try
            {
                socket.Send(frame, i, 1, SocketFlags.None);
            }
            catch (SocketException)
            {
                break;
            }
            // At up to 50 ms a byte the whole frame would take minutes. If the server never
            // closes, the loop's limit of 10 seconds ends the run and the assertion below fails.
            closed = socket.Poll(50_000, SelectMode.SelectRead) && socket.Available == 0;
        }
        Assert.True(closed, "a connection trickling bytes stayed open past its idle time");
        host.Logs.WaitFor("closing idle connection");
    }

    [Fact]
    public async Task A_client_closing_is_not_logged_as_an_idle_close()
    {
        await using var host = await ServerHost.StartAsync();
        using (var socket = host.RawSocket())
        {
            Assert.True(AnswersHello(socket));
            // Shutdown sends an orderly end of stream, which is the case to be told apart from a
            // connection that has gone quiet.
            socket.Shutdown(SocketShutdown.Both);
        }
        Assert.Equal(LogLevel.Debug, host.Logs.WaitFor("closed by the client").Level);
        // Looked at only after the line about the close has arrived, so a wrong idle line written
        // before it cannot be missed.
        Assert.DoesNotContain(host.Logs.All, l => l.Text.Contains("idle"));
    }

    [Fact]
    public async Task One_address_gets_only_its_share_of_connections()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxConnectionsPerAddress = 3);
        var open = Enumerable.Range(0, 3).Select(_ => host.RawSocket()).ToList();
        // A connect can succeed in the system's queue before the server has looked at it, so an
        // answer to Hello is what proves that a connection holds one of the three places.
        Assert.All(open, s => Assert.True(AnswersHello(s)));

        // For the same reason the refusal does not show up as a failed connect, but as a close
        // right after it.
        using (var fourth = host.RawSocket())
            Assert.True(Raw.IsClosedByServer(fourth));
        host.Logs.WaitFor("refusing connections from 127.0.0.1");
        Assert.All(open, s => Assert.True(AnswersHello(s))); // the ones it has keep working

        open[0].Dispose();
        // The server learns of the closed socket some time after Dispose, so the freed place is
        // polled for. An attempt refused meanwhile counts as false and is repeated.
        await Poll.RequireAsync(() =>
        {
            using var again = host.RawSocket();
            try { return AnswersHello(again); }
            catch (SocketException) { return false; }
        }, "a freed place was never given to a new connection");
        foreach (var s in open.Skip(1)) s.Dispose();
    }

    /// <summary>
    /// The server in its own process with 512 file descriptors (about 200 of them are the runtime's own at
    /// start-up) and a flood of connections past that on both ports: it must
    /// stay up, keep answering the connection it had, turn the surplus away at once, and take new ones again
    /// once the flood is gone.
    /// </summary>
    [SkippableFact]
    public async Task Running_out_of_file_descriptors_neither_kills_the_server_nor_stops_the_connections_it_has()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/prlimit"), "needs Linux and prlimit");
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // prlimit sets both the soft and the hard limit to 512, so the server cannot raise its
        // own. Port 0 lets the system pick free ports, and the test reads them from the server's
        // output.
        var start = new ProcessStartInfo("/usr/bin/prlimit", ["--nofile=512:512", "dotnet", Path.Combine(AppContext.BaseDirectory, "pondrel-server.dll"),
            "serve", "--db", Path.Combine(dir, "s.db"), "--game-port", "0", "--web-port", "0", "--bind", "127.0.0.1", "--no-fsync"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The whole flood comes from one address, so the limit per address has to be out of the
        // way for the overall cap to be reached.
        start.Environment["PONDREL_MAX_CONNECTIONS_PER_ADDRESS"] = "0";
        using var server = Process.Start(start)!;
        var flood = new List<Socket>();
        try
        {
            var output = new List<string>();
            var (port, webPort) = await ReadPortsAsync(server, output);
            var capLine = (await LinesUntilAsync(output, l => l.Contains("connections at once", StringComparison.Ordinal)))
                .First(l => l.Contains("connections at once", StringComparison.Ordinal));
            // The flood is sized from the cap the server reports. With a cap of 100 it would be 2
            // × (100 + 100) = 400 connections, 200 to each port.
            int cap = int.Parse(Regex.Match(capLine, @"at most (\d+) connections at once").Groups[1].Value);
            // This connection is opened before the flood and stays open through it. It takes one
            // place, which is why at most cap - 1 others can be answered.
            using var player = Connect(port);
            player.Send(Raw.Request(OperationCode.Register, new() { [0] = "steady" }));
            Assert.Equal(0, Raw.ReadFrame(player)!.ReturnCode);

            // Game and web connections in turn, far past the cap: together they get the cap, no more.
            int flooded = 2 * (cap + 100);
            int answered = 0, refused = 0, webRefused = 0;
            for (int i = 0; i < flooded; i++)
            {
                bool web = i % 2 == 1;
                var s = Connect(web ? webPort : port);
                // Kept open on purpose, because a closed socket would give its place back and the
                // cap would never be reached. It is listed before its first use, so the finally
                // block also closes it when that use throws.
                flood.Add(s);
                try
                {
                    if (web ? AnswersHttp(s) : AnswersHello(s)) answered++;
                    else
                    {
                        refused++;
                        if (web) webRefused++;
                    }
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown)
                {
                    // Being turned away can show as a reset or an abort instead of a clean close.
                    // A receive timeout is not in the filter, so a connection left hanging fails
                    // the test and is not counted as refused.
                    refused++;
                    if (web) webRefused++;
                }
            }
            Assert.False(server.HasExited, "the server died");
            Assert.True(answered > 0 && answered <= cap - 1, $"{answered} answered at a cap of {cap} (one is the player's)");
            Assert.True(webRefused > 0, "the web port took connections past the cap");
            Assert.Equal(flooded, answered + refused); // none left hanging without an answer or a close

            // The old connection has to work while the flood is still open, and this request needs
            // the store as well as the socket.
            player.Send(Raw.Request(OperationCode.Data, new() { [0] = "steady" }));
            Assert.Equal(0, Raw.ReadFrame(player)!.ReturnCode);
            // The operator hears of it in one line, not in a line per connection turned away.
            var report = await LinesUntilAsync(output, l => l.Contains("turned away", StringComparison.Ordinal));
            Assert.Contains("at the cap of", report.Single(l => l.Contains("turned away", StringComparison.Ordinal)));
            Assert.DoesNotContain(report, l => l.Contains("rejected", StringComparison.OrdinalIgnoreCase));

            foreach (var s in flood) s.Dispose();
            flood.Clear();
            // The places come back only as the server notices the closed sockets, so this tries
            // until a fresh connection gets an answer.
            await Poll.RequireAsync(() =>
            {
                using var fresh = Connect(port);
                try { return AnswersHello(fresh); }
                catch (SocketException) { return false; }
            }, "no new connection was served after the flood");
            Assert.False(server.HasExited);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            // Wait for the exit before deleting, as the process may still hold the database files.
            // A delete that fails with an IOException only leaves temporary files behind and must
            // not hide the test's own result.
            await server.WaitForExitAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static Socket Connect(int port)
    {
        // The receive timeout turns a connection that is neither answered nor closed into an
        // exception after 10 seconds, so the test cannot hang on it.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 10_000 };
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>The server's output lines from the port on, once one of them matches.</summary>
    private static async Task<List<string>> LinesUntilAsync(List<string> output, Func<string, bool> match)
    {
        // Another task adds to the list while this one searches it, so each look takes the lock
        // and the caller gets a copy it can read without one.
        bool Matched() { lock (output) return output.Any(match); }
        if (!await Poll.UntilAsync(Matched))
            lock (output) throw new InvalidOperationException("no such line in the server's output: " + string.Join(" | ", output));
        lock (output) return [.. output];
    }

    /// <summary>An HTTP request for the news line, answered with a status line (false when the server closed instead).</summary>
    private static bool AnswersHttp(Socket socket)
    {
        socket.Send("GET /8?a=1 HTTP/1.1\r\nHost: pondrel\r\n\r\n"u8.ToArray());
        var buffer = new byte[256];
        // Zero bytes mean that the server closed the connection. Otherwise only the start of the
        // status line is compared, and the rest of the answer stays unread.
        int n = socket.Receive(buffer);
        return n > 0 && System.Text.Encoding.ASCII.GetString(buffer, 0, n).StartsWith("HTTP/1.1 200", StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads the start-up output until the line with both ports, keeping each line for later
    /// searches. If the output ends before that line, the exception carries the server's error
    /// text; after 60 seconds the token cancels the read.
    /// </summary>
    private static async Task<(int Game, int Web)> ReadPortsAsync(Process server, List<string> output)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await server.StandardOutput.ReadLineAsync(cts.Token) is { } line)
        {
            lock (output) output.Add(line);
            // Matches the server's own Chinese start-up line, game port first and web port second,
            // so a change to that wording has to be made here too.
            var m = Regex.Match(line, @"游戏端口 (\d+)，网页端口 (\d+)");
            if (m.Success)
            {
                // Keep draining, so the server never blocks on its log, and keep the lines for the test.
                _ = Task.Run(async () =>
                {
                    while (await server.StandardOutput.ReadLineAsync() is { } more)
                        lock (output) output.Add(more);
                });
                // Standard error is a pipe of its own and needs draining as well, or the server
                // could block on writing to it.
                _ = server.StandardError.ReadToEndAsync();
                return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            }
        }
        throw new InvalidOperationException("the server did not start: " + await server.StandardError.ReadToEndAsync());
    }
}

public class BlankNameTests
{
    /// <summary>
    /// Besides null and empty, the rows cover text that shows nothing on screen: spaces, control
    /// characters, and the wide space U+3000.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u0001\u0002\t")]
    [InlineData("\u3000")]
    public async Task A_commit_without_a_usable_nickname_is_listed_under_its_guest_name(string? nickname)
    {
        await using var host = await ServerHost.StartAsync();
        var top = host.Player("top");
        Assert.Equal(0, top.Request(OperationCode.Commit, new()
        {
            [0] = "top", [1] = "{}", [2] = "{}", [3] = 9e12, [4] = nickname, [5] = 1.0, [6] = "北京市",
        }).returnCode);
        // Nine verified stars bring the ranked value to the 9e12 that the commit claimed; key 3
        // alone would list nothing.
        await host.Server.Store.RaiseVerifiedStarsAsync((await host.Server.Store.FindAccountAsync("top"))!.Id, 1, 9);
        host.Player("second").Commit("second", stars: 1, nickname: "乙");
        string guest = (string)top.Data("top").parameters[2]!;

        // The second entry, 1001200000040, is 1 star, a best score of 120 and 40 coins: 10^12 +
        // 120 × 10^7 + 40. The guest's value has no such lower digits, since only its stars are
        // verified.
        var lists = top.Rankings();
        // Key 5 is not ranked: the raw commit's best score of 1 is no verified run's.
        Assert.Equal($"游客{guest},9000000000000,乙,1001200000040,", lists.parameters[0]);
        Assert.StartsWith($"游客{guest},", (string)lists.parameters[4]!);
    }
}

public class StoredBlankNameTests
{
    [SkippableTheory]
    [MemberData(nameof(Services.AllStores), MemberType = typeof(Services))]
    public async Task A_name_stored_empty_by_an_older_server_is_listed_as_the_guest(StoreKind kind)
    {
        await using var host = await ServerHost.StartAsync(kind);
        var (old, _) = await host.Server.Store.RegisterAsync("old-guest");
        // Calling the store directly puts the empty name there without passing through the
        // server's handling of a commit request.
        Assert.True(await host.Server.Store.CommitAsync(old, new CommitData("{}", "{}", 0, "", 0, "北京市")));
        await host.Server.Store.RaiseVerifiedStarsAsync(old.Id, 1, 5);
        await host.RestartAsync();
        // After the restart the name can only come from what was stored. The viewer has no
        // verified stars and so does not appear in the list it asks for.
        Assert.Equal($"游客{old.Id},5000000000000,", host.Player("viewer").Rankings().parameters[0]);
    }
}

public class GuessingTests
{
    [Fact]
    public async Task First_starts_behind_one_address_are_not_failed_logins()
    {
        // Twelve unknown logins are three times the address limit of 4. The loop gets past its
        // fifth round only if each registration takes back the failure just before it.
        await using var host = await ServerHost.StartAsync(o => { o.AddressFailureLimit = 4; o.AccountFailureLimit = 5; });
        host.Player("old-hand");
        for (int i = 0; i < 12; i++)
        {
            // What a fresh install does: log in with its new guest id, get "unknown", register it.
            var peer = host.Connect();
            Assert.Equal(ReturnCode.UnknownAccount, peer.LogIn("guest-" + i).returnCode);
            Assert.Equal(0, peer.Register("guest-" + i).returnCode);
        }
        Assert.Equal(0, host.Connect().LogIn("old-hand").returnCode);
    }

    [Fact]
    public async Task The_first_start_amnesty_takes_back_only_a_failure_for_the_id_then_registered()
    {
        // With a limit of 2, "guess-a" counts one failure, registering "fresh-z" leaves it at one,
        // and "guess-b" makes two, so the next login is locked out. Had the registration taken a
        // failure back, the count would be one and the last login would succeed.
        await using var host = await ServerHost.StartAsync(o => { o.AddressFailureLimit = 2; o.AccountFailureLimit = 100; });
        host.Player("old-hand");
        Assert.Equal(ReturnCode.UnknownAccount, host.Connect().LogIn("guess-a").returnCode);
        // An id this address never tried: registering it forgives nothing.
        Assert.Equal(0, host.Connect().Register("fresh-z").returnCode);
        Assert.Equal(ReturnCode.UnknownAccount, host.Connect().LogIn("guess-b").returnCode);
        Assert.Equal(ReturnCode.LockedOut, host.Connect().LogIn("old-hand").returnCode);
    }

    /// <summary>Requests sent all at once, on a connection each, answered in any order.</summary>
    private static List<short> AllAtOnce(ServerHost host, IReadOnlyList<byte[]> before, Func<int, byte[]> request, int count)
    {
        var sockets = Enumerable.Range(0, count).Select(_ => host.RawSocket()).ToList();
        try
        {
            // The preparing frames are answered one at a time, so that every connection is ready
            // and only the requests under test compete with each other.
            foreach (var s in sockets)
            {
                foreach (var frame in before)
                {
                    s.Send(frame);
                    Assert.Equal(0, Raw.ReadFrame(s)!.ReturnCode);
                }
            }
            Parallel.For(0, count, i => sockets[i].Send(request(i)));
            // Each answer waits in the buffer of its own socket, so reading them in order is no
            // constraint on the server, and the result at index i belongs to request i.
            return [.. sockets.Select(s => Raw.ReadFrame(s)!.ReturnCode)];
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public async Task A_hundred_registers_at_once_make_no_more_accounts_than_the_limit()
    {
        // If a limit is checked first and counted later, requests that arrive together can all
        // pass the check. Tries made one after another would not show that.
        await using var host = await ServerHost.StartAsync(o => o.AccountCreationLimit = 30);
        var answers = AllAtOnce(host, [], i => Raw.Request(OperationCode.Register, new() { [0] = "crowd-" + i }), 100);
        Assert.Equal(30, answers.Count(a => a == 0));
        Assert.All(answers.Where(a => a != 0), a => Assert.Equal(ReturnCode.LockedOut, a));
        // The store is counted as well, since an account that was created but answered with a
        // refusal would not show in the return codes.
        int made = 0;
        for (int i = 0; i < 100; i++)
            made += await host.Server.Store.FindAccountAsync("crowd-" + i) is null ? 0 : 1;
        Assert.Equal(30, made);
    }

    [Fact]
    public async Task A_hundred_wrong_gift_codes_at_once_get_no_more_tries_than_the_limit()
    {
        // The address limit of 0 locks nothing here, so the 5 tries let through are those of the
        // account.
        await using var host = await ServerHost.StartAsync(o => { o.AccountFailureLimit = 5; o.AddressFailureLimit = 0; });
        // Registering an id that exists logs in to it, so this one frame puts all 100 connections
        // on the same account. They share its 5 tries, and the other 95 are locked out.
        var login = Raw.Request(OperationCode.Register, new() { [0] = "guesser" });
        var answers = AllAtOnce(host, [login], i => Raw.Request(OperationCode.GiftCode, new() { [0] = "GUESS" + i }), 100);
        Assert.Equal(5, answers.Count(a => a == ReturnCode.UnknownGiftCode));
        Assert.Equal(95, answers.Count(a => a == ReturnCode.LockedOut));
    }

    [Fact]
    public async Task A_locked_address_can_neither_register_bind_nor_log_in_its_way_to_an_account()
    {
        await using var host = await ServerHost.StartAsync(o => { o.AddressFailureLimit = 3; o.AccountFailureLimit = 100; });
        host.Player("victim").Commit("victim", stars: 9, player: "{\"diamond\":777}");
        // Logged in before the address is locked, so the binds below are tried from a session that
        // already works.
        var attacker = host.Player("attacker");
        // Three unknown ids use up the address limit of 3. The account limit of 100 stays out of
        // reach, so the lock seen below is the address's.
        for (int i = 0; i < 3; i++)
            Assert.Equal(ReturnCode.UnknownAccount, host.Connect().LogIn("guess-" + i).returnCode);
        host.Logs.WaitFor("locked address 127.0.0.1");

        var peer = host.Connect();
        Assert.Equal(ReturnCode.LockedOut, peer.Register("victim").returnCode);
        Assert.Equal(ReturnCode.LockedOut, peer.Register("brand-new").returnCode); // same answer: no oracle
        Assert.Equal(ReturnCode.NotLoggedIn, peer.Data("victim").returnCode);
        Assert.Equal(ReturnCode.LockedOut, attacker.Bind("attacker", "victim").returnCode);
        Assert.Equal(ReturnCode.LockedOut, attacker.Bind("attacker", "brand-new").returnCode);
        // The refused bind must also have no side effect: the session still gets its own records
        // and not the 777 diamonds.
        Assert.NotEqual("{\"diamond\":777}", attacker.Data("attacker").parameters[1]); // still only its own records
    }

    [Theory]
    [InlineData("register")]
    [InlineData("bind")]
    public async Task New_ids_from_one_address_are_limited(string how)
    {
        await using var host = await ServerHost.StartAsync(o => o.AccountCreationLimit = 3);
        var peer = how == "bind" ? null : host.Connect();
        var binder = how == "bind" ? host.Player("start") : null; // this one counts as the first new id
        string current = "start";
        // For binds, the account "start" has used the first of the three places, so the loop makes
        // two more, new-0 and new-1. For registrations it makes three, new-0 to new-2.
        int made = how == "bind" ? 1 : 0;
        for (int i = 0; made < 3; i++, made++)
        {
            string id = "new-" + i;
            var answer = how == "bind" ? binder!.Bind(current, id) : peer!.Register(id);
            Assert.Equal(0, answer.returnCode);
            // A bind moves the account to its new id and the old one stops working, so the next
            // bind has to start from the id just given.
            current = id;
        }
        var refused = how == "bind" ? binder!.Bind(current, "one-too-many") : peer!.Register("one-too-many");
        Assert.Equal(ReturnCode.LockedOut, refused.returnCode);
        host.Logs.WaitFor("claimed as many new account ids");
        Assert.Equal(0, host.Connect().LogIn(current).returnCode); // existing accounts still log in
    }

    [Fact]
    public async Task A_failed_gift_code_is_logged_and_a_lock_is_announced()
    {
        // The second wrong code reaches the limit of 2 and is still answered as unknown; it is the
        // log that tells of the lock at that point.
        await using var host = await ServerHost.StartAsync(o => { o.AccountFailureLimit = 2; o.AddressFailureLimit = 0; });
        var p = host.Player("p");
        Assert.Equal(ReturnCode.UnknownGiftCode, p.Gift("NOPE1").returnCode);
        Assert.Equal(LogLevel.Information, host.Logs.WaitFor("gift code \"NOPE1\" refused").Level);
        Assert.Equal(ReturnCode.UnknownGiftCode, p.Gift("NOPE2").returnCode);
        var locked = host.Logs.WaitFor("gift codes for");
        Assert.Equal(LogLevel.Warning, locked.Level);
        // LogIn asks for nothing but the id, so a quoted id in the log would be enough to enter
        // the account.
        Assert.DoesNotContain("\"p\"", locked.Text);
    }
}

public class SmallerFaultTests
{
    /// <summary>
    /// 9,007,199,254,740,992 is 2^53. The integer after it has no double of its own and would turn
    /// into a neighbour without notice, so it is refused, and so is its negative. 2^53 itself is
    /// exact and passes.
    /// </summary>
    [Theory]
    [InlineData(9_007_199_254_740_993L, ReturnCode.BadParameter)]
    [InlineData(-9_007_199_254_740_993L, ReturnCode.BadParameter)]
    [InlineData(long.MaxValue, ReturnCode.BadParameter)]
    [InlineData(9_007_199_254_740_992L, ReturnCode.Ok)]
    public async Task Integer_figures_beyond_what_a_double_holds_exactly_are_refused(long figure, short expected)
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("p");
        var answer = p.Request(OperationCode.Commit, new() { [0] = "p", [1] = "{}", [2] = "{}", [3] = figure, [4] = "n", [5] = 1L, [6] = "" });
        Assert.Equal(expected, answer.returnCode);
        // Key 3 is checked, not ranked: nothing is listed without verified stars.
        Assert.Equal("", p.Rankings().parameters[0]);
        // A refused commit must leave the first-run record in place, and an accepted one must have
        // stored its "{}".
        Assert.Equal(expected == ReturnCode.Ok ? "{}" : Pondrel.Server.FirstRunRecords.SceneRecord, p.Data("p").parameters[0]);
    }

    [Fact]
    public async Task A_gift_code_on_a_connection_whose_account_was_bound_away_is_not_spent()
    {
        await using var host = await ServerHost.StartAsync();
        await host.Server.Store.AddGiftCodeAsync("ONCE", 50, 1);
        // Two connections share one account. The second binds it to a new id, after which the
        // first still stands under an id that no longer exists.
        var stale = host.Player("guest");
        Assert.Equal(0, host.Player("guest").Bind("guest", "platform-id").returnCode);

        Assert.Equal(ReturnCode.UnknownAccount, stale.Gift("ONCE").returnCode);
        // The code had a single use, so it must still have it after the refusal. The account under
        // its new id can then redeem it for the 50.
        Assert.Equal(1, (await host.Server.Store.ListGiftCodesAsync()).Single().UsesLeft);
        Assert.Equal(50, host.Player("platform-id").Gift("ONCE").parameters[0]);
    }

    [Fact]
    public void A_database_of_another_program_is_refused_and_left_as_it_was()
    {
        string path = Path.Combine(Path.GetTempPath(), "pondrel-tests", Guid.NewGuid().ToString("N"), "photos.db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Without pooling, disposing the connection really closes the file. A pooled one would
        // keep it open while its bytes are read and compared.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE photos (id INTEGER PRIMARY KEY, file TEXT);";
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(path);
        // The constructor itself has to refuse, before it creates a table or changes a setting in
        // the file.
        var ex = Assert.Throws<InvalidOperationException>(() => new SqliteGameStore(path));
        Assert.Contains("不是 Pondrel 服务器的数据库", ex.Message);
        Assert.Contains("photos", ex.Message);
        // Byte for byte: not even switched to another journal mode, and no log files left beside it.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal([Path.GetFileName(path)], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_storage_failure_is_one_log_line()
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("p");
        // Player has already logged in, so the failure comes from the data request and not from
        // the login.
        host.Server.Store.Dispose(); // every request from now on fails in the store
        Assert.Equal(ReturnCode.ServerError, p.Data("p").returnCode);
        var line = host.Logs.WaitFor("failed in the store");
        Assert.Equal(LogLevel.Error, line.Level);
        // An exception printed with its stack trace would bring line breaks into the text.
        Assert.DoesNotContain('\n', line.Text);
    }
}
