using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Quillbeam.SocketIo.Transport;

/// <summary>
/// Frames waiting for the socket, written by one loop. Bounded, so a peer that stops
/// reading costs at most <c>capacity</c> frames; callers never wait on the network.
/// </summary>
internal sealed class SendQueue
{
    private readonly Channel<OutgoingFrame> _channel;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private volatile bool _completed;

    public SendQueue(int capacity)
    {
        _channel = Channel.CreateBounded<OutgoingFrame>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            SingleWriter = false,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>True once no more frames are taken (closing, or the send loop has ended).</summary>
    public bool IsCompleted => _completed;

    /// <summary>Copies the frame into a pooled array and queues it; false when full or completed.</summary>
    public bool TryEnqueue(ReadOnlySpan<byte> frame)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(frame.Length, 1));
        frame.CopyTo(buffer);
        if (_channel.Writer.TryWrite(new OutgoingFrame(buffer, frame.Length))) return true;
        ArrayPool<byte>.Shared.Return(buffer);
        return false;
    }

    /// <summary>No more frames: the loop sends what is queued, then the WebSocket close.</summary>
    public void Complete(WebSocketCloseStatus status)
    {
        _closeStatus = status;
        _completed = true;
        _channel.Writer.TryComplete();
    }

    public async Task RunAsync(WebSocket socket, CancellationToken cancellation)
    {
        var reader = _channel.Reader;
        try
        {
            while (await reader.WaitToReadAsync(cancellation).ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    try
                    {
                        await socket.SendAsync(frame.Buffer.AsMemory(0, frame.Length), WebSocketMessageType.Text, true, cancellation)
                            .ConfigureAwait(false);
                    }
                    finally
                    {
                        ArrayPool<byte>.Shared.Return(frame.Buffer);
                    }
                }
            }
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(_closeStatus, null, cancellation).ConfigureAwait(false);
        }
        finally
        {
            _completed = true;
            _channel.Writer.TryComplete();
            while (reader.TryRead(out var left)) ArrayPool<byte>.Shared.Return(left.Buffer);
        }
    }

    private readonly record struct OutgoingFrame(byte[] Buffer, int Length);
}
