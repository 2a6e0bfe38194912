/*
 * Checks both directions of the heartbeat and the time limit for joining, in real time with
 * intervals of 100 to 200 ms. The client must give up on a silent server, and the server must
 * close a peer that doesn't answer pings or never joins. Upper bounds are seconds long so that a
 * slow machine doesn't fail the tests.
 */
using Quillbeam.SocketIo.Tests.Support;

namespace Quillbeam.SocketIo.Tests.Loopback;

public class HeartbeatTests
{
    [Fact]
    public async Task The_client_declares_a_silent_server_dead_after_interval_plus_timeout_and_reconnects()
    {
        await using var server = await SilentServer.StartAsync(pingIntervalMs: 150, pingTimeoutMs: 150);
        await using var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());

        await client.Events.WaitForCountAsync("open", 2);

        var timed = client.Events.Timed;
        var firstOpen = timed.First(t => t.Event.Name == "open").At;
        var close = timed.First(t => t.Event.Name == "close");
        Assert.Equal("ping timeout", close.Event.Argument!.GetValue<string>());
        // The time-out is due after 150 + 150 = 300 ms; the lower bound of 250 leaves some slack
        // for timer and timestamp inaccuracy, yet still rejects a drop after a single 150 ms.
        Assert.InRange((close.At - firstOpen).TotalMilliseconds, 250, 5000);
        // Only the first three events are compared, because the new link meets the same silent
        // server and may time out again.
        Assert.Equal(["open", "close", "open"], timed.Select(t => t.Event.Name).Take(3));
    }

    [Fact]
    public async Task Pings_keep_a_healthy_link_open_and_the_server_closes_a_peer_that_stops_answering()
    {
        var reasons = new List<string>();
        var options = EchoHost.FastOptions();
        options.PingInterval = TimeSpan.FromMilliseconds(100);
        options.PingTimeout = TimeSpan.FromMilliseconds(150);
        await using var server = await LoopbackServer.StartSocketIoAsync(options, EchoHost.Handler(disconnectReasons: reasons));
        await using var healthy = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        await using var mute = await RawPeer.ConnectAsync(server.Url);
        await mute.HandshakeAsync();

        var frames = await mute.ReceiveUntilClosedAsync(TimeSpan.FromSeconds(5));

        // "2" is a ping. The peer gets a single one at about 100 ms, leaves it unanswered and is
        // closed some 150 ms later, before a second is sent.
        Assert.Equal(["2"], frames);
        await EchoHost.WaitUntilAsync(() => { lock (reasons) return reasons.Count == 1; }, "disconnect");
        lock (reasons) Assert.Equal("ping timeout", reasons[0]);
        // The healthy client has answered several pings by now and is still on its first link.
        await healthy.RoundTripAsync(1);
        Assert.Single(healthy.Events.Named("open"));
        Assert.Empty(healthy.Events.Named("close"));
    }

    [Fact]
    public async Task A_peer_that_never_joins_the_namespace_is_closed()
    {
        var options = EchoHost.FastOptions();
        options.ConnectTimeout = TimeSpan.FromMilliseconds(200);
        // A ping interval far beyond the 5 second wait keeps the heartbeat out of the test, so
        // that the 200 ms ConnectTimeout is what closes the peer and no ping joins the frames.
        options.PingInterval = TimeSpan.FromSeconds(30);
        int connections = 0;
        await using var server = await LoopbackServer.StartSocketIoAsync(options, _ => Interlocked.Increment(ref connections));
        await using var peer = await RawPeer.ConnectAsync(server.Url);

        var frames = await peer.ReceiveUntilClosedAsync(TimeSpan.FromSeconds(5));

        // The open packet is all the peer receives, and the connection handler hasn't run, since a
        // peer counts as connected only after joining.
        Assert.Single(frames);
        Assert.StartsWith("0{", frames[0]);
        Assert.Equal(0, connections);
    }
}
