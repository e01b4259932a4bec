/*
 * Sends 600 requests of about 60 KB each, roughly 36 MB, to a server that reads without replying,
 * then requires Disconnect with a five-second allowance to deliver the whole backlog before the
 * connection ends.
 */
using Pondrel.TestSupport;

namespace Pondrel.Net.Tests;

public class DrainTests
{
    [Fact]
    public void Requests_handed_over_just_before_closing_still_reach_the_server_when_closing_drains_them()
    {
        using var server = new FakeServer { Answer = false };
        var peer = new RecordingPeer();
        peer.Connect("127.0.0.1", server.Port);
        peer.PumpUntil(() => peer.IsConnected);
        for (int i = 0; i < 600; i++)
            peer.SendRequest(2, new() { [0] = "acct", [1] = new string('x', 60_000), [2] = (long)i });
        peer.Disconnect(TimeSpan.FromSeconds(5));
        Poll.Until(() => server.Received.Count >= 600);
        Assert.Equal(600, server.Received.Count);
    }
}
