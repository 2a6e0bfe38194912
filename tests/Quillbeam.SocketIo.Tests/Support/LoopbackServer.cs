/*
 * Starts a web application on the loopback address and stops it again when disposed.
 * StartSocketIoAsync maps the Socket.IO endpoint, while StartAsync takes any mapping, which
 * SilentServer uses for its own handler. An instance exists only once the host is listening, so
 * Url always holds a real port.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>A Kestrel host on 127.0.0.1 for one test; port 0 picks a free port.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, Uri url)
    {
        _app = app;
        Url = url;
    }

    public Uri Url { get; }
    public int Port => Url.Port;

    public static Task<LoopbackServer> StartSocketIoAsync(SocketIoServerOptions options, Action<SocketIoConnection> onConnection, int port = 0)
        => StartAsync(app => app.MapSocketIo(options, onConnection), port);

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        // Kept below the 5 seconds allowed in DisposeAsync, so connections still open at shutdown
        // do not use up that limit.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        var app = builder.Build();
        map(app);
        await app.StartAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // With port 0 the actual port is known only after the start, so the address is read back
        // from the server.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(app, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            // Runs even when stopping fails or takes too long, so the host is released either way.
            await _app.DisposeAsync();
        }
    }
}
