using Orleans.Runtime;

namespace Quillbeam.Server.Cluster;

/// <summary>Calls back whenever the cluster declares nodes dead, with their silo addresses (not for the dead of before this node joined).</summary>
internal static class MembershipWatch
{
    public static async Task RunAsync(IClusterMembershipService membership, Func<string[], Task> nodeLost, CancellationToken stop)
    {
        HashSet<SiloAddress>? dead = null;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                var now = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToHashSet();
                var lost = dead is null ? [] : now.Except(dead).Select(a => a.ToParsableString()).ToArray();
                dead = now;
                if (lost.Length > 0)
                    await nodeLost(lost);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
