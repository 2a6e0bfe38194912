namespace Quillbeam.Client.Platform;

/// <summary>Writes a line the first time its key is seen, so a repeating condition logs once.</summary>
public sealed class LogOnce
{
    private readonly IDiagnosticLog _log;
    private readonly HashSet<string> _seen = new();

    public LogOnce(IDiagnosticLog log) => _log = log;

    public void Info(string key, string line)
    {
        lock (_seen)
        {
            if (!_seen.Add(key)) return;
        }
        _log.Info(line);
    }
}
