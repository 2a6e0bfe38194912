namespace Quillbeam.SocketIo.Protocol;

/// <summary>The Engine.IO handshake: the server's first frame, "0" followed by this as JSON.</summary>
public sealed record OpenPacket(string Sid, int PingIntervalMs, int PingTimeoutMs, int MaxPayload);
