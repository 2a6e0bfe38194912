using Microsoft.Extensions.Logging;

namespace Quillbeam.SocketIo;

/// <summary>Handlers by event name. A handler that throws is logged; the others still run.</summary>
internal sealed class EventHandlerRegistry
{
    private readonly Dictionary<string, Action<SocketIoEvent>[]> _handlers = new(StringComparer.Ordinal);

    public void Add(string eventName, Action<SocketIoEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_handlers)
        {
            // Copy on write: invocations read the array without holding the lock.
            _handlers[eventName] = _handlers.TryGetValue(eventName, out var list) ? [.. list, handler] : [handler];
        }
    }

    public void Invoke(SocketIoEvent e, ILogger log)
    {
        Action<SocketIoEvent>[]? list;
        lock (_handlers) _handlers.TryGetValue(e.Name, out list);
        if (list is null) return;
        foreach (var handler in list)
        {
            try
            {
                handler(e);
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Handler of event {Event} failed", e.Name);
            }
        }
    }
}
