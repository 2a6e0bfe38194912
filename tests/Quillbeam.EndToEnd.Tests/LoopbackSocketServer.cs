using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Quillbeam.SocketIo;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>A bare Socket.IO server on 127.0.0.1 that greets back ("boop" for "beep") and answers nothing else.</summary>
public sealed class LoopbackSocketServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _connections;

    private LoopbackSocketServer(WebApplication app) => _app = app;

    public int Connections => Volatile.Read(ref _connections);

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
            connection.On("beep", _ => connection.Emit("boop", "hello"));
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
