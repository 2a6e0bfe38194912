namespace Quillbeam.Client.Platform;

/// <summary>
/// The diagnostic log: every line to stderr and, when a data folder is known, to its log file.
/// Callers never pass secrets; the log keeps no history beyond the file.
/// </summary>
public sealed class FileDiagnosticLog : IDiagnosticLog, IDisposable
{
    private const long MaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly StreamWriter? _file;

    public FileDiagnosticLog(string? logFilePath)
    {
        if (logFilePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logFilePath)!);
            // One previous log is kept; a log never grows past a few megabytes between starts.
            if (File.Exists(logFilePath) && new FileInfo(logFilePath).Length > MaxBytes) File.Move(logFilePath, logFilePath + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(logFilePath, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {logFilePath} cannot be opened: {e.Message}");
        }
    }

    public void Info(string line) => Write("info", line);

    public void Error(string line, Exception? e = null) => Write("error", e == null ? line : $"{line}: {e}");

    private void Write(string level, string line)
    {
        var text = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level} {line}";
        lock (_gate)
        {
            Console.Error.WriteLine(text);
            try
            {
                _file?.WriteLine(text);
            }
            catch (IOException)
            {
                // A full disk must not take the client down; stderr still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
