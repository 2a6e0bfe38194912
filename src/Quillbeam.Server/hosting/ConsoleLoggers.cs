using Microsoft.Extensions.Logging;

namespace Quillbeam.Server.Hosting;

/// <summary>The server's log when no one hands it loggers: one line per entry on the console, the framework's own from warnings up.</summary>
internal static class ConsoleLoggers
{
    public static ILoggerFactory Create(LogLevel level) => LoggerFactory.Create(logging => logging
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        })
        .SetMinimumLevel(level)
        .AddFilter("Microsoft", LogLevel.Warning));
}
