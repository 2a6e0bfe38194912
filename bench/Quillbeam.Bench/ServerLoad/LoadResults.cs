namespace Quillbeam.Bench.ServerLoad;

/// <summary>What the simulated players saw: answer times and every kind of error.</summary>
internal sealed class LoadResults
{
    private readonly object _lock = new();
    private readonly List<double> _millis = new(1 << 16);
    private int _errors;
    private int _refused;
    private int _dropped;

    public void Answer(TimeSpan took)
    {
        lock (_lock)
            _millis.Add(took.TotalMilliseconds);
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
            if (_millis.Count == 0)
                return double.NaN;
            var sorted = _millis.ToArray();
            Array.Sort(sorted);
            var index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
            return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
        }
    }
}
