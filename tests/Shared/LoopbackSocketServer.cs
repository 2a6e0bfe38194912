/*
 * Hosts a Kestrel application inside the test process, so a client under test talks to it over a
 * real TCP socket. A test takes a port from FreePort, passes it to StartAsync and disposes the
 * result when done. The event handlers append to Received under a lock on the list itself, so code
 * that reads it while clients are connected should take the same lock.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Quillbeam.SocketIo;

namespace Quillbeam.Tests.Shared;

/// <summary>A real Socket.IO server on 127.0.0.1 that answers "beep" with "boop", echoes each "req" back as a "res" and counts its connections.</summary>
public sealed class LoopbackSocketServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    public readonly List<string> Received = new();
    /// <summary>
    /// Goes up once per connection and never down, so a client that drops and reconnects once
    /// leaves it at 2.
    /// </summary>
    private int _connections;

    private LoopbackSocketServer(WebApplication app) => _app = app;

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// Port 0 lets the system choose an unused port. The probe is stopped before returning, so the
    /// number is not reserved.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static async Task<LoopbackSocketServer> StartAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new LoopbackSocketServer(app);
        app.MapSocketIo(new SocketIoServerOptions(), connection =>
        {
            Interlocked.Increment(ref server._connections);
            connection.On("beep", _ =>
            {
                lock (server.Received) server.Received.Add("beep");
                connection.Emit("boop", "hello");
            });
            connection.On("req", e =>
            {
                lock (server.Received) server.Received.Add("req " + e.Argument?.ToJsonString());
                var en = (string?)e.Argument?["en"];
                // A JsonNode can have only one parent, and "data" still belongs to the received
                // argument, so it is cloned before it joins the reply.
                connection.Emit("res", new System.Text.Json.Nodes.JsonObject { ["en"] = en, ["status"] = "1", ["data"] = e.Argument?["data"]?.DeepClone() });
            });
        });
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().WaitAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
    }
}
