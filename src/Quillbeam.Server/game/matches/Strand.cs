namespace Quillbeam.Server.Game.Matches;

/// <summary>
/// Runs posted work one item at a time, in posting order, on whichever thread finds the strand idle.
/// A game's state is touched only from here, so moves, the clock and surrender cannot interleave;
/// work posted from inside a running item (the computer answering a turn) runs right after it.
/// </summary>
internal sealed class Strand
{
    private readonly Queue<Action> _queue = new();
    private readonly Action<Exception> _onError;
    private bool _running;

    public Strand(Action<Exception> onError) => _onError = onError;

    public void Post(Action work)
    {
        Enqueue(work);
        Drain();
    }

    /// <summary>Queues work without running it: a caller holding a lock fixes the order, then drains after.</summary>
    public void Enqueue(Action work)
    {
        lock (_queue)
            _queue.Enqueue(work);
    }

    /// <summary>Runs queued work unless another thread is already doing so.</summary>
    public void Drain()
    {
        lock (_queue)
        {
            if (_running || _queue.Count == 0)
                return;
            _running = true;
        }

        while (true)
        {
            Action next;
            lock (_queue)
            {
                if (!_queue.TryDequeue(out next!))
                {
                    _running = false;
                    return;
                }
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                _onError(e);
            }
        }
    }
}
