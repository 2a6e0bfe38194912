using System.Diagnostics;
using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Collects per drawn frame the time to walk the scene and issue its draw calls, and the whole draw
/// with GL's own work; every five seconds with anything drawn, logs mean, median and 99th percentile
/// of both, with how many frames were drawn out of how many turns of the loop (the loop draws only
/// when the scene changed, so the count is part of the cost) and the bytes the frame thread allocated a turn.
/// </summary>
public sealed class FrameStats
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(5);
    private readonly IDiagnosticLog _log;
    private readonly List<double> _issue = new(512);
    private readonly List<double> _flush = new(512);
    private long _since = Stopwatch.GetTimestamp();
    private int _turns;
    private long _allocatedAt = GC.GetAllocatedBytesForCurrentThread();

    public FrameStats(IDiagnosticLog log) => _log = log;

    /// <summary>One turn of the loop, drawn or not.</summary>
    public void Turn()
    {
        _turns++;
        var elapsed = Stopwatch.GetElapsedTime(_since);
        if (elapsed < Period) return;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_issue.Count > 0)
        {
            // Allocation on the frame thread includes the events and timers handled in the period.
            _log.Info(FormattableString.Invariant(
                $"frames drawn: {_issue.Count} in {elapsed.TotalSeconds:0.0} s ({_turns} turns of the loop, {(allocated - _allocatedAt) / (double)_turns:0} B allocated a turn); scene walk and draw calls {Summary(_issue)}; with GL's work {Summary(_flush)}"));
        }
        _allocatedAt = allocated;
        _issue.Clear();
        _flush.Clear();
        _turns = 0;
        _since = Stopwatch.GetTimestamp();
    }

    public void Add(double walkMilliseconds, double wholeMilliseconds)
    {
        _issue.Add(walkMilliseconds);
        _flush.Add(wholeMilliseconds);
    }

    private static string Summary(List<double> samples)
    {
        samples.Sort();
        return FormattableString.Invariant(
            $"mean {samples.Average():0.000} ms, median {samples[samples.Count / 2]:0.000} ms, p99 {samples[(int)(samples.Count * 0.99)]:0.000} ms");
    }
}
