using System.Globalization;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>The reconnect storm's figures, as tables for RESULTS.md.</summary>
internal static class StormReport
{
    public static void Print(List<StormPlayer> players, List<Task> runs, Uri victim, TimeSpan? declared, TimeSpan patience)
    {
        var faulted = players.Zip(runs).Where(p => p.Second.IsFaulted || p.Second.IsCanceled || !p.Second.IsCompleted).ToList();
        var onVictim = players.Count(p => p.Node == victim);
        var affected = players.Where(p => p.Affected).ToList();
        var back = affected.Where(p => p.BackAfterMs > 0).Select(p => p.BackAfterMs / 1000).Order().ToArray();
        var notBack = affected.Count(p => p.Outcome.StartsWith("not back", StringComparison.Ordinal));
        var noEnd = players.Count(p => p.Outcome.Contains("no WD", StringComparison.Ordinal));

        Console.WriteLine();
        Console.WriteLine($"the survivors declared the killed node dead (/healthz \"2 active\" on both) after {(declared is { } d ? Format($"{d.TotalSeconds:F1} s") : "more than a minute")}");
        Console.WriteLine();
        Console.WriteLine("| players | on the killed node | affected | resumed | ended while away | not back in " + Format($"{patience.TotalSeconds:F0}") + " s | surrenders with no WD back | errors |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        Console.WriteLine($"| {players.Count} | {onVictim} | {affected.Count} | {affected.Count(p => p.Outcome == "resumed")} | {affected.Count(p => p.Outcome == "ended while away")} | {notBack} | {noEnd} | {faulted.Count} |");
        Console.WriteLine();
        if (back.Length > 0)
        {
            Console.WriteLine("From the kill until back in the game (\"RESUME\" or \"WD\" on the new connection), seconds:");
            Console.WriteLine();
            Console.WriteLine("| back | p50 | p90 | p99 | max | within 10 s | sign-in attempts (mean, max) |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            var attempts = affected.Where(p => p.Attempts > 0).Select(p => p.Attempts).DefaultIfEmpty(0).ToList();
            Console.WriteLine(Format($"| {back.Length} | {P(back, 0.5):F2} | {P(back, 0.9):F2} | {P(back, 0.99):F2} | {back[^1]:F2} | {back.Count(s => s <= 10)} of {affected.Count} | {attempts.Average():F1}, {attempts.Max()} |"));
            Console.WriteLine();
            Console.WriteLine("By second after the kill: " + string.Join(", ",
                back.GroupBy(s => (int)s).OrderBy(g => g.Key).Select(g => $"{g.Key}-{g.Key + 1} s: {g.Count()}")));
        }
        foreach (var group in affected.Where(p => p.Failure is not null).GroupBy(p => p.Failure).Take(5))
            Console.WriteLine($"  last failure of {group.Count()} not back: {group.Key}");
        foreach (var (player, run) in faulted.Take(5))
            Console.WriteLine($"  error: {run.Exception?.GetBaseException().Message ?? "did not finish"}");
        foreach (var group in players.GroupBy(p => p.Outcome).OrderByDescending(g => g.Count()))
            Console.WriteLine($"  {group.Key}: {group.Count()}");
        foreach (var player in players.Where(p => p.Outcome.Contains("no WD", StringComparison.Ordinal)).Take(5))
            Console.WriteLine($"  no WD: on {player.Node.Authority}, last sent {string.Join(' ', player.Last)}");
        Console.WriteLine($"games ended before the kill (each followed by a new one): {players.Sum(p => p.Games)}");
        var moves = players.SelectMany(p => p.Moves.Select(m => m.Ms)).Order().ToArray();
        if (moves.Length > 0)
            Console.WriteLine(Format($"moves of the run: {moves.Length}, p50 {P(moves, 0.5):F2} ms, p99 {P(moves, 0.99):F2} ms, max {moves[^1]:F1} ms"));
    }

    private static double P(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
