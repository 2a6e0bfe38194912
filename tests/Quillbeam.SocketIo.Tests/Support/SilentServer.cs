/*
 * Plays the server side of the handshake by hand on top of LoopbackServer. It sends an open packet
 * with the requested ping times, waits for the client's "40", confirms it, and from then on only
 * reads. A client that expects pings therefore gets none, although the connection stays up.
 */
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>
/// A server that completes the handshake with the given heartbeat settings and then
/// never sends another frame: a frozen server, as the client's watchdog sees it.
/// </summary>
internal static class SilentServer
{
    public static Task<LoopbackServer> StartAsync(int pingIntervalMs, int pingTimeoutMs, int port = 0) => LoopbackServer.StartAsync(app =>
    {
        app.UseWebSockets();
        app.Map("/socket.io/", async (HttpContext context) =>
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            var open = $"0{{\"sid\":\"silent\",\"upgrades\":[],\"pingInterval\":{pingIntervalMs},\"pingTimeout\":{pingTimeoutMs},\"maxPayload\":1000000}}";
            await socket.SendAsync(Encoding.UTF8.GetBytes(open), WebSocketMessageType.Text, true, context.RequestAborted);
            var buffer = new byte[4096];
            var joined = await socket.ReceiveAsync(buffer, context.RequestAborted);
            // Any other first message ends the handler, and the socket is disposed without a join
            // reply.
            if (Encoding.UTF8.GetString(buffer, 0, joined.Count) != "40") return;
            await socket.SendAsync("40{\"sid\":\"s\"}"u8.ToArray(), WebSocketMessageType.Text, true, context.RequestAborted);
            try
            {
                // Incoming frames are read and dropped to keep the request alive; returning would
                // dispose the socket and show the client a lost connection instead of silence.
                while (!(await socket.ReceiveAsync(buffer, context.RequestAborted)).CloseStatus.HasValue) { }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        });
    }, port);
}
