namespace Quillbeam.Server.Cluster;

/// <summary>
/// The waits of the cluster's queue where every node reads them, so that the queue outlives the node
/// that held it. Taking a wait is the one way it leaves (paired, withdrawn or timed out), and only
/// one taker gets it: a queue that comes up twice for a moment (a node cut off, not yet declared
/// dead) still pairs a waiting player once.
/// </summary>
internal interface IQueueStore
{
    ValueTask Add(StoredWait wait);

    /// <summary>Takes the wait off the store; its turn length when this caller took it, null when it was gone already.</summary>
    ValueTask<long?> Take(Guid ticket);

    /// <summary>The waits for this turn length, longest-waiting first.</summary>
    ValueTask<IReadOnlyList<StoredWait>> Waiting(long turnMs);

    /// <summary>The account's wait, if it has one (a fresh grain of a waiting player learns it here).</summary>
    ValueTask<StoredWait?> WaitOf(string accountKey);

    /// <summary>The turn lengths that have anyone waiting: the queues to wake when a node is lost.</summary>
    ValueTask<long[]> TurnLengths();
}

/// <summary>A seeker in the queue and when he asked; his wait ends at <see cref="Asked"/> plus the queue's time-out, wherever the queue is by then.</summary>
internal sealed record StoredWait(Seeker Seeker, DateTimeOffset Asked);
