using Microsoft.Extensions.Logging;

namespace Quillbeam.SocketIo;

public sealed class SocketIoClientOptions
{
    /// <summary>The first reconnection delay; it doubles per failed attempt up to <see cref="ReconnectDelayMax"/>.</summary>
    public TimeSpan ReconnectDelay { get; set; } = TimeSpan.FromSeconds(1);
    public TimeSpan ReconnectDelayMax { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Each delay is moved by up to this fraction of itself, either way.</summary>
    public double RandomizationFactor { get; set; } = 0.5;
    /// <summary>The longest a connection attempt (WebSocket, open packet, namespace join) may take.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>The largest frame accepted from the server; a larger one drops the link.</summary>
    public int MaxReceiveBytes { get; set; } = 16 * 1024 * 1024;
    /// <summary>Frames that may wait for the socket; emits beyond it are dropped with a log line.</summary>
    public int SendQueueCapacity { get; set; } = 1024;
    /// <summary>Every event (open, error, close, named events) is posted through this, in arrival order; null = run on the network thread.</summary>
    public Action<Action>? Dispatcher { get; set; }
    public ILogger? Logger { get; set; }
    /// <summary>The clock of every delay and time-out: back-off, connect time-out, heartbeat watchdog, close grace.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
