/*
 * Runs one Socket.IO session over an accepted WebSocket, from the open packet to the Disconnected
 * event. RunAsync starts the send loop, the heartbeat and the join deadline, then reads frames
 * until the receive loop ends; OnFrame sorts them by Engine.IO type and OnSocketPacket by
 * Socket.IO type. Output goes through the encoder into the send queue, which other threads may
 * also feed by Emit. Every ending passes through Shut, which records one reason, completes the
 * queue and stops the receiving, while RunAsync does the teardown. Events are accepted only once
 * the peer has joined "/", which _joined records.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillbeam.SocketIo.Protocol;
using Quillbeam.SocketIo.Transport;

namespace Quillbeam.SocketIo;

/// <summary>
/// The server side of one peer. Its frames are read by one loop, so handlers run one at
/// a time in arrival order; emits go through a bounded queue and never wait on the peer.
/// Every protocol fault ends this connection only.
/// </summary>
public sealed class SocketIoConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    private readonly WebSocket _socket;
    private readonly SocketIoServerOptions _options;
    private readonly Action<SocketIoConnection> _onConnection;
    private readonly ILogger _log;
    private readonly EventHandlerRegistry _handlers = new();
    private readonly SendQueue _queue;
    private readonly FrameEncoder _encoder;
    private readonly CancellationTokenSource _receiveStop = new();
    /// <summary>
    /// Sent in the reply to the namespace join. The peer sees two different ids, since the open
    /// packet carries Id.
    /// </summary>
    private readonly string _namespaceSid = SessionIds.Create();
    /// <summary>
    /// Null while the connection is live; Shut sets it once and nothing changes it afterwards, so
    /// it is both the state flag and the reason reported.
    /// </summary>
    private string? _closeReason;
    /// <summary>
    /// Written by the receive loop but read by whichever thread calls Shut and by the join
    /// deadline, hence volatile.
    /// </summary>
    private volatile bool _joined;
    /// <summary>
    /// The ping that waits for its answer: the heartbeat stores it, and the receive loop takes it
    /// out and completes it.
    /// </summary>
    private TaskCompletionSource? _pendingPong;

    internal SocketIoConnection(string id, WebSocket socket, SocketIoServerOptions options, Action<SocketIoConnection> onConnection)
    {
        Id = id;
        _socket = socket;
        _options = options;
        _onConnection = onConnection;
        _log = options.Logger ?? NullLogger.Instance;
        // Room for at least two frames, whatever the option says; with a capacity of 0 the queue
        // would refuse even the open packet.
        _queue = new SendQueue(Math.Max(options.SendQueueCapacity, 2));
        _encoder = new FrameEncoder(_queue);
    }

    /// <summary>The Engine.IO session id.</summary>
    public string Id { get; }

    /// <summary>The peer's address as the host sees it (after any trusted proxy's word on it); null when unknown.</summary>
    public System.Net.IPAddress? RemoteAddress { get; internal init; }

    /// <summary>For the application (its session).</summary>
    public object? State { get; set; }

    /// <summary>Raised once, with the reason, when the connection has ended.</summary>
    public event Action<SocketIoConnection, string>? Disconnected;

    public bool IsConnected => Volatile.Read(ref _closeReason) is null;

    public void On(string eventName, Action<SocketIoEvent> handler) => _handlers.Add(eventName, handler);

    /// <summary>
    /// Queues an event for the peer; false when closed. A peer whose queue overflows is
    /// closed. The argument is serialized before this returns, so it may be reused.
    /// </summary>
    public bool Emit(string eventName, JsonNode? argument = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!IsConnected) return false;
        var result = _encoder.EnqueueEvent(eventName, argument);
        if (result == EnqueueResult.Queued) return true;
        // Only a full queue leads to a shutdown here; a result of Closed means that the connection
        // was already ending.
        if (result == EnqueueResult.Full && IsConnected)
        {
            _log.LogWarning("Connection {Id}: send queue full, closing the slow peer", Id);
            Shut("send queue overflow", WebSocketCloseStatus.PolicyViolation, abort: true);
        }
        return false;
    }

    /// <summary>Disconnects the peer from "/" (it receives "41") and closes the WebSocket.</summary>
    public void Close() => Shut("server namespace disconnect", WebSocketCloseStatus.NormalClosure, sendDisconnect: true);

    /// <summary>Ends the connection; only the first reason counts.</summary>
    internal void Shut(string reason, WebSocketCloseStatus status, bool sendDisconnect = false, bool abort = false)
    {
        // The application, the heartbeat, a failed send and the host's shutdown may all arrive
        // here at once. The exchange lets one through; later calls change neither the reason nor
        // the close status.
        if (Interlocked.CompareExchange(ref _closeReason, reason, null) is not null) return;
        // Must come before Complete, after which the queue takes no more frames. A peer that never
        // joined has no namespace to be disconnected from.
        if (sendDisconnect && _joined) _encoder.Enqueue(PacketWriter.Disconnect);
        _queue.Complete(status);
        try
        {
            // A peer that does not answer our close frame is cut off after a grace period.
            if (abort) _receiveStop.Cancel();
            else _receiveStop.CancelAfter(CloseGrace);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    internal async Task RunAsync(CancellationToken aborted)
    {
        // Two separate tokens: stopping the receiving must not cancel the sends, or the last
        // queued frames and the close frame would be lost.
        using var receiving = CancellationTokenSource.CreateLinkedTokenSource(aborted, _receiveStop.Token);
        using var sending = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        using var receiver = new FrameReceiver(_options.MaxPayload);

        // Queued while the queue has no socket yet and only stores frames, so the open packet is
        // the first one to go out.
        _encoder.EnqueueOpen(new OpenPacket(Id, Milliseconds(_options.PingInterval), Milliseconds(_options.PingTimeout), _options.MaxPayload));
        var sendLoop = RunSendLoopAsync(sending.Token);
        var heartbeat = RunHeartbeatAsync(receiving.Token);
        var joinDeadline = RunJoinDeadlineAsync(receiving.Token);
        try
        {
            await ReceiveLoopAsync(receiver, receiving.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Connection {Id}: receive loop failed", Id);
            Shut("internal error", WebSocketCloseStatus.InternalServerError);
        }
        finally
        {
            // Takes effect only when nothing else has given a reason, for example when the request
            // itself was aborted.
            Shut("transport close", WebSocketCloseStatus.NormalClosure);
            // Gives queued frames and the close frame time to go out, but a peer that has stopped
            // reading cannot hold up the teardown for longer than this.
            await Task.WhenAny(sendLoop, Task.Delay(CloseGrace, CancellationToken.None)).ConfigureAwait(false);
            await DrainAsync(aborted).ConfigureAwait(false);
            // The sends are cancelled only now that the closing handshake has had its chance. All
            // three background tasks are then awaited before the socket and the encoder, which
            // they use, are disposed.
            sending.Cancel();
            receiving.Cancel();
            _socket.Abort();
            try
            {
                await Task.WhenAll(sendLoop, heartbeat, joinDeadline).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Connection {Id}: a background loop failed", Id);
            }
            _socket.Dispose();
            _encoder.Dispose();
            _log.LogInformation("Connection {Id} closed: {Reason}", Id, _closeReason);
            RaiseDisconnected();
        }
    }

    private async Task ReceiveLoopAsync(FrameReceiver receiver, CancellationToken cancellation)
    {
        while (IsConnected || !cancellation.IsCancellationRequested)
        {
            ReceiveOutcome outcome;
            try
            {
                outcome = await receiver.ReceiveAsync(_socket, cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The token fires when the request is aborted, when Shut was called with abort, or
                // when the grace period after a Shut has run out.
                return;
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                Shut("transport error", WebSocketCloseStatus.ProtocolError);
                return;
            }

            switch (outcome)
            {
                case ReceiveOutcome.Closed:
                    Shut("transport close", WebSocketCloseStatus.NormalClosure);
                    return;
                case ReceiveOutcome.TooLarge:
                    Fault("frame over the payload limit", WebSocketCloseStatus.MessageTooBig);
                    return;
                case ReceiveOutcome.Binary:
                    Fault("binary frame (not supported)", WebSocketCloseStatus.InvalidMessageType);
                    return;
            }

            // After our close began, the peer's last frames are not acted on.
            if (!IsConnected) continue;
            if (!OnFrame(receiver.Frame)) return;
        }
    }

    /// <summary>
    /// After our close frame went out, reads and drops what the peer still sends (the rest of a frame
    /// over the limit, say) until its own close comes, for a moment at most. Closing a socket with
    /// unread bytes makes the kernel send a reset, and a peer that gets the reset first never reads
    /// our close frame: it would see 1006 instead of the reason (1009 for a frame too large).
    /// </summary>
    private async Task DrainAsync(CancellationToken aborted)
    {
        // There is something to wait for only when our close frame went out and the peer's has not
        // come; if the peer closed first or the socket was aborted, the state is another one.
        if (_socket.State != WebSocketState.CloseSent) return;
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        patience.CancelAfter(CloseGrace);
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        // Bounds the bytes as patience bounds the time. With the default MaxPayload of 1,000,000
        // the larger operand is 1,048,576, which gives 4,194,304 bytes. The 4L makes the product a
        // long, so a large MaxPayload cannot overflow it.
        long budget = Math.Max(_options.MaxPayload, 1 << 20) * 4L;
        try
        {
            while (budget > 0 && _socket.State == WebSocketState.CloseSent)
            {
                var result = await _socket.ReceiveAsync(scratch.AsMemory(), patience.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                budget -= result.Count;
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the peer went or took too long: the abort that follows ends it
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Handles one text frame; false when it ended the connection.</summary>
    private bool OnFrame(ReadOnlySpan<byte> frame)
    {
        if (!PacketParser.TryParse(frame, out var packet, out var error))
            return Fault("parse error: " + error);

        switch (packet.Engine)
        {
            case EnginePacketType.Pong:
                // Taking the source out lets each ping be answered once; a pong that comes while
                // no ping is waiting finds null and is ignored.
                Interlocked.Exchange(ref _pendingPong, null)?.TrySetResult();
                return true;
            case EnginePacketType.Noop:
                return true;
            case EnginePacketType.Close:
                Shut("transport close", WebSocketCloseStatus.NormalClosure);
                return false;
            case EnginePacketType.Message:
                return OnSocketPacket(packet, frame);
            default:
                return Fault("unexpected engine.io packet from a client");
        }
    }

    /// <summary>
    /// Returns true to go on reading, also for packets that are merely ignored, and false once the
    /// connection is ending. The packet holds offsets, so it must be paired with the frame it was
    /// parsed from.
    /// </summary>
    private bool OnSocketPacket(in ParsedPacket packet, ReadOnlySpan<byte> frame)
    {
        switch (packet.Socket)
        {
            case SocketPacketType.Connect:
                if (!packet.IsDefaultNamespace)
                {
                    _log.LogInformation("Connection {Id}: refused namespace {Namespace}", Id, packet.Namespace);
                    // Refusing another namespace keeps the connection open, so the peer can still
                    // join "/", but the join deadline goes on running.
                    _encoder.EnqueueConnectError(packet.Namespace, "Invalid namespace");
                    return true;
                }
                if (_joined)
                {
                    _log.LogDebug("Connection {Id}: repeated join of \"/\" ignored", Id);
                    return true;
                }
                // The order matters: with the flag set first, a Close inside the callback also
                // sends the disconnect packet, and with the reply queued first, events emitted by
                // the callback follow it. Handlers registered there are in place before the next
                // frame is read.
                _joined = true;
                _encoder.EnqueueConnectReply(_namespaceSid);
                try
                {
                    _onConnection(this);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "Connection {Id}: the connection handler failed", Id);
                }
                return true;

            case SocketPacketType.Disconnect:
                if (!packet.IsDefaultNamespace) return true;
                Shut("client namespace disconnect", WebSocketCloseStatus.NormalClosure);
                return false;

            case SocketPacketType.Event:
                if (!packet.IsDefaultNamespace)
                {
                    _log.LogDebug("Connection {Id}: event for namespace {Namespace} ignored", Id, packet.Namespace);
                    return true;
                }
                if (!_joined) return Fault("event before joining the namespace");
                var payload = packet.Payload(frame);
                if (!PacketParser.TryReadEvent(payload, out var name, out var argument, out var undecodable, out var raw, out var error))
                    return Fault("parse error: " + error);
                // The undecodable JSON is copied because payload points into the receive buffer,
                // which the next frame overwrites, while the event object may be kept for longer.
                _handlers.Invoke(new SocketIoEvent(name, argument)
                {
                    Undecodable = undecodable,
                    UndecodableJson = undecodable ? payload[raw].ToArray() : default,
                }, _log);
                return true;

            case SocketPacketType.Ack:
                _log.LogDebug("Connection {Id}: acknowledgement ignored (none are requested)", Id);
                return true;

            default:
                // The enum values are the digits used on the wire, so the cast gives back the
                // character received: a binary event is reported as type 5.
                return Fault("unsupported socket.io packet type " + (char)packet.Socket);
        }
    }

    /// <summary>
    /// The result is false in every case, so a caller can end the connection and leave the receive
    /// loop with one return statement.
    /// </summary>
    private bool Fault(string reason, WebSocketCloseStatus status = WebSocketCloseStatus.ProtocolError)
    {
        _log.LogWarning("Connection {Id}: {Reason}; closing it", Id, reason);
        Shut(reason, status);
        return false;
    }

    private async Task RunSendLoopAsync(CancellationToken cancellation)
    {
        try
        {
            await _queue.RunAsync(_socket, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
            // With sending broken there is no close handshake to wait for. The cancellation during
            // teardown also lands here, but by then a reason is set and Shut does nothing.
            Shut("transport error", WebSocketCloseStatus.ProtocolError, abort: true);
        }
    }

    /// <summary>
    /// Sends a ping, waits for the pong and only then starts the next interval. With the default
    /// options, a peer that falls silent right after a pong is closed after 25 + 60 = 85 seconds.
    /// </summary>
    private async Task RunHeartbeatAsync(CancellationToken cancellation)
    {
        try
        {
            while (IsConnected)
            {
                await Task.Delay(_options.PingInterval, _options.Time, cancellation).ConfigureAwait(false);
                // Asynchronous continuations keep the heartbeat from running on inside the receive
                // loop when that loop completes the source.
                var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // Stored before the ping is queued; otherwise a fast pong could find nothing to
                // complete, and the wait below would time out on a live peer.
                Volatile.Write(ref _pendingPong, pong);
                if (!_encoder.Enqueue(PacketWriter.Ping))
                {
                    // A ping is refused either because the queue is full, which closes the peer,
                    // or because a close has begun, which just ends this loop.
                    if (IsConnected) Shut("send queue overflow", WebSocketCloseStatus.PolicyViolation, abort: true);
                    return;
                }
                try
                {
                    await pong.Task.WaitAsync(_options.PingTimeout, _options.Time, cancellation).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    _log.LogInformation("Connection {Id}: no pong within {Timeout} ms", Id, Milliseconds(_options.PingTimeout));
                    // A peer that misses its pong is presumed gone: no closing handshake to wait for.
                    Shut("ping timeout", WebSocketCloseStatus.NormalClosure, abort: true);
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Closes a peer that answers pings but does not join "/" within ConnectTimeout. After a join
    /// in time, the delay simply runs out without effect.
    /// </summary>
    private async Task RunJoinDeadlineAsync(CancellationToken cancellation)
    {
        try
        {
            await Task.Delay(_options.ConnectTimeout, _options.Time, cancellation).ConfigureAwait(false);
            if (!_joined && IsConnected)
            {
                _log.LogInformation("Connection {Id}: no namespace join in time", Id);
                Shut("no namespace join in time", WebSocketCloseStatus.PolicyViolation);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Runs as the last step of the teardown, so handlers find the socket disposed and Emit
    /// returning false. They can still read the connection's Id and State.
    /// </summary>
    private void RaiseDisconnected()
    {
        var handler = Disconnected;
        Disconnected = null;
        if (handler is null) return;
        try
        {
            handler(this, _closeReason ?? "transport close");
        }
        catch (Exception e)
        {
            _log.LogError(e, "Connection {Id}: a Disconnected handler failed", Id);
        }
    }

    /// <summary>
    /// Converts to the whole milliseconds sent in the open packet, kept between 1 and int.MaxValue:
    /// 25 seconds becomes 25000, while zero or a negative span becomes 1.
    /// </summary>
    private static int Milliseconds(TimeSpan span) => (int)Math.Clamp(span.TotalMilliseconds, 1, int.MaxValue);
}
