using System.Buffers;
using System.Net.WebSockets;

namespace Quillbeam.SocketIo.Transport;

/// <summary>
/// Frames waiting for the socket. Bounded, so a peer that stops reading costs at most
/// <c>capacity</c> frames; callers never wait on the network. While nothing is on its way the
/// thread that queues a frame also starts its send: a small frame on a healthy link then goes out
/// without a second thread being woken (the send completes at once); only a send that has to wait
/// for the peer continues asynchronously, and the frames queued meanwhile follow it in order.
/// </summary>
internal sealed class SendQueue
{
    private readonly int _capacity;
    private readonly object _lock = new();
    private readonly Queue<OutgoingFrame> _waiting = new();
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebSocket? _socket;
    private CancellationToken _cancellation;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private bool _sending;
    private volatile bool _completed;

    public SendQueue(int capacity) => _capacity = capacity;

    /// <summary>True once no more frames are taken (closing, or the sending has ended).</summary>
    public bool IsCompleted => _completed;

    /// <summary>Copies the frame into a pooled array and queues it; false when full or completed.</summary>
    public bool TryEnqueue(ReadOnlySpan<byte> frame)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(frame.Length, 1));
        frame.CopyTo(buffer);
        var outgoing = new OutgoingFrame(buffer, frame.Length);
        lock (_lock)
        {
            if (_completed || _waiting.Count >= _capacity)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return false;
            }
            if (_sending || _socket is null)
            {
                _waiting.Enqueue(outgoing);
                return true;
            }
            _sending = true;
        }
        SendFrom(outgoing);
        return true;
    }

    /// <summary>No more frames: what is queued is sent, then the WebSocket close.</summary>
    public void Complete(WebSocketCloseStatus status)
    {
        lock (_lock)
        {
            if (_completed) return;
            _closeStatus = status;
            _completed = true;
            if (_sending || _socket is null) return;
            _sending = true;
        }
        _ = CloseAsync();
    }

    /// <summary>Sends on <paramref name="socket"/> until completed and drained, then closes its output.</summary>
    public async Task RunAsync(WebSocket socket, CancellationToken cancellation)
    {
        bool start;
        lock (_lock)
        {
            _socket = socket;
            _cancellation = cancellation;
            start = !_sending && (_waiting.Count > 0 || _completed);
            if (start) _sending = true;
        }
        using var onCancel = cancellation.Register(static q => ((SendQueue)q!).Fail(new OperationCanceledException()), this);
        if (start)
        {
            if (TryTakeNext(out var first)) SendFrom(first);
        }
        try
        {
            await _drained.Task.ConfigureAwait(false);
        }
        finally
        {
            lock (_lock)
            {
                _completed = true;
                while (_waiting.TryDequeue(out var left)) ArrayPool<byte>.Shared.Return(left.Buffer);
            }
        }
    }

    /// <summary>Sends <paramref name="frame"/> and what queues behind it, inline while each send completes at once.</summary>
    private void SendFrom(OutgoingFrame frame)
    {
        while (true)
        {
            ValueTask send;
            try
            {
                // No token: a send that cannot be cancelled takes the WebSocket's short path (no
                // registration, no wait for its lock), and the end of the connection aborts the socket,
                // which ends a send still waiting for the peer.
                send = _socket!.SendAsync(frame.Buffer.AsMemory(0, frame.Length), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception e)
            {
                ArrayPool<byte>.Shared.Return(frame.Buffer);
                Fail(e);
                return;
            }
            if (!send.IsCompleted)
            {
                _ = FinishAsync(send, frame);
                return;
            }
            try
            {
                send.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(frame.Buffer);
            }
            if (!TryTakeNext(out frame)) return;
        }
    }

    private async Task FinishAsync(ValueTask send, OutgoingFrame frame)
    {
        try
        {
            await send.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame.Buffer);
        }
        if (TryTakeNext(out var next)) SendFrom(next);
    }

    /// <summary>
    /// The next frame to send, or false when there is none: then the sender steps down, or, when
    /// the queue is completed, the close goes out.
    /// </summary>
    private bool TryTakeNext(out OutgoingFrame frame)
    {
        bool close;
        lock (_lock)
        {
            if (_waiting.TryDequeue(out frame)) return true;
            close = _completed;
            if (!close) _sending = false;
        }
        if (close) _ = CloseAsync();
        return false;
    }

    private async Task CloseAsync()
    {
        try
        {
            var socket = _socket!;
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(_closeStatus, null, _cancellation).ConfigureAwait(false);
            _drained.TrySetResult();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        lock (_lock) _completed = true;
        _drained.TrySetException(e);
    }

    private readonly record struct OutgoingFrame(byte[] Buffer, int Length);
}
