using System.Net.WebSockets;
using System.Text;

namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>A bare WebSocket peer that says exactly what a test tells it to, to reach the server's error paths.</summary>
internal sealed class RawPeer : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket _socket = new();

    public WebSocket Socket => _socket;

    public static async Task<RawPeer> ConnectAsync(Uri server, string query = "EIO=4&transport=websocket")
    {
        var peer = new RawPeer();
        peer._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        var url = new UriBuilder("ws", server.Host, server.Port, "/socket.io/") { Query = query }.Uri;
        using var timeout = new CancellationTokenSource(Wait);
        await peer._socket.ConnectAsync(url, timeout.Token);
        return peer;
    }

    /// <summary>Reads the open packet and joins "/"; returns the join answer.</summary>
    public async Task<string?> HandshakeAsync()
    {
        var open = await ReceiveAsync();
        Assert.StartsWith("0{", open);
        await SendAsync("40");
        return await ReceiveAsync();
    }

    public async Task SendAsync(string text) => await SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendAsync(byte[] bytes, WebSocketMessageType type)
    {
        using var timeout = new CancellationTokenSource(Wait);
        await _socket.SendAsync(bytes, type, true, timeout.Token);
    }

    /// <summary>The next text frame; null when the server closed.</summary>
    public async Task<string?> ReceiveAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? Wait);
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        while (true)
        {
            var result = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            text.Write(buffer, 0, result.Count);
            if (result.EndOfMessage) return Encoding.UTF8.GetString(text.ToArray());
        }
    }

    /// <summary>Reads until the server closes; the frames seen on the way.</summary>
    public async Task<List<string>> ReceiveUntilClosedAsync(TimeSpan? wait = null)
    {
        var frames = new List<string>();
        try
        {
            while (await ReceiveAsync(wait) is { } frame) frames.Add(frame);
        }
        catch (WebSocketException)
        {
            // An aborted connection ends the same way for the test.
        }
        return frames;
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
