using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Quillbeam.Tests.Shared.Wire;

/// <summary>
/// A bare Socket.IO client over ClientWebSocket, written from the wire format alone (so the server is
/// tested against something other than its own library): joins "/", answers pings, records events.
/// </summary>
internal sealed class WireClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly ClientWebSocket _socket = new();
    private readonly Channel<(string Name, JsonNode? Arg)> _events = Channel.CreateUnbounded<(string, JsonNode?)>();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    // One receive buffer for the connection's life: a load of hundreds of clients would otherwise
    // make 16 KB of garbage a frame, and its own collections would show as the server's latency.
    private readonly byte[] _receiveBuffer = new byte[16 * 1024];
    private Task _receiving = Task.CompletedTask;

    public JsonObject? Open { get; private set; }

    /// <summary>Set when the server closed the socket or sent a disconnect.</summary>
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="headers">request headers of the upgrade (e.g. what a load balancer adds)</param>
    /// <param name="preamble">bytes sent on the TCP connection before the HTTP request (a PROXY protocol header)</param>
    public static async Task<WireClient> ConnectAsync(Uri socketIoAddress, bool join = true,
        IReadOnlyDictionary<string, string>? headers = null, byte[]? preamble = null)
    {
        var client = new WireClient();
        using var timeout = new CancellationTokenSource(Patience);
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
            client._socket.Options.SetRequestHeader(name, value);
        if (preamble is null)
            await client._socket.ConnectAsync(socketIoAddress, timeout.Token);
        else
        {
            using var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    var tcp = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                    await tcp.ConnectAsync(context.DnsEndPoint, cancel);
                    var stream = new System.Net.Sockets.NetworkStream(tcp, ownsSocket: true);
                    await stream.WriteAsync(preamble, cancel);
                    return stream;
                },
            };
            using var invoker = new HttpMessageInvoker(handler);
            await client._socket.ConnectAsync(socketIoAddress, invoker, timeout.Token);
        }
        var open = await client.ReceiveTextAsync(timeout.Token) ?? throw new IOException("closed before the open packet");
        if (open[0] != '0')
            throw new IOException($"expected an open packet, got {open}");
        client.Open = JsonNode.Parse(open[1..])!.AsObject();
        if (join)
        {
            await client.SendRawAsync("40");
            var joined = await client.ReceiveTextAsync(timeout.Token);
            if (joined is null || !joined.StartsWith("40{", StringComparison.Ordinal))
                throw new IOException($"expected the namespace join, got {joined}");
        }
        client._receiving = Task.Run(client.ReceiveLoopAsync);
        return client;
    }

    public Task EmitAsync(string name, JsonNode? argument)
    {
        var array = new JsonArray(JsonValue.Create(name));
        if (argument is not null)
            array.Add(argument.DeepClone());
        return SendRawAsync("42" + array.ToJsonString());
    }

    public Task RequestAsync(string en, JsonObject? data = null) =>
        EmitAsync("req", new JsonObject { ["en"] = en, ["data"] = data ?? new JsonObject { ["data"] = "" } });

    /// <summary>Sends a request and waits for the "res" with the same "en".</summary>
    public async Task<JsonObject> AskAsync(string en, JsonObject? data = null)
    {
        await RequestAsync(en, data);
        return await NextResAsync(en);
    }

    public async Task SendRawAsync(string frame)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await _sendLock.WaitAsync(timeout.Token);
        try
        {
            await _socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, timeout.Token);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public async Task<(string Name, JsonNode? Arg)> NextEventAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            return await _events.Reader.ReadAsync(timeout.Token);
        }
        catch (ChannelClosedException e)
        {
            throw new IOException("the connection closed before the event came", e);
        }
    }

    /// <summary>The next event if one comes within <paramref name="wait"/>; null (and nothing taken) otherwise.</summary>
    public async Task<(string Name, JsonNode? Arg)?> TryNextEventAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            return await _events.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (ChannelClosedException e)
        {
            throw new IOException("the connection closed before the event came", e);
        }
    }

    /// <summary>The next "res" whose "en" matches, skipping other events and pushes.</summary>
    public async Task<JsonObject> NextResAsync(string en)
    {
        while (true)
        {
            var (name, arg) = await NextEventAsync();
            if (name == "res" && arg is JsonObject envelope && (string?)envelope["en"] == en)
                return envelope;
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        _socket.Abort();
        await Task.WhenAny(_receiving, Task.Delay(Patience));
        _socket.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var frame = await ReceiveTextAsync(_stop.Token);
                if (frame is null || frame == "1" || frame.StartsWith("41", StringComparison.Ordinal))
                    break;
                if (frame == "2")
                    await SendRawAsync("3");
                else if (frame.StartsWith("42", StringComparison.Ordinal))
                {
                    var array = JsonNode.Parse(frame[2..])!.AsArray();
                    _events.Writer.TryWrite(((string)array[0]!, array.Count > 1 ? array[1]?.DeepClone() : null));
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
        // Whoever waits for an event learns at once that none will come.
        _events.Writer.TryComplete(new IOException("the connection closed"));
        Closed.TrySetResult();
    }

    private async Task<string?> ReceiveTextAsync(CancellationToken cancel)
    {
        var buffer = _receiveBuffer;
        MemoryStream? text = null; // only for a frame longer than the buffer
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, cancel);
            if (result.MessageType == WebSocketMessageType.Close)
                return null;
            if (result.EndOfMessage && text is null)
                return Encoding.UTF8.GetString(buffer, 0, result.Count);
            text ??= new MemoryStream();
            text.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
                return Encoding.UTF8.GetString(text.GetBuffer(), 0, (int)text.Length);
        }
    }
}
