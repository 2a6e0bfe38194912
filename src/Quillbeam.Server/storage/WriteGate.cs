namespace Quillbeam.Server.Storage;

/// <summary>
/// One writer at a time (SQLite has one writer anyway), with the games first: a batch of moves waits
/// for the write in progress and no longer, however many sign-ups and saved boards queue behind it.
/// Every move's verdict waits for its batch, while an account's answer waits for its own write only.
/// </summary>
internal sealed class WriteGate
{
    private readonly object _lock = new();
    private bool _busy;
    private int _urgentWaiting;

    /// <param name="urgent">a write that players are waiting on move by move (the games')</param>
    public Scope Enter(bool urgent = false)
    {
        lock (_lock)
        {
            if (urgent)
                _urgentWaiting++;
            while (_busy || (!urgent && _urgentWaiting > 0))
                Monitor.Wait(_lock);
            if (urgent)
                _urgentWaiting--;
            _busy = true;
        }
        return new Scope(this);
    }

    private void Exit()
    {
        lock (_lock)
        {
            _busy = false;
            Monitor.PulseAll(_lock);
        }
    }

    public readonly struct Scope(WriteGate gate) : IDisposable
    {
        public void Dispose() => gate.Exit();
    }
}
