namespace Quillbeam.Server.Game.Matches;

/// <summary>
/// One match's pushes to its spectators, sent in the order the match made them but off the game's
/// own path: the thread that carries out a move (often the journal's, right after its commit, with
/// other games' verdicts waiting behind it) tells the two players and goes on, and the spectators'
/// copies follow on the thread pool. A watch that stopped drops what still comes (see the host's
/// spectator), so nothing arrives after the answer that it is over.
/// </summary>
internal sealed class SpectatorOutbox(Action<Exception> onError)
{
    private readonly Queue<SpectatorsPush> _queue = new();
    private bool _sending;

    public void Send(SpectatorsPush push)
    {
        lock (_queue)
        {
            _queue.Enqueue(push);
            if (_sending)
                return;
            _sending = true;
        }
        // To the pool's shared queue: from a pool thread's own queue it would run after whatever that
        // thread does next, and the players' sends of the move it carried out come first anyway.
        ThreadPool.UnsafeQueueUserWorkItem(static outbox => outbox.Drain(), this, preferLocal: false);
    }

    private void Drain()
    {
        while (true)
        {
            SpectatorsPush next;
            lock (_queue)
            {
                if (!_queue.TryDequeue(out next!))
                {
                    _sending = false;
                    return;
                }
            }
            next.Send(onError);
        }
    }
}
