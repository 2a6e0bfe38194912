namespace Quillbeam.Server.Sessions;

/// <summary>
/// Runs one connection's requests one after another, in arrival order, with a bound on how many
/// may wait. A request that never blocks (it answers from memory) and finds nothing running starts
/// at once on the thread that posts it, the socket's receive loop: a hop to another thread costs
/// more than such an answer. Every other request runs on the thread pool, so that storage and
/// hashing never hold a socket thread. No thread or task is held while nothing is queued.
/// </summary>
internal sealed class SerialWork(int capacity, Action<Exception> onError)
{
    private readonly object _lock = new();
    private readonly Queue<Item> _queue = new();
    private bool _running;

    /// <summary>False when too much is already waiting; the caller refuses the request.</summary>
    /// <param name="nonBlocking">The work neither blocks nor waits long, so it may run on a socket thread.</param>
    public bool TryPost(Func<ValueTask> work, bool nonBlocking = false)
    {
        var item = new Item(work, nonBlocking);
        lock (_lock)
        {
            if (_running)
            {
                if (_queue.Count >= capacity)
                    return false;
                _queue.Enqueue(item);
                return true;
            }
            _running = true;
        }
        Start(item, onPool: false);
        return true;
    }

    private void Start(Item item, bool onPool)
    {
        if (item.NonBlocking || onPool)
            RunFrom(item, onPool);
        else
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Self.RunFrom(state.Item, onPool: true), (Self: this, Item: item), preferLocal: false);
    }

    /// <summary>Runs <paramref name="item"/> and what queues behind it, in place while each finishes at once.</summary>
    private void RunFrom(Item item, bool onPool)
    {
        while (true)
        {
            ValueTask pending;
            try
            {
                pending = item.Work();
            }
            catch (Exception e)
            {
                onError(e);
                pending = ValueTask.CompletedTask;
            }
            if (!pending.IsCompleted)
            {
                _ = FinishAsync(pending);
                return;
            }
            Observe(pending);
            if (!TryTakeNext(out item))
                return;
            if (!item.NonBlocking && !onPool)
            {
                Start(item, onPool: false);
                return;
            }
        }
    }

    private async Task FinishAsync(ValueTask pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            onError(e);
        }
        // Where the wait ended is unknown (it may be a socket thread): what blocks goes to the pool.
        if (TryTakeNext(out var next))
            Start(next, onPool: false);
    }

    private bool TryTakeNext(out Item next)
    {
        lock (_lock)
        {
            if (_queue.TryDequeue(out next))
                return true;
            _running = false;
            return false;
        }
    }

    private void Observe(ValueTask done)
    {
        try
        {
            done.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            onError(e);
        }
    }

    private readonly record struct Item(Func<ValueTask> Work, bool NonBlocking);
}
