using Quillbeam.Client.Platform;

namespace Quillbeam.Desktop.Render;

/// <summary>
/// Collects per frame the time to walk the scene and issue its draw calls, and the whole draw with
/// GL's own work; logs mean, median and 99th percentile of both every 300 frames.
/// </summary>
public sealed class FrameStats
{
    private const int Window = 300;
    private readonly IDiagnosticLog _log;
    private readonly List<double> _issue = new(Window);
    private readonly List<double> _flush = new(Window);

    public FrameStats(IDiagnosticLog log) => _log = log;

    public void Add(double walkMilliseconds, double wholeMilliseconds)
    {
        _issue.Add(walkMilliseconds);
        _flush.Add(wholeMilliseconds);
        if (_issue.Count < Window) return;
        _log.Info($"frame draw over {Window} frames: scene walk and draw calls {Summary(_issue)}; with GL's work {Summary(_flush)}");
        _issue.Clear();
        _flush.Clear();
    }

    private static string Summary(List<double> samples)
    {
        samples.Sort();
        return FormattableString.Invariant(
            $"mean {samples.Average():0.000} ms, median {samples[samples.Count / 2]:0.000} ms, p99 {samples[(int)(samples.Count * 0.99)]:0.000} ms");
    }
}
