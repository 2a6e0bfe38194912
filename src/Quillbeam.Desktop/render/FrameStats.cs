using System.Diagnostics;
using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Collects per drawn frame the time to walk the scene and issue its draw calls, and the whole draw
/// with GL's own work; every five seconds with anything drawn, logs mean, median and 99th percentile
/// of both, with how many frames were drawn out of how many turns of the loop (the loop draws only
/// when the scene changed, so the count is part of the cost), the bytes the frame thread allocated a
/// turn and those the renderer allocated a drawn frame; with it, where the memory is (managed heap,
/// the renderer's fonts and textures).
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
    private long _drawAllocated;
    private readonly Func<string> _rendererMemory;

    public FrameStats(IDiagnosticLog log, Func<string>? rendererMemory = null)
    {
        _log = log;
        _rendererMemory = rendererMemory ?? (() => "");
    }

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
                $"frames drawn: {_issue.Count} in {elapsed.TotalSeconds:0.0} s ({_turns} turns of the loop, {(allocated - _allocatedAt) / (double)_turns:0} B allocated a turn, {_drawAllocated / (double)_issue.Count:0} B a drawn frame in the renderer); scene walk and draw calls {Summary(_issue)}; with GL's work {Summary(_flush)}"));
            var gc = GC.GetGCMemoryInfo();
            _log.Info(FormattableString.Invariant(
                $"memory: managed objects {GC.GetTotalMemory(false) / 1048576.0:0.0} MB (after the last collection: heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB); {AppDomain.CurrentDomain.GetAssemblies().Length} assemblies loaded; {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections; {_rendererMemory()}"));
        }
        // The statistics' own log lines are not the frames' allocation.
        _allocatedAt = GC.GetAllocatedBytesForCurrentThread();
        _issue.Clear();
        _flush.Clear();
        _drawAllocated = 0;
        _turns = 0;
        _since = Stopwatch.GetTimestamp();
    }

    public void Add(double walkMilliseconds, double wholeMilliseconds, long allocatedBytes = 0)
    {
        _drawAllocated += allocatedBytes;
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
