/*
 * Sends events between a real client and a loopback server and checks what each side sees: order,
 * handler thread, return values, logs and close reasons. EchoHost supplies the server's handler,
 * which answers "req" with "res" and "beep" with "boop", while ConnectedClient records the
 * client's events for the assertions. Server callbacks run concurrently with the test, so the list
 * of disconnect reasons is read under its own lock and polled until it is filled.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Quillbeam.SocketIo.Tests.Support;

namespace Quillbeam.SocketIo.Tests.Loopback;

public class EventDeliveryTests
{
    [Fact]
    public async Task Events_travel_both_ways_in_order_through_the_dispatcher()
    {
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler());

        // A stand-in for the game's main loop: one thread runs every posted action.
        using var posted = new BlockingCollection<Action>();
        // The loop blocks for more actions until CompleteAdding ends it. As a background thread it
        // can't keep the process alive when a failed assertion skips that call.
        var mainThread = new Thread(() => { foreach (var a in posted.GetConsumingEnumerable()) a(); }) { IsBackground = true };
        mainThread.Start();
        // Collects the thread of each "res" handler call; all must equal mainThread, which shows
        // that handlers run through the dispatcher and not on a receiving thread.
        var handlerThreads = new ConcurrentBag<int>();
        var options = EchoHost.FastClient();
        options.Dispatcher = posted.Add;

        await using var client = await ConnectedClient.StartAsync(server.Url, options);
        client.Client.On("res", _ => handlerThreads.Add(Environment.CurrentManagedThreadId));
        const int count = 300;
        for (int i = 0; i < count; i++)
        {
            Assert.True(client.Client.Emit("req", EchoHost.Req(i)));
            // Fires for i = 0, 100 and 200, hence the three "boop" events awaited below.
            if (i % 100 == 0) Assert.True(client.Client.Emit("beep"));
        }
        await client.Events.WaitUntilAsync(l => l.Count(e => e.Name == "res") == count && l.Count(e => e.Name == "boop") == 3);

        var events = client.Events.Events;
        Assert.Equal("open", events[0].Name);
        // Comparing with the whole range 0 to 299 catches a lost, repeated or reordered event at
        // once.
        Assert.Equal(Enumerable.Range(0, count), events.Where(e => e.Name == "res").Select(e => e.Argument!["n"]!.GetValue<int>()));
        Assert.All(events.Where(e => e.Name == "boop"), e => Assert.Null(e.Argument));
        // Each "boop" comes right after the "res" of the "req" that preceded its "beep".
        var names = events.Select(e => e.Name == "res" ? "res" + e.Argument!["n"] : e.Name).ToList();
        Assert.Equal("boop", names[names.IndexOf("res0") + 1]);
        Assert.Equal("boop", names[names.IndexOf("res200") + 1]);
        Assert.All(handlerThreads, id => Assert.Equal(mainThread.ManagedThreadId, id));
        posted.CompleteAdding();
    }

    [Fact]
    public async Task The_endpoint_also_works_behind_the_application_s_own_websocket_middleware()
    {
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            // The WebSocket middleware is registered before the endpoint is mapped, and the round
            // trip shows that the upgrade and an event still get through.
            app.UseWebSockets();
            app.MapSocketIo(EchoHost.FastOptions(), EchoHost.Handler());
        });
        await using var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());
        await client.RoundTripAsync(1);
    }

    [Fact]
    public async Task Emit_while_not_connected_is_dropped_with_a_log_line()
    {
        var log = new ListLogger();
        int port = EchoHost.FreePort();
        // Nothing listens on this port, so "open" can't be waited for; the client stays in its
        // connecting state while the emits are tried.
        await using var client = await ConnectedClient.StartAsync(new Uri($"http://127.0.0.1:{port}"), EchoHost.FastClient(log), waitForOpen: false);

        Assert.False(client.Client.IsConnected);
        Assert.False(client.Client.Emit("beep"));
        Assert.False(client.Client.Emit("req", EchoHost.Req(1)));
        Assert.True(log.Contains("dropped"));
    }

    [Fact]
    public async Task Throwing_handlers_are_logged_and_later_events_still_arrive()
    {
        // The logs are kept apart because "client handler fault" contains "handler fault": in a
        // shared log the client's line would satisfy the server's check too.
        var serverLog = new ListLogger();
        var clientLog = new ListLogger();
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(serverLog), EchoHost.Handler());
        await using var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient(clientLog));
        int thrown = 0;
        // Throws only for the first "res", so the first round trip meets the fault and the second
        // shows that delivery goes on after it.
        client.Client.On("res", _ => { if (Interlocked.Increment(ref thrown) == 1) throw new InvalidOperationException("client handler fault"); });

        Assert.True(client.Client.Emit("throw"));
        await client.RoundTripAsync(1);
        await client.RoundTripAsync(2);

        Assert.True(serverLog.Contains("handler fault"));
        Assert.True(clientLog.Contains("client handler fault"));
        // One "open" and no "close" prove that neither fault cost the connection.
        Assert.Single(client.Events.Named("open"));
        Assert.Empty(client.Events.Named("close"));
    }

    [Fact]
    public async Task The_server_closing_a_peer_sends_it_away_and_the_client_comes_back()
    {
        var reasons = new List<string>();
        await using var server = await LoopbackServer.StartSocketIoAsync(EchoHost.FastOptions(), EchoHost.Handler(disconnectReasons: reasons));
        await using var client = await ConnectedClient.StartAsync(server.Url, EchoHost.FastClient());

        Assert.True(client.Client.Emit("bye"));
        // The second "open" is the client's own reconnection; by then the "close" between the two
        // has been recorded.
        await client.Events.WaitForCountAsync("open", 2);

        Assert.Equal("io server disconnect", client.Events.Named("close").Single().Argument!.GetValue<string>());
        // The server notes its reason independently of the client's events, so it may arrive after
        // the second "open" and has to be polled for. Each side words the same closing
        // differently.
        await EchoHost.WaitUntilAsync(() => { lock (reasons) return reasons.Count == 1; }, "disconnect reason");
        lock (reasons) Assert.Equal("server namespace disconnect", reasons[0]);
        await client.RoundTripAsync(5);
    }
}
