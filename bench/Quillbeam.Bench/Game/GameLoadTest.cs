using System.Diagnostics;

namespace Quillbeam.Bench.Game;

/// <summary>
/// Many games of the computer against random movers at once over loopback WebSockets: every move
/// must be answered; reports the move round trip (send "TT" to verdict received) percentiles.
/// </summary>
internal static class GameLoadTest
{
    public static async Task<int> RunAsync(Uri server, int games, int moveLimit, TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        using var gate = new SemaphoreSlim(32);
        var sessions = Enumerable.Range(0, games).Select(i => new RandomPlayerSession(server, i, moveLimit, gate)).ToList();
        var clock = Stopwatch.StartNew();
        var runs = sessions.Select(s => Task.Run(() => s.RunAsync(cts.Token))).ToList();
        try
        {
            await Task.WhenAll(runs);
        }
        catch (Exception)
        {
            // counted below, per game
        }
        clock.Stop();

        var failed = runs.Where(r => r.IsFaulted || r.IsCanceled).ToList();
        var trips = sessions.SelectMany(s => s.RoundTripsMs).OrderBy(t => t).ToArray();
        var sent = sessions.Sum(s => s.MovesSent);
        Console.WriteLine($"games: {games} started, {games - failed.Count} finished, {failed.Count} failed, in {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var group in sessions.GroupBy(s => s.Outcome))
            Console.WriteLine($"  ended {group.Key}: {group.Count()}");
        foreach (var fault in failed.Take(5))
            Console.WriteLine($"  failure: {fault.Exception?.GetBaseException().Message ?? "timed out"}");
        Console.WriteLine($"moves: {sent} sent, {trips.Length} answered");
        if (trips.Length > 0)
        {
            Console.WriteLine($"round trip ms: p50 {Percentile(trips, 0.50):F2}, p90 {Percentile(trips, 0.90):F2}, " +
                              $"p99 {Percentile(trips, 0.99):F2}, max {trips[^1]:F2}");
        }
        var ok = failed.Count == 0 && trips.Length == sent;
        Console.WriteLine(ok ? "all moves answered" : "SOME MOVES OR GAMES WERE LOST");
        return ok ? 0 : 1;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
