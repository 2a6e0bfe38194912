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

    public void PushTo(ClientSession session) => session.Push("OP", Payload(_registry.OnlineCount));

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
        var count = _registry.OnlineCount;
        foreach (var session in _registry.Sessions)
            session.Push("OP", Payload(count));
    }

    private static JsonObject Payload(int count) => new() { ["count"] = count };
}
