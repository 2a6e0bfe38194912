/*
 * Provides the shared settings and server behaviour for loopback tests. Handler builds the
 * callback that a server runs for a new connection, and FastOptions and FastClient shorten
 * heartbeats and reconnect delays so that tests need not wait long. FreePort and WaitUntilAsync
 * help with timing a server's start and with conditions that raise no event.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;

namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>
/// The server behaviour the loopback tests talk to: "req" is answered by "res" with the
/// same argument, "beep" by "boop" without one, "bye" makes the server close the peer.
/// </summary>
internal static class EchoHost
{
    /// <summary>
    /// Both lists are optional and belong to the test. They are filled from connection callbacks
    /// under a lock on the list itself, so a test must take the same lock to read them.
    /// </summary>
    public static Action<SocketIoConnection> Handler(List<SocketIoConnection>? connections = null, List<string>? disconnectReasons = null) => connection =>
    {
        if (connections is not null) lock (connections) connections.Add(connection);
        // A JsonNode can have only one parent, so the reply carries a copy.
        connection.On("req", e => connection.Emit("res", e.Argument?.DeepClone()));
        connection.On("beep", _ => connection.Emit("boop"));
        connection.On("bye", _ => connection.Close());
        // Fails on purpose, to exercise a handler that throws.
        connection.On("throw", _ => throw new InvalidOperationException("handler fault"));
        connection.Disconnected += (_, reason) =>
        {
            if (disconnectReasons is not null) lock (disconnectReasons) disconnectReasons.Add(reason);
        };
    };

    public static SocketIoServerOptions FastOptions(ListLogger? log = null) => new()
    {
        PingInterval = TimeSpan.FromMilliseconds(300),
        PingTimeout = TimeSpan.FromMilliseconds(300),
        Logger = log,
    };

    public static SocketIoClientOptions FastClient(ListLogger? log = null) => new()
    {
        ReconnectDelay = TimeSpan.FromMilliseconds(50),
        ReconnectDelayMax = TimeSpan.FromMilliseconds(200),
        ConnectTimeout = TimeSpan.FromSeconds(5),
        Logger = log,
    };

    public static JsonObject Req(int n) => new() { ["en"] = "T", ["n"] = n };

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The system picks the port on binding to 0, so it is read while the listener is still
        // running; stopping then frees it for a server.
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static async Task WaitUntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? EventRecorder.DefaultWait);
        // The condition is tested before the deadline, so one that already holds never times out.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + what);
            await Task.Delay(10);
        }
    }
}
