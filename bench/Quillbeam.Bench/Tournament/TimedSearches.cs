using System.Diagnostics;
using Quillbeam.Server.Game.Computer.Hard;

namespace Quillbeam.Bench.Tournament;

/// <summary>Runs each hard search at once on the game's own thread, as the tests do, and keeps how long each took.</summary>
internal sealed class TimedSearches : ISearchRunner
{
    private readonly List<double> _ms = new();

    public void Run(Func<Action> search, Action fallback, TimeSpan startBy)
    {
        var clock = Stopwatch.StartNew();
        var deliver = search();
        lock (_ms)
            _ms.Add(clock.Elapsed.TotalMilliseconds);
        deliver();
    }

    /// <summary>How many searches ran, and the 99th percentile and the longest of their times in ms.</summary>
    public (int Count, double P99, double Max) Summary()
    {
        lock (_ms)
        {
            if (_ms.Count == 0)
                return (0, 0, 0);
            var sorted = _ms.Order().ToArray();
            return (sorted.Length, sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)], sorted[^1]);
        }
    }
}
