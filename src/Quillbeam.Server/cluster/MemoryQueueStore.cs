/*
 * Holds waits in one list, in the order they were added, and locks that list for every read and
 * change, so silos calling at once each see a whole state.
 */
namespace Quillbeam.Server.Cluster;

/// <summary>The queue's waits in this process (the in-process test cluster, whose silos share one context).</summary>
internal sealed class MemoryQueueStore : IQueueStore
{
    private readonly List<StoredWait> _waits = [];

    public ValueTask Add(StoredWait wait)
    {
        lock (_waits)
            _waits.Add(wait);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Finding and removing happen under one lock, so of two callers racing for a ticket one gets
    /// its turn length and the other null.
    /// </summary>
    public ValueTask<long?> Take(Guid ticket)
    {
        lock (_waits)
        {
            var index = _waits.FindIndex(w => w.Seeker.Ticket == ticket);
            if (index < 0)
                return ValueTask.FromResult<long?>(null);
            var turn = _waits[index].Seeker.TurnMs;
            _waits.RemoveAt(index);
            return ValueTask.FromResult<long?>(turn);
        }
    }

    public ValueTask<IReadOnlyList<StoredWait>> Waiting(long turnMs)
    {
        // ToList runs the filter inside the lock; a lazy query would read the list after its
        // release.
        lock (_waits)
            return ValueTask.FromResult<IReadOnlyList<StoredWait>>(_waits.Where(w => w.Seeker.TurnMs == turnMs).ToList());
    }

    /// <summary>
    /// The earliest added wait of the account, or null if it has none.
    /// </summary>
    public ValueTask<StoredWait?> WaitOf(string accountKey)
    {
        lock (_waits)
            return ValueTask.FromResult(_waits.FirstOrDefault(w => w.Seeker.Card.AccountKey == accountKey));
    }

    public ValueTask<long[]> TurnLengths()
    {
        lock (_waits)
            return ValueTask.FromResult(_waits.Select(w => w.Seeker.TurnMs).Distinct().ToArray());
    }
}
