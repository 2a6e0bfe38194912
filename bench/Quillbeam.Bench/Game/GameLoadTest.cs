using System.Diagnostics;

namespace Quillbeam.Bench.Game;

/// <summary>
/// Many games of the computer against random movers at once over loopback WebSockets: every move
/// must be answered; reports the move round trip (send "TT" to verdict received) percentiles.
/// </summary>
internal static class GameLoadTest
{
    /// <param name="together">every game starts in the same instant once all players are signed in (a burst), instead of as each player arrives</param>
    /// <param name="hard">how many of the games (spread evenly among them) ask for the hard computer</param>
    /// <param name="trips">when given, receives every move's round trip in ms (sorted)</param>
    /// <param name="think">when given, each player thinks that long (drawn evenly from the range) before each move</param>
    /// <param name="played">when given, receives every player of the run, with his sign-up and moves timed</param>
    public static Task<int> RunAsync(Uri server, int games, int moveLimit, TimeSpan limit, bool together, bool report = true,
        List<double>? trips = null, int hard = 0, (TimeSpan Least, TimeSpan Most)? think = null) =>
        RunAsync([server], games, moveLimit, limit, together, report, trips, hard, think);

    /// <summary>The same, game i's player connecting to server i mod n (the nodes of a cluster).</summary>
    public static async Task<int> RunAsync(IReadOnlyList<Uri> servers, int games, int moveLimit, TimeSpan limit, bool together, bool report = true,
        List<double>? trips = null, int hard = 0, (TimeSpan Least, TimeSpan Most)? think = null, List<RandomPlayerSession>? played = null)
    {
        using var cts = new CancellationTokenSource(limit);
        using var gate = new SemaphoreSlim(32);
        var seated = 0;
        var everyone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task AllSeated()
        {
            if (Interlocked.Increment(ref seated) == games)
                everyone.TrySetResult();
            return together ? everyone.Task.WaitAsync(cts.Token) : Task.CompletedTask;
        }
        var sessions = Enumerable.Range(0, games).Select(i => new RandomPlayerSession(servers[i % servers.Count], i, moveLimit, gate, AllSeated,
            IsHard(i, games, hard) ? "hard" : null,
            think is { } range ? new PlayerPace(AgainstPlayer: false, Task.CompletedTask, range.Least, range.Most) : null)).ToList();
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
        var sorted = sessions.SelectMany(s => s.RoundTripsMs).OrderBy(t => t).ToArray();
        trips?.AddRange(sorted);
        played?.AddRange(sessions);
        var sent = sessions.Sum(s => s.MovesSent);
        var ok = failed.Count == 0 && sorted.Length == sent;
        if (!report)
            return ok ? 0 : 1;

        Console.WriteLine($"games: {games} started, {games - failed.Count} finished, {failed.Count} failed, in {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var group in sessions.GroupBy(s => s.Outcome))
            Console.WriteLine($"  ended {group.Key}: {group.Count()}");
        foreach (var fault in failed.Take(5))
            Console.WriteLine($"  failure: {fault.Exception?.GetBaseException().Message ?? "timed out"}");
        Console.WriteLine($"most games running at once: {PeakConcurrency(sessions)}");
        Console.WriteLine($"moves: {sent} sent, {sorted.Length} answered");
        if (sorted.Length > 0)
        {
            Console.WriteLine($"round trip ms: p50 {Percentile(sorted, 0.50):F2}, p90 {Percentile(sorted, 0.90):F2}, " +
                              $"p99 {Percentile(sorted, 0.99):F2}, max {sorted[^1]:F2}");
            PrintSeated(sessions);
            PrintBySecond(sessions);
            if (hard > 0)
            {
                foreach (var group in sessions.GroupBy(s => s.Level ?? "normal"))
                {
                    var own = group.SelectMany(s => s.RoundTripsMs).OrderBy(t => t).ToArray();
                    if (own.Length > 0)
                        Console.WriteLine($"  {group.Key} games ({group.Count()}): {own.Length} moves, p50 {Percentile(own, 0.5):F2}, p99 {Percentile(own, 0.99):F2}");
                }
            }
        }
        Console.WriteLine(ok ? "all moves answered" : "SOME MOVES OR GAMES WERE LOST");
        return ok ? 0 : 1;
    }

    // Every (games / hard)-th game, so the hard ones are spread through the arrivals.
    private static bool IsHard(int index, int games, int hard) => hard > 0 && index * hard / games != (index + 1) * hard / games;

    private static int PeakConcurrency(List<RandomPlayerSession> sessions)
    {
        var edges = sessions.Where(s => s.StartedAt != 0 && s.EndedAt != 0)
            .SelectMany(s => new[] { (At: s.StartedAt, Step: 1), (At: s.EndedAt, Step: -1) })
            .OrderBy(e => e.At).ThenBy(e => e.Step);
        int running = 0, peak = 0;
        foreach (var edge in edges)
            peak = Math.Max(peak, running += edge.Step);
        return peak;
    }

    // Moves answered while players were still arriving and starting their games, and those after the
    // last game started: the opening burst apart from the steady run.
    private static void PrintSeated(List<RandomPlayerSession> sessions)
    {
        var lastStart = sessions.Max(s => s.StartedAt);
        var firstStart = sessions.Where(s => s.StartedAt != 0).Min(s => s.StartedAt);
        var moves = sessions.SelectMany(s => s.AnsweredAt.Zip(s.RoundTripsMs)).ToList();
        foreach (var (name, part) in new[] { ("while games were starting", moves.Where(p => p.First <= lastStart)), ("once all had started", moves.Where(p => p.First > lastStart)) })
        {
            var sorted = part.Select(p => p.Second).OrderBy(t => t).ToArray();
            if (sorted.Length > 0)
                Console.WriteLine($"  {name}: {sorted.Length} moves, p50 {Percentile(sorted, 0.5):F2}, p99 {Percentile(sorted, 0.99):F2}, max {sorted[^1]:F2}");
        }
        Console.WriteLine($"  games started over {Stopwatch.GetElapsedTime(firstStart, lastStart).TotalSeconds:F1} s");
    }

    // The same figures by second of play, to show where a tail lies.
    private static void PrintBySecond(List<RandomPlayerSession> sessions)
    {
        var start = sessions.SelectMany(s => s.AnsweredAt).Min();
        var seconds = sessions.SelectMany(s => s.AnsweredAt.Zip(s.RoundTripsMs))
            .GroupBy(p => (int)Stopwatch.GetElapsedTime(start, p.First).TotalSeconds)
            .OrderBy(g => g.Key);
        foreach (var second in seconds)
        {
            var sorted = second.Select(p => p.Second).OrderBy(t => t).ToArray();
            Console.WriteLine($"  second {second.Key,3}: {sorted.Length,5} moves, p50 {Percentile(sorted, 0.5):F2}, " +
                              $"p99 {Percentile(sorted, 0.99):F2}, max {sorted[^1]:F2}");
        }
    }

    public static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
}
