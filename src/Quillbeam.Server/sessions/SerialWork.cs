namespace Quillbeam.Server.Sessions;

/// <summary>
/// Runs one connection's requests one after another, in arrival order, off the socket's receive
/// loop, with a bound on how many may wait. No thread or task is held while nothing is queued.
/// </summary>
internal sealed class SerialWork(int capacity, Action<Exception> onError)
{
    private readonly object _lock = new();
    private readonly Queue<Func<ValueTask>> _queue = new();
    private bool _running;

    /// <summary>False when too much is already waiting; the caller refuses the request.</summary>
    public bool TryPost(Func<ValueTask> work)
    {
        lock (_lock)
        {
            if (_queue.Count >= capacity)
                return false;
            _queue.Enqueue(work);
            if (_running)
                return true;
            _running = true;
        }
        _ = Task.Run(DrainAsync);
        return true;
    }

    private async Task DrainAsync()
    {
        while (true)
        {
            Func<ValueTask> next;
            lock (_lock)
            {
                if (!_queue.TryDequeue(out next!))
                {
                    _running = false;
                    return;
                }
            }
            try
            {
                await next();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
