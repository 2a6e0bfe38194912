using System.Text.Json;
using System.Text.Json.Nodes;
using Quillbeam.SocketIo.Protocol;

namespace Quillbeam.SocketIo.Transport;

/// <summary>
/// One connection's reusable buffer and JSON writer; the lock lets any thread emit
/// while the bytes are built without allocating per packet.
/// </summary>
internal sealed class FrameEncoder : IDisposable
{
    private readonly PooledBufferWriter _buffer = new();
    private readonly Utf8JsonWriter _json;
    private readonly SendQueue _queue;
    private readonly int _maxEventBytes;
    private bool _disposed;

    /// <param name="maxEventBytes">The largest event frame the peer accepts.</param>
    public FrameEncoder(SendQueue queue, int maxEventBytes = int.MaxValue)
    {
        _queue = queue;
        _maxEventBytes = maxEventBytes;
        _json = PacketWriter.CreateJsonWriter(_buffer);
    }

    public EnqueueResult EnqueueEvent(string name, JsonNode? argument)
    {
        lock (_buffer)
        {
            // An emit that races the end of its connection is dropped, never thrown.
            if (_disposed) return EnqueueResult.Closed;
            _buffer.Clear();
            PacketWriter.WriteEvent(_buffer, _json, name, argument);
            if (_buffer.WrittenCount > _maxEventBytes) return EnqueueResult.TooLarge;
            if (_queue.TryEnqueue(_buffer.WrittenSpan)) return EnqueueResult.Queued;
            return _queue.IsCompleted ? EnqueueResult.Closed : EnqueueResult.Full;
        }
    }

    public bool EnqueueConnectReply(string sid)
    {
        lock (_buffer)
        {
            // An emit that races the end of its connection is dropped, never thrown.
            if (_disposed) return false;
            _buffer.Clear();
            PacketWriter.WriteConnectReply(_buffer, _json, sid);
            return _queue.TryEnqueue(_buffer.WrittenSpan);
        }
    }

    public bool EnqueueConnectError(string? nsp, string message)
    {
        lock (_buffer)
        {
            // An emit that races the end of its connection is dropped, never thrown.
            if (_disposed) return false;
            _buffer.Clear();
            PacketWriter.WriteConnectError(_buffer, _json, nsp, message);
            return _queue.TryEnqueue(_buffer.WrittenSpan);
        }
    }

    public bool EnqueueOpen(OpenPacket open)
    {
        lock (_buffer)
        {
            // An emit that races the end of its connection is dropped, never thrown.
            if (_disposed) return false;
            _buffer.Clear();
            PacketWriter.WriteOpen(_buffer, _json, open);
            return _queue.TryEnqueue(_buffer.WrittenSpan);
        }
    }

    public bool Enqueue(ReadOnlySpan<byte> frame) => _queue.TryEnqueue(frame);

    public void Dispose()
    {
        lock (_buffer)
        {
            if (_disposed) return;
            _disposed = true;
            _json.Dispose();
            _buffer.Dispose();
        }
    }
}
