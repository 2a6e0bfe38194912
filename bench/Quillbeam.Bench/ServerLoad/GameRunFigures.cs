using System.Diagnostics;
using System.Globalization;
using Quillbeam.Bench.Game;

namespace Quillbeam.Bench.ServerLoad;

/// <summary>
/// The figures of one run of games on one set of servers: the guests' sign-up round trip, and the
/// move round trip over the whole run, during the burst (from the first sign-up asked to the last
/// one answered, while players still arrive) and after it, when every player is seated.
/// </summary>
internal sealed record GameRunFigures(string Name, IReadOnlyList<RandomPlayerSession> Players, bool Lost)
{
    public const string MovesHeader = "| servers | moves | p50 ms | p90 ms | p99 ms | max ms | lost |\n|---|---|---|---|---|---|---|";

    public const string SignUpsHeader = "| servers | sign-ups | p50 ms | p90 ms | p99 ms | max ms | burst s |\n|---|---|---|---|---|---|---|";

    public const string SplitHeader = "| servers | burst moves | burst p50 ms | burst p99 ms | burst max ms | after moves | after p50 ms | after p99 ms | after max ms |\n"
                                    + "|---|---|---|---|---|---|---|---|---|";

    private double[] SignUps => Players.Where(p => p.SignedUpAt != 0).Select(p => p.SignUpMs).Order().ToArray();

    /// <summary>When the last sign-up was answered: moves answered before it were made while players still arrived.</summary>
    private long BurstEnd => Players.Where(p => p.SignedUpAt != 0).Select(p => p.SignedUpAt).DefaultIfEmpty(0).Max();

    private TimeSpan BurstLength
    {
        get
        {
            var answered = Players.Where(p => p.SignedUpAt != 0).ToList();
            if (answered.Count == 0)
                return TimeSpan.Zero;
            var first = answered.Min(p => p.SignedUpAt - (long)(p.SignUpMs * Stopwatch.Frequency / 1000));
            return Stopwatch.GetElapsedTime(first, BurstEnd);
        }
    }

    public string MovesLine()
    {
        var all = Players.SelectMany(p => p.RoundTripsMs).Order().ToArray();
        return all.Length == 0
            ? $"| {Name} | 0 | - | - | - | - | all |"
            : Format($"| {Name} | {all.Length} | {P(all, 0.5):F2} | {P(all, 0.9):F2} | {P(all, 0.99):F2} | {all[^1]:F1} | {(Lost ? "SOME" : "none")} |");
    }

    public string SignUpsLine()
    {
        var ups = SignUps;
        return ups.Length == 0
            ? $"| {Name} | 0 | - | - | - | - | - |"
            : Format($"| {Name} | {ups.Length} | {P(ups, 0.5):F2} | {P(ups, 0.9):F2} | {P(ups, 0.99):F2} | {ups[^1]:F1} | {BurstLength.TotalSeconds:F1} |");
    }

    public string SplitLine()
    {
        var end = BurstEnd;
        var moves = Players.SelectMany(p => p.AnsweredAt.Zip(p.RoundTripsMs)).ToList();
        var burst = moves.Where(m => m.First <= end).Select(m => m.Second).Order().ToArray();
        var after = moves.Where(m => m.First > end).Select(m => m.Second).Order().ToArray();
        return Format($"| {Name} | {Part(burst)} | {Part(after)} |");
    }

    /// <summary>The sign-up p50 and p99 of the cluster over those of one server, for the reading.</summary>
    public static string Ratio(GameRunFigures cluster, GameRunFigures alone)
    {
        var (c, a) = (cluster.SignUps, alone.SignUps);
        return c.Length == 0 || a.Length == 0
            ? "sign-up ratio: -"
            : Format($"sign-up round trip, cluster over one server: p50 {P(c, 0.5) / P(a, 0.5):F2}x, p99 {P(c, 0.99) / P(a, 0.99):F2}x");
    }

    private static string Part(double[] sorted) => sorted.Length == 0
        ? "0 | - | - | -"
        : Format($"{sorted.Length} | {P(sorted, 0.5):F2} | {P(sorted, 0.99):F2} | {sorted[^1]:F1}");

    private static double P(double[] sorted, double p) => GameLoadTest.Percentile(sorted, p);

    private static string Format(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
