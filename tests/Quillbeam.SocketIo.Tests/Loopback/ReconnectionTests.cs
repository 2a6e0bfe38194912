/*
 * Runs a real client against a loopback server that is missing, restarted or left, and checks the
 * order of events the client reports. EchoHost supplies short timings and the echo handler,
 * ConnectedClient records events, and the tests wait on those records before asserting. Tests that
 * bring a server up later reuse the port number, because the client keeps the address it was
 * started with.
 */
using Quillbeam.SocketIo.Tests.Support;

namespace Quillbeam.SocketIo.Tests.Loopback;

public class ReconnectionTests
{
    [Fact]
    public async Task An_absent_server_gives_errors_at_backed_off_intervals_until_it_appears()
    {
        int port = EchoHost.FreePort();
        var options = EchoHost.FastClient();
        options.ReconnectDelay = TimeSpan.FromMilliseconds(100);
        options.ReconnectDelayMax = TimeSpan.FromMilliseconds(400);
        await using var client = await ConnectedClient.StartAsync(new Uri($"http://127.0.0.1:{port}"), options, waitForOpen: false);

        // Six errors give five gaps, enough to reach the capped delays before the server appears.
        await client.Events.WaitForCountAsync("error", 6);
        Assert.False(client.Client.IsConnected);
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler(), port);
        await client.Events.WaitForCountAsync("open", 1);

        var errors = client.Events.Timed.Where(t => t.Event.Name == "error").Select(t => t.At).ToList();
        var gaps = errors.Zip(errors.Skip(1), (a, b) => (b - a).TotalMilliseconds).ToList();
        // Delays: 100, 200, 400, 400 ... ms, each moved by up to ±50 % and capped at 400 ms.
        Assert.All(gaps, gap => Assert.InRange(gap, 40, 1500));
        // By the delays above, gaps from the third on wait at least 200 ms (400 less 50 %), while
        // the first waits at most 150 ms, so jitter alone cannot reverse the order.
        Assert.True(gaps.Skip(2).Average() > gaps[0], "later delays should be longer: " + string.Join(", ", gaps));
        Assert.Empty(client.Events.Named("close"));
        Assert.True(client.Client.IsConnected);
        await client.RoundTripAsync(1);
    }

    [Fact]
    public async Task A_restarted_server_is_reconnected_to_and_open_fires_again()
    {
        var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler());
        int port = server.Port;
        await using var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        try
        {
            await client.RoundTripAsync(1);
            await server.DisposeAsync();
            await client.Events.WaitForCountAsync("close", 1);
            // With the connection gone, Emit answers false rather than throwing.
            Assert.False(client.Client.Emit("req", EchoHost.Req(2)));

            server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler(), port);
            await client.Events.WaitForCountAsync("open", 2);
            await client.RoundTripAsync(3);

            // Errors and replies are filtered out, since the number of failed attempts during the
            // restart depends on timing.
            var names = client.Events.Events.Select(e => e.Name).Where(n => n is "open" or "close").ToList();
            Assert.Equal(["open", "close", "open"], names);
        }
        finally
        {
            // The variable holds the restarted server by now, or still the first one if an earlier
            // step failed.
            await server.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_disposed_client_leaves_cleanly_and_raises_nothing_more()
    {
        var reasons = new List<string>();
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler(disconnectReasons: reasons));
        var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        await client.RoundTripAsync(1);

        await client.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        // FastClient waits at most 200 ms between attempts, so 300 ms leaves time for a stray
        // reconnect to show up in the recorded events.
        await Task.Delay(300);

        await EchoHost.WaitUntilAsync(() => { lock (reasons) return reasons.Count == 1; }, "disconnect");
        lock (reasons) Assert.Equal("client namespace disconnect", reasons[0]);
        Assert.Equal(["open", "res"], client.Events.Events.Select(e => e.Name));
        Assert.False(client.Client.Emit("beep"));
    }
}
