/*
 * Sends broken, cut-off and merely wrong frames to a running server and checks where the line
 * falls: a frame that cannot be decoded, or is of a kind clients may not send, ends its
 * connection, while a readable request with wrong content gets an error code and the connection
 * goes on. Server tests start their own host and talk to it through a raw socket or a test peer;
 * those that store a record read it back to show what survived. The last class needs no server and
 * checks the cache of encoded texts.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Pondrel.Net;
using Pondrel.Net.Wire;

namespace Pondrel.Server.Tests;

public class WireInputTests
{
    /// <summary>
    /// The length counts the body only, not these four bytes. Taking a uint lets a test announce
    /// sizes far beyond what it sends.
    /// </summary>
    private static byte[] Prefix(uint length)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, length);
        return b;
    }

    /// <summary>
    /// The prefix is right and the keys are all different, so the entry count is the only thing to
    /// refuse. The body is 1 byte of kind, 2 of code, 2 of count and 300 times 3 (a key and a tag
    /// without payload), 905 bytes in all.
    /// </summary>
    private static byte[] HugeDictionary()
    {
        // 300 entries: over the limit, written by hand since the codec refuses to write it.
        var body = new List<byte> { (byte)FrameKind.Request, 2, 0 };
        body.AddRange(BitConverter.GetBytes((ushort)300));
        for (short k = 0; k < 300; k++)
        {
            body.AddRange(BitConverter.GetBytes(k));
            body.Add((byte)ValueTag.Null);
        }
        return [.. Prefix((uint)body.Count), .. body];
    }

    /// <summary>
    /// Only 64 bytes follow a length one above the limit, so the server has to refuse on the prefix
    /// alone; waiting for the whole body would leave the connection open.
    /// </summary>
    private static byte[] Oversized()
    {
        var frame = new byte[4 + 64];
        Prefix(FrameCodec.MaxBodySize + 1).CopyTo(frame, 0);
        return frame;
    }

    /// <summary>
    /// The text names the case in a failure. "GET " read as a little-endian length is about 542
    /// million. The response and the event are well encoded and wrong only in their direction. The
    /// bad utf-8 body has one entry, key 0, whose text is announced as 1 byte long and holds 0xFF;
    /// the stray body is complete with zero entries after 5 bytes, so the sixth, 7, belongs to
    /// nothing.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "oversized length", Oversized() },
        { "length 4 GiB", Prefix(uint.MaxValue) },
        { "garbage", "GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray() },
        { "huge dictionary", HugeDictionary() },
        { "response from a client", FrameCodec.Encode(FrameKind.Response, 0, 0, new() { [0] = "x" }) },
        { "event from a client", FrameCodec.Encode(FrameKind.Event, 0, 0, new()) },
        { "bad utf-8", [.. Prefix(13), 1, 0, 0, 1, 0, 0, 0, 1, 1, 0, 0, 0, 0xFF] },
        { "stray bytes", [.. Prefix(6), 1, 0, 0, 0, 0, 7] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_frame_drops_only_that_connection(string why, byte[] bytes)
    {
        await using var host = await ServerHost.StartAsync();
        var player = host.Player("steady");
        // Stored before the bad bytes go out, so there is a record that could be lost.
        Assert.Equal(0, player.Commit("steady", stars: 4, scene: "{\"scenesState\":[3,1]}").returnCode);

        using var bad = host.RawSocket();
        bad.Send(bytes);
        Assert.True(Raw.IsClosedByServer(bad), why);

        // The other player's connection is still up and nothing of its data is lost.
        Assert.Equal("{\"scenesState\":[3,1]}", player.Data("steady").parameters[0]);
        Assert.Equal(0, player.Commit("steady", stars: 5, scene: "{\"scenesState\":[3,2]}").returnCode);
        Assert.Equal(0, player.Disconnects);
        // A fresh connection shows that the server still accepts players, not just that it keeps
        // the old ones.
        Assert.Equal(0, host.Player("newcomer").returnCodeOfData("newcomer"));
    }

    [Fact]
    public async Task Frames_before_a_malformed_one_are_answered_and_kept()
    {
        await using var host = await ServerHost.StartAsync();
        using var raw = host.RawSocket();
        byte[] register = Raw.Request(OperationCode.Register, new() { [0] = "pipelined" });
        byte[] commit = Raw.Request(OperationCode.Commit, new()
        {
            [0] = "pipelined", [1] = "{\"scenesState\":[2]}", [2] = "{}", [3] = 2e12, [4] = "P", [5] = 0.0, [6] = "北京市",
        });
        // One send carries all three, so the server has to split them itself. The last eight bytes
        // start with a length of 0xEFBEADDE, about 4 billion, and must not cost the two good
        // frames their answers.
        raw.Send([.. register, .. commit, 0xDE, 0xAD, 0xBE, 0xEF, 0, 0, 0, 0]);

        Assert.Equal(0, Raw.ReadFrame(raw)!.ReturnCode);
        Assert.Equal(0, Raw.ReadFrame(raw)!.ReturnCode);
        Assert.True(Raw.IsClosedByServer(raw));

        // Read back over a new connection, since the server closed the first one.
        var check = host.Connect();
        Assert.Equal(0, check.LogIn("pipelined").returnCode);
        Assert.Equal("{\"scenesState\":[2]}", check.Data("pipelined").parameters[0]);
    }

    [Fact]
    public async Task A_truncated_frame_changes_nothing()
    {
        await using var host = await ServerHost.StartAsync();
        host.Player("owner").Commit("owner", scene: "{\"scenesState\":[1]}");

        using (var raw = host.RawSocket())
        {
            // Logging in first matters: the commit that follows then fails for being incomplete
            // and not for want of a login.
            raw.Send(Raw.Request(OperationCode.LogIn, new() { [0] = "owner" }));
            Assert.Equal(0, Raw.ReadFrame(raw)!.ReturnCode);
            byte[] commit = Raw.Request(OperationCode.Commit, new()
            {
                [0] = "owner", [1] = "{\"scenesState\":[3]}", [2] = "{}", [3] = 3e12, [4] = "O", [5] = 0.0, [6] = "北京市",
            });
            // The prefix still announces the full length, so the server is left waiting for 3
            // bytes. Shutting down only the sending side ends its wait and keeps the receiving
            // side open to see the server close.
            raw.Send(commit[..(commit.Length - 3)]);
            raw.Shutdown(SocketShutdown.Send);
            Assert.True(Raw.IsClosedByServer(raw));
        }

        var check = host.Connect();
        Assert.Equal(0, check.LogIn("owner").returnCode);
        Assert.Equal("{\"scenesState\":[1]}", check.Data("owner").parameters[0]);
    }

    [Fact]
    public async Task Well_formed_frames_with_wrong_content_are_answered_and_the_connection_stays()
    {
        await using var host = await ServerHost.StartAsync();
        using var raw = host.RawSocket();
        // The cases share one connection and their order counts: "fine" is registered after the
        // refused attempts, and the later refusals come from a connection that has an account. The
        // last request succeeds only if none of the earlier ones broke the connection or its
        // login.
        var cases = new (short Op, Dictionary<short, object?> P, short Expected)[]
        {
            (OperationCode.LogIn, new() { [0] = 12345 }, ReturnCode.BadParameter),
            (OperationCode.Register, new() { [0] = true }, ReturnCode.BadParameter),
            (OperationCode.Register, new() { [7] = "wrong key" }, ReturnCode.BadParameter),
            (77, new() { [0] = "x" }, ReturnCode.UnknownOperation),
            (OperationCode.Register, new() { [0] = "fine" }, ReturnCode.Ok),
            (OperationCode.Data, new() { [0] = 1L }, ReturnCode.BadParameter),
            (OperationCode.GiftCode, new() { [0] = 3.0 }, ReturnCode.BadParameter),
            (OperationCode.Commit, new() { [0] = "fine", [1] = null, [2] = null, [3] = null, [4] = null, [5] = null, [6] = null }, ReturnCode.BadParameter),
            (OperationCode.Data, new() { [0] = "fine" }, ReturnCode.Ok),
        };
        foreach (var (op, p, expected) in cases)
        {
            raw.Send(Raw.Request(op, p));
            var answer = Raw.ReadFrame(raw);
            Assert.NotNull(answer);
            Assert.Equal(FrameKind.Response, answer!.Kind);
            // The answer repeats the code of the request, even for 77, which the server does not
            // know.
            Assert.Equal(op, answer.Code);
            Assert.Equal(expected, answer.ReturnCode);
        }
    }

    [Fact]
    public async Task The_largest_frame_the_limits_allow_is_answered()
    {
        await using var host = await ServerHost.StartAsync();
        var p = host.Player("big");
        // A whole frame near the limit: content is checked (too large for a record), the connection stays.
        string filler = "{\"a\":\"" + new string('x', FrameCodec.MaxBodySize - 400) + "\"}";
        // The filler is ASCII, one byte a character: MaxBodySize - 400 plus 8 characters of JSON
        // leaves 392 bytes for the rest of the body. If the other parameters outgrew that, the
        // frame would break the size limit and never reach the content check.
        Assert.Equal(ReturnCode.BadParameter, p.Commit("big", player: filler).returnCode);
        Assert.Equal(0, p.Data("big").returnCode);
        Assert.Equal(0, p.Disconnects);
    }

    [Fact]
    public async Task Hello_is_answered_before_login()
    {
        await using var host = await ServerHost.StartAsync();
        // Nothing has registered or logged in on this connection.
        var r = host.Connect().Request(OperationCode.Hello, new());
        Assert.Equal(0, r.returnCode);
        Assert.Equal(ProtocolInfo.ServerName, r.parameters[0]);
        Assert.Equal(ProtocolInfo.Version, r.parameters[1]);
    }
}

internal static class PeerChecks
{
    public static short returnCodeOfData(this TestPeer peer, string account) => peer.Data(account).returnCode;
}

/// <summary>
/// Long texts come back wrapped with their UTF-8 bytes, short ones as the plain string and null as
/// null.
/// </summary>
public class RepeatedTextsTests
{
    [Fact]
    public void Each_text_gets_its_own_bytes_and_a_repeated_one_is_encoded_once()
    {
        var texts = new Pondrel.Server.Protocol.RepeatedTexts();
        // More texts than slots, so slots are taken over again and again.
        var all = Enumerable.Range(0, 300).Select(i => string.Concat(Enumerable.Repeat($"玩家{i},{i},", 60))).ToList();
        // The second pass asks again for texts whose slots others have taken since, so a slot that
        // answered without comparing its text would show here. Each text is 60 copies: for i = 7
        // that is 360 characters and 600 bytes, long enough to be wrapped.
        foreach (var text in all.Concat(all))
        {
            var value = Assert.IsType<Pondrel.Net.Wire.EncodedText>(texts.For(text));
            Assert.Same(text, value.Text);
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), value.Utf8);
        }
        // Nothing is asked for between the two calls, so the slot filled by the first must serve
        // the second.
        Assert.Same(texts.For(all[7]), texts.For(all[7]));
        // A text equal to a held one but not the same string is still right, just encoded again.
        Assert.Equal(all[7], texts.For(new string(all[7].AsSpan()))!.ToString());
        Assert.Equal("short", texts.For("short"));
        Assert.Null(texts.For(null));
    }
}
