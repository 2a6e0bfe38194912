/*
 * Forwards a library's log entries to the diagnostic log, prefixed with the source name so their
 * origin shows.
 */
using Microsoft.Extensions.Logging;

namespace Quillbeam.Client.Platform;

/// <summary>Lets a library that logs through ILogger write into the client's diagnostic log (information and above).</summary>
public sealed class DiagnosticLogger : ILogger
{
    private readonly IDiagnosticLog _log;
    private readonly string _source;

    public DiagnosticLogger(IDiagnosticLog log, string source)
    {
        _log = log;
        _source = source;
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    /// <summary>
    /// None has the highest numeric value of the levels, so the lower bound alone would let it
    /// through.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var line = $"{_source}: {formatter(state, exception)}";
        // Warnings count as errors and pass the whole exception on; information keeps only its
        // message, in brackets.
        if (logLevel >= LogLevel.Warning) _log.Error(line, exception);
        else _log.Info(exception == null ? line : $"{line} ({exception.Message})");
    }
}
