#if QUILLBEAM_SOCKETIO_CLIENT
using System.Text.Json.Nodes;
using Quillbeam.Client.Platform.Engine;
using Quillbeam.SocketIo;

namespace Quillbeam.Client.Platform;

/// <summary>
/// The server link over our Socket.IO client. The client hands every event ("open", "error",
/// "close" and the server's) to the frame loop's queue in arrival order; this adapter fans
/// each one out to the handlers registered for its name, on the frame loop.
/// </summary>
public sealed class SocketLink : ISocketLink, IDisposable
{
    private readonly SocketIoClient _client;
    private readonly IDiagnosticLog _log;
    private readonly Dictionary<string, List<Action<SocketEvent>>> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _subscribed = new(StringComparer.Ordinal);

    public SocketLink(Uri server, MainThreadQueue queue, IDiagnosticLog log)
    {
        _log = log;
        _client = new SocketIoClient(SocketEndpoint.For(server), new SocketIoClientOptions
        {
            Dispatcher = action => queue.Post(action),
        });
    }

    public void On(string eventName, Action<SocketEvent> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
        list.Add(handler);
        if (_subscribed.Add(eventName)) _client.On(eventName, e => Deliver(eventName, e.Argument));
    }

    public void Off(string eventName) => _handlers.Remove(eventName);

    public bool HasHandler(string eventName) => _handlers.ContainsKey(eventName);

    public void Emit(string eventName, JsonNode? argument = null)
    {
        if (!_client.Emit(eventName, argument)) _log.Info($"server link: \"{eventName}\" lost, the link is down");
    }

    public void Connect() => _client.Start();

    private void Deliver(string eventName, JsonNode? argument)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) return;
        var e = new SocketEvent(eventName, argument);
        foreach (var handler in list.ToArray()) handler(e);
    }

    public void Dispose() => (_client as IDisposable)?.Dispose();
}
#endif
