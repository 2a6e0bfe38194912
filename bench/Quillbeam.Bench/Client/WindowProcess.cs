using System.Diagnostics;
using System.Globalization;

namespace Quillbeam.Bench.Client;

/// <summary>A window program (the client, or the bare window) started as a process of its own on the current display.</summary>
internal sealed class WindowProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();

    private WindowProcess(Process process) => _process = process;

    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;

    public static WindowProcess Start(string dll, IEnumerable<string> args, bool stdin = false)
    {
        // A published game starts by its own launcher; a build by dotnet.
        var launcher = !dll.EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(launcher ? dll : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin,
            UseShellExecute = false,
        };
        if (!launcher) start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        var w = new WindowProcess(process);
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (w._output) w._output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return w;
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>The reply line of an automation command, or null when it did not come in time.</summary>
    public string? WaitReply(string id, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (_output)
            {
                var line = _output.FirstOrDefault(l => l.StartsWith("@qb " + id + " ", StringComparison.Ordinal));
                if (line != null) return line;
            }
            Thread.Sleep(20);
        }
        return null;
    }

    /// <summary>User and system CPU time so far, in seconds, read from /proc (all threads).</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, in clock ticks (100 a second here).
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    /// <summary>Each thread's name and CPU seconds so far (/proc/PID/task), for where the time goes.</summary>
    public Dictionary<int, (string Name, double Seconds)> ThreadCpuSeconds()
    {
        var threads = new Dictionary<int, (string, double)>();
        foreach (var task in Directory.EnumerateDirectories($"/proc/{Pid}/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var name = stat[(stat.IndexOf('(') + 1)..stat.LastIndexOf(')')];
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                var seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                threads[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (name, seconds);
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }
        return threads;
    }

    /// <summary>Proportional set size: resident pages, each shared one divided by the processes sharing it.</summary>
    public long ProportionalBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{Pid}/smaps_rollup"))
            if (line.StartsWith("Pss:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
