using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// The cluster's queue for an opponent at one turn length (the grain's key, in milliseconds): the
/// longest-waiting player of another account is paired with the newcomer (the earlier one takes
/// position 0); a wait ends with "SQV" at the queue's time-out after the player asked. The
/// newcomer's grain starts the game, so the queue only hands out pairs and the games spread over
/// the nodes where players arrive.
/// <para>
/// Why the store: a queue in memory is lost with its node, and with it every wait, though the
/// players' sockets live on. Each wait is a row of <see cref="IQueueStore"/> before "QV" answers,
/// and leaves it only by one atomic take (paired, withdrawn, timed out), so an activation that comes
/// up on another node reads the same queue, arms each time-out for what is left of it, and a
/// player is never paired twice even while two activations overlap. Why a queue per turn length:
/// only equal lengths are ever paired, so the shards share nothing, and one grain's turns are not
/// every queue join of the cluster.
/// </para>
/// <para>
/// A lost node also takes its own players' sockets, whose waits would stay in the store as ghosts.
/// So when a node is lost (<see cref="NodesLost"/>, from every node) each wait must be claimed
/// again by its player's connection within <see cref="ClaimWindow"/>: every node makes its
/// connections known again to their grains (the reattach that games use too), and a grain with a
/// wait on that connection claims it (<see cref="Claim"/>). A wait unclaimed by then ends as a
/// time-out does; until claimed it is paired with no one, and a claim that finds a newcomer queued
/// meanwhile starts their game here, the earlier seeker at position 0, as one server would have.
/// </para>
/// <para>
/// Its calls interleave while the store answers (a store round trip a join, one after another,
/// held the queue under 800 joins a second at 20,000 connections): a wait is in the queue before
/// its row is stored, a newcomer that finds it waits for the row, and the one atomic take keeps
/// each wait paired once.
/// </para>
/// The queue lives where the grain of its first seeker does (the node he arrived on): the shards
/// spread as players arrive, and so does the loss of one node.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
[Orleans.Concurrency.Reentrant] // see TakePartner: the store's answers would otherwise set the pace of every join
internal sealed class MatchmakerGrain(ClusterContext context, IGrainFactory grains) : Grain, IMatchmakerGrain
{
    /// <summary>How long after a node's loss a wait has to be claimed by its connection (a node's reattach tries for 5 s).</summary>
    public static readonly TimeSpan ClaimWindow = TimeSpan.FromSeconds(10);

    private readonly LinkedList<Waiting> _queue = new();
    private readonly HashSet<string> _lostNodes = new(StringComparer.Ordinal);
    private IGrainTimer? _claimDeadline;

    private ILogger Log => context.Loggers.CreateLogger("Quillbeam.Cluster");

    public override async Task OnActivateAsync(CancellationToken cancel)
    {
        // First use, or the queue's node was lost: the waits in the store are the queue.
        foreach (var wait in await context.Queue.Waiting(this.GetPrimaryKeyLong()))
            Keep(wait, Task.CompletedTask);
        await base.OnActivateAsync(cancel);
    }

    public async Task<Seeker?> Enqueue(Seeker seeker)
    {
        if (Find(seeker.Ticket) is not null)
            return null; // already here (a call sent again)
        if (await TakePartner(seeker.Card.AccountKey, _ => true) is { } partner)
            return partner.Seeker;
        // In the queue before its row is stored, so that a newcomer meanwhile finds it (and waits for the row).
        var wait = new StoredWait(seeker, context.Time.GetUtcNow());
        var waiting = Keep(wait, context.Queue.Add(wait).AsTask());
        try
        {
            await waiting.Added;
        }
        catch
        {
            if (Find(seeker.Ticket) is { } node)
                Drop(node);
            throw;
        }
        return null;
    }

    public Task Forget(Guid ticket)
    {
        if (Find(ticket) is { } node)
            Drop(node);
        return Task.CompletedTask;
    }

    public Task NodesLost(string[] nodes)
    {
        // Every node tells of the same loss; the first word of it is the one that counts.
        if (!nodes.Aggregate(false, (added, node) => _lostNodes.Add(node) || added))
            return Task.CompletedTask;
        foreach (var waiting in _queue)
            waiting.Claimed = false;
        _claimDeadline?.Dispose();
        _claimDeadline = this.RegisterGrainTimer(_ => EndUnclaimed(), ClaimWindow, Timeout.InfiniteTimeSpan);
        return Task.CompletedTask;
    }

