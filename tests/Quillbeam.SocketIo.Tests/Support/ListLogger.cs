/*
 * Formats log entries as text and keeps them in a list under a lock, because a server or client
 * may log from several threads.
 */
using Microsoft.Extensions.Logging;

namespace Quillbeam.SocketIo.Tests.Support;

/// <summary>Keeps log lines so that tests can check what was reported.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<string> _lines = [];

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>
    /// Case is ignored, and the level and exception message are searched as well.
    /// </summary>
    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.OrdinalIgnoreCase));

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // An entry reads like "Warning: text | exception message", with the last part only when
        // there is an exception.
        var line = $"{logLevel}: {formatter(state, exception)}{(exception is null ? "" : " | " + exception.Message)}";
        lock (_lines) _lines.Add(line);
    }
}
