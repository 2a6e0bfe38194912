/*
 * Feeds the server malformed, oversized, misdirected and badly timed traffic and checks that only
 * the offending connection suffers. RawPeer sends hand-written frames that the real client
 * wouldn't produce, while a ConnectedClient beside it often proves by a round trip that others are
 * unaffected. The outcome is read from the server's log, from the close status or from the
 * disconnect reasons that EchoHost.Handler collects; those lists are filled by server callbacks,
 * so they are locked for each read and polled. The last tests cover slow readers and emits that
 * race with shutdown.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Quillbeam.SocketIo.Tests.Support;

namespace Quillbeam.SocketIo.Tests.Loopback;

/// <summary>Bad peers lose their own connection; the server and every other peer carry on.</summary>
public class ProtocolFaultTests
{
    /// <summary>
    /// Each row gives a frame, whether the peer joins the namespace before sending it, and a text
    /// that the log must contain.
    /// </summary>
    [Theory]
    [InlineData("42not json", true, "parse error")]
    [InlineData("42[1,2]", true, "parse error")]
    [InlineData("42[\"a\"]trailing", true, "parse error")]
    [InlineData("9", true, "parse error")]
    [InlineData("47[\"x\"]", true, "parse error")]
    [InlineData("0{}", true, "unexpected engine.io packet")]
    [InlineData("451-[\"x\",{\"_placeholder\":true,\"num\":0}]", true, "unsupported socket.io packet")]
    [InlineData("42[\"req\",{}]", false, "event before joining")]
    [InlineData("BINARY", true, "binary frame")]
    public async Task A_bad_frame_closes_only_its_connection(string frame, bool joinFirst, string reason)
    {
        var reasons = new List<string>();
        var log = new ListLogger();
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(log), EchoHost.Handler(disconnectReasons: reasons));
        await using var healthy = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        await using var bad = await RawPeer.ConnectAsync(server.Url);
        // HandshakeAsync goes as far as the join and returns its reply; the other branch reads
        // just the open packet, leaving the peer connected but not joined.
        if (joinFirst) Assert.StartsWith("40{\"sid\":", await bad.HandshakeAsync());
        else Assert.StartsWith("0{", await bad.ReceiveAsync());

        // "BINARY" is a marker for this test and is never sent as text: three bytes go out in a
        // binary frame instead.
        if (frame == "BINARY") await bad.SendAsync([1, 2, 3], WebSocketMessageType.Binary);
        else await bad.SendAsync(frame);

        await bad.ReceiveUntilClosedAsync(TimeSpan.FromSeconds(5));
        Assert.True(log.Contains(reason), string.Join("\n", log.Lines));
        await healthy.RoundTripAsync(1);
        Assert.Empty(healthy.Events.Named("close"));
        // A disconnect reason is expected only for a peer that had joined; for "event before
        // joining" the log is the only evidence.
        if (joinFirst)
        {
            await EchoHost.WaitUntilAsync(() => { lock (reasons) return reasons.Count == 1; }, "disconnect");
            lock (reasons) Assert.Contains(reason, reasons[0]);
        }
    }

    [Fact]
    public async Task A_frame_over_the_payload_limit_closes_only_that_connection()
    {
        var reasons = new List<string>();
        var options = EchoHost.FastOptions();
        options.MaxPayload = 10_000;
        await using var server = await LoopbackServer.StartSocketIoAsync(options, EchoHost.Handler(disconnectReasons: reasons));
        await using var other = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        await using var peer = await RawPeer.ConnectAsync(server.Url);
        await peer.HandshakeAsync();

        // The 10,000 letters plus 12 characters of packet around them make 10,012 bytes, just over
        // the limit.
        await peer.SendAsync("42[\"req\",\"" + new string('x', 10_000) + "\"]");
        await peer.ReceiveUntilClosedAsync(TimeSpan.FromSeconds(5));

        await EchoHost.WaitUntilAsync(() => { lock (reasons) return reasons.Count == 1; }, "disconnect");
        lock (reasons) Assert.Equal(["frame over the payload limit"], reasons);
        await other.RoundTripAsync(3);
        Assert.Empty(other.Events.Named("close"));
    }

    // The close frame goes out while the rest of the big frame is still arriving: the peer must read the code, not a reset.
    [Theory]
    [InlineData(10_001)]
    [InlineData(300_000)]
    [InlineData(3_000_000)]
    public async Task A_peer_whose_frame_is_over_the_limit_reads_why_it_was_closed(int size)
    {
        var options = EchoHost.FastOptions();
        options.MaxPayload = 10_000;
        await using var server = await LoopbackServer.StartSocketIoAsync(options, EchoHost.Handler());
        // Whether the close frame survives depends on timing, so a single pass could be luck; each
        // attempt uses a new connection.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await using var peer = await RawPeer.ConnectAsync(server.Url);
            await peer.HandshakeAsync();
            // Reading starts before the send, so the close frame can be taken in while a large
            // frame is still going out. ReceiveAsync returns null once the connection is closed,
            // which ends the loop.
            var reading = Task.Run(async () =>
            {
                while (await peer.ReceiveAsync() is not null)
                {
                }
            });
            try
            {
                await peer.SendAsync("42[\"req\",\"" + new string('x', size) + "\"]");
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
            {
                // the server stops reading once the limit is passed; its close frame is what counts
            }
            // CloseStatus is set only when the close frame has been received, so the reader must
            // finish before the check.
            await reading;
            Assert.Equal(WebSocketCloseStatus.MessageTooBig, peer.Socket.CloseStatus);
        }
    }

    [Fact]
    public async Task Our_client_refuses_an_event_over_the_server_s_limit_and_keeps_its_link()
    {
        var log = new ListLogger();
        var options = EchoHost.FastOptions();
        options.MaxPayload = 10_000;
        await using var server = await LoopbackServer.StartSocketIoAsync(options, EchoHost.Handler());
        await using var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient(log));

        // Emit refuses this event and returns false without sending it, because the frame would
        // make the server close the link. The next one, 9,000 letters and 21 characters of packet,
        // fits within 10,000.
        Assert.False(client.Client.Emit("req", new JsonObject { ["big"] = new string('x', 10_000) }));
        Assert.True(log.Contains("payload limit"));
        Assert.True(client.Client.Emit("req", new JsonObject { ["fits"] = new string('x', 9_000) }));
        await client.RoundTripAsync(2);
        Assert.Empty(client.Events.Named("close"));
    }

    [Fact]
    public async Task Other_namespaces_are_refused_and_the_peer_may_still_join_the_default_one()
    {
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler());
        await using var peer = await RawPeer.ConnectAsync(server.Url);
        // The open packet is the digit 0 followed by JSON, so the first character is cut off
        // before parsing.
        var open = JsonNode.Parse((await peer.ReceiveAsync())![1..])!;
        Assert.Equal(new JsonArray().ToJsonString(), open["upgrades"]!.ToJsonString());
        Assert.Equal(300, open["pingInterval"]!.GetValue<int>());
        Assert.Equal(300, open["pingTimeout"]!.GetValue<int>());
        Assert.Equal(1_000_000, open["maxPayload"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(open["sid"]!.GetValue<string>()));

        // The refusal is a "44" packet for that namespace alone; the socket stays open, which the
        // plain "40" after it relies on.
        await peer.SendAsync("40/admin,");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await peer.ReceiveAsync());
        await peer.SendAsync("40");
        Assert.StartsWith("40{\"sid\":\"", await peer.ReceiveAsync());
        await peer.SendAsync("42[\"req\",{\"n\":1}]");
        Assert.Equal("42[\"res\",{\"n\":1}]", await ReceiveSkippingPingsAsync(peer));
    }

    /// <summary>
    /// The hint is the part of the request that was wrong: the first row has the right version but
    /// the wrong transport, the second an old version, the third no version at all.
    /// </summary>
    [Theory]
    [InlineData("EIO=4&transport=polling", "websocket")]
    [InlineData("EIO=3&transport=websocket", "EIO=4")]
    [InlineData("transport=websocket", "EIO=4")]
    public async Task Requests_other_than_an_engine_io_4_websocket_get_400(string query, string hint)
    {
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler());
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var response = await http.GetAsync(new Uri(server.Url, "/socket.io/?" + query));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(hint, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_peer_that_never_reads_is_closed_without_blocking_the_emitter()
    {
        var reasons = new List<string>();
        var options = EchoHost.FastOptions();
        // The peer never reads, so once the network buffers are full the sends stall and four
        // waiting packets fill the queue. The long ping interval rules out a ping time-out as the
        // cause of the closing.
        options.SendQueueCapacity = 4;
        options.PingInterval = TimeSpan.FromSeconds(30);
        SocketIoConnection? connection = null;
        await using var server = await LoopbackServer.StartSocketIoAsync(options, c =>
        {
            connection = c;
            EchoHost.Handler(disconnectReasons: reasons)(c);
        });
        await using var peer = await RawPeer.ConnectAsync(server.Url);
        await peer.HandshakeAsync();
        await EchoHost.WaitUntilAsync(() => connection is not null, "connection");

        var big = JsonValue.Create(new string('x', 200_000));
        // Emitting runs on its own task so that a blocking Emit shows up as a TimeoutException
        // after 10 seconds instead of hanging the test.
        var emitting = Task.Run(() =>
        {
            int accepted = 0;
            // Stops at the first refused emit. All 1000 would come to about 200 MB, far more than
            // the buffers take, so a count below 1000 shows that the overflow was reached.
            for (int i = 0; i < 1000 && connection!.Emit("flood", big); i++) accepted++;
            return accepted;
        });
        int accepted = await emitting.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(accepted < 1000);
        await EchoHost.WaitUntilAsync(() => { lock (reasons) return reasons.Count == 1; }, "disconnect");
        lock (reasons) Assert.Equal("send queue overflow", reasons[0]);
        Assert.False(connection!.Emit("late"));
    }

    [Fact]
    public async Task Emits_racing_the_end_of_either_side_are_dropped_and_never_throw()
    {
        var reasons = new List<string>();
        var connections = new List<SocketIoConnection>();
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler(connections, reasons));
        // Not declared with await using, because disposing the client in the middle of both floods
        // is the step under test.
        var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        await EchoHost.WaitUntilAsync(() => { lock (connections) return connections.Count == 1; }, "connection");
        using var stop = new CancellationTokenSource();
        var argument = EchoHost.Req(1);
        // Looks up the newest connection on each call, since the client may be closed and
        // reconnect during the flood, which adds another entry.
        SocketIoConnection Latest() { lock (connections) return connections[^1]; }

        // Emits without pause until stopped and counts the refusals. An exception from Emit would
        // fault the task and surface where its result is awaited, which is how "never throw" is
        // checked.
        Task<int> Flood(Func<bool> emit) => Task.Run(() =>
        {
            int refused = 0;
            while (!stop.IsCancellationRequested) if (!emit()) refused++;
            return refused;
        });
        // The server may also close the client for not reading fast enough; the client then comes back.
        var serverFlood = Flood(() => Latest().Emit("flood", argument));
        var clientFlood = Flood(() => client.Client.Emit("beep"));
        await Task.Delay(50);
        await client.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // Both lists are locked together so that the counts belong to the same moment; equal
        // counts mean each connection made, reconnections included, has ended.
        await EchoHost.WaitUntilAsync(() => { lock (connections) lock (reasons) return reasons.Count == connections.Count; }, "every connection closed");
        // Both floods go on for a while after the end, so each meets a closed side and counts at
        // least one refusal.
        await Task.Delay(50);
        stop.Cancel();

        Assert.True(await serverFlood.WaitAsync(TimeSpan.FromSeconds(10)) > 0);
        Assert.True(await clientFlood.WaitAsync(TimeSpan.FromSeconds(10)) > 0);
        Assert.False(Latest().Emit("late"));
    }

    /// <summary>
    /// Returns the first frame that isn't a ping, or null if the connection closes. Each ping is
    /// answered with "3" so that the server doesn't drop the peer while the test waits.
    /// </summary>
    private static async Task<string?> ReceiveSkippingPingsAsync(RawPeer peer)
    {
        while (true)
        {
            var frame = await peer.ReceiveAsync();
            if (frame != "2") return frame;
            await peer.SendAsync("3");
        }
    }
}