    public async Task<bool> Claim(Guid ticket)
    {
        if (Find(ticket) is not { } node)
            return false;
        if (node.Value.Claimed)
            return true;
        node.Value.Claimed = true;
        // Whoever came while this wait was unclaimed came after it: their pairing is made now. Those
        // before it were here when it came, so they are not its partners.
        var wait = node.Value.Wait;
        bool Later(Waiting other) => other.Wait.Asked >= wait.Asked;
        if (!Partners(wait.Seeker.Card.AccountKey).Any(n => Later(n.Value)))
            return true;
        Drop(node);
        if (await context.Queue.Take(ticket) is null)
            return false; // withdrawn meanwhile
        if (await TakePartner(wait.Seeker.Card.AccountKey, Later) is { } partner)
        {
            _ = StartAsync(wait.Seeker, partner.Seeker);
            return true;
        }
        // Every one of them left meanwhile: the wait goes back as it was.
        await Keep(wait, context.Queue.Add(wait).AsTask()).Added;
        return true;
    }

    private async Task StartAsync(Seeker first, Seeker second)
    {
        try
        {
            await grains.GetGrain<IGameGrain>(Guid.NewGuid()).StartBetween(first, second);
        }
        catch (Exception e)
        {
            Log.LogWarning("A game the queue paired after a lost node did not start: {Error}", e.GetType().Name);
        }
    }

    // The claimed waits of other accounts, longest-waiting first.
    private IEnumerable<LinkedListNode<Waiting>> Partners(string accountKey)
    {
        for (var node = _queue.First; node is not null; node = node.Next)
            if (node.Value.Claimed && node.Value.Wait.Seeker.Card.AccountKey != accountKey)
                yield return node;
    }

    // The longest-waiting partner still in the store, taken off the queue and the store. Calls
    // interleave while the store answers, so the queue is looked at afresh after each try: one who
    // came meanwhile is found too. Those withdrawn through the store meanwhile are dropped.
    private async Task<StoredWait?> TakePartner(string accountKey, Func<Waiting, bool> eligible)
    {
        while (Partners(accountKey).FirstOrDefault(n => eligible(n.Value)) is { } node)
        {
            Drop(node);
            try
            {
                await node.Value.Added;
            }
            catch
            {
                continue; // never stored: its own call failed
            }
            if (await context.Queue.Take(node.Value.Wait.Seeker.Ticket) is not null)
                return node.Value.Wait;
        }
        return null;
    }

    private async Task EndUnclaimed()
    {
        _claimDeadline?.Dispose();
        _claimDeadline = null;
        foreach (var waiting in _queue.Where(w => !w.Claimed).ToList())
            await GiveUp(waiting.Wait.Seeker.Ticket);
    }

    private Waiting Keep(StoredWait wait, Task added)
    {
        var ticket = wait.Seeker.Ticket;
        var left = wait.Asked + context.Games.QueueWait - context.Time.GetUtcNow();
        var timer = this.RegisterGrainTimer(_ => GiveUp(ticket), left > TimeSpan.Zero ? left : TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        var waiting = new Waiting(wait, timer, added);
        _queue.AddLast(waiting);
        return waiting;
    }

    private async Task GiveUp(Guid ticket)
    {
        if (Find(ticket) is not { } node)
            return; // paired or withdrawn meanwhile
        Drop(node);
        if (await context.Queue.Take(ticket) is not null)
            _ = grains.GetGrain<IPlayerGrain>(node.Value.Wait.Seeker.Card.AccountKey).WaitEnded(ticket);
    }

    private void Drop(LinkedListNode<Waiting> node)
    {
        node.Value.Timer.Dispose();
        if (node.List is not null)
            _queue.Remove(node);
    }

    private LinkedListNode<Waiting>? Find(Guid ticket)
    {
        for (var node = _queue.First; node is not null; node = node.Next)
            if (node.Value.Wait.Seeker.Ticket == ticket)
                return node;
        return null;
    }

    private sealed class Waiting(StoredWait wait, IGrainTimer timer, Task added)
    {
        public StoredWait Wait { get; } = wait;
        public IGrainTimer Timer { get; } = timer;

        /// <summary>Its row in the store: taken only once there.</summary>
        public Task Added { get; } = added;

        public bool Claimed { get; set; } = true;
    }
}
