namespace Quillbeam.Server.Accounts;

/// <summary>
/// Password hashing, the one slow step of a request, on a few slots shared fairly between remote
/// addresses: each address has its own line, and a slot that comes free takes the next request of
/// the next address in turn. A flood from one address waits behind itself, while a player from
/// anywhere else waits for at most one hash on each slot. Slots are capped (half the cores), so a
/// rush of sign-ins never starves the other requests of threads.
/// </summary>
internal sealed class FairHashing(int slots)
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Queue<Work>> _lines = new(StringComparer.Ordinal);
    private readonly Queue<string> _turns = new();
    private int _running;

    public static int DefaultSlots => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Requests waiting or running, for tests and figures.</summary>
    public int Pending
    {
        get { lock (_lock) return _lines.Values.Sum(l => l.Count) + _running; }
    }

    public Task<T> RunAsync<T>(string address, Func<T> hash)
    {
        var work = new Work<T>(hash);
        var start = false;
        lock (_lock)
        {
            if (!_lines.TryGetValue(address, out var line))
            {
                _lines[address] = line = new Queue<Work>();
                _turns.Enqueue(address);
            }
            line.Enqueue(work);
            if (_running < slots)
            {
                _running++;
                start = true;
            }
        }
        if (start)
            _ = Task.Run(Drain);
        return work.Task;
    }

    private void Drain()
    {
        while (true)
        {
            Work next;
            lock (_lock)
            {
                if (!_turns.TryDequeue(out var address))
                {
                    _running--;
                    return;
                }
                var line = _lines[address];
                next = line.Dequeue();
                if (line.Count > 0)
                    _turns.Enqueue(address); // to the back: every other address goes first
                else
                    _lines.Remove(address);
            }
            next.Run();
        }
    }

    private abstract class Work
    {
        public abstract void Run();
    }

    private sealed class Work<T>(Func<T> hash) : Work
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => _done.Task;

        public override void Run()
        {
            try
            {
                _done.SetResult(hash());
            }
            catch (Exception e)
            {
                _done.SetException(e);
            }
        }
    }
}
