using System.Text.Json.Nodes;
using Quillbeam.SceneEngine;

namespace Quillbeam.Client.Platform;

/// <summary>
/// The link when there is no server to reach: every few seconds it reports a failed attempt,
/// so the reconnect popup shows and stays; emits are lost as on a link that is down.
/// </summary>
public sealed class OfflineSocketLink : ISocketLink, IDisposable
{
    private readonly MainThreadQueue _queue;
    private readonly TimeSpan _retry;
    private readonly Dictionary<string, List<Action<SocketEvent>>> _handlers = new(StringComparer.Ordinal);
    private Timer? _timer;

    public OfflineSocketLink(MainThreadQueue queue, TimeSpan retry)
    {
        _queue = queue;
        _retry = retry;
    }

    public void On(string eventName, Action<SocketEvent> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list)) _handlers[eventName] = list = new();
        list.Add(handler);
    }

    public void Off(string eventName) => _handlers.Remove(eventName);

    public bool HasHandler(string eventName) => _handlers.ContainsKey(eventName);

    public void Emit(string eventName, JsonNode? argument = null) { }

    public void Connect()
    {
        _timer ??= new Timer(_ => _queue.Post(RaiseError), null, TimeSpan.FromMilliseconds(300), _retry);
    }

    private void RaiseError()
    {
        if (!_handlers.TryGetValue("error", out var list)) return;
        var e = new SocketEvent("error", JsonValue.Create("no game server configured"));
        foreach (var h in list.ToArray()) h(e);
    }

    public void Dispose() => _timer?.Dispose();
}
