namespace Quillbeam.Server.Accounts;

/// <summary>
/// Slows and then stops password guessing for one address: from the third failure in a row each
/// try must wait longer, and after the fifth the address is locked for a quarter of an hour.
/// Failures older than the lock time are forgotten.
/// </summary>
internal sealed class SignInThrottle(TimeProvider time)
{
    public const int FreeFailures = 2;
    public const int LockAfter = 5;
    public static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(15);
    private const int MaxTracked = 50_000;

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>Null when a try may go ahead, else the sentence that says why not and for how long.</summary>
    public string? Refusal(string email)
    {
        var key = Key(email);
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry) || now >= entry.Until)
                return null;
            if (entry.Failures >= LockAfter)
                return $"Too many failed sign-ins for this address. It is locked for {Describe(entry.Until - now)}.";
            return $"Too many failed sign-ins for this address. Try again in {Describe(entry.Until - now)}.";
        }
    }

    public void Failed(string email)
    {
        var key = Key(email);
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (!_entries.TryGetValue(key, out var entry) || now - entry.Last >= LockTime)
                entry = new Entry();
            entry.Failures++;
            entry.Last = now;
            entry.Until = entry.Failures >= LockAfter ? now + LockTime
                : entry.Failures > FreeFailures ? now + FirstWait * (1 << (entry.Failures - FreeFailures - 1))
                : now;
            _entries[key] = entry;
            if (_entries.Count > MaxTracked)
                Prune(now);
        }
    }

    public void Succeeded(string email)
    {
        lock (_lock)
            _entries.Remove(Key(email));
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in _entries.ToList())
            if (now - entry.Last >= LockTime)
                _entries.Remove(key);
    }

    private static string Key(string email) => email.Trim().ToLowerInvariant();

    private static string Describe(TimeSpan wait) => WaitText.Describe(wait);

    private sealed class Entry
    {
        public int Failures;
        public DateTimeOffset Last;
        public DateTimeOffset Until;
    }
}
