/*
 * Collects bytes in one array rented from ArrayPool, with _written marking where the next byte
 * goes. Callers either ask for free space and report what they filled through Advance, or use
 * Write, which does both steps. Each request for space passes through Ensure, which may swap the
 * array and return the old one to the pool, so a span or memory obtained earlier must not be used
 * after a later request, Write or Dispose.
 */
using System.Buffers;

namespace Quillbeam.SocketIo.Protocol;

/// <summary>
/// A growable byte buffer on ArrayPool memory, reused across packets so that writing a
/// frame allocates nothing once the buffer has reached its working size.
/// </summary>
public sealed class PooledBufferWriter : IBufferWriter<byte>, IDisposable
{
    private byte[] _buffer;
    private int _written;

    public PooledBufferWriter(int initialCapacity = 512)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);
    }

    public int WrittenCount => _written;
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _written);
    public ReadOnlyMemory<byte> WrittenMemory => _buffer.AsMemory(0, _written);

    public void Clear() => _written = 0;

    public void Advance(int count)
    {
        if (count < 0 || _written + count > _buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return _buffer.AsSpan(_written);
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        _written += bytes.Length;
    }

    public void Write(byte b)
    {
        GetSpan(1)[0] = b;
        _written++;
    }

    private void Ensure(int sizeHint)
    {
        // A hint of 0 means any size, yet the caller must still get a span that is not empty.
        if (sizeHint < 1) sizeHint = 1;
        if (_buffer.Length - _written >= sizeHint) return;
        // Doubling keeps copies rare; the second operand covers one large request: with 512 bytes,
        // 500 written and a hint of 2000, at least 2500 are rented.
        var grown = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _written + sizeHint));
        _buffer.AsSpan(0, _written).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = grown;
    }

    public void Dispose()
    {
        var buffer = _buffer;
        _buffer = [];
        _written = 0;
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }
}
