using Microsoft.Extensions.Logging;

namespace Quillbeam.SocketIo;

public sealed class SocketIoServerOptions
{
    /// <summary>How often the server pings each peer.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);
    /// <summary>How long a peer has to answer a ping before it is closed.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(60);
    /// <summary>The largest frame accepted, in bytes; a larger one closes that connection.</summary>
    public int MaxPayload { get; set; } = 1_000_000;
    /// <summary>How long a peer may stay without joining the namespace "/".</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);
    /// <summary>Frames that may wait for one slow peer; past that the peer is closed.</summary>
    public int SendQueueCapacity { get; set; } = 1024;
    public ILogger? Logger { get; set; }
    public TimeProvider Time { get; set; } = TimeProvider.System;
}
