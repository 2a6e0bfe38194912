/*
 * Wraps a child process whose standard output and error are read asynchronously into one shared
 * buffer. The constructor starts the process at once, and Append and Output take the same lock
 * because the readers run on other threads. Run builds on this for short commands, and Dispose
 * kills whatever is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Quillbeam.EndToEnd.Tests;

/// <summary>A process started by a test, its output kept, killed with its children when the test ends.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public ChildProcess(string fileName, IEnumerable<string> args, IDictionary<string, string>? env = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(fileName) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        _process = new Process { StartInfo = start };
        // Both handlers are attached before reading begins, so no early line is lost.
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream, not an empty line.
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Polls until <paramref name="done"/> holds; false when the time runs out.</summary>
    public static bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        // One last check catches a condition met during the final sleep, and gives a zero timeout
        // its single try.
        return done();
    }

    /// <summary>Runs a short command and returns its standard output ("" when it failed or timed out).</summary>
    public static string Run(string fileName, params string[] args)
    {
        using var p = new ChildProcess(fileName, args);
        if (!p.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            // Leaving here disposes p, which kills the command that overran.
            return "";
        }
        // The wait with a timeout can return before the last output lines are handled; the
        // overload without one also waits for both streams to end.
        p._process.WaitForExit();
        return p.ExitCode == 0 ? p.Output : "";
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            // Kill only requests the end, so this waits up to five seconds for it to happen.
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
