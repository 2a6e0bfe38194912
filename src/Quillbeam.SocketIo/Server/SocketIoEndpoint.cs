/*
 * Maps the Socket.IO path to a small pipeline of its own and turns each accepted upgrade into a
 * running connection. HandleAsync checks the query first and refuses with a plain 400 response
 * while the request is still ordinary HTTP; after the upgrade it creates a SocketIoConnection and
 * awaits it to its end. The options object and the callback given to MapSocketIo are shared by all
 * these connections, so the callback may run for several peers at the same time.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quillbeam.SocketIo;

public static class SocketIoEndpoint
{
    public const string Path = "/socket.io/";

    /// <summary>
    /// Serves Socket.IO (Engine.IO 4, WebSocket transport only) at "/socket.io/". The
    /// endpoint accepts the WebSocket upgrade itself, so app.UseWebSockets() is not
    /// needed (and does no harm). <paramref name="onConnection"/> runs when a peer has
    /// joined the namespace "/", before any of its events is read.
    /// </summary>
    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder app, SocketIoServerOptions options, Action<SocketIoConnection> onConnection)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(onConnection);
        var pipeline = app.CreateApplicationBuilder();
        // Keep-alive pings of the WebSocket layer are off: the Engine.IO heartbeat does that job.
        pipeline.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        pipeline.Run(context => HandleAsync(context, options, onConnection));
        return app.Map(Path, pipeline.Build());
    }

    private static async Task HandleAsync(HttpContext context, SocketIoServerOptions options, Action<SocketIoConnection> onConnection)
    {
        var log = options.Logger ?? NullLogger.Instance;
        var query = context.Request.Query;
        // A missing or repeated EIO parameter is refused too, since the comparison holds only for
        // the single value "4".
        if (query["EIO"] != "4")
        {
            await RefuseAsync(context, "Unsupported protocol version: this server speaks Engine.IO 4 (EIO=4).").ConfigureAwait(false);
            return;
        }
        if (query["transport"] != "websocket" || !context.WebSockets.IsWebSocketRequest)
        {
            log.LogDebug("Refused a {Transport} transport request", (string?)query["transport"]);
            await RefuseAsync(context, "Only the websocket transport is served: open a WebSocket with transport=websocket.").ConfigureAwait(false);
            return;
        }

        WebSocket socket;
        try
        {
            socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or IOException)
        {
            log.LogInformation(e, "WebSocket upgrade failed");
            return;
        }

        var connection = new SocketIoConnection(SessionIds.Create(), socket, options, onConnection)
        {
            RemoteAddress = context.Connection.RemoteIpAddress,
        };
        // Without a registered host lifetime the token never fires. If the host is already
        // stopping, Register calls Shut at once, before RunAsync; the queue then takes no open
        // packet and only the close goes out.
        var stopping = context.RequestServices.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        using var onStop = stopping.Register(static c => ((SocketIoConnection)c!).Shut("server shutting down", WebSocketCloseStatus.EndpointUnavailable), connection);
        // Awaited for the whole life of the connection, because the WebSocket does not outlive its
        // request. The shutdown registration is released only after this returns, so the host can
        // end the connection at any point until then.
        await connection.RunAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private static Task RefuseAsync(HttpContext context, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(message);
    }
}
