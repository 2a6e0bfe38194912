using System.Text.Json.Nodes;

namespace Quillbeam.Client.Platform;

/// <summary>A received socket event: its name and its one JSON argument, or null when it had none.</summary>
public sealed record SocketEvent(string Name, JsonNode? Argument);

/// <summary>
/// The Socket.IO connection as the client sees it. Handlers run on the frame loop, one at a time,
/// in arrival order ("open", "error", "close" included). Emitting while disconnected loses the event.
/// </summary>
public interface ISocketLink
{
    void On(string eventName, Action<SocketEvent> handler);
    /// <summary>Removes every handler registered for the name.</summary>
    void Off(string eventName);
    bool HasHandler(string eventName);
    void Emit(string eventName, JsonNode? argument = null);
    /// <summary>Begins connecting (and reconnecting for as long as the process runs); never blocks.</summary>
    void Connect();
}
