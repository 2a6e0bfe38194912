using Orleans;

namespace Quillbeam.Server.Cluster;

/// <summary>
/// A player's grain's way into the queue: a join goes to the queue of its turn length; a withdrawal
/// goes to the store, where the wait is, and the queue of its turn length is told to forget it (a
/// pairing that took it first wins, as on one server).
/// </summary>
internal readonly struct ClusterQueue(ClusterContext context, IGrainFactory grains)
{
    public Task<Seeker?> Enqueue(Seeker seeker) => Of(grains, seeker.TurnMs).Enqueue(seeker);

    /// <summary>False when the wait is gone (paired or timed out meanwhile).</summary>
    public async Task<bool> Withdraw(string accountKey, Guid ticket)
    {
        if (await context.Queue.Take(ticket) is not { } turn)
            return false;
        _ = Of(grains, turn).Forget(ticket);
        return true;
    }

    /// <summary>
    /// A node was lost and this connection, alive, is made known again to its player's grain: the
    /// account's wait on this connection is claimed, and its ticket answered (the grain may be a
    /// fresh one that knew nothing of it); null when it has none.
    /// </summary>
    public async Task<Guid?> Reclaim(string accountKey, string connection)
    {
        if (await context.Queue.WaitOf(accountKey) is not { } wait || wait.Seeker.Connection != connection)
            return null;
        return await Of(grains, wait.Seeker.TurnMs).Claim(wait.Seeker.Ticket) ? wait.Seeker.Ticket : null;
    }

    /// <summary>Every queue with anyone waiting hears of the lost nodes (their silo addresses), before this node's connections reattach.</summary>
    public static async Task NodesLost(ClusterContext context, IGrainFactory grains, string[] nodes)
    {
        // Right after the loss a queue that lived there may not be reachable yet.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                foreach (var turn in await context.Queue.TurnLengths())
                    await Of(grains, turn).NodesLost(nodes);
                return;
            }
            catch (Exception e) when (attempt < 10)
            {
                Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(context.Loggers.CreateLogger("Quillbeam.Cluster"),
                    "The queue is not reachable yet after a lost node ({Error}); trying again", e.GetType().Name);
                await Task.Delay(TimeSpan.FromMilliseconds(500));
            }
            catch (Exception e)
            {
                // Its waits then run out as they would have; their time-outs are armed anew wherever it comes up.
                Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(context.Loggers.CreateLogger("Quillbeam.Cluster"),
                    "The queue could not be told of a lost node: {Error}", e.GetType().Name);
                return;
            }
        }
    }

    private static IMatchmakerGrain Of(IGrainFactory grains, long turnMs) => grains.GetGrain<IMatchmakerGrain>(turnMs);
}
