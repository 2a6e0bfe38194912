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

    public FrameEncoder(SendQueue queue)
    {
        _queue = queue;
        _json = PacketWriter.CreateJsonWriter(_buffer);
    }

    public bool EnqueueEvent(string name, JsonNode? argument)
    {
        lock (_buffer)
        {
            _buffer.Clear();
            PacketWriter.WriteEvent(_buffer, _json, name, argument);
            return _queue.TryEnqueue(_buffer.WrittenSpan);
        }
    }

    public bool EnqueueConnectReply(string sid)
    {
        lock (_buffer)
        {
            _buffer.Clear();
            PacketWriter.WriteConnectReply(_buffer, _json, sid);
            return _queue.TryEnqueue(_buffer.WrittenSpan);
        }
    }

    public bool EnqueueConnectError(string? nsp, string message)
    {
        lock (_buffer)
        {
            _buffer.Clear();
            PacketWriter.WriteConnectError(_buffer, _json, nsp, message);
            return _queue.TryEnqueue(_buffer.WrittenSpan);
        }
    }

    public bool EnqueueOpen(OpenPacket open)
    {
        lock (_buffer)
        {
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
            _json.Dispose();
            _buffer.Dispose();
        }
    }
}
