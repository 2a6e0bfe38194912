using Orleans.Runtime;

namespace Quillbeam.Server.Cluster;

/// <summary>Calls back whenever the cluster declares a node dead (not for the dead of before this node joined).</summary>
internal static class MembershipWatch
{
    public static async Task RunAsync(IClusterMembershipService membership, Func<Task> nodeLost, CancellationToken stop)
    {
        HashSet<SiloAddress>? dead = null;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                var now = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToHashSet();
                var lost = dead is not null && now.Except(dead).Any();
                dead = now;
                if (lost)
                    await nodeLost();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
