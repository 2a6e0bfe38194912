/*
 * Runs the Socket.IO client against a closed port, a listener that never answers and a server that
 * falls silent, with its timers on a WatchedClock that the tests advance. Each test waits until
 * the client has armed a timer of the expected length, moves the clock to short of it, gives a
 * wrong reaction real time to appear, then moves the rest of the way. The arming has to come
 * first: a timer set after the clock has moved would count from the later time and not fire when
 * expected.
 */
using System.Net;
using System.Net.Sockets;
using Quillbeam.SocketIo.Tests.Support;

namespace Quillbeam.SocketIo.Tests.Loopback;

/// <summary>The client's back-off, connect time-out and heartbeat watchdog, on a clock the test moves.</summary>
public class ClientClockTests
{
    // Long enough for a wrongly early attempt or drop to show up, short enough to keep the suite quick.
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// With no randomization the delays are exactly 1, 2, 4 and 4 seconds, which lets a test stop
    /// one millisecond short of each.
    /// </summary>
    private static SocketIoClientOptions OnClock(WatchedClock clock) => new()
    {
        ReconnectDelay = TimeSpan.FromSeconds(1),
        ReconnectDelayMax = TimeSpan.FromSeconds(4),
        RandomizationFactor = 0,
        ConnectTimeout = TimeSpan.FromSeconds(20),
        Time = clock,
    };

    [Fact]
    public async Task Reconnection_attempts_wait_out_a_doubling_delay_up_to_the_maximum()
    {
        var clock = new WatchedClock();
        await using var client = await ConnectedClient.StartAsync(new Uri($"http://127.0.0.1:{ClosedPort()}"), OnClock(clock), waitForOpen: false);

        await client.Events.WaitForCountAsync("error", 1);
        var attempts = 1;
        var waitsOf = new Dictionary<TimeSpan, int>();
        foreach (var seconds in new[] { 1, 2, 4, 4 })
        {
            var delay = TimeSpan.FromSeconds(seconds);
            // The 4 second delay occurs twice, so the second round asks for a second arming; a
            // count of 1 would already be met by the earlier timer.
            waitsOf[delay] = waitsOf.GetValueOrDefault(delay) + 1;
            await clock.WaitUntilArmedAsync(delay, waitsOf[delay]);
            clock.Advance(delay - TimeSpan.FromMilliseconds(1));
            await Task.Delay(Quiet);
            Assert.Equal(attempts, client.Events.Named("error").Count);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            await client.Events.WaitForCountAsync("error", ++attempts);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_the_upgrade_times_out_on_the_clock()
    {
        using var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        var clock = new WatchedClock();
        var port = ((IPEndPoint)mute.LocalEndpoint).Port;
        await using var client = await ConnectedClient.StartAsync(new Uri($"http://127.0.0.1:{port}"), OnClock(clock), waitForOpen: false);
        // Holding the accepted socket open leaves the time-out as the only way for the attempt to
        // end; a closed socket would raise a different error.
        using var held = await mute.AcceptTcpClientAsync();

        await clock.WaitUntilArmedAsync(TimeSpan.FromSeconds(20));
        clock.Advance(TimeSpan.FromSeconds(19));
        await Task.Delay(Quiet);
        Assert.Empty(client.Events.Named("error"));
        clock.Advance(TimeSpan.FromSeconds(1));
        await client.Events.WaitForCountAsync("error", 1);
        Assert.Equal("connection attempt timed out", client.Events.Named("error")[0].Argument!.GetValue<string>());
    }

    [Fact]
    public async Task A_silent_server_is_dropped_once_interval_plus_timeout_have_passed_on_the_clock()
    {
        await using var server = await SilentServer.StartAsync(pingIntervalMs: 1000, pingTimeoutMs: 500);
        var clock = new WatchedClock();
        await using var client = await ConnectedClient.StartAsync(server.Url, OnClock(clock));

        // The watchdog's span is 1000 ms of interval plus 500 ms of timeout.
        await clock.WaitUntilArmedAsync(TimeSpan.FromMilliseconds(1500));
        clock.Advance(TimeSpan.FromMilliseconds(1499));
        await Task.Delay(Quiet);
        Assert.Empty(client.Events.Named("close"));
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await client.Events.WaitForCountAsync("close", 1);
        Assert.Equal("ping timeout", client.Events.Named("close")[0].Argument!.GetValue<string>());
    }

    /// <summary>
    /// The system picks the port and the probe releases it on return, so connecting to it is
    /// refused.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
