using System.Buffers;
using System.Net.WebSockets;

namespace Quillbeam.SocketIo.Transport;

/// <summary>
/// Reads whole WebSocket messages into one pooled buffer that grows only up to the
/// payload limit, so a peer can never make us hold more than that.
/// </summary>
internal sealed class FrameReceiver : IDisposable
{
    private const int InitialSize = 4096;
    private const int KeepSize = 64 * 1024;

    private readonly int _maxBytes;
    private byte[] _buffer;
    private int _length;

    public FrameReceiver(int maxBytes)
    {
        _maxBytes = maxBytes;
        _buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
    }

    public ReadOnlySpan<byte> Frame => _buffer.AsSpan(0, _length);

    public async ValueTask<ReceiveOutcome> ReceiveAsync(WebSocket socket, CancellationToken cancellation)
    {
        _length = 0;
        ShrinkIfLarge();
        while (true)
        {
            if (_length == _buffer.Length) Grow();
            var result = await socket.ReceiveAsync(_buffer.AsMemory(_length), cancellation).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return ReceiveOutcome.Closed;
            if (result.MessageType == WebSocketMessageType.Binary) return ReceiveOutcome.Binary;
            _length += result.Count;
            if (_length > _maxBytes) return ReceiveOutcome.TooLarge;
            if (result.EndOfMessage) return ReceiveOutcome.Text;
        }
    }

    private void Grow()
    {
        // One byte past the limit is enough to tell that a frame is too large.
        int size = (int)Math.Min((long)_buffer.Length * 2, (long)_maxBytes + 1);
        if (size <= _buffer.Length) size = _buffer.Length + 1;
        var grown = ArrayPool<byte>.Shared.Rent(size);
        _buffer.AsSpan(0, _length).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = grown;
    }

    private void ShrinkIfLarge()
    {
        if (_buffer.Length <= KeepSize) return;
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = ArrayPool<byte>.Shared.Rent(InitialSize);
    }

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _length = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }
}
