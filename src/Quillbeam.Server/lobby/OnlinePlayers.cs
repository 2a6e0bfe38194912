using System.Text.Json.Nodes;
using Quillbeam.Server.Sessions;

namespace Quillbeam.Server.Lobby;

/// <summary>
/// "OP" {"count"}: to a connection right after it signs in, and to every connection when the number
/// of online players changes. Changes close together go out as one push, so that a rush of sign-ins
/// does not send every connection one push per sign-in.
/// </summary>
internal sealed class OnlinePlayers
{
    private readonly SessionRegistry _registry;
    private readonly TimeProvider _time;
    private readonly TimeSpan _gather;
    private readonly object _lock = new();
    private ITimer? _pending;

    public OnlinePlayers(SessionRegistry registry, TimeProvider time, TimeSpan gather)
    {
        _registry = registry;
        _time = time;
        _gather = gather;
        registry.OnlineChanged += Schedule;
    }

    /// <summary>
    /// In a cluster: the count of the whole cluster, which this node learns from the lobby; it then
    /// calls <see cref="CountChanged"/> instead of following its own connections.
    /// </summary>
    public Func<int>? SharedCount
    {
        get => _sharedCount;
        set
        {
            _sharedCount = value;
            if (value is not null)
                _registry.OnlineChanged -= Schedule;
        }
    }

    private Func<int>? _sharedCount;

    private int Count => _sharedCount?.Invoke() ?? _registry.OnlineCount;

    public void CountChanged() => Schedule();

    public void PushTo(ClientSession session) => session.Push("OP", Payload(Count));

    private void Schedule()
    {
        if (_gather <= TimeSpan.Zero)
        {
            Broadcast();
            return;
        }
        lock (_lock)
        {
            if (_pending is not null)
                return;
            _pending = _time.CreateTimer(_ => Broadcast(), null, _gather, Timeout.InfiniteTimeSpan);
        }
    }

    private void Broadcast()
    {
        lock (_lock)
        {
            _pending?.Dispose();
            _pending = null;
        }
        var count = Count;
        foreach (var session in _registry.Sessions)
            session.Push("OP", Payload(count));
    }

    private static JsonObject Payload(int count) => new() { ["count"] = count };
}
