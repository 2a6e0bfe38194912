namespace Quillbeam.Server.Lobby;

/// <summary>At most <see cref="Burst"/> lobby messages per account within <see cref="Window"/>.</summary>
internal sealed class ChatRateLimit(TimeProvider time)
{
    public const int Burst = 5;
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly object _lock = new();
    private readonly Dictionary<long, Queue<DateTimeOffset>> _sent = new();

    /// <summary>True and counted when the account may send now.</summary>
    public bool TryTake(long accountKey)
    {
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_sent.TryGetValue(accountKey, out var times))
                _sent[accountKey] = times = new Queue<DateTimeOffset>();
            while (times.Count > 0 && now - times.Peek() >= Window)
                times.Dequeue();
            if (times.Count >= Burst)
                return false;
            times.Enqueue(now);
            if (_sent.Count > 10_000)
                Prune(now);
            return true;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, times) in _sent.ToList())
            if (times.Count == 0 || now - times.Last() >= Window)
                _sent.Remove(key);
    }
}
