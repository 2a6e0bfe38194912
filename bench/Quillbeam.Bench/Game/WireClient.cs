/*
 * Carries the JSON events of one load client over a single ClientWebSocket. ConnectAsync is the
 * way in: it opens the socket, completes both handshakes and only then hands out the client. After
 * that SendAsync wraps a request in the "req" event, and ReceiveAsync reads frames until one holds
 * a "res". Pings are answered only inside those two reading loops, so the owner has to keep
 * receiving for the server to get its pongs.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Bench.Game;

/// <summary>
/// The least a load client needs of Engine.IO 4 / Socket.IO 5 over WebSocket: open, namespace connect,
/// pong, "req" out and "res" in. Owned by one task: receive and send happen on its own loop.
/// </summary>
internal sealed class WireClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Every receive writes into this one buffer from the start, so two receives must not overlap;
    /// it also caps a message at 65,536 bytes.
    /// </summary>
    private readonly byte[] _buffer = new byte[64 * 1024];

    public static async Task<WireClient> ConnectAsync(Uri server, CancellationToken ct)
    {
        var client = new WireClient();
        var ws = new UriBuilder(server) { Scheme = server.Scheme == "https" ? "wss" : "ws", Path = "/socket.io/", Query = "EIO=4&transport=websocket" };
        await client._socket.ConnectAsync(ws.Uri, ct);
        var open = await client.ReceiveFrameAsync(ct);
        if (open is null || !open.StartsWith('0'))
            throw new InvalidOperationException("no Engine.IO open packet");
        await client.SendFrameAsync("40", ct);
        while (true)
        {
            var frame = await client.ReceiveFrameAsync(ct) ?? throw new InvalidOperationException("closed before the namespace connect");
            // A ping can arrive before the namespace is confirmed, so this loop answers "2" with
            // "3" and passes over anything else.
            if (frame.StartsWith("40"))
                return client;
            if (frame == "2")
                await client.SendFrameAsync("3", ct);
        }
    }

    public Task SendAsync(string en, JsonObject data, CancellationToken ct)
    {
        var envelope = new JsonObject { ["en"] = en, ["data"] = data };
        return SendFrameAsync("42" + new JsonArray("req", envelope).ToJsonString(), ct);
    }

    /// <summary>The next "res" envelope, answering pings on the way; null once the server has closed.</summary>
    public async Task<JsonObject?> ReceiveAsync(CancellationToken ct)
    {
        while (true)
        {
            var frame = await ReceiveFrameAsync(ct);
            if (frame is null)
                return null;
            if (frame == "2")
            {
                await SendFrameAsync("3", ct);
                continue;
            }
            if (!frame.StartsWith("42"))
                continue;
            // Strips the "42" prefix and parses the rest: 42["res",{"en":"TT"}] returns the
            // object, while other event names or argument counts are skipped.
            if (JsonNode.Parse(frame.AsSpan(2).ToString()) is JsonArray { Count: 2 } evt && (string?)evt[0] == "res" && evt[1] is JsonObject res)
                return res;
        }
    }

    private Task SendFrameAsync(string text, CancellationToken ct) =>
        _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);

    private async Task<string?> ReceiveFrameAsync(CancellationToken ct)
    {
        var length = 0;
        while (true)
        {
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(_buffer, 0, length);
            // Reached only when the message goes on, so one that exactly fills the buffer is still
            // returned above.
            if (length == _buffer.Length)
                throw new InvalidOperationException("frame larger than the client's buffer");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Sends the close frame without waiting for the server's own, so disposal does not
            // hang on a slow peer.
            if (_socket.State == WebSocketState.Open)
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        }
        catch (WebSocketException)
        {
            // the server may have gone first
        }
        _socket.Dispose();
    }
}
