/*
 * Keeps one logical Socket.IO connection going across many WebSocket links. Start launches
 * RunAsync, which calls ConnectAndServeAsync for one link at a time and waits between attempts as
 * ReconnectBackoff says. Within a link, a send loop drains the queue while the receive loop
 * answers pings and passes events through Raise to the handlers. Other threads reach the current
 * link through _link, which is set just while a link is open. DisposeAsync sets _disposing, lets
 * the link finish politely and then cancels _lifetime, which stops whatever still runs.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Quillbeam.SocketIo.Protocol;
using Quillbeam.SocketIo.Transport;

namespace Quillbeam.SocketIo;

/// <summary>
/// One Socket.IO connection over WebSocket that keeps itself alive: it joins the
/// namespace "/", watches the server's heartbeat and reconnects, with back-off, for as
/// long as the object lives. Lifecycle events are "open", "error" (an attempt failed)
/// and "close" (an open link dropped); their argument is the reason as a JSON string.
/// </summary>
public sealed class SocketIoClient : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// Bounds two waits: that of DisposeAsync for the loop after a polite leave, and that of a
    /// dropped link for its last frames to go out.
    /// </summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    private readonly SocketIoClientOptions _options;
    private readonly ILogger _log;
    /// <summary>
    /// Belongs to the client and not to a link, so handlers stay registered across reconnects.
    /// </summary>
    private readonly EventHandlerRegistry _handlers = new();
    private readonly CancellationTokenSource _lifetime = new();
    private readonly ReconnectBackoff _backoff;
    /// <summary>
    /// Starts out completed so that DisposeAsync can wait on it even if Start was never called.
    /// </summary>
    private Task _run = Task.CompletedTask;
    private int _started;
    private volatile bool _disposing;
    private int _disposeStarted;
    /// <summary>
    /// Written by the connection loop and read by callers' threads; null during a handshake and
    /// between links.
    /// </summary>
    private volatile ClientLink? _link;

    public SocketIoClient(Uri serverUrl, SocketIoClientOptions? options = null)
    {
        Endpoint = BuildEndpoint(serverUrl);
        _options = options ?? new SocketIoClientOptions();
        _log = _options.Logger ?? NullLogger.Instance;
        _backoff = new ReconnectBackoff(_options.ReconnectDelay, _options.ReconnectDelayMax, _options.RandomizationFactor);
    }

    /// <summary>The WebSocket URL connected to.</summary>
    public Uri Endpoint { get; }

    public bool IsConnected => _link?.IsOpen == true;

    /// <summary>ws(s)://host:port/socket.io/?EIO=4&amp;transport=websocket from an http(s) or ws(s) URL; its path and query are ignored.</summary>
    public static Uri BuildEndpoint(Uri serverUrl)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        if (!serverUrl.IsAbsoluteUri) throw new ArgumentException("The server URL must be absolute.", nameof(serverUrl));
        string scheme = serverUrl.Scheme switch
        {
            "http" or "ws" => "ws",
            "https" or "wss" => "wss",
            _ => throw new ArgumentException($"Unsupported scheme '{serverUrl.Scheme}': use http, https, ws or wss.", nameof(serverUrl)),
        };
        // The port is taken over, including the scheme's default: https without a port becomes wss
        // on 443, and http on 8080 becomes ws on 8080.
        return new UriBuilder(scheme, serverUrl.Host, serverUrl.Port, "/socket.io/") { Query = "EIO=4&transport=websocket" }.Uri;
    }

    public void On(string eventName, Action<SocketIoEvent> handler) => _handlers.Add(eventName, handler);

    /// <summary>Begins connecting in the background; later calls do nothing.</summary>
    public void Start()
    {
        ObjectDisposedException.ThrowIf(_disposing, this);
        // The exchange lets one caller through even when several call at once, so there is a
        // single loop and a single live link.
        if (Interlocked.Exchange(ref _started, 1) == 0)
            _run = Task.Run(RunAsync);
    }

    /// <summary>
    /// Queues an event; false (with a log line) when the link is not open. Never throws for
    /// the link's state. The argument is serialized before this returns, so it may be reused.
    /// </summary>
    public bool Emit(string eventName, JsonNode? argument = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        // Reads the field once, so a link dropped meanwhile cannot cause a null reference; no link
        // counts as Closed.
        var result = _link?.Emit(eventName, argument) ?? EnqueueResult.Closed;
        switch (result)
        {
            case EnqueueResult.Queued:
                return true;
            case EnqueueResult.Closed:
                _log.LogInformation("Event {Event} dropped: not connected", eventName);
                return false;
            case EnqueueResult.TooLarge:
                _log.LogWarning("Event {Event} dropped: larger than the server's payload limit", eventName);
                return false;
            default:
                _log.LogWarning("Event {Event} dropped: send queue full", eventName);
                return false;
        }
    }

    /// <summary>Starts the same shutdown as <see cref="DisposeAsync"/> without waiting for it (for callers that cannot await).</summary>
    public void Dispose() => _ = DisposeAsync().AsTask();

    public async ValueTask DisposeAsync()
    {
        // The first call alone does the work; a later one returns at once, without waiting for the
        // shutdown to finish.
        if (Interlocked.Exchange(ref _disposeStarted, 1) != 0) return;
        // Set before the link is left, so that the loop neither raises "close" for this ending nor
        // tries to reconnect.
        _disposing = true;
        var link = _link;
        if (link is not null)
        {
            // Must come before the cancel below, which would cut off the queued frames and the
            // disconnect packet. Without an open link there is nothing to say goodbye to, and the
            // cancel follows directly.
            link.Leave();
            await Task.WhenAny(_run, Task.Delay(CloseGrace, _options.Time)).ConfigureAwait(false);
        }
        _lifetime.Cancel();
        try
        {
            // A loop stuck in a handler cannot hold up disposal for ever: the wait throws after 5
            // s, and the exception is just logged.
            await _run.WaitAsync(TimeSpan.FromSeconds(5), _options.Time).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogDebug(e, "Connection loop ended with an error during disposal");
        }
        // A loop that outlived the wait still holds the token; the source is then left to the collector.
        if (_run.IsCompleted) _lifetime.Dispose();
    }

    private async Task RunAsync()
    {
        var stop = _lifetime.Token;
        int attempt = 0;
        while (!stop.IsCancellationRequested && !_disposing)
        {
            bool opened;
            try
            {
                opened = await ConnectAndServeAsync(stop).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nothing may end the loop but disposal.
                _log.LogError(e, "Connection attempt failed unexpectedly");
                opened = false;
            }
            // Checked again here so that disposal does not lead into one more back-off wait.
            if (stop.IsCancellationRequested || _disposing) break;
            // With a base of 1 s, no jitter and a high maximum, failures in a row wait 1, 2, 4 s;
            // after a link that opened, the next wait is 1 s again.
            if (opened) attempt = 0;
            var delay = _backoff.Delay(attempt++);
            _log.LogDebug("Reconnecting in {Delay} ms", (int)delay.TotalMilliseconds);
            try
            {
                await Task.Delay(delay, _options.Time, stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>One connection from attempt to drop. True when the link opened.</summary>
    private async Task<bool> ConnectAndServeAsync(CancellationToken stop)
    {
        // A ClientWebSocket can connect just once, so each attempt needs a new one.
        using var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.Zero; // the Engine.IO heartbeat does this job
        using var receiver = new FrameReceiver(_options.MaxReceiveBytes);

        OpenPacket open;
        try
        {
            // One time limit spans the connect, the open packet and the join together, so a server
            // that stalls at any of these steps cannot hold the attempt.
            using var timeout = new CancellationTokenSource(_options.ConnectTimeout, _options.Time);
            using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stop, timeout.Token);
            await socket.ConnectAsync(Endpoint, handshake.Token).ConfigureAwait(false);
            open = await ClientHandshake.ReadOpenAsync(socket, receiver, handshake.Token).ConfigureAwait(false);
            await ClientHandshake.JoinAsync(socket, receiver, handshake.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (!stop.IsCancellationRequested && !_disposing)
        {
            // The filter has ruled out disposal, so a cancellation here can be put down to the
            // time limit.
            string failure = e switch
            {
                OperationCanceledException => "connection attempt timed out",
                ClientHandshake.HandshakeException h => h.Message,
                _ => "connection failed: " + e.Message,
            };
            _log.LogInformation("Connection attempt to {Endpoint} failed: {Reason}", Endpoint, failure);
            socket.Abort();
            Raise("error", JsonValue.Create(failure));
            return false;
        }
        catch (Exception)
        {
            socket.Abort();
            return false;
        }

        var queue = new SendQueue(_options.SendQueueCapacity);
        // The server closes a link that sends more than its maxPayload: such an event is refused here instead.
        using var encoder = new FrameEncoder(queue, open.MaxPayload > 0 ? open.MaxPayload : int.MaxValue);
        var link = new ClientLink(queue, encoder);
        // The heartbeat timer runs on the options' clock; the watchdog also ends the link when sending fails.
        using var heartbeatTimer = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _options.Time);
        using var watchdog = CancellationTokenSource.CreateLinkedTokenSource(stop, heartbeatTimer.Token);
        // Not tied to the watchdog: after a ping timeout the send loop may still use the grace
        // period to write what is queued.
        using var sending = CancellationTokenSource.CreateLinkedTokenSource(stop);
        // The longest silence allowed between pings: an interval of 25000 and a timeout of 20000
        // give 45 s. The cast keeps the sum from overflowing int.
        var heartbeat = TimeSpan.FromMilliseconds((double)open.PingIntervalMs + open.PingTimeoutMs);
        string? sendFailure = null;

        var sendLoop = RunSendLoopAsync();
        heartbeatTimer.CancelAfter(heartbeat);
        // Published after the send loop has started and before "open" is raised, so a handler of
        // "open" can already emit.
        _link = link;
        _log.LogInformation("Connected to {Endpoint} (sid {Sid})", Endpoint, open.Sid);
        Raise("open", null);

        string reason;
        try
        {
            reason = await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Receive loop failed");
            reason = "internal error";
        }

        // The link is marked first because another thread may still hold a reference to it. Both
        // steps come before "close", so a handler sees IsConnected as false, unless its dispatcher
        // runs it after a reconnect.
        link.MarkClosed();
        _link = null;
        if (!_disposing && !stop.IsCancellationRequested)
        {
            _log.LogInformation("Connection to {Endpoint} closed: {Reason}", Endpoint, reason);
            Raise("close", JsonValue.Create(reason));
        }

        // The order matters: complete the queue so the sender can finish, give it the grace
        // period, then cancel and abort to force out a sender that hangs.
        queue.Complete(WebSocketCloseStatus.NormalClosure);
        await Task.WhenAny(sendLoop, Task.Delay(CloseGrace, _options.Time, CancellationToken.None)).ConfigureAwait(false);
        sending.Cancel();
        socket.Abort();
        // Waits until the sender is gone, since returning disposes the socket, the encoder and the
        // token sources it uses.
        await sendLoop.ConfigureAwait(false);
        return true;

        async Task RunSendLoopAsync()
        {
            try
            {
                await queue.RunAsync(socket, sending.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                // A cancelled sending token means an intended end. Otherwise the reason is stored
                // first and the watchdog cancelled after, so the receive loop wakes up and finds
                // it.
                if (!sending.IsCancellationRequested)
                {
                    sendFailure = "send failed: " + e.Message;
                    try { watchdog.Cancel(); } catch (ObjectDisposedException) { }
                }
            }
        }

        async Task<string> ReceiveLoopAsync()
        {
            while (true)
            {
                ReceiveOutcome outcome;
                try
                {
                    outcome = await receiver.ReceiveAsync(socket, watchdog.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // Three things can cancel the watchdog. Disposal is tested first and a failed
                    // send next; what remains is the heartbeat timer.
                    return stop.IsCancellationRequested ? "client disposed" : sendFailure ?? "ping timeout";
                }
                catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
                {
                    return "transport error: " + e.Message;
                }

                switch (outcome)
                {
                    case ReceiveOutcome.Closed: return "transport close";
                    case ReceiveOutcome.TooLarge: return "frame over the receive limit";
                    case ReceiveOutcome.Binary: return "binary frame (not supported)";
                }

                var frame = receiver.Frame;
                if (!PacketParser.TryParse(frame, out var packet, out var error))
                {
                    _log.LogWarning("Broken packet from the server: {Error}", error);
                    return "parse error";
                }
                switch (packet.Engine)
                {
                    case EnginePacketType.Ping:
                        // Pings alone push the deadline back; events and other traffic do not.
                        heartbeatTimer.CancelAfter(heartbeat);
                        link.Send(PacketWriter.Pong);
                        break;
                    case EnginePacketType.Close:
                        return "transport close";
                    case EnginePacketType.Message:
                        if (!packet.IsDefaultNamespace) break;
                        // Handled within the same turn, before the next receive, while frame still
                        // holds this packet's bytes.
                        string? end = OnSocketPacket(packet, frame);
                        if (end is not null) return end;
                        break;
                }
            }
        }
    }

    /// <summary>Handles one Socket.IO packet of namespace "/"; non-null means the link ends, for that reason.</summary>
    private string? OnSocketPacket(in ParsedPacket packet, ReadOnlySpan<byte> frame)
    {
        switch (packet.Socket)
        {
            case SocketPacketType.Event:
                if (!PacketParser.TryReadEvent(packet.Payload(frame), out var name, out var argument, out var error))
                {
                    _log.LogWarning("Broken event from the server: {Error}", error);
                    // Ends this link but not the client: as with the other reasons returned here,
                    // RunAsync connects again after the back-off.
                    return "parse error";
                }
                Raise(name, argument);
                return null;
            case SocketPacketType.Disconnect:
                return "io server disconnect";
            case SocketPacketType.ConnectError:
                return "namespace refused: " + PacketParser.ReadConnectErrorMessage(packet.Payload(frame));
            case SocketPacketType.BinaryEvent:
            case SocketPacketType.BinaryAck:
                return "binary packet (not supported)";
            // Packet types without a case of their own leave the link up.
            default:
                _log.LogDebug("Ignored socket.io packet of type {Type}", (char)packet.Socket);
                return null;
        }
    }

    /// <summary>
    /// Without a dispatcher, handlers run on the connection loop itself, so a slow one delays the
    /// next receive and with it the answer to a ping. With a dispatcher, the thread and the order
    /// of the calls are its choice.
    /// </summary>
    private void Raise(string name, JsonNode? argument)
    {
        var e = new SocketIoEvent(name, argument);
        var dispatcher = _options.Dispatcher;
        if (dispatcher is null)
        {
            _handlers.Invoke(e, _log);
            return;
        }
        try
        {
            dispatcher(() => _handlers.Invoke(e, _log));
        }
        catch (Exception ex)
        {
            _log.LogError(ex, "Dispatcher refused event {Event}", name);
        }
    }
}
