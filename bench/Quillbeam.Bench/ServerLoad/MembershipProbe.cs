/*
 * Polls the servers' /healthz and judges from the returned text whether the cluster has reached
 * the wanted state. The three waits all ask through SaysAsync, which turns a failed request into
 * its error message, so an unreachable node reads as not there yet and is asked again. They differ
 * in how running out of patience shows: a TimeoutException, an OperationCanceledException or a
 * null result.
 */
using System.Net;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>What the nodes' /healthz says of the cluster ("active member of cluster quillbeam (3 active)").</summary>
internal static class MembershipProbe
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(2) };

    public static async Task WaitActiveAsync(IReadOnlyList<TargetServer> nodes, int active, TimeSpan patience)
    {
        using var stop = new CancellationTokenSource(patience);
        while (true)
        {
            var said = await Task.WhenAll(nodes.Select(n => SaysAsync(n.Address)));
            // The opening parenthesis belongs to the match: it keeps "(3 active)" from being found
            // in "(13 active)".
            if (said.All(s => s.Contains($"({active} active)", StringComparison.Ordinal)))
                return;
            // Checked after a round of answers, so at least one round is made and the exception
            // can quote the latest texts.
            if (stop.IsCancellationRequested)
                throw new TimeoutException($"the nodes did not all see {active} active members: " + string.Join(" | ", said));
            await Task.Delay(100);
        }
    }

    public static async Task WaitHealthyAsync(Uri balancer, TimeSpan patience)
    {
        using var stop = new CancellationTokenSource(patience);
        while (!(await SaysAsync(balancer)).StartsWith("active member", StringComparison.Ordinal))
        {
            stop.Token.ThrowIfCancellationRequested();
            await Task.Delay(100);
        }
    }

    /// <summary>From the kill until every survivor counts <paramref name="active"/> active members: the membership's verdict on the lost node.</summary>
    public static async Task<TimeSpan?> TimeUntilActiveAsync(IReadOnlyList<TargetServer> survivors, int active, StormClock clock, TimeSpan patience)
    {
        while (clock.Elapsed < patience)
        {
            var said = await Task.WhenAll(survivors.Select(n => SaysAsync(n.Address)));
            if (said.All(s => s.Contains($"({active} active)", StringComparison.Ordinal)))
                return clock.Elapsed;
            await Task.Delay(50);
        }
        return null;
    }

    private static async Task<string> SaysAsync(Uri server)
    {
        try
        {
            // A non-success status throws as well, so the caller then gets the exception's message
            // and not the response body.
            return await Http.GetStringAsync(new Uri(server, "/healthz"));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or WebException)
        {
            return e.Message;
        }
    }
}
