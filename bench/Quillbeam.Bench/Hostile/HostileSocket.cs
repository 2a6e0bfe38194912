/*
 * Opens a WebSocket from a chosen local address, takes it through the Engine.IO open packet and,
 * unless told not to, the Socket.IO namespace connect, then sends and reads raw text frames. After
 * ConnectAsync, AskAsync sends a request and reads through ReceiveResAsync, which in turn reads
 * through ReceiveFrameAsync. Reads share one buffer and take no lock, so only one may run at a
 * time; sends queue on a semaphore. Pings are answered only while ReceiveResAsync is running.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Quillbeam.Bench.Hostile;

/// <summary>
/// A raw Socket.IO peer from a chosen loopback address (127.0.0.2, 127.0.0.3, ...), so that one
/// machine can play a flood and a real player that the server tells apart by their remote address.
/// Frames are sent as given: the tools put bytes on the wire that no well-behaved client would.
/// </summary>
internal sealed class HostileSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// One whole message must fit here, since the fragments are gathered before decoding.
    /// </summary>
    private readonly byte[] _buffer = new byte[256 * 1024];
    /// <summary>
    /// ClientWebSocket allows one outstanding send, and the pong from ReceiveResAsync can coincide
    /// with a caller's own send.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    public WebSocket Socket => _socket;

    public static async Task<HostileSocket> ConnectAsync(Uri socketIo, IPAddress from, CancellationToken ct, bool join = true)
    {
        var client = new HostileSocket();
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // Binding before the connect fixes the source address; port 0 lets the system
                    // pick the port. The socket is IPv4, so the address must be too.
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // From here the stream owns the socket; the catch below covers a failed bind
                    // or connect.
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        using var invoker = new HttpMessageInvoker(handler);
        await client._socket.ConnectAsync(socketIo, invoker, ct);
        var open = await client.ReceiveFrameAsync(ct);
        if (open is null || !open.StartsWith('0'))
            throw new InvalidOperationException("no Engine.IO open packet");
        // Without the join the caller holds a peer that has opened the transport but entered no
        // namespace.
        if (!join)
            return client;
        // "4" is an Engine.IO message and "0" a Socket.IO connect. The reply has the same prefix,
        // perhaps with a payload after it, hence the prefix test; other frames arriving before it
        // are dropped.
        await client.SendFrameAsync("40", ct);
        while (true)
        {
            var frame = await client.ReceiveFrameAsync(ct) ?? throw new InvalidOperationException("closed before the namespace connect");
            if (frame.StartsWith("40", StringComparison.Ordinal))
                return client;
        }
    }

    /// <summary>
    /// For "RANKING" and an empty object this sends 42["req",{"en":"RANKING","data":{}}]. The data
    /// node gains a parent here, so each call needs a fresh object.
    /// </summary>
    public Task RequestAsync(string en, JsonObject data, CancellationToken ct) =>
        SendFrameAsync("42" + new JsonArray("req", new JsonObject { ["en"] = en, ["data"] = data }).ToJsonString(), ct);

    public async Task SendFrameAsync(string text, CancellationToken ct)
    {
        // The wait stays outside the try: a cancelled wait took no slot and must not release one.
        await _sendLock.WaitAsync(ct);
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>The next "res" envelope, answering pings on the way; null once the server has closed.</summary>
    public async Task<JsonObject?> ReceiveResAsync(CancellationToken ct)
    {
        while (true)
        {
            var frame = await ReceiveFrameAsync(ct);
            if (frame is null)
                return null;
            // Engine.IO's ping is "2" and its pong "3"; a peer that leaves pings unanswered is
            // dropped by the server after a while.
            if (frame == "2")
            {
                await SendFrameAsync("3", ct);
                continue;
            }
            if (!frame.StartsWith("42", StringComparison.Ordinal))
                continue;
            if (JsonNode.Parse(frame.AsSpan(2).ToString()) is JsonArray { Count: 2 } evt && (string?)evt[0] == "res" && evt[1] is JsonObject res)
                return res;
        }
    }

    /// <summary>The answer to this code, skipping pushes and other answers.</summary>
    public async Task<JsonObject?> AskAsync(string en, JsonObject data, CancellationToken ct)
    {
        // Answers are matched by code alone, so two questions with the same code should not
        // overlap.
        await RequestAsync(en, data, ct);
        while (true)
        {
            var res = await ReceiveResAsync(ct);
            if (res is null || (string?)res["en"] == en)
                return res;
        }
    }

    public async Task<string?> ReceiveFrameAsync(CancellationToken ct)
    {
        var length = 0;
        while (true)
        {
            // Each fragment lands behind the earlier ones, and decoding waits for the last, so a
            // character split between fragments stays whole.
            var result = await _socket.ReceiveAsync(_buffer.AsMemory(length), ct);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            length += result.Count;
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(_buffer, 0, length);
            // A message that exactly fills the buffer has already returned above; here more is
            // still to come and there is no room for it.
            if (length == _buffer.Length)
                throw new InvalidOperationException("frame larger than the tool's buffer");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                // Sends the close frame without waiting for the server's own, and gives up after
                // two seconds.
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the server may have gone first
        }
        _socket.Dispose();
    }
}
