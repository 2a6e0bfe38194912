using System.Text.Json.Nodes;
using Quillbeam.SceneEngine;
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
    private readonly Dictionary<string, List<Action<SocketEvent>>> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _subscribed = new(StringComparer.Ordinal);

    public SocketLink(Uri server, MainThreadQueue queue, IDiagnosticLog log)
    {
        _client = new SocketIoClient(server, new SocketIoClientOptions
        {
            Dispatcher = action => queue.Post(action),
            Logger = new DiagnosticLogger(log, "server link"),
        });
    }

    public Uri Endpoint => _client.Endpoint;

    public bool IsConnected => _client.IsConnected;

    public void On(string eventName, Action<SocketEvent> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
        list.Add(handler);
        if (_subscribed.Add(eventName)) _client.On(eventName, e => Deliver(eventName, e.Argument));
    }

    public void Off(string eventName) => _handlers.Remove(eventName);

    public bool HasHandler(string eventName) => _handlers.ContainsKey(eventName);

    // The client logs a lost emit itself; a request sent while the link is down is simply gone.
    public void Emit(string eventName, JsonNode? argument = null) => _client.Emit(eventName, argument);

    public void Connect() => _client.Start();

    private void Deliver(string eventName, JsonNode? argument)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) return;
        var e = new SocketEvent(eventName, argument);
        foreach (var handler in list.ToArray()) handler(e);
    }

    public void Dispose()
    {
        // Leave politely, but never hold the closing window for long.
        _client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(3));
    }
}
