/*
 * Collects the answer times and error counts of many clients that report at the same time. The two
 * lists are guarded by one lock, while the error counters are raised with interlocked increments.
 * Percentiles and the timeline are worked out on demand from the stored times.
 */
namespace Quillbeam.Bench.ServerLoad;

/// <summary>What the simulated players saw: answer times and every kind of error.</summary>
internal sealed class LoadResults
{
    private readonly object _lock = new();
    private readonly List<double> _millis = new(1 << 16);
    private int _errors;
    private int _refused;
    private int _dropped;

    private readonly List<(double At, double Ms)> _timeline = new(1 << 16);
    /// <summary>
    /// Runs from construction, so the timeline's seconds include the time spent connecting.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public void Answer(TimeSpan took)
    {
        lock (_lock)
        {
            _millis.Add(took.TotalMilliseconds);
            _timeline.Add((_clock.Elapsed.TotalSeconds, took.TotalMilliseconds));
        }
    }

    /// <summary>Answer times by second of the run, to see stalls (a GC, a slow disk) rather than only their sum.</summary>
    public void PrintTimeline()
    {
        lock (_lock)
        {
            foreach (var second in _timeline.GroupBy(t => (int)t.At).OrderBy(g => g.Key))
            {
                var ms = second.Select(t => t.Ms).Order().ToArray();
                // A group has at least one entry, so the indexes stay in range: with 200 answers
                // p99 is entry 198.
                Console.WriteLine($"  t={second.Key,3}s n={ms.Length,5} p50={ms[ms.Length / 2]:F2} p99={ms[(int)(ms.Length * 0.99)]:F2} max={ms[^1]:F1}");
            }
        }
    }

    public void Error() => Interlocked.Increment(ref _errors);

    public void Refused() => Interlocked.Increment(ref _refused);

    public void Dropped() => Interlocked.Increment(ref _dropped);

    public int Answers
    {
        get { lock (_lock) return _millis.Count; }
    }

    /// <summary>Time-outs, refusals and closed links together.</summary>
    public int Errors => _errors + _refused + _dropped;

    public string ErrorDetail => $"{_errors} time-outs, {_refused} refusals, {_dropped} closed links";

    public double Percentile(double p)
    {
        lock (_lock)
        {
            // Without answers there is no percentile, so the result is NaN.
            if (_millis.Count == 0)
                return double.NaN;
            var sorted = _millis.ToArray();
            Array.Sort(sorted);
            // Nearest rank: p99 of 250 times is ceil(247.5) - 1 = index 247. The clamp keeps p = 0
            // at the first entry.
            var index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
            return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
        }
    }
}
