/*
 * Adapts a SocketIoClient to the ISocketLink interface for tests. On files handlers by event name
 * and registers one forwarding callback per name with the client; an arriving event goes through
 * the dispatcher's queue to Deliver, which calls the handlers filed at that moment.
 */
using System.Text.Json.Nodes;
using Quillbeam.Client.Platform;
using Quillbeam.Client.Platform.Engine;
using Quillbeam.SocketIo;

namespace Quillbeam.EndToEnd.Tests.Accounts;

/// <summary>
/// The client's server link over our Socket.IO client, every event handed to the frame loop's
/// queue, as the window's link does.
/// </summary>
public sealed class TestServerLink : ISocketLink, IDisposable
{
    private readonly SocketIoClient _client;
    private readonly Dictionary<string, List<Action<SocketEvent>>> _handlers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _subscribed = new(StringComparer.Ordinal);

    public TestServerLink(Uri server, MainThreadQueue queue)
    {
        _client = new SocketIoClient(server, new SocketIoClientOptions { Dispatcher = action => queue.Post(action) });
    }

    public bool IsConnected => _client.IsConnected;

    public void On(string eventName, Action<SocketEvent> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
        list.Add(handler);
        // Off leaves the name in _subscribed, so On after Off reuses the callback registered the
        // first time instead of adding another.
        if (_subscribed.Add(eventName)) _client.On(eventName, e => Deliver(eventName, e.Argument));
    }

    public void Off(string eventName) => _handlers.Remove(eventName);
    public bool HasHandler(string eventName) => _handlers.ContainsKey(eventName);
    public void Emit(string eventName, JsonNode? argument = null) => _client.Emit(eventName, argument);
    public void Connect() => _client.Start();

    private void Deliver(string eventName, JsonNode? argument)
    {
        // An event that arrives after Off finds no list and is dropped.
        if (!_handlers.TryGetValue(eventName, out var list)) return;
        var e = new SocketEvent(eventName, argument);
        // The copy lets a handler call On for the same event without breaking the enumeration; the
        // added handler first runs at the next event.
        foreach (var handler in list.ToArray()) handler(e);
    }

    public void Dispose() => _client.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
}
